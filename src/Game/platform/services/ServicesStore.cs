/*
 * Holds the offline profile, leaderboard scores and achievement progress behind one interface with
 * two implementations, one on in-memory collections and one on a SQLite file. Open creates the
 * tables and hands back a ready store, or null on a file or database error, so that the caller can
 * turn to the in-memory one. Scores are only ever appended; the best per player is worked out on
 * each read, while the profile and achievements are overwritten in place. Values read back for
 * leaderboards and achievements pass through Whole and Text, which turn odd stored data into
 * usable values. Neither store takes a lock, so calls on one instance must not overlap between
 * threads.
 */
using Microsoft.Data.Sqlite;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

public readonly record struct LeaderboardEntry(string Player, long Score, long Ticks);

/// <summary>Stored state of one achievement: steps toward it, and the moment it unlocked (0 = locked).</summary>
public readonly record struct AchievementRecord(string Id, int Steps, long UnlockedTicks)
{
    public bool Unlocked => UnlockedTicks != 0;
}

/// <summary>Where the offline game services keep the profile, scores and achievements.</summary>
public interface IServicesStore : IDisposable
{
    /// <summary>
    /// Null until a name has been saved.
    /// </summary>
    string? ProfileName();
    void SaveProfile(string name, long ticks);
    void AddScore(string board, string player, long score, long ticks);
    /// <summary>Best score of each player on the board, highest first (ties: earlier first).</summary>
    List<LeaderboardEntry> BestScores(string board, int max);
    /// <summary>
    /// Counts every score added to the board, so a player with three runs counts three times.
    /// </summary>
    int SubmissionCount(string board);
    AchievementRecord? Achievement(string id);
    /// <summary>
    /// Replaces the whole record, even with fewer steps or a cleared unlock; a caller that wants
    /// progress only to grow must compare first.
    /// </summary>
    void SaveAchievement(AchievementRecord record);
}

/// <summary>Keeps everything in memory (headless runs and tests).</summary>
public sealed class MemoryServicesStore : IServicesStore
{
    private string? _profile;
    /// <summary>
    /// Every submission in the order it was added; BestScores relies on that order when a player
    /// repeats a score.
    /// </summary>
    private readonly List<(string board, LeaderboardEntry e)> _scores = new();
    private readonly Dictionary<string, AchievementRecord> _achievements = new(StringComparer.Ordinal);

    public string? ProfileName() => _profile;
    public void SaveProfile(string name, long ticks) => _profile = name;
    public void AddScore(string board, string player, long score, long ticks) => _scores.Add((board, new LeaderboardEntry(player, score, ticks)));

    public List<LeaderboardEntry> BestScores(string board, int max)
    {
        // Ordinal keys tell "Ann" from "ann", as SQLite's default text comparison does in the
        // other store.
        var best = new Dictionary<string, LeaderboardEntry>(StringComparer.Ordinal);
        foreach (var (b, e) in _scores)
        {
            if (b != board) continue;
            // The strict comparison keeps the entry added first when a player equals their own
            // best: 500 at tick 10, then 500 at tick 20, stays at tick 10.
            if (!best.TryGetValue(e.Player, out var cur) || e.Score > cur.Score) best[e.Player] = e;
        }
        return best.Values.OrderByDescending(e => e.Score).ThenBy(e => e.Ticks).Take(max).ToList();
    }

    public int SubmissionCount(string board) => _scores.Count(s => s.board == board);
    public AchievementRecord? Achievement(string id) => _achievements.TryGetValue(id, out var r) ? r : null;
    public void SaveAchievement(AchievementRecord record) => _achievements[record.Id] = record;
    public void Dispose() { }
}

/// <summary>Keeps the profile, scores and achievements in services.db beside the preferences.</summary>
public sealed class SqliteServicesStore : IServicesStore
{
    public const string FileName = "services.db";
    private readonly SqliteConnection _conn;

    private SqliteServicesStore(SqliteConnection conn) => _conn = conn;

    /// <summary>Opens or creates the file; null when it cannot be used (the caller keeps the services in memory).</summary>
    public static SqliteServicesStore? Open(string dataDir, ILog log)
    {
        string path = Path.Combine(dataDir, FileName);
        // Declared outside the try so that the catch can close a connection that opened but failed
        // while the tables were being made.
        SqliteConnection? conn = null;
        try
        {
            Directory.CreateDirectory(dataDir);
            // Without pooling, disposing the connection really closes the file. The short timeout
            // limits the wait on a locked database to about a second before it fails.
            conn = new SqliteConnection(new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false, DefaultTimeout = 1,
            }.ToString());
            conn.Open();
            // The check on id allows a single row, which is what lets SaveProfile upsert on id 1.
            Exec(conn, "CREATE TABLE IF NOT EXISTS profile(id INTEGER PRIMARY KEY CHECK (id = 1), name TEXT NOT NULL, created INTEGER NOT NULL)");
            Exec(conn, "CREATE TABLE IF NOT EXISTS scores(board TEXT NOT NULL, player TEXT NOT NULL, score INTEGER NOT NULL, ticks INTEGER NOT NULL)");
            Exec(conn, "CREATE INDEX IF NOT EXISTS scores_board ON scores(board, score DESC)");
            Exec(conn, "CREATE TABLE IF NOT EXISTS achievements(id TEXT PRIMARY KEY, steps INTEGER NOT NULL, unlocked INTEGER NOT NULL)");
            return new SqliteServicesStore(conn);
        }
        catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
        {
            conn?.Dispose();
            log.Warning($"Game services file {path} cannot be used ({ex.Message}); services are kept in memory for this run.");
            return null;
        }
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var c = conn.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Values travel as parameters, never as part of the SQL text, so a player name with a quote in
    /// it is stored as it is. The caller disposes the command.
    /// </summary>
    private SqliteCommand Cmd(string sql, params (string name, object value)[] args)
    {
        var c = _conn.CreateCommand();
        c.CommandText = sql;
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v);
        return c;
    }

    public string? ProfileName()
    {
        using var c = Cmd("SELECT name FROM profile WHERE id = 1");
        return c.ExecuteScalar() as string;
    }

    public void SaveProfile(string name, long ticks)
    {
        // A rename changes only the name; created keeps the ticks of the first save.
        using var c = Cmd("INSERT INTO profile(id, name, created) VALUES (1, $n, $t) ON CONFLICT(id) DO UPDATE SET name = excluded.name",
            ("$n", name), ("$t", ticks));
        c.ExecuteNonQuery();
    }

    public void AddScore(string board, string player, long score, long ticks)
    {
        using var c = Cmd("INSERT INTO scores(board, player, score, ticks) VALUES ($b, $p, $s, $t)",
            ("$b", board), ("$p", player), ("$s", score), ("$t", ticks));
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// The inner query finds each player's top score, and grouping folds repeats of it into one row
    /// with the earliest ticks. With A at 300 (tick 5), 500 (tick 9) and 500 (tick 7), and B at 500
    /// (tick 8), the result is A 500 at 7, then B 500 at 8.
    /// </summary>
    public List<LeaderboardEntry> BestScores(string board, int max)
    {
        // Best row per player: the highest score, the earliest moment it was reached.
        using var c = Cmd(
            "SELECT player, score, MIN(ticks) FROM scores s WHERE board = $b AND score = " +
            "(SELECT MAX(score) FROM scores WHERE board = $b AND player = s.player) " +
            "GROUP BY player ORDER BY score DESC, MIN(ticks) ASC LIMIT $m", ("$b", board), ("$m", max));
        using var r = c.ExecuteReader();
        var list = new List<LeaderboardEntry>();
        while (r.Read()) list.Add(new LeaderboardEntry(Text(r, 0), Whole(r, 1, long.MinValue, long.MaxValue), Whole(r, 2, 0, DateTime.MaxValue.Ticks)));
        return list;
    }

    public int SubmissionCount(string board)
    {
        using var c = Cmd("SELECT COUNT(*) FROM scores WHERE board = $b", ("$b", board));
        // SQLite returns the count as a long; the conversion throws rather than wraps if it
        // exceeds an int.
        return Convert.ToInt32(c.ExecuteScalar());
    }

    public AchievementRecord? Achievement(string id)
    {
        using var c = Cmd("SELECT steps, unlocked FROM achievements WHERE id = $i", ("$i", id));
        using var r = c.ExecuteReader();
        // Clamping to int.MaxValue first keeps the cast from wrapping. A negative unlock time
        // becomes 0 and so reads as locked.
        return r.Read() ? new AchievementRecord(id, (int)Whole(r, 0, 0, int.MaxValue), Whole(r, 1, 0, DateTime.MaxValue.Ticks)) : null;
    }

    /// <summary>
    /// A stored whole number clamped to [min, max]; text or a fraction where a number belongs reads as its value if it
    /// has one, else as min. The file may have been edited: an odd value must not throw on a screen.
    /// </summary>
    private static long Whole(SqliteDataReader r, int i, long min, long max)
    {
        if (r.IsDBNull(i)) return Math.Clamp(0, min, max);
        // SQLite column types are only a preference, so a value can come back as another type. The
        // double 12.7 is cut to 12, the text "12.7" fails the whole-number parse and gives min.
        // Doubles near or past the ends of long are pinned before the cast, which could not
        // represent them.
        long v = r.GetValue(i) switch
        {
            long l => l,
            double d when double.IsNaN(d) => min,
            double d => d >= 9.2e18 ? long.MaxValue : d <= -9.2e18 ? long.MinValue : (long)d,
            string t when long.TryParse(t, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out var p) => p,
            _ => min,
        };
        return Math.Clamp(v, min, max);
    }

    private static string Text(SqliteDataReader r, int i) => r.IsDBNull(i) ? "" : Convert.ToString(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture) ?? "";

    public void SaveAchievement(AchievementRecord record)
    {
        using var c = Cmd("INSERT INTO achievements(id, steps, unlocked) VALUES ($i, $s, $u) " +
            "ON CONFLICT(id) DO UPDATE SET steps = excluded.steps, unlocked = excluded.unlocked",
            ("$i", record.Id), ("$s", record.Steps), ("$u", record.UnlockedTicks));
        c.ExecuteNonQuery();
    }

    /// <summary>
    /// Closes the file; the store cannot be used afterwards.
    /// </summary>
    public void Dispose() => _conn.Dispose();
}
