/*
 * Checks the timing, counting and side effects of the wave spawners by stepping a WaveFixture
 * level and comparing states and times. Three activities overlap within a wave and explain most of
 * the numbers used: the spawn routine pauses 1 / rate seconds after an enemy, the caption routine
 * ends by putting the spawner back to waiting, and a search about once a second counts the wave as
 * cleared when no enemy is left. Tests pick rates, pauses and kill times so that these fall in a
 * known order. Where a test is not about winning, numberEnemyWaves is often set too high to be
 * reached.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Waves;

public class WaveSpawnerTests
{
    /// <summary>
    /// Unit of tolerance for time checks: two frames are about 0.033 s.
    /// </summary>
    private const float Frame = 1f / 60f;

    /// <summary>Kills every enemy once it has lived <paramref name="lifetime"/> seconds, until the spawner has won.</summary>
    private static List<(string Enemy, int Cleared, int NextWave)> PlayOut(WaveFixture f, float lifetime, float maxSeconds = 200f)
    {
        var born = new Dictionary<GameObject, double>();
        var clears = new List<(string, int, int)>();
        // Starts from the current count, so a count set up beforehand is not reported as a clear.
        int lastCleared = f.Spawner._EnemyCount;
        string lastEnemy = "";
        // The condition doubles as a per-frame hook, since RunUntil calls it before each step.
        f.RunUntil(() =>
        {
            foreach (var e in f.Spawned)
            {
                // An enemy is dated on the call that first sees it and can be destroyed from a
                // later call on. Destroyed enemies stay in Spawned, so Exists guards against
                // destroying them again. The newest enemy's name stands for its wave, which is
                // exact only for waves that do not overlap.
                if (!born.ContainsKey(e)) { born[e] = f.Now; lastEnemy = e.name; }
                else if (e.Exists && f.Now - born[e] >= lifetime) f.Scene.Destroy(e);
            }
            if (f.Spawner._EnemyCount != lastCleared)
            {
                lastCleared = f.Spawner._EnemyCount;
                clears.Add((lastEnemy, lastCleared, f.Spawner.nextWave));
            }
            // Running out of time does not fail here, because the result of RunUntil is dropped;
            // callers check Won or its effects themselves.
            return f.Spawner.Won;
        }, maxSeconds);
        return clears;
    }

    [Fact]
    public void Two_waves_and_three_clears_play_the_list_again_from_its_first_wave()
    {
        var f = new WaveFixture().Build<WaveSpawner>(s => { s.numberEnemyWaves = 3; s.timeBetweenWaves = 2f; }, ("A", 1, 1f), ("B", 1, 1f));

        // Enemies outlive the 3-second caption so every clear is a real one.
        var clears = PlayOut(f, lifetime: 3.5f);

        Assert.True(f.Spawner.Won);
        Assert.Equal(new[] { "A", "B", "A" }, f.Spawned.Select(e => e.name).ToArray());
        // Each tuple is the enemy, the count after the clear and the index of the next wave. The
        // index goes 1, then back to 0 after the second of two waves, then 1 again, while the
        // count runs on to 3 and wins.
        Assert.Equal(new[] { ("A", 1, 1), ("B", 2, 0), ("A", 3, 1) }, clears.ToArray());
    }

    [Fact]
    public void A_cleared_wave_is_noticed_at_the_next_search_and_the_next_wave_follows_after_the_pause()
    {
        // Five clears are needed to win, so the two waves used here cannot end the run.
        var f = new WaveFixture().Build<WaveSpawner>(s => { s.numberEnemyWaves = 5; s.timeBetweenWaves = 2f; }, ("A", 1, 1f), ("B", 1, 1f));
        Assert.True(f.RunUntil(() => f.Spawned.Count == 1));
        f.Seconds(3.4f); // past the caption, mid-way between two searches
        Assert.Equal(SpawnState.WAITING, f.Spawner.state);

        f.KillAll();
        double killed = f.Now;
        f.Step();
        Assert.Equal(0, f.Alive);
        Assert.Equal(0, f.Spawner._EnemyCount); // no search yet
        Assert.True(f.RunUntil(() => f.Spawner._EnemyCount == 1, 2f));
        double noticed = f.Now;
        // The lower bound shows that the clear waits for a search instead of following the kill at
        // once; the upper one is a full search interval of one second plus two frames.
        Assert.InRange(noticed - killed, 0.3, 1.0 + 2 * Frame);

        Assert.True(f.RunUntil(() => f.Spawned.Count == 2, 4f));
        // The pause of timeBetweenWaves, 2 s, is measured from the moment the clear was noticed,
        // not from the kill.
        Assert.InRange(f.Now - noticed, 2.0 - 2 * Frame, 2.0 + 2 * Frame);
        Assert.Equal("B", f.Spawned[1].name);
    }

    [Fact]
    public void A_one_enemy_wave_spawns_at_once_and_its_caption_shows_for_three_seconds()
    {
        var f = new WaveFixture().Build<WaveSpawner>(s => { s.timeBetweenWaves = 1f; }, ("A", 1, 1f));
        var caption = f.Captions[0].gameObject;
        Assert.True(f.RunUntil(() => f.Spawned.Count == 1));
        double start = f.Now;
        Assert.True(caption.activeSelf);
        Assert.Equal(SpawnState.SPAWNING, f.Spawner.state);

        // A rate of 1 means a pause of 1 s after the only enemy, so 1.1 s is just past it and
        // still well inside the caption's three seconds.
        f.Seconds(1.1f);
        Assert.Equal(SpawnState.WAITING, f.Spawner.state); // the spawn routine's pause is over
        Assert.True(caption.activeSelf);

        Assert.True(f.RunUntil(() => !caption.activeSelf, 3f));
        // Measured from the spawn, because the caption and the first enemy appear in the same
        // frame.
        Assert.InRange(f.Now - start, 3.0 - 2 * Frame, 3.0 + 2 * Frame);
        Assert.Single(f.Spawned);
    }

    [Fact]
    public void A_caption_routine_ending_in_the_countdown_counts_one_more_cleared_wave()
    {
        // The 5-second pause has to outlast the caption: it starts at about 2 s and would run to
        // about 7 s, so the caption routine ending at 3 s falls inside it.
        var f = new WaveFixture().Build<WaveSpawner>(s => { s.numberEnemyWaves = 9; s.timeBetweenWaves = 5f; },
            ("A", 1, 1f), ("B", 1, 1f), ("C", 1, 1f));
        Assert.True(f.RunUntil(() => f.Spawned.Count == 1));
        double start = f.Now;
        // Killing in the spawn frame leaves nothing alive, so the first search made while waiting
        // counts the wave.
        f.KillAll();

        // Spawn routine ends at 1 s, the search at about 2 s counts the wave and starts the 5-second pause.
        Assert.True(f.RunUntil(() => f.Spawner._EnemyCount == 1, 3f));
        Assert.Equal(SpawnState.COUNTING, f.Spawner.state);
        Assert.Equal(1, f.Spawner.nextWave);

        // At 3 s the caption routine ends and puts the spawner back to waiting; the next search counts again.
        Assert.True(f.RunUntil(() => f.Spawner.state == SpawnState.WAITING, 2f));
        Assert.InRange(f.Now - start, 3.0 - 2 * Frame, 3.0 + 2 * Frame);
        Assert.True(f.RunUntil(() => f.Spawner._EnemyCount == 2, 1.1f));
        // The index went from 0 to 1 to 2, so wave B is passed over without having spawned and C
        // is next.
        Assert.Equal(2, f.Spawner.nextWave);
        Assert.Equal(SpawnState.COUNTING, f.Spawner.state);
        // The second clear starts the pause again from the full 5 s; the rest of the first pause
        // is lost.
        Assert.InRange(f.Spawner.waveCountdown, 5f - 2 * Frame, 5f);
        Assert.Single(f.Spawned); // the second clear came without a second wave
    }

    [Fact]
    public void With_a_slow_rate_the_caption_routine_ends_first_and_a_search_between_spawns_clears_the_wave()
    {
        // 3 enemies, one every 8 s: spawns at 0, 8 and 16; the caption routine ends at 9.
        var f = new WaveFixture().Build<WaveSpawner>(s => { s.numberEnemyWaves = 9; s.timeBetweenWaves = 30f; }, ("A", 3, 0.125f));
        var born = new Dictionary<GameObject, double>();
        // The limit of 31 s leaves room for the 30-second pause that comes before the first wave.
        Assert.True(f.RunUntil(() => f.Spawned.Count == 1, 31f));
        double start = f.Now;
        bool clearedBeforeLastSpawn = false;
        // Enemies are killed on each call, so a search made while the spawner is waiting finds
        // none. The same callback watches for the early clear and ends the run at the third spawn.
        f.RunUntil(() =>
        {
            f.KillAll();
            // One clear with just two spawns places the clear after the caption routine ended at 9
            // s and before the third spawn at 16 s.
            if (f.Spawner._EnemyCount == 1 && f.Spawned.Count == 2) clearedBeforeLastSpawn = true;
            return f.Spawned.Count == 3;
        }, 20f);

        Assert.True(clearedBeforeLastSpawn);
        Assert.Equal(3, f.Spawned.Count);
        // A rate of 0.125 gives 1 / 0.125 = 8 s between spawns, so the third comes 2 × 8 = 16 s
        // after the first. The early clear does not stop the spawn routine.
        Assert.InRange(f.Now - start, 16 - 2 * Frame, 16 + 2 * Frame);
        Assert.Equal(1, f.Spawner._EnemyCount);
        Assert.Equal(SpawnState.COUNTING, f.Spawner.state);
    }

    /// <summary>
    /// The last column is the index of the one visible stage, or -1 for none. With 9 clears all are
    /// hidden although 12 objects exist, so the limit is not just the list length; with 5 clears
    /// and 4 objects, index 5 does not exist.
    /// </summary>
    [Theory]
    [InlineData(2, 4, 2)]
    [InlineData(0, 4, 0)]
    [InlineData(8, 10, 8)]
    [InlineData(9, 12, -1)]  // past the last stage: all hidden
    [InlineData(5, 4, -1)]   // a stage without its object: all hidden
    public void Only_the_stage_object_of_the_cleared_wave_count_is_visible(int cleared, int stages, int visible)
    {
        var f = new WaveFixture().Build<WaveSpawner>(s =>
        {
            s._EnemyCount = cleared;
            // Higher than each cleared count in the data, so the spawner does not win on the frame
            // under test.
            s.numberEnemyWaves = 99;
            for (int i = 0; i < stages; i++)
            {
                // New objects start active, so a stage found hidden was hidden by the spawner.
                var o = s.Scene.CreateObject($"Stage{i}");
                s.WavesToChange.Add(o);
            }
        }, ("A", 1, 1f));
        f.Step();
        // Collects the indices of all active stages, so a second visible one would fail the
        // comparison too.
        var shown = f.Spawner.WavesToChange.Select((o, i) => (o, i)).Where(x => x.o.activeSelf).Select(x => x.i).ToArray();
        Assert.Equal(visible < 0 ? Array.Empty<int>() : new[] { visible }, shown);
    }

    /// <summary>
    /// Pairs each spawner type with the preference key under which its keeper saves the level
    /// reached.
    /// </summary>
    public static TheoryData<string, string> Kinds => new()
    {
        { nameof(WaveSpawner), PrefKeys.LevelReached },
        { nameof(WaveSpawner1), PrefKeys.LevelReached2 },
        { nameof(WaveSpawner2), PrefKeys.LevelReached3 },
    };

    /// <summary>
    /// Turns a type name from the theory data into the matching generic Build call. An unknown name
    /// ends up as WaveSpawner2, so a new kind needs its own arm.
    /// </summary>
    private static WaveFixture BuildKind(string kind, Action<WaveSpawnerBase> configure, params (string, int, float)[] waves) => kind switch
    {
        nameof(WaveSpawner) => new WaveFixture().Build<WaveSpawner>(configure, waves),
        nameof(WaveSpawner1) => new WaveFixture().Build<WaveSpawner1>(configure, waves),
        _ => new WaveFixture().Build<WaveSpawner2>(configure, waves),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Winning_removes_the_spawner_pays_the_keeper_shows_the_panel_and_makes_the_ship_untouchable(string kind, string key)
    {
        // One wave has to be cleared twice, so the win also depends on the list starting over.
        var f = BuildKind(kind, s => { s.numberEnemyWaves = 2; s.timeBetweenWaves = 1f; }, ("A", 1, 1f));
        f.Keeper!.diamond = 3;
        f.Keeper.money = 250;
        // The level to unlock is set through the concrete keeper type, because GameManager2 keeps
        // it in levelReached3 and the other two in levelToUnlock.
        switch (f.Keeper) { case GameManager g: g.levelToUnlock = 2; break; case GameManager1 g: g.levelToUnlock = 2; break; case GameManager2 g: g.levelReached3 = 2; break; }

        PlayOut(f, lifetime: 3.5f);
        Assert.True(f.Spawner.Won);
        Assert.Equal(2, f.Spawner._EnemyCount);
        // The object is gone from the scene, but the fixture still holds the component, so Won and
        // _EnemyCount can be read after the win.
        Assert.False(f.SpawnerObject.Exists);
        Assert.True(f.Panel.activeSelf);
        Assert.False(f.Ship.GetComponent<BoxCollider2D>()!.enabled);
        // A missing key would return the default of 1, so 2 proves that the keeper wrote it.
        Assert.Equal(2, f.World.Prefs.GetInt(key, 1));
        Assert.Equal((3, 250), (ShopManager.diamondAmount, ShopManager.moneyAmount));

        int spawned = f.Spawned.Count;
        // Far longer than the 1-second pause, so a spawner still running would have produced
        // another enemy.
        f.Seconds(15f);
        Assert.Equal(spawned, f.Spawned.Count); // no further wave
    }

    [Theory]
    [InlineData(nameof(WaveSpawner1))]
    [InlineData(nameof(WaveSpawner2))]
    public void The_logging_spawners_tell_their_steps_and_report_missing_spawn_points(string kind)
    {
        // The fixture has already added three points when this callback runs, hence the Clear.
        var f = BuildKind(kind, s => { s.spawnPoints.Clear(); s.numberEnemyWaves = 1; s.timeBetweenWaves = 0.5f; }, ("A", 1, 1f));
        PlayOut(f, lifetime: 3.5f);
        // Lines starting with "target" are left out, so the comparison below covers just the
        // spawner's own steps.
        var lines = f.World.Log.Lines.Select(l => (l.Level, l.Message)).Where(l => !l.Message.StartsWith("target")).ToList();
        Assert.Contains((LogLevel.Error, "No spawn points referenced."), lines);
        string[] expected =
        {
            "Spawning Wave: W1", "Spawning Enemy: A", "spawning Text Wave", "remove Text Wave", "Wave Completed!", "ALL WAVES COMPLETE! Looping...",
        };
        // Compares the whole list in order. One wave with one enemy gives each message once, and
        // the spawn point error stays out because its level is not Info.
        Assert.Equal(expected, lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message).ToArray());
        // Without spawn points the enemies appear at the spawner itself.
        Assert.Equal(f.SpawnerObject.transform.position, f.Spawned[0].transform.position);
    }

    [Fact]
    public void The_plain_spawner_writes_no_log_lines()
    {
        var f = new WaveFixture().Build<WaveSpawner>(s => { s.spawnPoints.Clear(); s.numberEnemyWaves = 1; s.timeBetweenWaves = 0.5f; }, ("A", 1, 1f));
        PlayOut(f, lifetime: 3.5f);
        Assert.True(f.Spawner.Won);
        // Covers errors as well: with no spawn points, this spawner stays silent where the other
        // two report it.
        Assert.Empty(f.World.Log.Lines);
    }

    [Fact]
    public void Enemies_appear_at_the_spawn_points_with_their_rotation()
    {
        var f = new WaveFixture().Build<WaveSpawner>(s =>
        {
            s.timeBetweenWaves = 0.1f;
            foreach (var p in s.spawnPoints) p.rotationZ = 180f;
        }, ("A", 12, 10f));
        // After the 0.1 s pause, twelve enemies at ten a second need about 1.1 s from first to
        // last, so 2 s is enough for the whole wave.
        f.Seconds(2f);
        Assert.Equal(12, f.Spawned.Count);
        var points = f.Spawner.spawnPoints.Select(p => p.position).ToHashSet();
        Assert.All(f.Spawned, e => Assert.Contains(e.transform.position, points));
        Assert.All(f.Spawned, e => Assert.Equal(180f, e.transform.rotationZ, 3));
        // Asks just for more than one point in use, not for an even spread over the three.
        Assert.True(f.Spawned.Select(e => e.transform.position).Distinct().Count() > 1);
    }

    [Fact]
    public void The_boss_warning_object_shows_while_the_level_asks_for_it()
    {
        GameObject warning = null!;
        var f = new WaveFixture().Build<WaveSpawner>(s =>
        {
            warning = s.Scene.CreateObject("Warning");
            warning.SetActive(false);
            s.WarningBoss = warning;
            s.WarningBossSpawn = 1;
        }, ("A", 1, 1f));
        f.Step();
        Assert.True(warning.activeSelf);
        // Hidden by hand, so that finding it active after the next step proves the spawner showed
        // it again.
        warning.SetActive(false);
        f.Step();
        Assert.True(warning.activeSelf); // shown again every frame while the value is 1
        ((LevelWaveSpawner)f.Spawner).WarningBossSpawn = 0;
        // The test hides the object itself, so this checks that a value of 0 no longer shows it,
        // not that the spawner hides it.
        warning.SetActive(false);
        f.Step();
        Assert.False(warning.activeSelf);
    }
}
