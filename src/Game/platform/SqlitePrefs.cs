using Microsoft.Data.Sqlite;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>
/// Preferences in a SQLite file. Reads come from an in-memory copy loaded at open; each changed
/// value is written at once. When the disk refuses writes the game goes on in memory and the
/// pending changes are retried on the next write or checkpoint.
/// </summary>
public sealed class SqlitePrefs : IPrefs, IPrefsListing, IDisposable
{
    public const string FileName = "prefs.db";
    /// <summary>"NRRD": marks the file as ours so another program's database is never read as prefs.</summary>
    public const int ApplicationId = 0x4E525244;
    public const int SchemaVersion = 1;

    public const string DamagedNotice = "Your saved data was damaged and has been reset. A copy was kept.";
    public const string WriteFailedNotice = "Your progress cannot be saved right now. The game goes on, but changes may be lost when you quit.";

    private const int TypeInt = 0, TypeFloat = 1, TypeString = 2;

    private readonly ILog _log;
    private readonly SqliteConnection? _conn;
    private readonly SqliteCommand? _upsert, _delete, _deleteAll;
    private readonly Dictionary<string, PrefEntry> _cache = new(StringComparer.Ordinal);
    // Latest wanted state of each key not yet on disk; null means deleted.
    private readonly Dictionary<string, PrefEntry?> _dirty = new(StringComparer.Ordinal);
    private readonly List<string> _flushKeys = new();
    private bool _deleteAllPending;
    private bool _disposed;

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }
    /// <summary>Statements that changed the file; unchanged writes do not count.</summary>
    public long WritesExecuted { get; private set; }
    /// <summary>True while changes stay in memory because the file refuses them.</summary>
    public bool WriteFailing { get; private set; }
    /// <summary>Raised once per failure period with a text for the player.</summary>
    public event Action<string>? Notice;

    /// <summary>Test hook: when it returns true, the next flush fails as a full or read-only disk would.</summary>
    internal Func<bool>? FailWrites;

    private SqlitePrefs(string path, ILog log, bool readOnly)
    {
        FilePath = path;
        _log = log;
        var csb = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Keeps a busy file from stalling a frame for the 30 s default.
            DefaultTimeout = 1,
        };
        var conn = new SqliteConnection(csb.ToString());
        try
        {
            conn.Open();
            Prepare(conn, readOnly);
            _upsert = conn.CreateCommand();
            _upsert.CommandText = "INSERT INTO prefs(key, type, ival, fval, sval) VALUES ($k, $t, $i, $f, $s) " +
                "ON CONFLICT(key) DO UPDATE SET type = excluded.type, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval";
            _upsert.Parameters.Add("$k", SqliteType.Text);
            _upsert.Parameters.Add("$t", SqliteType.Integer);
            _upsert.Parameters.Add("$i", SqliteType.Integer);
            _upsert.Parameters.Add("$f", SqliteType.Real);
            _upsert.Parameters.Add("$s", SqliteType.Text);
            _upsert.Prepare();
            _delete = conn.CreateCommand();
            _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
            _delete.Parameters.Add("$k", SqliteType.Text);
            _delete.Prepare();
            _deleteAll = conn.CreateCommand();
            _deleteAll.CommandText = "DELETE FROM prefs";
            _deleteAll.Prepare();
        }
        catch
        {
            conn.Dispose();
            throw;
        }
        _conn = conn;
    }

    // Memory-only store for when the file cannot be used at all.
    private SqlitePrefs(string path, ILog log)
    {
        FilePath = path;
        _log = log;
        WriteFailing = true;
    }

    /// <summary>
    /// Opens (or creates) the store in dataDir. A damaged or foreign file is moved aside and a fresh
    /// store made; notice then holds a text for the player. Never throws for a bad file.
    /// </summary>
    public static SqlitePrefs Open(string dataDir, ILog log, out string? notice, Func<DateTime>? utcNow = null)
    {
        notice = null;
        utcNow ??= () => SystemClock.Instance.UtcNow;
        string path = Path.Combine(dataDir, FileName);
        try
        {
            Directory.CreateDirectory(dataDir);
            if (File.Exists(path) || Directory.Exists(path)) Probe(path);
            return new SqlitePrefs(path, log, readOnly: false);
        }
        catch (Exception ex) when (IsDamage(ex, path))
        {
            string reason = ex is StoreRejectedException ? ex.Message : $"SQLite error {(ex as SqliteException)?.SqliteErrorCode}: {Msg(ex)}";
            string? moved;
            try
            {
                moved = MoveAside(path, utcNow());
            }
            catch (Exception moveEx)
            {
                log.Error($"Preferences store {path} is unusable ({reason}) and could not be moved aside: {Msg(moveEx)}. Keeping preferences in memory only.");
                notice = WriteFailedNotice;
                return new SqlitePrefs(path, log);
            }
            log.Error($"Preferences store {path} is unusable ({reason}); moved it to {moved} and started a fresh store.");
            notice = DamagedNotice;
            try
            {
                return new SqlitePrefs(path, log, readOnly: false);
            }
            catch (Exception ex2)
            {
                log.Error($"Could not create a fresh preferences store {path}: {Msg(ex2)}. Keeping preferences in memory only.");
                return new SqlitePrefs(path, log);
            }
        }
        catch (Exception ex)
        {
            // Locked, read-only or full: the file may be fine, so it is left alone and read if possible.
            log.Error($"Could not open preferences store {path} for writing: {Msg(ex)}. Keeping changes in memory only.");
            notice = WriteFailedNotice;
            var prefs = new SqlitePrefs(path, log);
            try
            {
                if (File.Exists(path))
                {
                    using var ro = new SqlitePrefs(path, log, readOnly: true);
                    foreach (var kv in ro._cache) prefs._cache[kv.Key] = kv.Value;
                }
            }
            catch (Exception)
            {
                // Nothing readable: start empty.
            }
            return prefs;
        }
    }

    /// <summary>Opens an existing store read-only, so every write fails for real (tests).</summary>
    internal static SqlitePrefs OpenReadOnly(string dataDir, ILog log) =>
        new(Path.Combine(dataDir, FileName), log, readOnly: true);

    private static bool IsDamage(Exception ex, string path)
    {
        if (ex is StoreRejectedException) return true;
        if (ex is not SqliteException se) return false;
        // A folder in the store's place: only moving it aside helps.
        if (Directory.Exists(path)) return true;
        return se.SqliteErrorCode switch
        {
            11 => true, // SQLITE_CORRUPT
            26 => true, // SQLITE_NOTADB
            14 => File.Exists(path) || Directory.Exists(path), // SQLITE_CANTOPEN on something that is there
            _ => false,
        };
    }

    private static string Msg(Exception ex) => ex.Message.TrimEnd('.', ' ');

    private sealed class StoreRejectedException(string message) : Exception(message);

    /// <summary>
    /// Checks an existing file over a read-only connection, which leaves a -wal file in place on close,
    /// so a rejected file is moved aside exactly as found.
    /// </summary>
    private static void Probe(string path)
    {
        var csb = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false, DefaultTimeout = 1 };
        using var conn = new SqliteConnection(csb.ToString());
        conn.Open();
        CheckOwnership(conn);
    }

    /// <returns>The file's application_id (0 for a fresh, empty file).</returns>
    private static long CheckOwnership(SqliteConnection conn)
    {
        string check = Scalar(conn, "PRAGMA quick_check")?.ToString() ?? "";
        if (check != "ok") throw new StoreRejectedException("integrity check failed: " + check);

        long appId = Convert.ToInt64(Scalar(conn, "PRAGMA application_id"));
        long tables = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_master"));
        if (appId != ApplicationId && appId != 0)
            throw new StoreRejectedException($"belongs to another program (application_id 0x{appId:X8})");
        if (appId == 0 && tables > 0)
            throw new StoreRejectedException("belongs to another program (unmarked database with other tables)");
        return appId;
    }

    private void Prepare(SqliteConnection conn, bool readOnly)
    {
        long appId = CheckOwnership(conn);

        if (!readOnly)
        {
            Exec(conn, "PRAGMA journal_mode=WAL");
            Exec(conn, "PRAGMA synchronous=NORMAL");
            if (appId == 0)
            {
                Exec(conn, $"PRAGMA application_id={ApplicationId}");
                Exec(conn, $"PRAGMA user_version={SchemaVersion}");
            }
            Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)");
        }

        try
        {
            Load(conn);
        }
        catch (SqliteException ex)
        {
            throw new StoreRejectedException("unreadable prefs table: " + ex.Message);
        }
    }

    private void Load(SqliteConnection conn)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = "SELECT key, type, ival, fval, sval FROM prefs";
        using var r = cmd.ExecuteReader();
        while (r.Read())
        {
            if (r.IsDBNull(0) || r.IsDBNull(1)) continue;
            string key = r.GetString(0);
            switch (r.GetInt64(1))
            {
                case TypeInt when !r.IsDBNull(2):
                    long i = r.GetInt64(2);
                    if (i >= int.MinValue && i <= int.MaxValue)
                        _cache[key] = new PrefEntry(key, PrefType.Int, (int)i, 0, "");
                    break;
                case TypeFloat when !r.IsDBNull(3):
                    float f = (float)r.GetDouble(3);
                    if (float.IsFinite(f))
                        _cache[key] = new PrefEntry(key, PrefType.Float, 0, f, "");
                    break;
                case TypeString:
                    _cache[key] = new PrefEntry(key, PrefType.String, 0, 0, r.IsDBNull(4) ? "" : r.GetString(4));
                    break;
            }
        }
    }

    private static object? Scalar(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private static void Exec(SqliteConnection conn, string sql)
    {
        using var cmd = conn.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>Renames the file and its journal files to name.corrupt-STAMP(-wal/-shm), so the copy still opens with its journal.</summary>
    private static string MoveAside(string path, DateTime utc)
    {
        string stamp = utc.ToUniversalTime().ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{path}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++)
            target = $"{path}.corrupt-{stamp}-{n}";
        if (Directory.Exists(path)) Directory.Move(path, target);
        else File.Move(path, target);
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, overwrite: true);
        }
        return target;
    }

    public IReadOnlyList<PrefEntry> List()
    {
        var list = new List<PrefEntry>(_cache.Values);
        list.Sort((a, b) => string.CompareOrdinal(a.Key, b.Key));
        return list;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _cache.TryGetValue(key, out var e) && e.Type == PrefType.Int ? e.IntValue : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _cache.TryGetValue(key, out var e) && e.Type == PrefType.Float && float.IsFinite(e.FloatValue) ? e.FloatValue : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        _cache.TryGetValue(key, out var e) && e.Type == PrefType.String ? e.StringValue : defaultValue;

    public bool HasKey(string key) => _cache.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (_cache.TryGetValue(key, out var e) && e.Type == PrefType.Int && e.IntValue == value) return;
        Put(new PrefEntry(key, PrefType.Int, value, 0, ""));
    }

    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value)) return;
        // Bitwise, so 0 and -0 count as different values.
        if (_cache.TryGetValue(key, out var e) && e.Type == PrefType.Float &&
            BitConverter.SingleToInt32Bits(e.FloatValue) == BitConverter.SingleToInt32Bits(value)) return;
        Put(new PrefEntry(key, PrefType.Float, 0, value, ""));
    }

    public void SetString(string key, string value)
    {
        value ??= "";
        if (_cache.TryGetValue(key, out var e) && e.Type == PrefType.String && string.Equals(e.StringValue, value, StringComparison.Ordinal)) return;
        Put(new PrefEntry(key, PrefType.String, 0, 0, value));
    }

    public void DeleteKey(string key)
    {
        if (!_cache.Remove(key)) return;
        _dirty[key] = null;
        Flush();
    }

    public void DeleteAll()
    {
        _cache.Clear();
        _dirty.Clear();
        _deleteAllPending = true;
        Flush();
    }

    public void Checkpoint()
    {
        if (!Flush() || _conn == null || _disposed) return;
        try
        {
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
            cmd.ExecuteNonQuery();
        }
        catch (Exception ex)
        {
            // A failed checkpoint loses nothing: the journal still holds the data.
            _log.Warning($"Preferences checkpoint failed: {Msg(ex)}");
        }
    }

    private void Put(PrefEntry entry)
    {
        _cache[entry.Key] = entry;
        _dirty[entry.Key] = entry;
        Flush();
    }

    /// <summary>Writes everything pending; false while the file refuses writes.</summary>
    private bool Flush()
    {
        if (_dirty.Count == 0 && !_deleteAllPending) return true;
        if (_conn == null || _disposed) return false;
        try
        {
            if (FailWrites?.Invoke() == true)
                throw new SqliteException("simulated write failure", 13); // SQLITE_FULL
            if (_deleteAllPending)
            {
                _deleteAll!.ExecuteNonQuery();
                WritesExecuted++;
                _deleteAllPending = false;
            }
            _flushKeys.Clear();
            foreach (var k in _dirty.Keys) _flushKeys.Add(k);
            foreach (var key in _flushKeys)
            {
                var entry = _dirty[key];
                if (entry is { } e) WriteEntry(e);
                else
                {
                    _delete!.Parameters[0].Value = key;
                    _delete.ExecuteNonQuery();
                }
                WritesExecuted++;
                _dirty.Remove(key);
            }
        }
        catch (Exception ex)
        {
            if (!WriteFailing)
            {
                WriteFailing = true;
                _log.Error($"Could not save preferences to {FilePath}: {Msg(ex)}. Keeping changes in memory and retrying on the next write.");
                Notice?.Invoke(WriteFailedNotice);
            }
            return false;
        }
        if (WriteFailing)
        {
            WriteFailing = false;
            _log.Info($"Preferences store {FilePath} is writable again; pending changes saved.");
        }
        return true;
    }

    private void WriteEntry(PrefEntry e)
    {
        var p = _upsert!.Parameters;
        p[0].Value = e.Key;
        switch (e.Type)
        {
            case PrefType.Int:
                p[1].Value = TypeInt; p[2].Value = e.IntValue; p[3].Value = DBNull.Value; p[4].Value = DBNull.Value;
                break;
            case PrefType.Float:
                p[1].Value = TypeFloat; p[2].Value = DBNull.Value; p[3].Value = (double)e.FloatValue; p[4].Value = DBNull.Value;
                break;
            default:
                p[1].Value = TypeString; p[2].Value = DBNull.Value; p[3].Value = DBNull.Value; p[4].Value = e.StringValue;
                break;
        }
        _upsert.ExecuteNonQuery();
    }

    public void Dispose()
    {
        if (_disposed) return;
        Flush();
        _disposed = true;
        _upsert?.Dispose();
        _delete?.Dispose();
        _deleteAll?.Dispose();
        _conn?.Dispose();
    }
}
