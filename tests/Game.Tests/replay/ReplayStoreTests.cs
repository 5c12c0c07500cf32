/*
 * Checks how ReplayStore keeps, ranks, rejects and copies replay files, using a real folder on
 * disk. Run builds small replays whose header carries the level, score and outcome that the store
 * ranks by; their stream is a three-byte filler that is never played. Each test saves some of
 * these and then reads the result back through List, Best or the folder itself. A level's best run
 * is listed as an entry of its own beside the recent ones, which is why one saved run counts as
 * two.
 */
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>The replays folder: the newest runs and each level's best within bounds, atomic writes, bad files set aside.</summary>
public class ReplayStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the Guid gives each test its own folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"nova-replay-store-{Guid.NewGuid():N}");
    private readonly MemoryLog _log = new();

    /// <summary>
    /// A folder that was never made raises DirectoryNotFoundException, which is an IOException and
    /// so is swallowed too.
    /// </summary>
    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static ReplayFile Run(int level, int score, string outcome, long frames = 3600)
    {
        var h = new ReplayHeader
        {
            Build = ReplayVersions.Build, Content = ReplayVersions.Content, Scene = level == 0 ? SceneTable.Endless : BalanceScene(level),
            Mode = level == 0 ? "endless" : "level", Level = level,
            Result = new RunResult { Frames = frames, Score = score, Outcome = outcome }, Recorded = "2026-12-25T10:00:00Z",
        };
        return new ReplayFile(h, new byte[] { 0, 0, 0 });
    }

    /// <summary>
    /// Splits a level number counted from 1 into two numbers from 1, ten levels to a group: 10
    /// gives (1, 10), 11 gives (2, 1).
    /// </summary>
    private static int BalanceScene(int n) => SceneTable.LevelScene((n - 1) / 10 + 1, (n - 1) % 10 + 1);

    [Fact]
    public void Keeps_the_newest_fifty_and_each_levels_best_and_leaves_no_temporary_file()
    {
        var store = new ReplayStore(_dir, _log);
        // Levels 1 to 3 take turns and even i wins, so level 1 wins at i = 0, 6, 12 up to 54, and
        // each level has at least one win.
        for (int i = 0; i < 55; i++) Assert.NotNull(store.Save(Run(1 + i % 3, 100 + i, i % 2 == 0 ? "won" : "lost")));
        var all = store.List();
        Assert.Equal(ReplayStore.MaxRecent, all.Count(e => !e.Best));
        Assert.Equal(3, all.Count(e => e.Best));
        // Level 1's best is its highest-scoring won run (i = 54: score 154).
        Assert.Equal(154, store.Best(1)!.Header.Result.Score);
        Assert.Empty(Directory.GetFiles(store.Folder, "*.tmp"));
    }

    [Fact]
    public void Runs_kept_in_the_background_are_all_on_disk_after_a_flush()
    {
        var store = new ReplayStore(_dir, _log) { Background = true };
        for (int i = 0; i < 5; i++) store.Keep(Run(4, 10 * i, "won"));
        // Keep may return before the file is written, so List and Best are read only after Flush.
        store.Flush();
        Assert.Equal(5, store.List().Count(e => !e.Best));
        Assert.Equal(40, store.Best(4)!.Header.Result.Score);
    }

    [Theory]
    [InlineData("won", 100, "lost", 900, false)]  // a loss never beats a win
    [InlineData("lost", 100, "won", 50, true)]
    [InlineData("won", 100, "won", 150, true)]
    [InlineData("won", 100, "quit", 900, false)]
    public void A_better_run_replaces_the_best(string firstOutcome, int firstScore, string nextOutcome, int nextScore, bool replaces)
    {
        // Outcome ranks before score: a win with 50 replaces a loss with 100, and score decides
        // only between two wins.
        var store = new ReplayStore(_dir, _log);
        store.Save(Run(5, firstScore, firstOutcome));
        store.Save(Run(5, nextScore, nextOutcome));
        Assert.Equal(replaces ? nextScore : firstScore, store.Best(5)!.Header.Result.Score);
    }

    [Fact]
    public void Damaged_and_foreign_files_are_set_aside_with_a_log_line_and_the_rest_listed()
    {
        var store = new ReplayStore(_dir, _log);
        store.Save(Run(2, 300, "won"));
        File.WriteAllText(Path.Combine(store.Folder, "20260101-000000-000-level01.nrr"), "NOVA-RAID-REPLAY 1\n{\"format\":1, broken");
        File.WriteAllBytes(Path.Combine(store.Folder, "20260101-000000-001-level01.nrr"), new byte[] { 1, 2, 3 });
        File.WriteAllText(Path.Combine(store.Folder, "notes.txt"), "hello");
        // List is what moves the bad files, so it must run before the damaged folder and the log
        // are checked. The two entries left are the good run and its copy as level 5's counterpart
        // here, level 2's best.
        var list = store.List();
        Assert.Equal(2, list.Count);
        Assert.Equal(3, Directory.GetFiles(Path.Combine(store.Folder, "damaged")).Length);
        Assert.Equal(3, _log.Count("Replay: set aside"));
    }

    [Fact]
    public void Import_checks_the_file_and_export_copies_it()
    {
        var store = new ReplayStore(_dir, _log);
        store.Save(Run(7, 700, "won"));
        var e = store.List().First(x => !x.Best);
        string outFile = Path.Combine(_dir, "out.nrr");
        Assert.Null(store.Export(e, outFile));
        Assert.Equal(File.ReadAllBytes(e.Path), File.ReadAllBytes(outFile));
        // Import returns null on success and the reason on failure. The run and its best entry
        // make 2, the import makes 3, and the refused junk file leaves it at 3.
        Assert.Null(store.Import(outFile));
        Assert.Equal(3, store.List().Count);
        File.WriteAllText(Path.Combine(_dir, "junk.nrr"), "junk");
        Assert.Equal("not a replay file", store.Import(Path.Combine(_dir, "junk.nrr")));
        Assert.Equal(3, store.List().Count);
    }
}
