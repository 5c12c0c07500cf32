/*
 * Tests the SQLite-backed preference store: typed reads, persistence, skipped writes and behaviour
 * while writing fails. Most tests write through one store, dispose it and open the same folder
 * again, which separates what reached the file from what was held in memory. Raw SQLite
 * connections inspect or alter the file behind the store's back. Failure is simulated through
 * FailWrites or a read-only open. Reads must then follow memory, and the file must keep its last
 * saved values until writing works again.
 */
using Microsoft.Data.Sqlite;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class SqlitePrefsTests
{
    /// <summary>
    /// Opens the store and insists that there is no start-up notice, so a test cannot go on with a
    /// store that opened in trouble.
    /// </summary>
    private static SqlitePrefs Open(TempDir dir, MemoryLog? log = null)
    {
        var p = SqlitePrefs.Open(dir.Path, log ?? new MemoryLog(), out var notice);
        Assert.Null(notice);
        return p;
    }

    [Fact]
    public void MissingKeysAndOtherTypesReadAsDefault()
    {
        using var dir = new TempDir();
        using var p = Open(dir);
        Assert.Equal(7, p.GetInt("none", 7));
        Assert.Equal(1.5f, p.GetFloat("none", 1.5f));
        Assert.Equal("d", p.GetString("none", "d"));
        Assert.False(p.HasKey("none"));

        p.SetInt("i", 5);
        p.SetFloat("f", 2.25f);
        p.SetString("s", "hello");
        // A read under the wrong type gives the caller's default and does not convert: "f" holds
        // 2.25, yet GetInt returns -1 and not 2.
        Assert.Equal(-1, p.GetInt("f", -1));
        Assert.Equal(-1, p.GetInt("s", -1));
        Assert.Equal(-1f, p.GetFloat("i", -1f));
        Assert.Equal("x", p.GetString("i", "x"));
        Assert.Equal(5, p.GetInt("i"));
        Assert.Equal(2.25f, p.GetFloat("f"));
        Assert.Equal("hello", p.GetString("s"));
    }

    [Fact]
    public void ValuesSurviveReopenWithTheirTypes()
    {
        using var dir = new TempDir();
        using (var p = Open(dir))
        {
            p.SetInt("min", int.MinValue);
            p.SetInt("max", int.MaxValue);
            p.SetFloat("pi", 3.14159274f);
            // The smallest positive float would turn into 0 if the store rounded on the way to
            // disk or back.
            p.SetFloat("tiny", float.Epsilon);
            p.SetString("name", "Zażółć \"gęślą\" 'jaźń'");
            p.SetString("empty", "");
            // A key has one value and one type. The later string replaces the int, so GetInt falls
            // back to 0 after reopening.
            p.SetInt("retyped", 1);
            p.SetString("retyped", "now a string");
            p.SetInt("gone", 3);
            p.DeleteKey("gone");
        }
        using (var p = Open(dir))
        {
            Assert.Equal(int.MinValue, p.GetInt("min"));
            Assert.Equal(int.MaxValue, p.GetInt("max"));
            Assert.Equal(3.14159274f, p.GetFloat("pi"));
            Assert.Equal(float.Epsilon, p.GetFloat("tiny"));
            Assert.Equal("Zażółć \"gęślą\" 'jaźń'", p.GetString("name"));
            Assert.True(p.HasKey("empty"));
            Assert.Equal("now a string", p.GetString("retyped"));
            Assert.Equal(0, p.GetInt("retyped"));
            Assert.False(p.HasKey("gone"));
            // List returns keys in sorted order, not in the order they were written, and the
            // deleted key is absent.
            Assert.Equal(["empty", "max", "min", "name", "pi", "retyped", "tiny"], p.List().Select(e => e.Key).ToArray());
        }
    }

    [Fact]
    public void FileIsStampedAndUsesWal()
    {
        using var dir = new TempDir();
        using (var p = Open(dir)) p.SetInt("a", 1);
        // Opens the file without the store's own code. With pooling off, disposing the connection
        // closes the file before the temporary folder is removed.
        using var c = new SqliteConnection($"Data Source={dir.File(SqlitePrefs.FileName)};Pooling=False");
        c.Open();
        long Q(string sql) { using var cmd = c.CreateCommand(); cmd.CommandText = sql; return Convert.ToInt64(cmd.ExecuteScalar()); }
        Assert.Equal(SqlitePrefs.ApplicationId, Q("PRAGMA application_id"));
        Assert.Equal(SqlitePrefs.SchemaVersion, Q("PRAGMA user_version"));
        using var jm = c.CreateCommand();
        jm.CommandText = "PRAGMA journal_mode";
        // WAL mode is recorded in the database file, so a new connection reports it without having
        // set it.
        Assert.Equal("wal", jm.ExecuteScalar());
    }

    [Fact]
    public void DeleteAllClearsMemoryAndFile()
    {
        using var dir = new TempDir();
        using (var p = Open(dir))
        {
            p.SetInt("a", 1);
            p.SetString("b", "x");
            p.DeleteAll();
            Assert.False(p.HasKey("a"));
            Assert.Empty(p.List());
            // Written after the clearing to show that the store still saves and that the clearing
            // does not swallow later values.
            p.SetInt("after", 2);
        }
        using (var p = Open(dir))
            Assert.Equal([new PrefEntry("after", PrefType.Int, 2, 0, "")], p.List());
    }

    [Fact]
    public void UnchangedWritesAreSkipped()
    {
        using var dir = new TempDir();
        using var p = Open(dir);
        p.SetInt("i", 4);
        p.SetFloat("f", 1.5f);
        p.SetString("s", "v");
        long n = p.WritesExecuted;
        // Each first write of a key counts as one.
        Assert.Equal(3, n);

        // Repeating a value under the same type, or deleting a key that does not exist, must not
        // touch the database.
        p.SetInt("i", 4);
        p.SetFloat("f", 1.5f);
        p.SetString("s", "v");
        p.DeleteKey("never-set");
        Assert.Equal(n, p.WritesExecuted);

        // Same value under another type is a change.
        p.SetFloat("i", 4f);
        p.SetFloat("f", -1.5f);
        // The type change of "i" and the sign change of "f" each add one write, which takes the
        // count from 3 to 5.
        Assert.Equal(n + 2, p.WritesExecuted);
    }

    [Fact]
    public void UnchangedWriteIsDetectedAfterReopen()
    {
        using var dir = new TempDir();
        using (var p = Open(dir)) p.SetInt("i", 9);
        using (var p = Open(dir))
        {
            p.SetInt("i", 9);
            // The counter starts at 0 for each opened store, and the value loaded from the file is
            // enough to recognise the repeat.
            Assert.Equal(0, p.WritesExecuted);
        }
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void NonFiniteFloatsAreNotWritten(float bad)
    {
        using var dir = new TempDir();
        using (var p = Open(dir))
        {
            // A good value comes first, so the test can tell a refused write from one that cleared
            // the key.
            p.SetFloat("f", 2f);
            p.SetFloat("f", bad);
            p.SetFloat("new", bad);
            Assert.Equal(2f, p.GetFloat("f"));
            Assert.False(p.HasKey("new"));
        }
        using (var p = Open(dir)) Assert.Equal(2f, p.GetFloat("f"));
    }

    /// <summary>
    /// SQLite reads 9e999 as infinity. 1e300 fits its 8-byte real but overflows when narrowed to
    /// float.
    /// </summary>
    [Theory]
    [InlineData("9e999")]
    [InlineData("-9e999")]
    [InlineData("1e300")] // a finite double, but past float range
    [InlineData("NULL")]
    public void NonFiniteFloatStoredByOthersIsNotReturned(string sqlLiteral)
    {
        using var dir = new TempDir();
        using (var p = Open(dir)) p.SetFloat("f", 1f);
        using (var c = new SqliteConnection($"Data Source={dir.File(SqlitePrefs.FileName)};Pooling=False"))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = $"UPDATE prefs SET fval = {sqlLiteral} WHERE key = 'f'";
            // Exactly one row must change, so the odd value is known to be in the file before the
            // store reads it.
            Assert.Equal(1, cmd.ExecuteNonQuery());
        }
        using (var p = Open(dir))
            Assert.Equal(7f, p.GetFloat("f", 7f));
    }

    [Fact]
    public void WriteFailureGoesOnInMemoryAndRecovers()
    {
        using var dir = new TempDir();
        var log = new MemoryLog();
        var notices = new List<string>();
        using (var p = Open(dir, log))
        {
            // Saved before the failure starts, so 1 is what the file should hold throughout it.
            p.SetInt("kept", 1);
            p.Notice += notices.Add;
            bool fail = true;
            // The lambda reads the local each time it is called, so changing "fail" later switches
            // the fault off.
            p.FailWrites = () => fail;

            // Set, delete and set again on one key checks that pending changes end in the last
            // state, 3, and not in the deletion.
            p.SetInt("kept", 2);
            p.SetString("new", "n");
            p.DeleteKey("kept");
            p.SetInt("kept", 3);
            p.Checkpoint();
            Assert.True(p.WriteFailing);
            Assert.Equal(3, p.GetInt("kept"));
            Assert.Equal("n", p.GetString("new"));
            // Five failing calls give one error line and one notice, so the player is not told
            // again for each attempt.
            Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
            Assert.Single(notices);

            // The file still holds the last value that was saved.
            using (var ro = SqlitePrefs.OpenReadOnly(dir.Path, new MemoryLog()))
            {
                // A second store reads the file while the first is still open, which shows the
                // saved 1 beside the 3 in memory.
                Assert.Equal(1, ro.GetInt("kept"));
                Assert.False(ro.HasKey("new"));
            }

            fail = false;
            // The checkpoint writes the pending changes as well, with no new set needed.
            p.Checkpoint();
            Assert.False(p.WriteFailing);
            Assert.Single(log.Lines, l => l.Level == LogLevel.Info && l.Message.Contains("writable again"));
        }
        using (var p = Open(dir))
        {
            Assert.Equal(3, p.GetInt("kept"));
            Assert.Equal("n", p.GetString("new"));
        }
        // Told once that saving failed, and once that it works again.
        Assert.Equal([SqlitePrefs.WriteFailedNotice, SqlitePrefs.SavingAgainNotice], notices);
    }

    [Fact]
    public void DeleteAllDuringFailureIsReplayedBeforeLaterWrites()
    {
        using var dir = new TempDir();
        using (var p = Open(dir))
        {
            p.SetInt("old", 1);
            bool fail = true;
            p.FailWrites = () => fail;
            // The clearing itself fails to reach the file, so it has to be remembered along with
            // the set that follows.
            p.DeleteAll();
            p.SetInt("fresh", 2);
            fail = false;
            // An ordinary write is enough to start the replay. The clearing must go first:
            // replayed last it would remove "fresh", and left out it would leave "old".
            p.SetInt("trigger", 3);
            Assert.False(p.WriteFailing);
        }
        using (var p = Open(dir))
            Assert.Equal(["fresh", "trigger"], p.List().Select(e => e.Key).ToArray());
    }

    [Fact]
    public void ReadOnlyFileRefusesWritesWithOneErrorAndKeepsStoredData()
    {
        using var dir = new TempDir();
        using (var p = Open(dir))
        {
            p.SetInt("score", 10);
            p.SetString("name", "ace");
        }
        var log = new MemoryLog();
        var notices = new List<string>();
        using (var ro = SqlitePrefs.OpenReadOnly(dir.Path, log))
        {
            // Subscribed before the first write, because the notice is raised when that write is
            // refused.
            ro.Notice += notices.Add;
            ro.SetInt("score", 20);
            ro.SetInt("score", 30);
            ro.SetString("other", "x");
            ro.Checkpoint();
            Assert.True(ro.WriteFailing);
            // The refused values still count for this session, so the game reads back what it last
            // set.
            Assert.Equal(30, ro.GetInt("score"));
            Assert.Equal("x", ro.GetString("other"));
        }
        Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Single(notices);
        // A normal open shows that the file kept its earlier values and gained no key.
        using (var p = Open(dir))
        {
            Assert.Equal(10, p.GetInt("score"));
            Assert.Equal("ace", p.GetString("name"));
            Assert.False(p.HasKey("other"));
        }
    }
}
