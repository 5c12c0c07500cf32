using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class BeamTests
{
    private static (TestWorld, BeamWeapon, GameObject, EnemyHealth near, EnemyHealth far, EnemyHealth offMask) Rig(Type beam, string key, int level)
    {
        var w = new TestWorld();
        w.Prefs.SetInt(key, level);
        BeamWeapon b = null!; GameObject fx = null!; EnemyHealth near = null!, far = null!, off = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("Beam");
            go.transform.position = new Vector3(0, -4, 0);
            go.AddComponent<LineRenderer>();
            fx = s.CreateObject("Hit");
            b = (BeamWeapon)go.AddComponent((Component)Activator.CreateInstance(beam)!);
            b.RangeLaser = 12; b.particle = fx; b.layermask = 1 << EnemyRig.Layer;
            off = EnemyRig.Enemy(s, new Vector3(0, -2, 0), 1000, layer: 0);
            near = EnemyRig.Enemy(s, new Vector3(0, 1, 0), 1000);
            far = EnemyRig.Enemy(s, new Vector3(0, 4, 0), 1000);
        });
        return (w, b, fx, near, far, off);
    }

    // beam, upgrade key, level, damage per frame
    [Theory]
    [InlineData(typeof(LaserLong), "LevelUpgrade9", 10, 20)]
    [InlineData(typeof(LaserLong), "LevelUpgrade9", 11, 10)]
    [InlineData(typeof(LaserLong2), "LevelUpgrade12", 3, 23)]
    [InlineData(typeof(LaserLong2), "LevelUpgrade12", 0, 20)]
    [InlineData(typeof(LaserLong3), "LevelUpgrade2", 5, 32)]
    [InlineData(typeof(LaserLong3), "LevelUpgrade2", 6, 20)]
    public void A_beam_hits_the_first_enemy_on_its_ray_every_frame(Type beam, string key, int level, int damage)
    {
        var (w, b, fx, near, far, off) = Rig(beam, key, level);
        w.Step(5);
        Assert.Equal(1000f - 5 * damage, near.health);
        Assert.Equal(1000f, far.health);
        Assert.Equal(1000f, off.health);
        Assert.Equal(new Vector3(0, 1, 0), fx.transform.position);
        var line = b.LineRender!;
        Assert.Equal(new Vector3(0, -4, 0), line.GetPosition(0));
        Assert.Equal(1f - 0.4f, line.GetPosition(1).Y, 3);
    }

    [Fact]
    public void With_nothing_on_the_ray_the_beam_is_drawn_full_length_and_the_effect_parked()
    {
        var (w, b, fx, near, far, _) = Rig(typeof(LaserLong), "LevelUpgrade9", 0);
        near.gameObject.SetActive(false); far.gameObject.SetActive(false);
        w.Step(2);
        Assert.Equal(new Vector3(0, 8, 0), b.LineRender!.GetPosition(1));
        Assert.Equal(new Vector3(0, 15, 0), fx.transform.position);
    }
}
