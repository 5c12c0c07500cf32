/*
 * Tests the player services at three levels: the offline client on a memory store, the same client
 * on a SQLite file, and the screens that show its data. Client builds one with a fixed clock, and
 * SignedIn takes it through Initialize, Activate and Authenticate, the order that sign-in needs.
 * File tests open the same folder again to see what was kept. Screen tests attach the services to
 * a TestWorld and reach the client through the static PlayGamesScript.Client, stepping frames
 * between clicks and checks.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Platform;
using Xunit;

namespace NovaRaid.Game.Tests;

public class GameServicesTests
{
    private static readonly BuildSettings Settings = BuildSettings.Defaults;

    /// <summary>
    /// The clock returns the same ticks at each call, so a stored date can be compared exactly.
    /// Without a store argument the client gets a fresh memory store, which keeps tests from seeing
    /// each other's scores.
    /// </summary>
    private static OfflineGameServices Client(IServicesStore? store = null, long ticks = 638_000_000_000_000_000, string user = "pilot") =>
        new(store ?? new MemoryServicesStore(), Settings, () => ticks, user, new MemoryLog());

    /// <summary>
    /// Authenticate comes last because it fails on a client that has not been initialised and
    /// activated. Tests that pass a store use this to write a profile and then read it back through
    /// a second client.
    /// </summary>
    private static OfflineGameServices SignedIn(IServicesStore? store = null, string user = "pilot")
    {
        var c = Client(store, user: user);
        c.Initialize(ClientConfiguration.Default());
        c.Activate();
        c.Authenticate(null);
        return c;
    }

    [Fact]
    public void Sign_in_needs_initialising_and_activating_and_creates_the_profile_named_after_the_user()
    {
        var c = Client(user: "  ada ");
        // Starts as null so that the checks prove the callback ran: Assert.False and Assert.True
        // both fail on null. The first call answers false before the setup, the second true, and
        // the padded user name "  ada " becomes "ada".
        bool? result = null;
        c.Authenticate(ok => result = ok);
        Assert.False(result);
        c.Initialize(ClientConfiguration.Default());
        c.Activate();
        c.Authenticate(ok => result = ok);
        Assert.True(result);
        Assert.Equal("ada", c.PlayerName);
    }

    /// <summary>
    /// Negative and zero scores are neither refused nor raised, and Assert.Single shows that one
    /// report makes one board entry.
    /// </summary>
    [Theory]
    [InlineData(-5L)]
    [InlineData(0L)]
    [InlineData(int.MaxValue)]
    public void Scores_are_kept_as_submitted(long score)
    {
        var c = SignedIn();
        c.ReportScore(score, Settings.LeaderboardScoreId, null);
        Assert.Equal(score, Assert.Single(c.TopScores(Settings.LeaderboardScoreId, 10)).Score);
    }

    [Fact]
    public void A_negative_total_score_reaches_the_board_through_the_manager()
    {
        var w = new TestWorld();
        ManagerGoogleGames mgr = null!;
        w.Load(s => mgr = s.CreateObject("Services").AddComponent<ManagerGoogleGames>());
        // The frame runs before the static client is read; the manager made during loading is also
        // the one that Instance returns.
        w.Step();
        var c = PlayGamesScript.Client!;
        c.Initialize(ClientConfiguration.Default()); c.Activate(); c.Authenticate(null);
        Assert.Same(mgr, ManagerGoogleGames.Instance);
        ShopManager.PlayerScoreX = -12;
        mgr.AddPoints();
        // The second call sends the same total again: the submission count rises to 2 while the
        // board still shows -12. The endless board takes its value from another static, 31, and
        // stays separate.
        mgr.AddPoints();
        waveSpawnerEndless.pointsForLeaderbord = 31;
        mgr.AddPointsLeaderBord2();
        Assert.Equal(2, c.SubmissionCount(Settings.LeaderboardScoreId));
        Assert.Equal(-12L, c.TopScores(Settings.LeaderboardScoreId, 10)[0].Score);
        Assert.Equal(31L, c.TopScores(Settings.LeaderboardEndlessId, 10)[0].Score);
    }

    [Fact]
    public void Calls_before_sign_in_wait_and_are_applied_when_the_player_signs_in()
    {
        var c = Client();
        c.ReportScore(100, Settings.LeaderboardScoreId, null);
        c.ReportProgress(Settings.AchievementIds[0], 100, null);
        Assert.Equal(0, c.SubmissionCount(Settings.LeaderboardScoreId));
        // Both calls are held, one score and one achievement, and the board has no submission yet.
        // Signing in applies them and empties the queue, so nothing is sent twice.
        Assert.Equal(2, c.PendingCount);
        c.Initialize(ClientConfiguration.Default()); c.Activate(); c.Authenticate(null);
        Assert.Equal(1, c.SubmissionCount(Settings.LeaderboardScoreId));
        Assert.True(c.Find(Settings.AchievementIds[0])!.Value.Unlocked);
        Assert.Equal(0, c.PendingCount);
    }

    [Fact]
    public void Unknown_ids_fail_without_storing_anything()
    {
        var c = SignedIn();
        // Collects one answer per call, so three false values also prove that each callback runs
        // once and before its call returns.
        var results = new List<bool>();
        c.ReportScore(5, "nope", results.Add);
        c.ReportProgress("nope", 100, results.Add);
        c.IncrementAchievement("nope", 1, results.Add);
        Assert.Equal(new[] { false, false, false }, results);
    }

    /// <summary>
    /// 50 percent leaves the achievement locked, and 250 counts as complete just like 100. The
    /// later report of 10 percent must change neither result: an unlocked achievement stays
    /// unlocked.
    /// </summary>
    [Theory]
    [InlineData(50.0, false)]
    [InlineData(100.0, true)]
    [InlineData(250.0, true)]
    public void Progress_unlocks_at_one_hundred_percent_and_never_goes_back(double percent, bool unlocked)
    {
        var c = SignedIn();
        string id = Settings.AchievementIds[2];
        c.ReportProgress(id, percent, null);
        Assert.Equal(unlocked, c.Find(id)!.Value.Unlocked);
        c.ReportProgress(id, 10, null);
        Assert.Equal(unlocked, c.Find(id)!.Value.Unlocked);
    }

    [Fact]
    public void Increments_unlock_once_the_steps_are_complete_and_toast_once()
    {
        var c = SignedIn();
        string id = Settings.AchievementIds[0]; // 50 kills
        var unlocked = new List<string>();
        c.AchievementUnlocked += d => unlocked.Add(d.Id);
        c.IncrementAchievement(id, 30, null);
        Assert.False(c.Find(id)!.Value.Unlocked);
        // 30 and 30 make 60, which passes the 50 needed; the stored steps stop at 50. The full
        // progress report that follows finds the achievement already unlocked, so the event has
        // fired only once.
        c.IncrementAchievement(id, 30, null);
        c.ReportProgress(id, 100, null);
        Assert.True(c.Find(id)!.Value.Unlocked);
        Assert.Equal(50, c.Find(id)!.Value.Steps);
        Assert.Equal(new[] { id }, unlocked);
    }

    /// <summary>
    /// Of 40, 90 and 60 only 90 remains for "pilot". After the rename, 70 goes in under "Ace"
    /// without touching the old entry, and the list comes back with the highest score first.
    /// </summary>
    [Fact]
    public void The_board_keeps_each_players_best_and_a_renamed_profile_is_another_entry()
    {
        var c = SignedIn();
        string b = Settings.LeaderboardEndlessId;
        c.ReportScore(40, b, null);
        c.ReportScore(90, b, null);
        c.ReportScore(60, b, null);
        Assert.True(c.Rename("Ace"));
        c.ReportScore(70, b, null);
        var top = c.TopScores(b, 10);
        Assert.Equal(new[] { ("pilot", 90L), ("Ace", 70L) }, top.Select(e => (e.Player, e.Score)));
    }

    [Fact]
    public void The_file_keeps_profile_scores_and_unlock_dates_across_runs()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        // Disposing this store before the folder is opened again makes the second half read from
        // the file, not from objects still in memory.
        using (var store = SqliteServicesStore.Open(dir.Path, log)!)
        {
            var c = SignedIn(store, "first");
            c.ReportScore(1234, Settings.LeaderboardScoreId, null);
            c.ReportScore(99, Settings.LeaderboardScoreId, null);
            c.ReportProgress(Settings.AchievementIds[1], 100, null);
            c.Rename("Second");
        }
        Assert.True(File.Exists(Path.Combine(dir.Path, "services.db")));
        using (var store = SqliteServicesStore.Open(dir.Path, log)!)
        {
            // The stored profile wins over the user name passed here, which only matters when a
            // profile has to be created.
            var c = Client(store, user: "ignored");
            Assert.True(c.IsAuthenticated); // a known profile signs in silently
            Assert.Equal("Second", c.PlayerName);
            var best = Assert.Single(c.TopScores(Settings.LeaderboardScoreId, 10));
            // The score stays under "first", the name in use when it was reported, although the
            // profile is now "Second". The lower score of 99 does not show on the board but still
            // counts as a submission, hence 2 below.
            Assert.Equal(("first", 1234L, 638_000_000_000_000_000L), (best.Player, best.Score, best.Ticks));
            Assert.Equal(638_000_000_000_000_000L, c.Find(Settings.AchievementIds[1])!.Value.UnlockedTicks);
            Assert.Equal(2, c.SubmissionCount(Settings.LeaderboardScoreId));
        }
        // Neither opening may log anything, so a warning during a normal save and load fails the
        // test.
        Assert.Empty(log.Lines);
    }

    /// <summary>
    /// The strings are pasted into the SQL as literals, which is why the text cases carry their own
    /// quotes. They cover a step count above int.MaxValue with ticks beyond the last DateTime,
    /// negative numbers, text, and real numbers.
    /// </summary>
    [Theory]
    [InlineData("5000000000", "9000000000000000000")]
    [InlineData("-7", "-1")]
    [InlineData("'lots'", "'soon'")]
    [InlineData("1e300", "1.5")]
    public void Odd_values_in_the_file_are_clamped_never_thrown(string steps, string unlocked)
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        using (var store = SqliteServicesStore.Open(dir.Path, log)!)
        {
            var c = SignedIn(store, "first");
            c.ReportScore(10, Settings.LeaderboardScoreId, null);
        }
        // Without pooling, disposing the connection really closes the file, so it does not stay
        // open behind the store that follows or the removal of the folder.
        using (var conn = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(dir.Path, "services.db")};Pooling=False"))
        {
            conn.Open();
            using var cmd = conn.CreateCommand();
            cmd.CommandText = $"INSERT INTO achievements(id, steps, unlocked) VALUES ('{Settings.AchievementIds[0]}', {steps}, {unlocked}); " +
                $"INSERT INTO scores(board, player, score, ticks) VALUES ('{Settings.LeaderboardScoreId}', 7, 1e300, {unlocked});";
            cmd.ExecuteNonQuery();
        }
        using (var store = SqliteServicesStore.Open(dir.Path, log)!)
        {
            var rec = store.Achievement(Settings.AchievementIds[0])!.Value;
            Assert.InRange(rec.Steps, 0, int.MaxValue);
            Assert.InRange(rec.UnlockedTicks, 0, DateTime.MaxValue.Ticks);
            var c = Client(store);
            // The damaged score row, with a number as its player and 1e300 as its score, is still
            // listed next to the normal one. Reading repairs the values instead of dropping the
            // row.
            Assert.Equal(2, c.TopScores(Settings.LeaderboardScoreId, 10).Count);
            Assert.All(c.TopScores(Settings.LeaderboardScoreId, 10), e => Assert.InRange(e.Ticks, 0, DateTime.MaxValue.Ticks));
            // The awards screen reads them as a player opens it.
            _ = new DateTime(rec.UnlockedTicks);
        }
    }

    [Fact]
    public void An_unusable_folder_leaves_the_services_in_memory_with_a_warning()
    {
        using var dir = new TempDir();
        // A plain file stands where the store expects a folder, so the database cannot be created
        // inside it. Open answers with null and a warning rather than an exception, and the caller
        // must be ready for that null.
        var blocker = Path.Combine(dir.Path, "file");
        File.WriteAllText(blocker, "x");
        var log = new MemoryLog();
        Assert.Null(SqliteServicesStore.Open(blocker, log));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_screens_open_without_sign_in_and_offer_it()
    {
        var w = new TestWorld();
        w.Load(s => s.CreateObject("Empty"));
        w.Step();
        PlayGamesScript.Attach(w.Runtime);
        PlayGamesScript.ShowLeaderboardsUI();
        w.Step();
        Assert.NotNull(w.Scene.Find(ServicesScreens.LeaderboardName));
        Assert.NotNull(w.Scene.Find("NotSignedIn"));
        // Signing in from the open screen keeps the leaderboard there and removes the notice by
        // the next frame; only Close takes the screen away.
        w.Click("SignIn");
        w.Step();
        Assert.True(PlayGamesScript.Client!.IsAuthenticated);
        Assert.NotNull(w.Scene.Find(ServicesScreens.LeaderboardName));
        Assert.Null(w.Scene.Find("NotSignedIn"));
        w.Click("Close");
        w.Step();
        Assert.Null(w.Scene.Find(ServicesScreens.LeaderboardName));
    }

    [Fact]
    public void The_leaderboard_highlights_the_players_own_best_and_achievements_show_progress()
    {
        var w = new TestWorld();
        w.Load(s => s.CreateObject("Empty"));
        w.Step();
        PlayGamesScript.Attach(w.Runtime);
        var go = new GameObject("Login");
        var pgs = go.AddComponent<PlayGamesScript>();
        w.Scene.AddObject(go);
        pgs.logInToGooglegames();
        var c = PlayGamesScript.Client!;
        PlayGamesScript.AddScoreToLeaderboard(Settings.LeaderboardScoreId, 500);
        PlayGamesScript.ShowLeaderboardsUI();
        w.Step();
        Assert.NotNull(w.Scene.Find("OwnRow"));
        Assert.Equal("500", w.Find("Score1").GetComponent<UIText>()!.text);
        w.Click("Close");
        // The second achievement was never reported, so its "120 / 200" comes from this kill count
        // measured against its own threshold. The first one is unlocked directly and shows its
        // toast at once, without a frame in between.
        ShopManager.KilledEnemyAmount = 120;
        PlayGamesScript.UnlockAchievement(Settings.AchievementIds[0]);
        Assert.NotNull(w.Scene.Find(ServicesScreens.ToastName));
        PlayGamesScript.ShowAchievementsUI();
        w.Step();
        Assert.StartsWith("Unlocked", w.Find("AchStatus1").GetComponent<UIText>()!.text);
        Assert.Equal("Locked - 120 / 200", w.Find("AchStatus2").GetComponent<UIText>()!.text);
        // The toast goes away by itself; three seconds of game time are enough.
        w.StepSeconds(3f);
        Assert.Null(w.Scene.Find(ServicesScreens.ToastName));
    }

    [Fact]
    public void The_player_renames_the_profile_by_typing_on_the_leaderboard()
    {
        var w = new TestWorld();
        w.Load(s => s.CreateObject("Empty"));
        w.Step();
        PlayGamesScript.Attach(w.Runtime);
        var c = PlayGamesScript.Client!;
        c.Initialize(ClientConfiguration.Default()); c.Activate(); c.Authenticate(null);
        string before = c.PlayerName!;
        PlayGamesScript.ShowLeaderboardsUI();
        w.Step();
        w.Click("Rename");
        w.Step();
        // The editor opens with the current name and the caret at its end, so one Backspace for
        // each character empties it before the new name is typed.
        for (int i = 0; i < before.Length; i++) w.PressKey("Backspace");
        w.Type("z7");
        // The bar is the caret drawn into the label, not part of the name: the client receives
        // "z7" after Enter.
        Assert.Equal("z7|", w.Find("NameText").GetComponent<UIText>()!.text);
        w.PressKey("Enter");
        w.Step();
        Assert.Equal("z7", c.PlayerName);
        Assert.Null(w.Scene.Find(ServicesScreens.NameEditorName));
        Assert.Equal("Signed in as z7", w.Find("Player").GetComponent<UIText>()!.text);
    }
}
