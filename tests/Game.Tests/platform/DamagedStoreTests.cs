/*
 * Checks what SqlitePrefs.Open does when the file in the store's place is not a usable store.
 * Prepare lays down one kind of bad file, Open is called with a fixed clock, and the tests then
 * look for the old file under a time-stamped name and for a working empty store in its place. Side
 * files of a write-ahead log must move with their database, and an earlier moved copy must never
 * be overwritten. Empty or missing files are the contrast: they become a store with no notice and
 * no moved copy.
 */
using Microsoft.Data.Sqlite;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class DamagedStoreTests
{
    /// <summary>
    /// The clock handed to Open; MovedName holds this same time in compact UTC form, so the two
    /// must be changed together.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 3, 4, 5, 6, 7, DateTimeKind.Utc);
    private const string MovedName = SqlitePrefs.FileName + ".corrupt-20260304T050607Z";

    /// <summary>
    /// Each name must match a case in Prepare, which throws on an unknown one.
    /// </summary>
    public static TheoryData<string> BadStores => new()
    {
        "truncated", "random-bytes", "text-file", "other-application-id", "foreign-tables", "foreign-with-wal", "directory",
    };

    /// <summary>
    /// Each value is over 200 characters, so 200 keys give more than 40,000 characters, enough for
    /// the size check in the truncated case. Disposing the store closes it before the file is read.
    /// </summary>
    private static void MakeStore(string dir, int keys)
    {
        using var p = SqlitePrefs.Open(dir, new MemoryLog(), out _);
        for (int i = 0; i < keys; i++) p.SetString("key" + i, new string('x', 200) + i);
    }

    /// <summary>
    /// Pooling is off so that disposing the connection really closes the file; a pooled one could
    /// keep it open while the tests move or delete it.
    /// </summary>
    private static void Exec(string path, params string[] sql)
    {
        using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        c.Open();
        foreach (var s in sql)
        {
            using var cmd = c.CreateCommand();
            cmd.CommandText = s;
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>Lays the bad file down; returns whether it has -wal/-shm files beside it.</summary>
    private static bool Prepare(string kind, TempDir dir)
    {
        string path = dir.File(SqlitePrefs.FileName);
        switch (kind)
        {
            case "truncated":
                MakeStore(dir.Path, 200);
                var bytes = File.ReadAllBytes(path);
                // Half of more than 32,768 bytes still holds the SQLite header but lacks later
                // pages, so the file looks like a database and is broken further in.
                Assert.True(bytes.Length > 8 * 4096);
                File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
                return false;
            case "random-bytes":
                // Fixed noise from a small LCG, so every run sees the same bytes.
                var noise = new byte[10000];
                uint x = 12345;
                // The uint product wraps on overflow as intended, and the top byte is used because
                // the low bits of such a generator repeat quickly.
                for (int i = 0; i < noise.Length; i++) { x = x * 1664525 + 1013904223; noise[i] = (byte)(x >> 24); }
                File.WriteAllBytes(path, noise);
                return false;
            case "text-file":
                File.WriteAllText(path, "score=100\nname=ace\n");
                return false;
            case "other-application-id":
                // A table named prefs is present, so the foreign application_id is what sets this
                // file apart.
                Exec(path, "PRAGMA application_id=1234", "CREATE TABLE prefs(key TEXT PRIMARY KEY, type INTEGER, ival INTEGER, fval REAL, sval TEXT)");
                return false;
            case "foreign-tables":
                // No application_id is set here; the file has to be recognised as foreign by its
                // contents.
                Exec(path, "CREATE TABLE contacts(name TEXT)", "INSERT INTO contacts VALUES ('bob')");
                return false;
            case "foreign-with-wal":
            {
                // Keep a connection open while copying, so the -wal and -shm files exist.
                using var c = new SqliteConnection($"Data Source={path};Pooling=False");
                c.Open();
                using var cmd = c.CreateCommand();
                cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA application_id=99; CREATE TABLE t(x); INSERT INTO t VALUES (1);";
                cmd.ExecuteNonQuery();
                string copy = dir.File("copy");
                Directory.CreateDirectory(copy);
                foreach (var s in new[] { "", "-wal", "-shm" }) File.Copy(path + s, Path.Combine(copy, SqlitePrefs.FileName + s));
                // Closing the last connection writes the log back into the database and removes
                // the side files, so the copies made while it was open are put back in their place
                // afterwards.
                c.Close();
                foreach (var s in new[] { "", "-wal", "-shm" })
                {
                    File.Delete(path + s);
                    File.Move(Path.Combine(copy, SqlitePrefs.FileName + s), path + s);
                }
                Assert.True(File.Exists(path + "-wal"));
                return true;
            }
            case "directory":
                // The store's path is a folder here, which is why the test accepts either a file
                // or a directory under the moved name.
                Directory.CreateDirectory(path);
                return false;
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [MemberData(nameof(BadStores))]
    public void BadStoreIsMovedAsideAndReplacedByAFreshOne(string kind)
    {
        using var dir = new TempDir();
        bool journal = Prepare(kind, dir);
        string path = dir.File(SqlitePrefs.FileName);
        string moved = dir.File(MovedName);
        var log = new MemoryLog();

        using (var p = SqlitePrefs.Open(dir.Path, log, out var notice, () => Stamp))
        {
            Assert.Equal(SqlitePrefs.DamagedNotice, notice);
            Assert.Empty(p.List());
            Assert.False(p.WriteFailing);
            p.SetInt("fresh", 1);
        }

        // Exactly one error is allowed, and it must name both the old and the new path so that the
        // user's data can be found.
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains(path, error.Message);
        Assert.Contains(moved, error.Message);
        Assert.True(File.Exists(moved) || Directory.Exists(moved));
        if (journal)
        {
            // SQLite finds a log by the database's name plus "-wal", so the side files have to
            // take the new name too.
            Assert.True(File.Exists(moved + "-wal"));
            Assert.True(File.Exists(moved + "-shm"));
        }

        // The fresh store is ours and keeps what is written.
        var log2 = new MemoryLog();
        // Opening again from disk proves that the first run left a valid store: no notice, no log
        // lines and the value still there.
        using (var p = SqlitePrefs.Open(dir.Path, log2, out var notice2))
        {
            Assert.Null(notice2);
            Assert.Equal(1, p.GetInt("fresh"));
        }
        Assert.Empty(log2.Lines);
    }

    [Fact]
    public void MovedCopyOfAForeignWalDatabaseStillOpensWithItsData()
    {
        using var dir = new TempDir();
        Prepare("foreign-with-wal", dir);
        // Opened only to trigger the move, then closed at once.
        using (SqlitePrefs.Open(dir.Path, new MemoryLog(), out _, () => Stamp)) { }
        using var c = new SqliteConnection($"Data Source={dir.File(MovedName)};Pooling=False;Mode=ReadOnly");
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT count(*) FROM t";
        // The row was still in the write-ahead log when the files were copied, so a count of 1
        // shows that the log moved along and is used.
        Assert.Equal(1L, cmd.ExecuteScalar());
    }

    [Fact]
    public void SecondDamageInTheSameSecondDoesNotOverwriteTheFirstCopy()
    {
        using var dir = new TempDir();
        File.WriteAllText(dir.File(SqlitePrefs.FileName), "first");
        using (SqlitePrefs.Open(dir.Path, new MemoryLog(), out _, () => Stamp)) { }
        // The fresh store and its side files are cleared away so that the second bad file stands
        // alone; File.Delete does nothing when a file is absent.
        File.Delete(dir.File(SqlitePrefs.FileName));
        File.Delete(dir.File(SqlitePrefs.FileName + "-wal"));
        File.Delete(dir.File(SqlitePrefs.FileName + "-shm"));
        File.WriteAllText(dir.File(SqlitePrefs.FileName), "second");
        using (SqlitePrefs.Open(dir.Path, new MemoryLog(), out _, () => Stamp)) { }
        Assert.Equal("first", File.ReadAllText(dir.File(MovedName)));
        // The stamp is the same both times, so the second copy gets "-1" added to the taken name.
        Assert.Equal("second", File.ReadAllText(dir.File(MovedName + "-1")));
    }

    /// <summary>
    /// For "missing" neither preparation step runs, so Open finds an empty folder.
    /// </summary>
    [Theory]
    [InlineData("zero-length")]
    [InlineData("unmarked-empty-db")]
    [InlineData("missing")]
    public void EmptyOrMissingFileIsUsedAsAFreshStore(string kind)
    {
        using var dir = new TempDir();
        string path = dir.File(SqlitePrefs.FileName);
        if (kind == "zero-length") File.WriteAllBytes(path, []);
        if (kind == "unmarked-empty-db") Exec(path, "PRAGMA user_version=0");
        var log = new MemoryLog();
        using (var p = SqlitePrefs.Open(dir.Path, log, out var notice))
        {
            Assert.Null(notice);
            p.SetString("k", "v");
        }
        Assert.Empty(log.Lines);
        Assert.Empty(Directory.GetFiles(dir.Path, "*corrupt*"));
        using (var p = SqlitePrefs.Open(dir.Path, log, out _)) Assert.Equal("v", p.GetString("k"));
    }
}
