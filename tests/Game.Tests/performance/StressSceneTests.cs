/*
 * Runs the stress scene on the game's content and checks that its load stays up: enemies, pickups,
 * colliders and, when a bullet count is set, a steady field of enemy shots. Other tests cover the
 * copies a normal level makes ahead and the choice of the stress scene's ship. Each test builds
 * its own TestWorld, and the stress scene has to be registered with the runtime before it can be
 * loaded by its build index.
 */
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests;

public class StressSceneTests
{
    /// <summary>
    /// Registration comes before the load because the normal scene table has no entry for this
    /// build index.
    /// </summary>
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
        // 20 * 60 is 1200 frames, which is twenty seconds at 60 frames a second.
        var w = Stress(20 * 60);
        var player = w.Find("Player").GetComponent<Player>()!;
        Assert.Equal(15, player.poweruplvl);
        Assert.Equal(1, player.SuperBoost);
        // Surviving means something only if the ship was hit, so a run in which no enemy shot
        // lands fails here.
        Assert.True(w.Figures.Player.HitsTaken > 0, "enemy fire should reach the ship");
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

    /// <summary>
    /// Among themselves 600 shots would form 600 * 599 / 2 = 179,700 pairs, so the limit of 20,000
    /// pair tests at the end can hold only while such pairs are skipped.
    /// </summary>
    [Fact]
    public void With_a_bullet_count_keeps_that_many_enemy_shots_alive_over_the_whole_screen()
    {
        var w = new TestWorld().WithGameContent();
        // The count is set before the scene is registered and loaded, so it is in place when the
        // bullet field is created.
        w.Runtime.GetService<GameOptions>()!.StressBullets = 600;
        StressScene.Register(w.Runtime);
        w.Runtime.LoadSceneNow(StressScene.BuildIndex);
        var field = w.Scene.FindObjectOfType<BulletField>()!;
        var shots = new List<EnemyProjectile>();
        for (int second = 1; second <= 8; second++)
        {
            w.Step(60);
            // A slot whose bullet left this frame gets a new one the next.
            Assert.InRange(field.LiveBullets, 590, 600);
            shots.Clear();
            w.Scene.FindObjectsOfType(shots);
            var live = shots.Where(p => !p.gameObject.IsBeingDestroyed).ToList();
            // This search takes in each EnemyProjectile in the scene, not just the field's
            // bullets, so it must reach 600 even when the field itself is a few short.
            Assert.True(live.Count >= 600, $"second {second}: {live.Count} enemy shots");
            // Spread over the view: every quarter of its height and both halves of its width hold a share.
            for (int band = 0; band < 4; band++)
            {
                // The bands split y from -5 to 5 into four; band 1, for example, runs from -2.5 up
                // to but not including 0. Shots outside that range count in no band.
                float y0 = -5f + band * 2.5f;
                int n = live.Count(p => p.transform.position.Y >= y0 && p.transform.position.Y < y0 + 2.5f);
                Assert.True(n > 60, $"second {second}: {n} shots between y {y0} and {y0 + 2.5f}");
            }
            Assert.True(live.Count(p => p.transform.position.X < 0) > 150 && live.Count(p => p.transform.position.X > 0) > 150);
            // Each bullet crosses the view on its slant: the field's own bullets between its top and bottom edges
            // are most of them inside its sides (the steepest slants leave by a side near the top and bottom).
            int high = live.Count(p => p.transform.position.Y is > -6f and < 6f);
            int inside = live.Count(p => p.transform.position.Y is > -6f and < 6f && MathF.Abs(p.transform.position.X) < 3.6f);
            // With 500 shots between the top and bottom limits, more than 390 must lie within 3.6
            // of the centre line.
            Assert.True(inside > high * 0.78, $"second {second}: {inside} of {high} shots inside the view's sides");
        }
        // Shots never touch one another: their pairs are not even tested.
        Assert.True(w.Scene.Physics.LastPairTests < 20000, $"{w.Scene.Physics.LastPairTests} pair tests");
        Assert.Empty(w.Runtime.Exceptions);
    }

    [Fact]
    public void A_levels_waves_have_their_shots_and_drops_made_ahead()
    {
        var w = new TestWorld().WithGameContent();
        w.Runtime.LoadSceneNow(SceneTable.LevelScene(1, 1));
        var spawner = w.Scene.FindObjectOfType<WaveSpawnerBase>()!;
        // The copies are expected to be ready after one frame per wave and two more, not straight
        // after the load.
        w.Step(spawner.waves.Count + 2);
        foreach (var wave in spawner.waves)
        {
            var fire = wave.enemy!.GetComponent<EnemyFire>();
            // An enemy that fires nothing is passed over entirely, its explosion check included.
            if (fire?._EnemyLaserTemplate == null) continue;
            // Waves sharing an enemy template share its waiting shots, so the largest wave sets
            // the need: waves of 4 and 7 call for 7 * ShotsPerEnemy copies, not 11 times that.
            int most = spawner.waves.Where(x => x.enemy == wave.enemy).Max(x => x.count);
            Assert.True(ObjectPool.WaitingCopies(fire._EnemyLaserTemplate) >= most * TemplatePrewarm.ShotsPerEnemy,
                $"{wave.enemy.name}'s {fire._EnemyLaserTemplate.name}: {ObjectPool.WaitingCopies(fire._EnemyLaserTemplate)} waiting");
            var health = wave.enemy.GetComponent<EnemyHealth>();
            if (health?.Explosion != null) Assert.True(ObjectPool.WaitingCopies(health.Explosion) >= 1, $"{wave.enemy.name}'s explosion");
        }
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
        // Recounting the chosen ship's own template ties the reported figure to that ship before
        // the others are compared with it.
        Assert.Equal(StressScene.Shots(loader.GetTemplate(ship).GetComponent<Player>()!._2SuperBoostTemplate), super);
        for (int k = 1; k <= 13; k++)
        {
            var p = loader.GetTemplate($"Ship{k:00}").GetComponent<Player>()!;
            // Equal counts pass, so the choice between tied ships is left open.
            Assert.True(StressScene.Shots(p._2SuperBoostTemplate) <= super, $"Ship{k:00} fires more than {ship}");
        }
        Assert.True(super >= 5);
    }
}
