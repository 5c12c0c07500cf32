using Microsoft.Data.Sqlite;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>A run waiting to reach the server, or sent and judged there.</summary>
public sealed record OutboxRun(string Id, string Mode, long Score, int Kills, string GameVersion, string State, string? Reason, long QueuedTicks)
{
    public const string Queued = "queued", Pending = "pending", Verified = "verified", Refused = "refused";
}

/// <summary>The device's account on the services server: its id and the secret only this device knows.</summary>
public sealed record OnlineAccount(string Id, string Secret, string Name, bool Registered, bool NameSent);

/// <summary>
/// What the online client must not lose: its account and the runs not yet judged by the server. Kept in
/// online.db beside the preferences (in memory when headless); a run is written before the call that queues it
/// returns, so a closed game or a killed process keeps it, and its id makes a resend harmless.
/// </summary>
public sealed class OnlineOutbox : IDisposable
{
    public const string FileName = "online.db";
    private readonly SqliteConnection _conn;
    private readonly object _lock = new();

    private OnlineOutbox(SqliteConnection conn) => _conn = conn;

    /// <summary>Opens the file in <paramref name="dataDir"/>, or an in-memory outbox when it is null or unusable.</summary>
    public static OnlineOutbox Open(string? dataDir, ILog log)
    {
        if (dataDir != null)
        {
            string path = Path.Combine(dataDir, FileName);
            try
            {
                Directory.CreateDirectory(dataDir);
                bool fresh = !File.Exists(path);
                var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false, DefaultTimeout = 5 }.ToString());
                conn.Open();
                // The account secret lives here: readable by this user only.
                if (fresh && !OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
                return Init(conn);
            }
            catch (Exception ex) when (ex is SqliteException or IOException or UnauthorizedAccessException)
            {
                log.Warning($"Online services file {path} cannot be used ({ex.Message}); runs wait in memory for this session.");
            }
        }
        var mem = new SqliteConnection("Data Source=:memory:");
        mem.Open();
        return Init(mem);
    }

    private static OnlineOutbox Init(SqliteConnection c)
    {
        var o = new OnlineOutbox(c);
        o.Exec("PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;");
        o.Exec("CREATE TABLE IF NOT EXISTS account(k INTEGER PRIMARY KEY CHECK (k = 1), id TEXT NOT NULL, secret TEXT NOT NULL, name TEXT NOT NULL, " +
               "registered INTEGER NOT NULL, name_sent INTEGER NOT NULL)");
        o.Exec("CREATE TABLE IF NOT EXISTS runs(id TEXT PRIMARY KEY, mode TEXT NOT NULL, score INTEGER NOT NULL, kills INTEGER NOT NULL, " +
               "version TEXT NOT NULL, replay BLOB NOT NULL, state TEXT NOT NULL, reason TEXT, queued INTEGER NOT NULL)");
        return o;
    }

    private void Exec(string sql, params (string, object?)[] args)
    {
        lock (_lock)
        {
            using var c = Cmd(sql, args);
            c.ExecuteNonQuery();
        }
    }

    private SqliteCommand Cmd(string sql, (string, object?)[] args)
    {
        var c = _conn.CreateCommand();
        c.CommandText = sql;
        foreach (var (n, v) in args) c.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return c;
    }

    public OnlineAccount? Account()
    {
        lock (_lock)
        {
            using var c = Cmd("SELECT id, secret, name, registered, name_sent FROM account WHERE k = 1", Array.Empty<(string, object?)>());
            using var r = c.ExecuteReader();
            return r.Read() ? new OnlineAccount(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3) != 0, r.GetInt32(4) != 0) : null;
        }
    }

    public void SaveAccount(OnlineAccount a) =>
        Exec("INSERT INTO account(k, id, secret, name, registered, name_sent) VALUES (1, $i, $s, $n, $r, $ns) " +
             "ON CONFLICT(k) DO UPDATE SET id = excluded.id, secret = excluded.secret, name = excluded.name, registered = excluded.registered, name_sent = excluded.name_sent",
            ("$i", a.Id), ("$s", a.Secret), ("$n", a.Name), ("$r", a.Registered ? 1 : 0), ("$ns", a.NameSent ? 1 : 0));

    /// <summary>Keeps the run to send; a second call with the same id changes nothing.</summary>
    public void Enqueue(string id, string mode, long score, int kills, string version, byte[] replay, long ticks) =>
        Exec("INSERT INTO runs(id, mode, score, kills, version, replay, state, queued) VALUES ($i, $m, $s, $k, $v, $r, 'queued', $t) ON CONFLICT(id) DO NOTHING",
            ("$i", id), ("$m", mode), ("$s", score), ("$k", kills), ("$v", version), ("$r", replay), ("$t", ticks));

    /// <summary>Judged runs kept for the screens; older ones are forgotten.</summary>
    public const int KeepJudged = 50;

    /// <summary>Sets a run's state; a judged run lets go of its replay (the server has it), and only the last judged runs are kept.</summary>
    public void Mark(string id, string state, string? reason)
    {
        bool judged = state is OutboxRun.Verified or OutboxRun.Refused;
        Exec("UPDATE runs SET state = $st, reason = $r" + (judged ? ", replay = x''" : "") + " WHERE id = $i", ("$st", state), ("$r", reason), ("$i", id));
        if (judged)
            Exec("DELETE FROM runs WHERE state IN ('verified', 'refused') AND id NOT IN " +
                 "(SELECT id FROM runs WHERE state IN ('verified', 'refused') ORDER BY queued DESC, id DESC LIMIT $n)", ("$n", KeepJudged));
    }

    /// <summary>The run's state, or null when there is no such run.</summary>
    public string? State(string id)
    {
        lock (_lock)
        {
            using var c = Cmd("SELECT state FROM runs WHERE id = $i", new (string, object?)[] { ("$i", id) });
            return c.ExecuteScalar() as string;
        }
    }

    public byte[] Replay(string id)
    {
        lock (_lock)
        {
            using var c = Cmd("SELECT replay FROM runs WHERE id = $i", new (string, object?)[] { ("$i", id) });
            return c.ExecuteScalar() as byte[] ?? Array.Empty<byte>();
        }
    }

    public OutboxRun? Last()
    {
        lock (_lock)
        {
            using var c = Cmd("SELECT id, mode, score, kills, version, state, reason, queued FROM runs ORDER BY queued DESC, rowid DESC LIMIT 1",
                Array.Empty<(string, object?)>());
            using var r = c.ExecuteReader();
            return r.Read() ? new OutboxRun(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetString(4), r.GetString(5),
                r.IsDBNull(6) ? null : r.GetString(6), r.GetInt64(7)) : null;
        }
    }

    /// <summary>Runs in a state, oldest first (all states when null).</summary>
    public List<OutboxRun> Runs(string? state, int max = 1000)
    {
        lock (_lock)
        {
            using var c = Cmd("SELECT id, mode, score, kills, version, state, reason, queued FROM runs " +
                              (state == null ? "" : "WHERE state = $st ") + "ORDER BY queued, id LIMIT $n",
                new (string, object?)[] { ("$st", state), ("$n", max) });
            using var r = c.ExecuteReader();
            var list = new List<OutboxRun>();
            while (r.Read())
                list.Add(new OutboxRun(r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt32(3), r.GetString(4), r.GetString(5),
                    r.IsDBNull(6) ? null : r.GetString(6), r.GetInt64(7)));
            return list;
        }
    }

    public void Dispose()
    {
        lock (_lock) _conn.Dispose();
    }
}
