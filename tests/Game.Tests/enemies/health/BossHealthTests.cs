/*
 * Checks that a boss loses health only to contacts tagged "Laser" and that its death pays the
 * ship's score but not the shop totals. Touch places a shot on the boss and steps one frame, so
 * contacts arrive one at a time.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class BossHealthTests
{
    [Fact]
    public void A_boss_health_dies_on_the_fifth_Laser_contact_and_pays_500_level_points_only()
    {
        var w = new TestWorld();
        BossHealth b = null!; Player p = null!;
        w.Load(s =>
        {
            p = EnemyRig.Pilot(s);
            var go = s.CreateObject("Boss");
            go.transform.position = new Vector3(0, 3, 0);
            go.AddComponent<CircleCollider2D>().radius = 0.8f;
            b = go.AddComponent<BossHealth>();
            b.maxHealth = 100;
        });
        w.Step();
        void Touch(string tag)
        {
            var shot = w.Scene.CreateObject("Shot");
            shot.tag = tag;
            shot.transform.position = new Vector3(0, 3, 0);
            shot.AddComponent<CircleCollider2D>().radius = 0.1f;
            w.Step();
        }
        Touch("Enemy");
        Touch("Untagged");
        Assert.Equal(100f, b.health);
        // A contact costs 20, taking 100 to 20. Earlier shots remain on the boss, so charging for
        // lasting contact would have taken 1 + 2 + 3 + 4 hits' worth by now.
        for (int i = 0; i < 4; i++) Touch("Laser");
        Assert.Equal(20f, b.health);
        Assert.True(Component.Alive(b.gameObject));
        Assert.Equal(0, p._score);
        Touch("Laser");
        Assert.False(Component.Alive(b.gameObject));
        Assert.Equal((500, 0, 0), (p._score, ShopManager.PlayerScoreX, ShopManager.KilledEnemyAmount));
        Assert.Equal(5, w.Scene.Index.CountByTag("Laser")); // the shots are not consumed
    }
}
