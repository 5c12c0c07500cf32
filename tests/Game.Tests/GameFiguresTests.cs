/*
 * Plays the game in TestWorld runtimes and checks the figures gathered while it runs. They are
 * read in two ways: through the typed parts of Figures, such as Player, Waves and Autoplay, and by
 * name through the All list, whose entries take their value from a runtime. RunProbe is tested
 * apart from them, as it watches a scene through Observe and is set back by Begin between runs.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>The figures of the headless line: one object per runtime, fed by the game's events.</summary>
public class GameFiguresTests
{
    /// <summary>
    /// Single throws when a name is missing or listed twice, so a misspelt figure fails the test
    /// and is not read as null.
    /// </summary>
    private static object? Value(TestWorld w, string name) => w.Figures.All.Single(f => f.Key == name).Value(w.Runtime);

    [Fact]
    public void The_line_keeps_its_figures_in_their_order()
    {
        var w = new TestWorld().WithGameContent();
        StressScene.Register(w.Runtime);
        // Compared as a sequence, so a figure that is added, removed or moved has to change in
        // this list at the same place.
        Assert.Equal(new[]
        {
            "clearSeconds", "coinsDropped", "diamondsDropped", "powerUpsDropped", "shotsFired", "idleSeconds", "idleFrom", "idleWave",
            "enemiesLeft", "rewardCoins", "rewardDiamonds",
            "levelScore", "lives", "totalScore", "kills", "coins", "diamonds", "weaponLevel", "gameOver", "hitsTaken",
            "enemyFire",
            "wavesCleared", "nextWave", "state", "won", "levelReached", "levelReached2", "levelReached3",
            "boosts", "chosenBoost", "storedCoins", "shipsOwned", "upgrades", "selectedShip",
            "notice", "storeWritable",
            "liveObjects", "contactShapes", "stressShip", "stressBoss", "stressBullets", "enemyBullets",
        }, w.Figures.All.Select(f => f.Key));
        // Set-up a second time keeps the one figures object.
        Assert.Same(w.Figures, GameSetup.Figures(w.Runtime));
    }

    [Fact]
    public void Each_runtime_counts_only_its_own_ship()
    {
        var a = new TestWorld();
        a.Runtime.SetService(new GameOptions { Untouchable = true });
        Player shrugs = null!;
        a.Load(s => shrugs = ShipRig.Ship(s));
        a.Step();
        var b = new TestWorld(resetState: false);
        Player falls = null!;
        b.Load(s => falls = ShipRig.Ship(s));
        b.Step();

        // Both worlds are alive and stepped in turn, so a count shared between runtimes would show
        // up in the wrong one.
        for (int i = 0; i < 3; i++) shrugs.Damage();
        falls.Damage();
        a.Step();
        b.Step();

        // The untouchable ship counts three hits and keeps its one life. The other loses its only
        // life to one hit and still shows HitsTaken 0, so that figure counts the hits shrugged
        // off, not the fatal one.
        Assert.Equal((3, false, 1), (a.Figures.Player.HitsTaken, a.Figures.Player.GameOver, a.Figures.Player.Lives));
        Assert.Equal((0, true, 0), (b.Figures.Player.HitsTaken, b.Figures.Player.GameOver, b.Figures.Player.Lives));
        Assert.Equal(true, Value(b, "gameOver"));
        Assert.Equal(3, Value(a, "hitsTaken"));
    }

    [Fact]
    public void A_hit_on_the_ship_is_told_without_allocating()
    {
        var w = new TestWorld();
        w.Runtime.SetService(new GameOptions { Untouchable = true });
        Player p = null!;
        w.Load(s => p = ShipRig.Ship(s));
        w.Step();
        // One hit before measuring takes the first-call costs out of the count, which is why the
        // total below is 1001.
        p.Damage();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) p.Damage();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(1001, w.Figures.Player.HitsTaken);
    }

    [Fact]
    public void A_won_level_is_reported_from_its_spawner_after_the_spawner_removed_itself()
    {
        var w = new TestWorld(7).WithGameContent(new GameOptions { Headless = true, Autoplay = true, Untouchable = true });
        w.Load(SceneTable.LevelScene(1, 1));
        // The limit is 7200 frames, two minutes at 60 a second, in line with the upper bound on
        // ClearSeconds below.
        Assert.True(w.RunUntil(() => w.Figures.Waves.Spawner is { Won: true }, 60 * 120), "the autopilot should win level 1");
        w.Step(2);
        // The spawner's object is gone by now, but Figures still holds the component, and the
        // values below are read from it.
        Assert.False(Component.Alive(w.Figures.Waves.Spawner!.gameObject));
        Assert.Equal(true, Value(w, "won"));
        Assert.Equal(w.Figures.Waves.Spawner.numberEnemyWaves, Value(w, "wavesCleared"));
        // The autopilot noted the win's time and the drops before it.
        Assert.InRange(w.Figures.Autoplay.ClearSeconds, 1f, 120f);
        Assert.True(w.Figures.Autoplay.PowerUpsDropped + w.Figures.Autoplay.CoinsDropped > 0);
        Assert.Equal(400, Value(w, "rewardCoins"));
    }

    [Fact]
    public void A_run_probe_sees_only_the_spawner_of_its_own_run()
    {
        var w = new TestWorld();
        var probe = new RunProbe(w.Runtime);
        WaveSpawner earlier = null!;
        w.Load(s => earlier = s.CreateObject("Spawner").AddComponent<WaveSpawner>());
        w.Step();
        // Set by hand, as no wave is played here. Observe must carry this 2 into the result as
        // Waves.
        earlier._EnemyCount = 2;
        probe.Observe(w.Scene);
        Assert.Equal(2, probe.Result(1).Waves);

        // The next run's scene has no spawner yet: the last one's waves are not this run's.
        probe.Begin();
        w.Load(s => s.CreateObject("Empty"));
        w.Step();
        // This scene has no spawner, so the probe must not fall back on the earlier one, which
        // would give 2 again.
        probe.Observe(w.Scene);
        Assert.Equal(0, probe.Result(1).Waves);
        // A run with neither a win nor a loss seen is reported as quit.
        Assert.Equal("quit", probe.Result(1).Outcome);
        probe.Detach();
    }
}
