/*
 * Exercises the preference store, its commands and the real program against real file system
 * faults. MakeStore writes a known store, a test then breaks its surroundings, and Snapshot
 * compares the folder before and after. ReadWhileUnwritableThenResume carries the sequence shared
 * by the read-only and full-disk tests, with the repair passed in as an action. Later tests cover
 * damaged files, journal growth and batches. Mounts and file attributes are undone in finally
 * blocks, after the stores inside have been closed, so that the temporary folders can be removed.
 */
using System.Security.Cryptography;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

/// <summary>
/// The real store on real files under faults of the machine: read-only mounts and folders, a full disk, odd
/// things in the store's place, permissions. Faults that need root are skipped, with the reason, without it.
/// </summary>
public class StoreFaultTests
{
    /// <summary>
    /// Differs from a new player's 0, so a store that was not read shows at once.
    /// </summary>
    private const int Coins = 150_000;

    /// <summary>
    /// Writes three known values and closes the store. The folder then holds no journal, so tests
    /// start from a single complete file.
    /// </summary>
    private static void MakeStore(string dir)
    {
        using (var p = SqlitePrefs.Open(dir, new MemoryLog(), out var notice))
        {
            Assert.Null(notice);
            p.SetInt(PrefKeys.CoinsAmount, Coins);
            p.SetInt(PrefKeys.LevelReached, 7);
            p.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        }
        // A clean close leaves the file on its own.
        Assert.False(File.Exists(Path.Combine(dir, SqlitePrefs.FileName + "-wal")));
    }

    /// <summary>Every entry of the folder with its kind and, for files, a hash of the bytes.</summary>
    private static string Snapshot(string dir)
    {
        var lines = new List<string>();
        foreach (var path in Directory.EnumerateFileSystemEntries(dir).Order(StringComparer.Ordinal))
        {
            // Links are not followed, so a link is recorded as a link and not as its target.
            var kind = FileKind.Of(path, followLinks: false);
            // Only regular files are read. Reading a FIFO would block, and a folder has no bytes
            // to hash.
            string hash = kind == FileKindValue.Regular ? Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(path)))[..16] : "";
            lines.Add($"{Path.GetFileName(path)} {kind} {hash}");
        }
        return string.Join("\n", lines);
    }

    /// <summary>
    /// Finds the copies the store makes when it replaces a damaged file. An empty result means that
    /// the file was not treated as damaged.
    /// </summary>
    private static string[] SetAside(string dir) =>
        Directory.GetFileSystemEntries(dir, SqlitePrefs.FileName + ".corrupt-*");

    /// <summary>
    /// Opens the store under a fault: what it holds is read, the player is told, a purchase stays in memory; once
    /// the fault is gone saving resumes by itself, the player hears so, and the purchase is on disk.
    /// </summary>
    private static void ReadWhileUnwritableThenResume(string dir, Action removeFault)
    {
        var log = new MemoryLog();
        var notices = new List<string>();
        using (var p = SqlitePrefs.Open(dir, log, out var notice))
        {
            // The failure may be reported by Open or by the first write, depending on the fault.
            // Both go into one list, so the checks below hold either way and also catch a notice
            // given twice.
            if (notice != null) notices.Add(notice);
            p.Notice += notices.Add;
            // Removes the wait between attempts to reopen, so the single Retry below takes effect
            // at once.
            p.ReopenInterval = TimeSpan.Zero;
            Assert.True(Coins == p.GetInt(PrefKeys.CoinsAmount), string.Join(" | ", log.Lines.Select(l => l.Message)) + " notice=" + notice);
            Assert.Equal(7, p.GetInt(PrefKeys.LevelReached, 1));
            Assert.Equal(1, p.GetInt(PrefKeys.GameSettingAcceptTerms));

            // Memory now holds 150500 while the file still holds 150000.
            p.SetInt(PrefKeys.CoinsAmount, Coins + 500);
            Assert.True(p.WriteFailing);
            Assert.Equal([SqlitePrefs.WriteFailedNotice], notices);
            // An unwritable store is not a damaged one, so it must not be moved away.
            Assert.Empty(SetAside(dir));

            removeFault();
            // No value is set after the repair, so the pending purchase has to be saved by the
            // retry itself.
            p.Retry();
            Assert.False(p.WriteFailing);
            Assert.Equal([SqlitePrefs.WriteFailedNotice, SqlitePrefs.SavingAgainNotice], notices);
        }
        // A fresh store shows what reached the disk, including the level that was not changed
        // under the fault.
        using (var again = SqlitePrefs.Open(dir, new MemoryLog(), out var n2))
        {
            Assert.Null(n2);
            Assert.Equal(Coins + 500, again.GetInt(PrefKeys.CoinsAmount));
            Assert.Equal(7, again.GetInt(PrefKeys.LevelReached, 1));
        }
        Assert.Empty(SetAside(dir));
    }

    [MountFact]
    public void A_read_only_mount_is_read_and_saving_resumes_when_it_is_writable_again()
    {
        using var src = new TempDir();
        using var mnt = new TempDir();
        MakeStore(src.Path);
        // The read-only flag is set on the bind mount alone, so the same files stay writable
        // through the source folder.
        Privileged.MustSh($"mount --bind '{src.Path}' '{mnt.Path}' && mount -o remount,ro,bind '{mnt.Path}'");
        try
        {
            ReadWhileUnwritableThenResume(mnt.Path, () => Privileged.MustSh($"mount -o remount,rw,bind '{mnt.Path}'"));
        }
        finally { Privileged.Sh($"umount '{mnt.Path}'", out _); }
    }

    [ChattrFact]
    public void An_immutable_folder_is_read_and_saving_resumes_when_it_is_writable_again()
    {
        using var dir = new TempDir();
        MakeStore(dir.Path);
        // The immutable flag on a folder stops entries from being created, renamed or removed in
        // it, so SQLite cannot make its journal beside the store.
        Privileged.MustSh($"chattr +i '{dir.Path}'");
        try
        {
            ReadWhileUnwritableThenResume(dir.Path, () => Privileged.MustSh($"chattr -i '{dir.Path}'"));
        }
        finally { Privileged.Sh($"chattr -i '{dir.Path}'", out _); }
    }

    [MountFact]
    public void A_full_disk_at_start_is_read_and_saving_resumes_when_space_returns()
    {
        using var mnt = new TempDir();
        Privileged.MustSh($"mount -t tmpfs -o size=1m tmpfs '{mnt.Path}'");
        try
        {
            MakeStore(mnt.Path);
            string fill = Path.Combine(mnt.Path, "fill");
            // dd runs until the disk is full and then exits with an error, so its result is not
            // required to be a success.
            Privileged.Sh($"dd if=/dev/zero of='{fill}' bs=4k 2>/dev/null", out _);
            // Deleting the filler file is the repair: it gives the space back.
            ReadWhileUnwritableThenResume(mnt.Path, () => File.Delete(fill));
        }
        finally { Privileged.Sh($"umount '{mnt.Path}'", out _); }
    }

    /// <summary>
    /// Each name selects a case of the switch below, so a name added here needs a case there.
    /// </summary>
    public static TheoryData<string> CannotOpen => new() { "wal-is-a-folder", "wal-symlink", "shm-symlink", "fifo" };

    [Theory]
    [MemberData(nameof(CannotOpen))]
    public async Task A_store_that_cannot_be_opened_is_left_where_it_is_and_the_player_is_told(string kind)
    {
        using var dir = new TempDir();
        using var elsewhere = new TempDir();
        string path = dir.File(SqlitePrefs.FileName);
        MakeStore(dir.Path);
        switch (kind)
        {
            // A folder sits where SQLite would put its journal file.
            case "wal-is-a-folder": Directory.CreateDirectory(path + "-wal"); break;
            case "wal-symlink": File.WriteAllText(elsewhere.File("x"), "x"); File.CreateSymbolicLink(path + "-wal", elsewhere.File("x")); break;
            // This link points at a file that does not exist, so following it would create one
            // outside the store's folder.
            case "shm-symlink": File.CreateSymbolicLink(path + "-shm", elsewhere.File("nothing")); break;
            case "fifo":
                // The store itself is replaced by the FIFO, so this case has no stored values left
                // to read.
                File.Delete(path);
                Privileged.MustSh($"mkfifo '{path}'");
                break;
        }
        // Taken once the fault is in place, so it describes the folder that must stay unchanged.
        string before = Snapshot(dir.Path);
        // A FIFO must not hang the game: opening runs with a deadline.
        var open = Task.Run(() =>
        {
            using var p = SqlitePrefs.Open(dir.Path, new MemoryLog(), out var notice);
            // A write is tried too, since it must neither create a new store nor clear the failing
            // state.
            p.SetInt(PrefKeys.CoinsAmount, 1);
            return (notice, p.WriteFailing);
        });
        // If opening blocks, the wait throws after 20 seconds and the test fails without hanging
        // the run.
        var opened = await open.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(SqlitePrefs.CannotOpenNotice, opened.notice);
        Assert.True(opened.WriteFailing);
        Assert.True(before == Snapshot(dir.Path), before + "\n---\n" + Snapshot(dir.Path));
        Assert.Empty(SetAside(dir.Path));

        // The read-only commands neither hang nor change anything either.
        var list = Task.Run(() =>
        {
            var o = new StringWriter(); var e = new StringWriter();
            return (PrefsCommand.Run(["list", "--data-dir", dir.Path], o, e), e.ToString());
        });
        // The command gets its own deadline because it opens the store by the reading path, not
        // the one tested above.
        var listed = await list.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal(1, listed.Item1);
        Assert.Contains("cannot read", listed.Item2);
        Assert.Equal(before, Snapshot(dir.Path));
    }

    [OtherUserFact]
    public void A_store_the_player_may_not_read_is_left_alone_by_the_game_and_the_commands()
    {
        using var dir = new TempDir();
        MakeStore(dir.Path);
        // Root's file, mode 0600, in a folder everyone may write: the player's process could rename it.
        Privileged.MustSh($"chmod 600 '{dir.File(SqlitePrefs.FileName)}' && chmod 777 '{dir.Path}'");
        string before = Snapshot(dir.Path);

        // The prefix starts the process as another user, for whom the file mode set above applies.
        var list = GameProcess.Run(["prefs", "list", "--data-dir", dir.Path], prefix: Privileged.AsNobody);
        Assert.Equal(1, list.Code);
        Assert.Contains("cannot read", list.Stderr);
        var game = GameProcess.Run(["--headless", "--frames", "120", "--data-dir", dir.Path], prefix: Privileged.AsNobody);
        // The game runs to its end and exits with 0 although it could not read the store.
        Assert.Equal(0, game.Code);
        Assert.Contains("cannot be read", game.Stderr);
        Assert.True(File.Exists(dir.File(SqlitePrefs.FileName)));
        Assert.Empty(SetAside(dir.Path));
        // Read back under the test's own user, the stored coins are still there.
        Assert.Equal(Coins, Stored(dir.Path)[PrefKeys.CoinsAmount].IntValue);
    }

    [OtherUserFact]
    public void A_folder_the_player_may_not_write_is_read_by_the_game_and_the_player_told()
    {
        using var dir = new TempDir();
        MakeStore(dir.Path);
        // Root's folder and file, readable by everyone, writable by root only.
        Privileged.MustSh($"chmod 755 '{dir.Path}' && chmod 644 '{dir.File(SqlitePrefs.FileName)}'");
        string before = Snapshot(dir.Path);
        var game = GameProcess.Run(["--headless", "--frames", "120", "--data-dir", dir.Path], prefix: Privileged.AsNobody);
        Assert.Equal(0, game.Code);
        Assert.Contains("cannot be written", game.Stderr);
        // The headless line shows what the game read: the stored coins, not a new player's 0.
        Assert.Contains($"\"storedCoins\":{Coins}", game.Stdout);
        // And what the player is shown at that moment.
        Assert.Contains($"\"notice\":\"{SqlitePrefs.WriteFailedNotice}\"", game.Stdout);
        Assert.Contains("\"storeWritable\":false", game.Stdout);
        // Running the game left neither a journal nor a changed byte in the folder.
        Assert.Equal(before, Snapshot(dir.Path));
    }

    /// <summary>
    /// Reads the entries by key through the reading open, and fails the test if that open reports a
    /// problem.
    /// </summary>
    private static Dictionary<string, PrefEntry> Stored(string dir)
    {
        using var p = SqlitePrefs.OpenForReading(dir, new MemoryLog(), out string? problem);
        Assert.Null(problem);
        return p.List().ToDictionary(e => e.Key);
    }

    [Fact]
    public void A_one_byte_store_is_replaced_only_with_a_copy_kept()
    {
        using var dir = new TempDir();
        // One byte is too short for a SQLite header, so this is damage and not an empty new file.
        File.WriteAllBytes(dir.File(SqlitePrefs.FileName), [0x41]);
        using (var p = SqlitePrefs.Open(dir.Path, new MemoryLog(), out var notice))
            Assert.Equal(SqlitePrefs.DamagedNotice, notice);
        // Exactly one copy is kept, with the same single byte, so nothing the player had is lost.
        var copy = Assert.Single(SetAside(dir.Path));
        Assert.Equal(new byte[] { 0x41 }, File.ReadAllBytes(copy));
    }

    [Fact]
    public void Reading_commands_report_a_damaged_store_and_change_nothing_on_disk()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SqlitePrefs.FileName), "coins=150000\n");
        string before = Snapshot(dir.Path);
        // Both reading commands are tried in turn on the same damaged file, and the snapshot is
        // compared after each.
        foreach (var args in new[] { new[] { "list" }, new[] { "get", PrefKeys.CoinsAmount } })
        {
            var o = new StringWriter(); var e = new StringWriter();
            Assert.Equal(1, PrefsCommand.Run([.. args, "--data-dir", dir.Path], o, e));
            Assert.Contains("damaged", e.ToString());
            Assert.Equal(before, Snapshot(dir.Path));
        }
        // A clean store is read without a trace left behind either.
        using var clean = new TempDir();
        MakeStore(clean.Path);
        string cleanBefore = Snapshot(clean.Path);
        var lo = new StringWriter();
        Assert.Equal(0, PrefsCommand.Run(["list", "--data-dir", clean.Path], lo, new StringWriter()));
        Assert.Contains($"{PrefKeys.CoinsAmount} int {Coins}", lo.ToString());
        // Reading a WAL database can create side files, so the snapshot also checks that none
        // remain.
        Assert.True(cleanBefore == Snapshot(clean.Path), cleanBefore + "\n---\n" + Snapshot(clean.Path));
    }

    [Fact]
    public void Prefs_list_escapes_control_characters_so_a_key_cannot_forge_a_line()
    {
        using var dir = new TempDir();
        using (var p = SqlitePrefs.Open(dir.Path, new MemoryLog(), out _))
        {
            // Printed raw, the line break in this key would start a second line that looks like a
            // coins entry.
            p.SetInt("evil\nCoinsAmount int 999999", 1);
            p.SetString("bell", "a\u001b[2Jb");
        }
        var o = new StringWriter();
        Assert.Equal(0, PrefsCommand.Run(["list", "--data-dir", dir.Path], o, new StringWriter()));
        var lines = o.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // The line break appears as \n and the escape character as \x1b, so two entries give
        // exactly two lines.
        Assert.Equal(["bell string a\\x1b[2Jb", "evil\\nCoinsAmount int 999999 int 1"], lines);
    }

    /// <summary>The thirty-odd keys a hub save writes.</summary>
    private static readonly string[] HubKeys =
    [
        .. new[] { PrefKeys.CoinsAmount, PrefKeys.DiamondAmount, PrefKeys.PantheonADsPoints, PrefKeys.PlayerScoreX, PrefKeys.KilledEnemyAmount },
        .. Enumerable.Range(1, 30).Select(i => "HubKey" + i),
    ];

    [MountFact]
    public void On_a_nearly_full_disk_every_save_of_many_keys_lands_and_the_journal_stays_small()
    {
        using var mnt = new TempDir();
        Privileged.MustSh($"mount -t tmpfs -o size=2m tmpfs '{mnt.Path}'");
        try
        {
            using (var p = SqlitePrefs.Open(mnt.Path, new MemoryLog(), out _))
            {
                // The rows are created before the disk is filled, so the later saves replace
                // existing values.
                using (p.Batch()) foreach (var k in HubKeys) p.SetInt(k, 1);
            }
            // Leave about 200 KB free.
            Privileged.MustSh($"dd if=/dev/zero of='{mnt.Path}/fill' bs=4k count=$(( $(df -k --output=avail '{mnt.Path}' | tail -1) / 4 - 50 )) 2>/dev/null");
            var log = new MemoryLog();
            using (var p = SqlitePrefs.Open(mnt.Path, log, out var notice))
            {
                Assert.Null(notice);
                for (int save = 1; save <= 60; save++)
                {
                    // The number of the save is part of the value, so no write is skipped as
                    // unchanged. The last save gives "HubKey1" 60 * 1000 + 7 = 60007.
                    using (p.Batch())
                        foreach (var k in HubKeys) p.SetInt(k, save * 1000 + k.Length);
                    Assert.False(p.WriteFailing, $"save {save}: {string.Join(" | ", log.Lines.Select(l => l.Message))}");
                    // Six checkpoints in 60 saves let the journal be reused before it takes up the
                    // remaining space.
                    if (save % 10 == 0) p.Checkpoint();
                }
            }
            using var again = SqlitePrefs.Open(mnt.Path, new MemoryLog(), out _);
            // Every key must hold the value of save 60, so no save was dropped in part.
            foreach (var k in HubKeys) Assert.Equal(60 * 1000 + k.Length, again.GetInt(k));
        }
        finally { Privileged.Sh($"umount '{mnt.Path}'", out _); }
    }

    [MountFact]
    public void A_failed_write_on_a_full_disk_is_saved_by_the_next_checkpoint_once_the_journal_is_cut_back()
    {
        using var mnt = new TempDir();
        Privileged.MustSh($"mount -t tmpfs -o size=2m tmpfs '{mnt.Path}'");
        try
        {
            using (var p = SqlitePrefs.Open(mnt.Path, new MemoryLog(), out _))
            {
                // 35 keys with 2000 characters each make about 70 KB per batch, large enough to
                // matter on a 2 MB disk.
                using (p.Batch()) foreach (var k in HubKeys) p.SetString(k, new string('a', 2000));
            }
            using var prefs = SqlitePrefs.Open(mnt.Path, new MemoryLog(), out _);
            // Fill the disk to the last byte while the journal holds a batch: the next write cannot grow it.
            using (prefs.Batch()) foreach (var k in HubKeys) prefs.SetString(k, new string('b', 2000));
            // The disk is meant to run full, so the error from dd is expected and ignored.
            Privileged.Sh($"dd if=/dev/zero of='{mnt.Path}/fill' bs=1k 2>/dev/null", out _);
            // A new letter makes each value a change, so the whole batch has to be written.
            using (prefs.Batch()) foreach (var k in HubKeys) prefs.SetString(k, new string('c', 2000));
            // Whether or not that write got through, a scene change's checkpoint leaves it saved.
            prefs.Checkpoint();
            Assert.False(prefs.WriteFailing);
            // Measured while the store is still open, because a clean close removes the journal
            // file.
            Assert.True(new FileInfo(Path.Combine(mnt.Path, SqlitePrefs.FileName + "-wal")).Length <= SqlitePrefs.JournalSizeLimit);
            // Closed by hand so that the next open reads the file after the journal has been
            // merged, and not beside a live store.
            prefs.Dispose();
            using var again = SqlitePrefs.Open(mnt.Path, new MemoryLog(), out _);
            Assert.Equal(new string('c', 2000), again.GetString(HubKeys[0]));
        }
        finally { Privileged.Sh($"umount '{mnt.Path}'", out _); }
    }

    [Fact]
    public void The_journal_stays_bounded_over_thousands_of_writes()
    {
        using var dir = new TempDir();
        string wal = dir.File(SqlitePrefs.FileName + "-wal");
        long largest = 0;
        using (var p = SqlitePrefs.Open(dir.Path, new MemoryLog(), out _))
        {
            for (int i = 0; i < 3000; i++)
            {
                // 40 keys are rewritten over and over. The value i is new each time, so all 3000
                // writes reach the journal.
                p.SetInt("key" + (i % 40), i);
                // The journal length is sampled at every fiftieth write, while the store is open
                // and the file exists.
                if (i % 50 == 0) largest = Math.Max(largest, new FileInfo(wal).Length);
                // Checkpoints come after writes 500, 1000 and so on up to 3000.
                if (i % 500 == 499) p.Checkpoint();
            }
        }
        // The lower bound shows that a journal was really measured. The upper one leaves room for
        // growth between checkpoints.
        Assert.InRange(largest, 1, 2 * SqlitePrefs.JournalSizeLimit);
    }

    [Fact]
    public void A_batch_is_one_transaction_and_reads_see_it_at_once()
    {
        using var dir = new TempDir();
        using var p = SqlitePrefs.Open(dir.Path, new MemoryLog(), out _);
        long before = p.WritesExecuted;
        using (p.Batch())
        {
            p.SetInt("a", 1);
            // Batches nest, and the end of the inner one must not commit what the outer one still
            // holds open.
            using (p.Batch()) p.SetInt("b", 2);
            // The inner end writes nothing yet.
            Assert.Equal(before, p.WritesExecuted);
            Assert.Equal(2, p.GetInt("b"));
            // A second reader sees the file and not this store's memory, so "a" must still be
            // missing there.
            using var other = SqlitePrefs.OpenForReading(dir.Path, new MemoryLog(), out _);
            Assert.False(other.HasKey("a"));
        }
        // Both values are written when the outer batch ends, and they count as two writes although
        // they share one transaction.
        Assert.Equal(before + 2, p.WritesExecuted);
        using var after = SqlitePrefs.OpenForReading(dir.Path, new MemoryLog(), out _);
        Assert.Equal(1, after.GetInt("a"));
        Assert.Equal(2, after.GetInt("b"));
    }
}
