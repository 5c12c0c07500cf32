/*
 * Plays practice and real runs in a TestWorld, then checks what they leave in the preferences, the
 * run records, the last replay and the replay store. A practice begins from the practice screen or
 * directly through PracticeSession.Start, and its results are read after the level has been left
 * for another scene. The practice-screen tests list the preferences before the start and compare
 * them afterwards, leaving out the practice records. PracticeWinTests covers a won practice, where
 * a payment would otherwise be due.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>Practice runs start where asked, pay nothing and keep only practice records; records follow every run.</summary>
public class PracticeAndRecordsTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance for each test, so the tests do not share this directory.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"nova-practice-{Guid.NewGuid():N}");

    /// <summary>
    /// Deleting a directory that was never created throws DirectoryNotFoundException, which is an
    /// IOException and is ignored here too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    /// <summary>
    /// Ship 1 is selected while ship 3 is owned with upgrade 4, so a test can tell the practice's
    /// ship from the player's own. DataDir is set before Install receives the options.
    /// </summary>
    private TestWorld World()
    {
        Directory.CreateDirectory(_dir);
        var w = new TestWorld(5).WithGameContent();
        var options = w.Runtime.GetService<GameOptions>()!;
        options.DataDir = _dir;
        ReplayKeeping.Install(w.Runtime, options);
        w.Prefs.SetInt(PrefKeys.CoinsAmount, 500);
        w.Prefs.SetInt(PrefKeys.LevelReached, 10);
        w.Prefs.SetInt(PrefKeys.ShipPurchased(3), 1);
        w.Prefs.SetInt(PrefKeys.LevelUpgrade(3), 4);
        w.Prefs.SetInt(PrefKeys.SelectedAvatar, 1);
        return w;
    }

    /// <summary>
    /// The world steps once with the finger down and once with it up, so the button sees press and
    /// release in separate frames. The button is looked up anew each time, as a press may change
    /// the screen.
    /// </summary>
    private static void Press(TestWorld w, string name, int times = 1)
    {
        for (int i = 0; i < times; i++)
        {
            var r = w.Find(name).GetComponent<UIButton>()!.ComputeRect();
            w.TouchDown(r.Center); w.Step();
            w.TouchUp(); w.Step();
        }
    }

    [Fact]
    public void A_practice_run_starts_at_the_chosen_wave_with_the_chosen_ship_and_changes_nothing_but_practice_records()
    {
        var w = World();
        // The menu writes its settings on its first start; that is not the practice's doing.
        w.Load(SceneTable.MainMenu);
        w.Step(3);
        w.Runtime.LoadScene(SceneTable.Practice);
        w.Step(3);
        var screen = w.Scene.FindObjectOfType<PracticeScreen>()!;
        // The screen opens at the LevelReached value that World stored; seven presses back from 10
        // give level 3.
        Assert.Equal(10, screen.Level);
        Press(w, "LevelPrev", 7);          // level 3
        Press(w, "WaveNext");              // wave 2
        Press(w, "ShipNext");              // ship 3
        Press(w, "WeaponNext", 4);         // weapon level 5
        Press(w, "LivesNext");             // unlimited
        Assert.Equal(3, screen.Level);
        var setup = screen.Setup;
        Assert.Equal((2, false, 3, 5, true), (setup.Wave, setup.Boss, setup.Ship, setup.WeaponLevel, setup.UnlimitedLives));
        // Turning the entries into a list of strings fixes their values now, so later writes
        // cannot alter the snapshot.
        var before = w.Prefs.List().Select(p => p.ToString()).ToList();
        Press(w, "StartPractice");
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == SceneTable.LevelScene(1, 3), 10));
        w.Step(3);
        Assert.NotNull(w.Scene.Find(PracticeApplier.MarkName));
        var spawner = w.Scene.FindObjectOfType<WaveSpawnerBase>()!;
        // The spawner counts from zero, so wave 2 is 1 here.
        Assert.Equal(1, spawner._EnemyCount);
        var player = w.FindWithTag("Player")!.GetComponent<Player>()!;
        Assert.True(player.poweruplvl >= 5);
        // Until a replay is finished, the ship comes from Runtime.Prefs. Finding 3 there shows
        // that the practice's choice is in force over the 1 that World stored.
        Assert.Equal(3, w.Runtime.GetService<RunRecorder>()!.LastReplay?.Header.Ship ?? w.Runtime.Prefs.GetInt(PrefKeys.SelectedAvatar));
        w.TouchDown(new Vector2(270, 820));
        // Flies for 2400 steps, swinging between x = 120 and x = 420 at a fixed height, to give
        // the ship ample time to be hit.
        for (int f = 0; f < 60 * 40; f++) { w.TouchMove(new Vector2(270 + 150 * MathF.Sin(f / 37f), 820)); w.Step(); }
        w.TouchUp();
        Assert.True(player._lives > 0, "unlimited lives keep the ship flying");
        // Leaving the level ends the run, after which its record and replay can be read.
        w.Runtime.LoadScene(SceneTable.MainMenu);
        w.Step(3);

        Assert.Null(PracticeSession.Current(w.Runtime));
        Assert.Null(PracticeRun.Current);
        var after = w.Prefs.List().Where(p => !p.Key.StartsWith("PracticeRecord.", StringComparison.Ordinal)).Select(p => p.ToString()).ToList();
        // SequenceEqual compares the order as well as the values, so an added, removed or changed
        // key fails, and the message prints both lists.
        Assert.True(before.SequenceEqual(after), "before: " + string.Join("; ", before) + "\nafter: " + string.Join("; ", after));
        var rec = RunRecords.Read(w.Prefs, 3, practice: true);
        Assert.Equal(1, rec.Attempts);
        Assert.Equal(0, RunRecords.Read(w.Prefs, 3).Attempts);
        var run = w.Runtime.GetService<RunRecorder>()!.LastReplay!;
        Assert.NotNull(run.Header.Practice);
        Assert.Equal(3, run.Header.Ship);
        // The upgrade was not chosen on the practice screen: it is the level 4 that World stored
        // for ship 3.
        Assert.Equal(4, run.Header.Upgrade);
        var v = ReplayVerifier.Verify(run.ToBytes());
        Assert.True(v.Ok, v.Reason);
        Assert.True(v.Practice);
        // Practice runs are kept but never the level's best.
        Assert.Null(w.Runtime.GetService<ReplayStore>()!.Best(3));
    }

    [Fact]
    public void Endless_is_practised_from_a_chosen_wave_and_keeps_only_its_practice_record()
    {
        var w = World();
        w.Load(SceneTable.MainMenu);
        w.Step(3);
        w.Runtime.LoadScene(SceneTable.Practice);
        w.Step(3);
        var screen = w.Scene.FindObjectOfType<PracticeScreen>()!;
        // LevelReached is 10, so one step beyond it leaves the numbered levels.
        Press(w, "LevelNext");             // after the last level reached: endless
        Assert.True(screen.Endless);
        Assert.Equal("ENDLESS", w.Find("LevelValue").GetComponent<UIText>()!.text);
        Assert.Equal(42, screen.Waves);     // every endless wave, bosses among them
        // Fourteen presses from wave 1 reach wave 15, which proves the boss label; one step back
        // then selects wave 14 for the run.
        Press(w, "WaveNext", 14);          // wave 15 sends a boss
        Assert.Equal("WAVE 15 / 42  BOSS", w.Find("WaveValue").GetComponent<UIText>()!.text);
        Press(w, "WavePrev");              // wave 14
        Press(w, "LivesNext");             // unlimited
        var before = w.Prefs.List().Select(p => p.ToString()).ToList();
        Press(w, "StartPractice");
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == SceneTable.Endless, 10));
        w.Step(3);
        Assert.NotNull(w.Scene.Find(PracticeApplier.MarkName));
        var spawner = (waveSpawnerEndless)w.Scene.FindObjectOfType<WaveSpawnerBase>()!;
        Assert.Equal(13, spawner._EnemyCount);
        // The points start at 13 too, as if the thirteen skipped waves had been played.
        Assert.Equal(13, spawner.Points);
        // A missing enemy yields an empty string, so the comparison fails with a readable
        // difference instead of a null reference.
        Assert.Equal("$Squad_Endless_14", spawner.waves[spawner.nextWave].enemy?.name is { } n ? "$" + n : "");
        w.TouchDown(new Vector2(270, 820));
        for (int f = 0; f < 60 * 30; f++) { w.TouchMove(new Vector2(270 + 150 * MathF.Sin(f / 37f), 820)); w.Step(); }
        w.TouchUp();
        w.Runtime.LoadScene(SceneTable.MainMenu);
        w.Step(3);

        Assert.Null(PracticeRun.Current);
        var after = w.Prefs.List().Where(p => !p.Key.StartsWith("PracticeRecord.", StringComparison.Ordinal)).Select(p => p.ToString()).ToList();
        Assert.True(before.SequenceEqual(after), "before: " + string.Join("; ", before) + "\nafter: " + string.Join("; ", after));
        // Endless keeps its records under level number 0.
        Assert.Equal(1, RunRecords.Read(w.Prefs, 0, practice: true).Attempts);
        Assert.Equal(0, RunRecords.Read(w.Prefs, 0).Attempts);
        var run = w.Runtime.GetService<RunRecorder>()!.LastReplay!;
        Assert.Equal("endless", run.Header.Mode);
        Assert.Equal(14, run.Header.Practice!.Wave);
        // The result goes on from the 13 waves set at the start, so even a run that clears none
        // reports at least that.
        Assert.True(run.Header.Result.Waves >= 13);
        var v = ReplayVerifier.Verify(run.ToBytes());
        Assert.True(v.Ok, v.Reason);
        Assert.Null(w.Runtime.GetService<ReplayStore>()!.Best(0));
    }

    [Fact]
    public void Practice_can_start_straight_at_the_boss()
    {
        var w = World();
        w.Load(SceneTable.MainMenu);
        w.Step(2);
        // Starts the practice without going through its screen, so this test depends on the setup
        // alone.
        PracticeSession.Start(w.Runtime, SceneTable.LevelScene(1, 10), new PracticeSetup { Boss = true, WeaponLevel = 3 });
        w.Step(3);
        var spawner = w.Scene.FindObjectOfType<WaveSpawnerBase>()!;
        Assert.Equal(PracticeApplier.BossWave(spawner), spawner.nextWave);
        // The fixed number backs up the comparison above, which would still hold if BossWave and
        // the start shared the same mistake.
        Assert.Equal(3, spawner.nextWave);
    }

    [Fact]
    public void Records_count_each_run_as_it_ends_and_the_screen_plots_them()
    {
        var w = World();
        var options = w.Runtime.GetService<GameOptions>()!;
        // The autopilot plays and the ship cannot be hurt, which makes the win dependable and zero
        // lives lost the expected record.
        options.Autoplay = options.Untouchable = true;
        w.Load(SceneTable.LevelScene(1, 1));
        Assert.True(w.RunUntil(() => w.Runtime.GetService<RunRecorder>()!.LastReplay != null, 60 * 120));
        // Written the moment the level is won: a killed process keeps it.
        var first = RunRecords.Read(w.Prefs, 1);
        Assert.Equal((1, 1), (first.Attempts, first.Wins));
        Assert.True(first.BestClear > 0);
        Assert.Equal(0, first.FewestLivesLost);
        w.Runtime.LoadScene(SceneTable.LevelScene(1, 1));
        // This second run is abandoned after 600 steps by loading the records scene. It counts as
        // an attempt but not as a win, giving (2, 1).
        w.Step(60 * 10);
        w.Runtime.LoadScene(SceneTable.Records);
        w.Step(3);
        var rec = RunRecords.Read(w.Prefs, 1);
        Assert.Equal((2, 1), (rec.Attempts, rec.Wins));
        Assert.Equal(2, rec.Scores.Count);
        Assert.Single(RunRecords.Progress(w.Prefs));
        Assert.Equal(1, RunRecords.Progress(w.Prefs).Values.Single());
        var screen = w.Scene.FindObjectOfType<RecordsScreen>()!;
        Assert.Equal(1, screen.Level);
        // Two recorded scores give a second bar, and the single progress entry gives the first day
        // bar.
        Assert.NotNull(w.Scene.Find("ScoreBar2"));
        Assert.NotNull(w.Scene.Find("DayBar1"));
        Assert.True(w.Find("WatchBest").GetComponent<UIButton>()!.interactable);
        // The practice records and back: the button names what a press shows.
        Press(w, "PracticeToggle");
        Assert.Equal("LEVEL 1 PRACTICE", w.Find("LevelValue").GetComponent<UIText>()!.text);
        Assert.Equal("REAL RUNS", w.Find("PracticeToggle").GetComponent<UIButton>()!.label);
        // Level 1 has not been practised here, so there is no practice replay to watch.
        Assert.False(w.Find("WatchBest").GetComponent<UIButton>()!.interactable);
        Press(w, "PracticeToggle");
        Assert.Equal("PRACTICE", w.Find("PracticeToggle").GetComponent<UIButton>()!.label);
        Press(w, "WatchBest");
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == SceneTable.LevelScene(1, 1), 10));
        Assert.NotNull(ReplaySession.Current(w.Runtime));
    }
}

/// <summary>
/// Builds its own world without setting a data directory, and checks what the outcome panel says as
/// well as what is stored.
/// </summary>
public class PracticeWinTests
{
    [Fact]
    public void A_won_practice_says_nothing_is_paid_and_pays_nothing()
    {
        var w = new TestWorld(6).WithGameContent();
        var options = w.Runtime.GetService<GameOptions>()!;
        options.Autoplay = options.Untouchable = true;
        ReplayKeeping.Install(w.Runtime, options);
        w.Prefs.SetInt(PrefKeys.CoinsAmount, 50);
        w.Load(SceneTable.MainMenu);
        w.Step(3);
        // Starting at the last wave keeps the run short while still reaching a real win.
        PracticeSession.Start(w.Runtime, SceneTable.LevelScene(1, 1), new PracticeSetup { Wave = 3 });
        w.Step(2);
        var spawner = w.Scene.FindObjectOfType<WaveSpawnerBase>()!;
        Assert.True(w.RunUntil(() => spawner.Won, 60 * 90), "practice from the last wave should be won");
        w.Step(3);
        var panel = w.Scene.FindObjectOfType<OutcomePanel>()!;
        Assert.Contains("NOTHING", panel.rewardLabel!.text);
        Assert.False(panel.rewardRow!.activeSelf);
        // Leaving as the panel's CONTINUE would: the hub saves, into the practice's copy only.
        w.Scene.FindObjectOfType<ShopManager>(includeHidden: true)!.GameMap();
        w.Step(3);
        // The 50 coins from the start must still be there after the hub has saved, which shows
        // that its save did not reach the player's own preferences.
        Assert.Equal(50, w.Prefs.GetInt(PrefKeys.CoinsAmount));
        // The level must not count as passed either: 1 is also the default given here, so an
        // absent key is accepted.
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.LevelReached, 1));
        Assert.Equal(1, RunRecords.Read(w.Prefs, 1, practice: true).Wins);
        Assert.Equal(0, RunRecords.Read(w.Prefs, 1).Attempts);
    }
}
