using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests;

public class StressSceneTests
{
    private static TestWorld Stress(int frames)
    {
        var w = new TestWorld().WithGameContent();
        StressScene.Register(w.Runtime);
        w.Runtime.LoadSceneNow(StressScene.BuildIndex);
        w.Step(frames);
        return w;
    }

    [Fact]
    public void Holds_the_full_load_for_twenty_seconds_and_the_ship_survives_it()
    {
        var w = Stress(20 * 60);
        var player = w.Find("Player").GetComponent<Player>()!;
        Assert.Equal(15, player.poweruplvl);
        Assert.Equal(1, player.SuperBoost);
        Assert.True(PlayerFigures.HitsTaken > 0, "enemy fire should reach the ship");
        var scene = w.Scene;
        var enemies = new List<EnemyHealth>();
        scene.FindObjectsOfType(enemies);
        // Sixty enemies and the boss, none killed by the ship's fire.
        Assert.Equal(StressScene.Enemies + 1, enemies.Count(e => !e.gameObject.IsBeingDestroyed));
        Assert.NotNull(scene.FindObjectOfType<BossMovementBase>());
        var pickups = new List<FallingPickup>();
        scene.FindObjectsOfType(pickups);
        Assert.True(pickups.Count >= 10, $"{pickups.Count} pickups falling");
        Assert.True(scene.Physics.ActiveColliderCount > 150, $"{scene.Physics.ActiveColliderCount} shapes");
        Assert.Empty(w.Runtime.Exceptions);
    }

    [Fact]
    public void Is_reachable_only_through_its_own_registration()
    {
        var w = new TestWorld().WithGameContent();
        Assert.Null(w.Runtime.Scenes.Get(StressScene.BuildIndex));
        Assert.Equal(SceneTable.Count, w.Runtime.Scenes.Count);
        StressScene.Register(w.Runtime);
        Assert.Equal(StressScene.SceneName, w.Runtime.Scenes.Get(StressScene.BuildIndex)!.Name);
    }

    [Fact]
    public void Chooses_a_ship_no_other_ship_outshoots_in_super_fire()
    {
        var w = new TestWorld().WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        var (ship, _, super) = StressScene.HeaviestShip(loader);
        Assert.Equal(StressScene.Shots(loader.GetTemplate(ship).GetComponent<Player>()!._2SuperBoostTemplate), super);
        for (int k = 1; k <= 13; k++)
        {
            var p = loader.GetTemplate($"Ship{k:00}").GetComponent<Player>()!;
            Assert.True(StressScene.Shots(p._2SuperBoostTemplate) <= super, $"Ship{k:00} fires more than {ship}");
        }
        Assert.True(super >= 5);
    }
}
