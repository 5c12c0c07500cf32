using Microsoft.Data.Sqlite;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>
/// Preferences in a SQLite file. Reads come from an in-memory copy loaded at open; each change (or each
/// batch of changes) is written at once in one transaction. A file that can be read but not written is read;
/// while the disk refuses writes the game goes on in memory, and the pending changes are retried on the next
/// write, checkpoint or <see cref="Retry"/>. Only a file shown to be damaged is ever moved aside.
/// </summary>
public sealed class SqlitePrefs : IPrefs, IPrefsListing, IDisposable
{
    public const string FileName = "prefs.db";
    /// <summary>"NRRD": marks the file as ours so another program's database is never read as prefs.</summary>
    public const int ApplicationId = 0x4E525244;
    public const int SchemaVersion = 1;
    /// <summary>The journal is cut back to this size after each checkpoint.</summary>
    public const long JournalSizeLimit = 256 * 1024;
    /// <summary>Pages in the journal before SQLite checkpoints on its own.</summary>
    public const int AutoCheckpointPages = 64;

    public const string DamagedNotice = "Your saved data was damaged and has been reset. A copy was kept.";
    public const string WriteFailedNotice = "Your progress cannot be saved right now. The game goes on, but changes may be lost when you quit.";
    public const string CannotOpenNotice = "Your saved data could not be opened, so progress is not being saved. The file was left as it was.";
    public const string SavingAgainNotice = "Your progress is being saved again.";
    public const string SecondCopyNotice = "Nova Raid is already running with this saved data, so this copy does not save. Close it and play in the other one.";

    private const int TypeInt = 0, TypeFloat = 1, TypeString = 2;
    private static readonly byte[] SqliteHeader = "SQLite format 3\0"u8.ToArray();

    private readonly ILog _log;
    private SqliteConnection? _conn;
    private bool _readOnly;
    private SqliteCommand? _upsert, _delete, _deleteAll;
    private readonly Dictionary<string, PrefEntry> _cache = new(StringComparer.Ordinal);
    // Latest wanted state of each key not yet on disk; null means deleted.
    // Room for a whole save (a win writes its progress, the run's earnings and its record at once): it never grows in play.
    private readonly Dictionary<string, PrefEntry?> _dirty = new(64, StringComparer.Ordinal);
    private readonly List<string> _flushKeys = new();
    private bool _deleteAllPending;
    private bool _disposed;
    private int _batchDepth;
    // Writing may resume later only when what the file held was read (or there was no file): otherwise the
    // defaults in memory would overwrite progress that could not be read.
    private bool _canResume;
    private long _lastReopenTicks = long.MinValue;

    /// <summary>Full path of the store file.</summary>
    public string FilePath { get; }
    /// <summary>Statements that changed the file; unchanged writes do not count.</summary>
    public long WritesExecuted { get; private set; }
    /// <summary>True while changes stay in memory because the file refuses them.</summary>
    public bool WriteFailing { get; private set; }
    /// <summary>True when the file was opened for reading only (it could not be opened for writing).</summary>
    public bool IsReadOnly => _readOnly;
    /// <summary>Raised once per failure period with a text for the player, and once when saving works again.</summary>
    public event Action<string>? Notice;

    /// <summary>Test hook: when it returns true, the next flush fails as a full or read-only disk would.</summary>
    internal Func<bool>? FailWrites;
    /// <summary>Least time between attempts to reopen a read-only or missing store for writing.</summary>
    internal TimeSpan ReopenInterval = TimeSpan.FromSeconds(1);

    private SqlitePrefs(string path, ILog log)
    {
        FilePath = path;
        _log = log;
    }

    private static SqliteConnection Connect(string path, bool readOnly, bool immutable = false)
    {
        var csb = new SqliteConnectionStringBuilder
        {
            // immutable: for a file on a read-only mount or folder, where SQLite cannot make its lock files.
            DataSource = immutable ? "file:" + Uri.EscapeDataString(path).Replace("%2F", "/") + "?immutable=1" : path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
            // Keeps a busy file from stalling a frame for the 30 s default.
            DefaultTimeout = 1,
        };
        var conn = new SqliteConnection(csb.ToString());
        try { conn.Open(); }
        catch { conn.Dispose(); throw; }
        return conn;
    }

    /// <summary>Opens the file for writing, sets the journal up and prepares the statements.</summary>
    private void AttachWritable(SqliteConnection conn)
    {
        long appId = CheckOwnership(conn);
        Exec(conn, "PRAGMA journal_mode=WAL");
        Exec(conn, "PRAGMA synchronous=NORMAL");
        Exec(conn, $"PRAGMA journal_size_limit={JournalSizeLimit}");
        Exec(conn, $"PRAGMA wal_autocheckpoint={AutoCheckpointPages}");
        if (appId == 0)
        {
            Exec(conn, $"PRAGMA application_id={ApplicationId}");
            Exec(conn, $"PRAGMA user_version={SchemaVersion}");
        }
        Exec(conn, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, type INTEGER NOT NULL, ival INTEGER, fval REAL, sval TEXT)");
        var upsert = conn.CreateCommand();
        upsert.CommandText = "INSERT INTO prefs(key, type, ival, fval, sval) VALUES ($k, $t, $i, $f, $s) " +
            "ON CONFLICT(key) DO UPDATE SET type = excluded.type, ival = excluded.ival, fval = excluded.fval, sval = excluded.sval";
        upsert.Parameters.Add("$k", SqliteType.Text);
        upsert.Parameters.Add("$t", SqliteType.Integer);
        upsert.Parameters.Add("$i", SqliteType.Integer);
        upsert.Parameters.Add("$f", SqliteType.Real);
        upsert.Parameters.Add("$s", SqliteType.Text);
        var delete = conn.CreateCommand();
        delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        delete.Parameters.Add("$k", SqliteType.Text);
        var deleteAll = conn.CreateCommand();
        deleteAll.CommandText = "DELETE FROM prefs";
        DropConnection();
        _conn = conn;
        _readOnly = false;
        _upsert = upsert; _delete = delete; _deleteAll = deleteAll;
    }

    private void DropConnection()
    {
        _upsert?.Dispose(); _delete?.Dispose(); _deleteAll?.Dispose();
        _upsert = _delete = _deleteAll = null;
        _conn?.Dispose();
        _conn = null;
    }

    /// <summary>
    /// Opens (or creates) the store in dataDir. A file shown to be damaged (not a database, failing the integrity
    /// check, another program's) is moved aside and a fresh store made; one that merely cannot be opened for
    /// writing is read and left where it is. notice then holds a text for the player. Never throws for a bad file.
    /// </summary>
    public static SqlitePrefs Open(string dataDir, ILog log, out string? notice, Func<DateTime>? utcNow = null)
    {
        notice = null;
        utcNow ??= () => SystemClock.Instance.UtcNow;
        string path = Path.Combine(dataDir, FileName);
        var prefs = new SqlitePrefs(path, log);
        try
        {
            Directory.CreateDirectory(dataDir);
        }
        catch (Exception ex)
        {
            log.Error($"Cannot use the data folder {dataDir}: {Msg(ex)}. Keeping preferences in memory only.");
            notice = WriteFailedNotice;
            prefs.MarkFailing();
            return prefs;
        }

        if (prefs.CannotUse(out string? why))
        {
            log.Error($"Preferences store {path} cannot be opened ({why}); it was left as it is. Keeping preferences in memory only.");
            notice = CannotOpenNotice;
            prefs.MarkFailing();
            prefs.TryReadOnly(allowImmutable: true);
            return prefs;
        }

        bool existed = FileKind.Of(path) != FileKindValue.Missing;
        try
        {
            if (existed) Probe(path);
        }
        catch (Exception ex) when (IsDamage(ex, path))
        {
            return prefs.ReplaceDamaged(ex, utcNow(), out notice);
        }
        catch (Exception ex)
        {
            // Permission, busy or I/O: the file may be fine, so it stays where it is.
            log.Error($"Preferences store {path} cannot be read: {Msg(ex)}. It was left as it is; keeping preferences in memory only.");
            notice = CannotOpenNotice;
            prefs.MarkFailing();
            return prefs;
        }

        try
        {
            var conn = Connect(path, readOnly: false);
            try
            {
                prefs.AttachWritable(conn);
            }
            catch
            {
                conn.Dispose();
                throw;
            }
            prefs.Load(prefs._conn!);
            prefs._canResume = true;
            return prefs;
        }
        catch (Exception ex) when (IsDamage(ex, path))
        {
            prefs.DropConnection();
            return prefs.ReplaceDamaged(ex, utcNow(), out notice);
        }
        catch (Exception ex)
        {
            // Read-only, full disk or permission: read what is there and keep trying to write.
            prefs.DropConnection();
            prefs.MarkFailing();
            notice = WriteFailedNotice;
            if (!existed)
            {
                prefs._canResume = true;
                log.Error($"Could not create preferences store {path}: {Msg(ex)}. Keeping changes in memory and retrying.");
            }
            else if (prefs.TryReadOnly(allowImmutable: true))
            {
                prefs._canResume = true;
                log.Error($"Preferences store {path} cannot be written: {Msg(ex)}. Its values were read; keeping changes in memory and retrying.");
            }
            else
            {
                notice = CannotOpenNotice;
                log.Error($"Preferences store {path} can be neither written nor read: {Msg(ex)}. It was left as it is; keeping preferences in memory only.");
            }
            return prefs;
        }
    }

    /// <summary>
    /// Opens the store only to read it (the `prefs list` and `get` commands): nothing on disk is created, moved
    /// or changed. problem holds why the file could not be read, if it could not.
    /// </summary>
    public static SqlitePrefs OpenForReading(string dataDir, ILog log, out string? problem)
    {
        problem = null;
        string path = Path.Combine(dataDir, FileName);
        var prefs = new SqlitePrefs(path, log);
        prefs.MarkFailing();
        if (prefs.CannotUse(out string? why)) { problem = why; return prefs; }
        if (FileKind.Of(path) == FileKindValue.Missing) return prefs;
        if (FileKind.Of(path) == FileKindValue.Directory) { problem = "it is a folder, not a file"; return prefs; }
        try
        {
            CheckHeader(path);
            using var conn = ReadConnection(path, allowImmutable: true);
            CheckOwnership(conn);
            prefs.Load(conn);
        }
        catch (Exception ex)
        {
            problem = IsDamage(ex, path) ? "damaged: " + (ex is StoreRejectedException ? ex.Message : Msg(ex)) : Msg(ex);
        }
        return prefs;
    }

    /// <summary>
    /// A connection for reading only that leaves the folder as it is: a file without a journal is read as it stands
    /// (SQLite would otherwise make -wal and -shm files beside it, which a full or read-only disk refuses).
    /// </summary>
    private static SqliteConnection ReadConnection(string path, bool allowImmutable)
    {
        if (allowImmutable && !HasJournal(path))
        {
            var still = Connect(path, readOnly: true, immutable: true);
            try
            {
                Scalar(still, "SELECT count(*) FROM sqlite_master");
                return still;
            }
            catch
            {
                still.Dispose();
                throw;
            }
        }
        var conn = Connect(path, readOnly: true);
        try
        {
            Scalar(conn, "SELECT count(*) FROM sqlite_master");
            return conn;
        }
        catch
        {
            conn.Dispose();
            throw;
        }
    }

    /// <summary>Whether a journal with something in it lies beside the file (an empty one holds nothing to read).</summary>
    private static bool HasJournal(string path)
    {
        var kind = FileKind.Of(path + "-wal", followLinks: false);
        if (kind == FileKindValue.Missing) return false;
        if (kind != FileKindValue.Regular) return true;
        try { return new FileInfo(path + "-wal").Length > 0; }
        catch (IOException) { return true; }
    }

    /// <summary>Loads the file over a read-only connection; the store then refuses writes until it can reopen.</summary>
    private bool TryReadOnly(bool allowImmutable)
    {
        if (FileKind.Of(FilePath) != FileKindValue.Regular) return false;
        try
        {
            var conn = ReadConnection(FilePath, allowImmutable);
            try
            {
                CheckOwnership(conn);
                Load(conn);
            }
            catch
            {
                conn.Dispose();
                throw;
            }
            DropConnection();
            _conn = conn;
            _readOnly = true;
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>Things in the store's place that must not be opened at all: a FIFO or device, odd journal files.</summary>
    private bool CannotUse(out string? why)
    {
        why = null;
        var kind = FileKind.Of(FilePath);
        if (kind == FileKindValue.Other) { why = "it is not a regular file"; return true; }
        foreach (var suffix in new[] { "-wal", "-shm" })
        {
            var k = FileKind.Of(FilePath + suffix, followLinks: false);
            if (k is FileKindValue.Missing or FileKindValue.Regular) continue;
            why = $"{FileName}{suffix} is {(k == FileKindValue.Directory ? "a folder" : k == FileKindValue.Symlink ? "a symbolic link" : "not a regular file")}";
            return true;
        }
        return false;
    }

    private SqlitePrefs ReplaceDamaged(Exception ex, DateTime utc, out string? notice)
    {
        string reason = ex is StoreRejectedException ? ex.Message : $"SQLite error {(ex as SqliteException)?.SqliteErrorCode}: {Msg(ex)}";
        // Nothing read from a damaged file is kept: the fresh store starts empty.
        _cache.Clear();
        string? moved;
        try
        {
            moved = MoveAside(FilePath, utc);
        }
        catch (Exception moveEx)
        {
            _log.Error($"Preferences store {FilePath} is unusable ({reason}) and could not be moved aside: {Msg(moveEx)}. Keeping preferences in memory only.");
            notice = CannotOpenNotice;
            MarkFailing();
            return this;
        }
        _log.Error($"Preferences store {FilePath} is unusable ({reason}); moved it to {moved} and started a fresh store.");
        notice = DamagedNotice;
        try
        {
            AttachWritable(Connect(FilePath, readOnly: false));
            _canResume = true;
        }
        catch (Exception ex2)
        {
            DropConnection();
            _log.Error($"Could not create a fresh preferences store {FilePath}: {Msg(ex2)}. Keeping changes in memory and retrying.");
            MarkFailing();
            _canResume = true;
        }
        return this;
    }

    /// <summary>Opens an existing store read-only, so every write fails for real (tests).</summary>
    internal static SqlitePrefs OpenReadOnly(string dataDir, ILog log)
    {
        var prefs = new SqlitePrefs(Path.Combine(dataDir, FileName), log);
        var conn = Connect(prefs.FilePath, readOnly: true);
        CheckOwnership(conn);
        prefs.Load(conn);
        prefs._conn = conn;
        prefs._readOnly = true;
        // Stays read-only: the test is about writes failing, not about reopening.
        prefs._canResume = false;
        return prefs;
    }

    private static bool IsDamageCode(int code) => code is 11 or 26; // SQLITE_CORRUPT, SQLITE_NOTADB

    private static bool IsDamage(Exception ex, string path)
    {
        if (ex is StoreRejectedException) return true;
        if (ex is not SqliteException se) return false;
        // A folder in the store's place: only moving it aside helps.
        if (FileKind.Of(path) == FileKindValue.Directory) return true;
        // "Cannot open", permission, busy, read-only and I/O errors say nothing about the file's content.
        return IsDamageCode(se.SqliteErrorCode);
    }

    private static string Msg(Exception ex) => ex.Message.TrimEnd('.', ' ');

    private sealed class StoreRejectedException(string message) : Exception(message);

    /// <summary>A non-empty file that does not start as a SQLite database is not one (SQLite would take a short one for empty).</summary>
    private static void CheckHeader(string path)
    {
        if (FileKind.Of(path) != FileKindValue.Regular) return;
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (f.Length == 0) return;
        var head = new byte[SqliteHeader.Length];
        int n = f.ReadAtLeast(head, head.Length, throwOnEndOfStream: false);
        if (n < head.Length || !head.AsSpan().SequenceEqual(SqliteHeader))
            throw new StoreRejectedException("not a SQLite database");
    }

    /// <summary>
    /// Checks an existing file over a read-only connection, which leaves a -wal file in place on close,
    /// so a rejected file is moved aside exactly as found.
    /// </summary>
    private static void Probe(string path)
    {
        if (FileKind.Of(path) == FileKindValue.Directory) throw new StoreRejectedException("a folder is in its place");
        CheckHeader(path);
        using var conn = ReadConnection(path, allowImmutable: true);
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

    private void Load(SqliteConnection conn)
    {
        long tables = Convert.ToInt64(Scalar(conn, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'prefs'"));
        if (tables == 0) return;
        try
        {
            LoadRows(conn);
        }
        catch (SqliteException ex) when (!IsDamageCode(ex.SqliteErrorCode) && ex.SqliteErrorCode is not (5 or 10 or 14))
        {
            throw new StoreRejectedException("unreadable prefs table: " + ex.Message);
        }
    }

    private void LoadRows(SqliteConnection conn)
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

    /// <summary>
    /// Renames the file and its journal files to name.corrupt-STAMP(-wal/-shm), so the copy still opens with its
    /// journal. A rename keeps the file's owner and mode, so the copy stays readable by whoever could read it.
    /// </summary>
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
            if (FileKind.Of(path + suffix, followLinks: false) == FileKindValue.Regular) File.Move(path + suffix, target + suffix, overwrite: true);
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

    public void BeginBatch() => _batchDepth++;

    public void EndBatch()
    {
        if (_batchDepth == 0) return;
        if (--_batchDepth == 0) Flush();
    }

    /// <summary>Groups the writes until disposed; they reach the file in one transaction.</summary>
    public PrefsBatch Batch() { BeginBatch(); return new PrefsBatch(this); }

    /// <summary>
    /// Writes what is pending and checkpoints the journal back into the file, even when the write failed: on a
    /// full disk the checkpoint is what frees the journal's space for the next write.
    /// </summary>
    public void Checkpoint()
    {
        if (_disposed) return;
        bool flushed = Flush();
        if (_conn == null || _readOnly) return;
        try
        {
            // TRUNCATE gives the journal's space back; a reader elsewhere (the prefs command) makes it wait, so fall back.
            using var cmd = _conn.CreateCommand();
            cmd.CommandText = "PRAGMA wal_checkpoint(TRUNCATE)";
            using (var r = cmd.ExecuteReader())
            {
                if (r.Read() && r.GetInt32(0) != 0)
                {
                    r.Close();
                    cmd.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
                    cmd.ExecuteNonQuery();
                }
            }
        }
        catch (Exception ex)
        {
            // A failed checkpoint loses nothing: the journal still holds the data.
            _log.Warning($"Preferences checkpoint failed: {Msg(ex)}");
        }
        if (!flushed) Flush();
    }

    /// <summary>
    /// While saving fails, tries again (the host calls this every few seconds, so the player hears when saving
    /// works again even if nothing new is written).
    /// </summary>
    public void Retry()
    {
        if (!WriteFailing || _disposed) return;
        if (_dirty.Count > 0 || _deleteAllPending) { Checkpoint(); return; }
        if (EnsureWritable()) RecoveredNow();
    }

    private void Put(PrefEntry entry)
    {
        _cache[entry.Key] = entry;
        _dirty[entry.Key] = entry;
        Flush();
    }

    /// <summary>A writable connection, reopening a read-only or missing one at most once per interval.</summary>
    private bool EnsureWritable()
    {
        if (_conn != null && !_readOnly) return true;
        if (!_canResume || _disposed) return false;
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        if (_lastReopenTicks != long.MinValue &&
            System.Diagnostics.Stopwatch.GetElapsedTime(_lastReopenTicks, now) < ReopenInterval) return false;
        _lastReopenTicks = now;
        if (CannotUse(out _)) return false;
        SqliteConnection? conn = null;
        try
        {
            conn = Connect(FilePath, readOnly: false);
            AttachWritable(conn);
            return true;
        }
        catch (Exception)
        {
            if (_conn != conn) conn?.Dispose();
            return false;
        }
    }

    /// <summary>Writes everything pending in one transaction; false while the file refuses writes.</summary>
    private bool Flush()
    {
        if (_dirty.Count == 0 && !_deleteAllPending) return true;
        if (_batchDepth > 0) return true;
        if (_disposed) return false;
        Exception? error = null;
        if (!EnsureWritable()) error = _conn == null ? null : new SqliteException("the store is open for reading only", 8);
        else
        {
            try
            {
                WritePending();
            }
            catch (Exception ex)
            {
                error = ex;
                if (ex is SqliteException { SqliteErrorCode: 13 } && FailWrites == null)
                {
                    // Full: a checkpoint may free the journal's space; then one more try.
                    try
                    {
                        Exec(_conn!, "PRAGMA wal_checkpoint(TRUNCATE)");
                        WritePending();
                        error = null;
                    }
                    catch (Exception ex2) { error = ex2; }
                }
            }
        }
        if (error != null || _conn == null || _readOnly)
        {
            if (!WriteFailing || !_failureReported)
            {
                WriteFailing = true;
                _failureReported = true;
                string why = error != null ? Msg(error) : "the store could not be opened for writing";
                _log.Error($"Could not save preferences to {FilePath}: {why}. Keeping changes in memory and retrying.");
                Notice?.Invoke(WriteFailedNotice);
            }
            return false;
        }
        if (WriteFailing) RecoveredNow();
        return true;
    }

    private bool _failureReported;

    /// <summary>Failing from the start: the player was told already, through Open's notice.</summary>
    private void MarkFailing()
    {
        WriteFailing = true;
        _failureReported = true;
    }

    private void RecoveredNow()
    {
        WriteFailing = false;
        _failureReported = false;
        _log.Info($"Preferences store {FilePath} is writable again; pending changes saved.");
        Notice?.Invoke(SavingAgainNotice);
    }

    private void WritePending()
    {
        if (FailWrites?.Invoke() == true)
            throw new SqliteException("simulated write failure", 13); // SQLITE_FULL
        using var tx = _conn!.BeginTransaction();
        _upsert!.Transaction = tx; _delete!.Transaction = tx; _deleteAll!.Transaction = tx;
        long writes = 0;
        if (_deleteAllPending)
        {
            _deleteAll.ExecuteNonQuery();
            writes++;
        }
        _flushKeys.Clear();
        foreach (var k in _dirty.Keys) _flushKeys.Add(k);
        foreach (var key in _flushKeys)
        {
            var entry = _dirty[key];
            if (entry is { } e) WriteEntry(e);
            else
            {
                _delete.Parameters[0].Value = key;
                _delete.ExecuteNonQuery();
            }
            writes++;
        }
        tx.Commit();
        // Only a committed transaction takes the changes off the pending list.
        _deleteAllPending = false;
        foreach (var key in _flushKeys) _dirty.Remove(key);
        WritesExecuted += writes;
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
        _batchDepth = 0;
        Flush();
        _disposed = true;
        DropConnection();
    }
}
