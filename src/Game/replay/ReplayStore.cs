using System.Globalization;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>
/// The replays kept in the data folder under "replays/": the last <see cref="MaxRecent"/> runs and the best run of
/// each level and of endless ("best-level-NN.nrr", "best-endless.nrr"), at most <see cref="MaxTotalBytes"/> in
/// all. Each file is written under a temporary name and renamed; a damaged or foreign file is moved to
/// "replays/damaged/" with a log line.
/// </summary>
public sealed class ReplayStore
{
    public const int MaxRecent = 50;
    public const long MaxTotalBytes = 32L * 1024 * 1024;
    public const string Extension = ".nrr";

    public readonly string Folder;
    private readonly ILog _log;
    private readonly IClock _clock;
    private readonly object _gate = new(), _queue = new();
    private readonly Queue<ReplayFile> _waiting = new();
    private int _writing;
    private Thread? _writer;
    private bool _background;

    /// <summary>
    /// Compress and write on the store's own writer thread, so the frame a run ends in neither waits for the disk nor
    /// starts a pool thread (after a minute of play the pool has none left: starting one took about a millisecond).
    /// </summary>
    public bool Background
    {
        get => _background;
        set
        {
            _background = value;
            if (value) StartWriter();
        }
    }

    private void StartWriter()
    {
        lock (_queue)
        {
            if (_writer != null) return;
            _writer = new Thread(WriteLoop) { IsBackground = true, Name = "Replay writer" };
            _writer.Start();
        }
    }

    private void WriteLoop()
    {
        while (true)
        {
            ReplayFile file;
            lock (_queue)
            {
                while (_waiting.Count == 0) Monitor.Wait(_queue);
                file = _waiting.Dequeue();
                _writing++;
            }
            try { Save(file); }
            catch (Exception ex) { _log.Error($"Replay: keeping a run failed: {ex.Message}"); }
            finally
            {
                lock (_queue) { _writing--; Monitor.PulseAll(_queue); }
            }
        }
    }

    public ReplayStore(string dataDir, ILog log, IClock? clock = null)
    {
        Folder = Path.Combine(dataDir, "replays");
        _log = log;
        _clock = clock ?? SystemClock.Instance;
    }

    /// <summary>One kept replay, as its header tells it.</summary>
    public sealed record Entry(string Name, string Path, ReplayHeader Header, long Bytes, bool Best)
    {
        /// <summary>The best-run copy of this same run, when the list shows the two as one.</summary>
        public string? BestCopy { get; init; }
        /// <summary>Null when this build can play it.</summary>
        public string? VersionProblem => ReplayVerifier.VersionProblem(Header);
    }

    public static string BestName(ReplayHeader h) =>
        h.IsEndless ? "best-endless" + Extension : $"best-level-{h.Level.ToString("00", CultureInfo.InvariantCulture)}{Extension}";

    /// <summary>Keeps a finished run (on the writer thread when <see cref="Background"/>; see <see cref="Flush"/>).</summary>
    public void Keep(ReplayFile file)
    {
        if (!Background) { Save(file); return; }
        lock (_queue)
        {
            _waiting.Enqueue(file);
            Monitor.PulseAll(_queue);
        }
    }

    /// <summary>Waits, at most ten seconds, for the runs still being written (the program is closing).</summary>
    public void Flush()
    {
        long until = Environment.TickCount64 + 10_000;
        lock (_queue)
        {
            while (_waiting.Count > 0 || _writing > 0)
            {
                long left = until - Environment.TickCount64;
                if (left <= 0)
                {
                    _log.Error($"Replay: {_waiting.Count + _writing} run(s) still being kept at exit");
                    return;
                }
                Monitor.Wait(_queue, (int)left);
            }
        }
    }

    /// <summary>Keeps a finished run now; returns its file name, null when it could not be written (logged).</summary>
    public string? Save(ReplayFile file)
    {
        lock (_gate) return SaveNow(file);
    }

    private string? SaveNow(ReplayFile file)
    {
        try
        {
            Directory.CreateDirectory(Folder);
            var h = file.Header;
            var bytes = file.ToBytes();
            string stamp = _clock.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string what = h.IsEndless ? "endless" : $"level{h.Level:00}";
            string name = $"{stamp}-{what}{(h.Practice != null ? "-practice" : "")}{Extension}";
            for (int n = 2; File.Exists(Path.Combine(Folder, name)); n++) name = $"{stamp}-{n}-{what}{(h.Practice != null ? "-practice" : "")}{Extension}";
            WriteAtomically(Path.Combine(Folder, name), bytes);
            if (h.Practice == null && h.Result.Frames > 0 && IsBetter(h, BestHeader(h)))
                WriteAtomically(Path.Combine(Folder, BestName(h)), bytes);
            Prune();
            return name;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Replay: cannot keep the run: {ex.Message}");
            return null;
        }
    }

    /// <summary>A won run beats a lost one; then the higher score; then the quicker run.</summary>
    public static bool IsBetter(ReplayHeader h, ReplayHeader? best)
    {
        if (best == null) return true;
        if (h.Result.Outcome == "quit" && best.Result.Outcome != "quit") return false;
        if (h.Result.Won != best.Result.Won) return h.Result.Won;
        if (h.IsEndless && h.Result.Waves != best.Result.Waves) return h.Result.Waves > best.Result.Waves;
        if (h.Result.Score != best.Result.Score) return h.Result.Score > best.Result.Score;
        return h.Result.Frames < best.Result.Frames;
    }

    private ReplayHeader? BestHeader(ReplayHeader h)
    {
        string path = Path.Combine(Folder, BestName(h));
        if (!File.Exists(path)) return null;
        var e = ReadEntry(path);
        // A best of another build cannot be watched any more: the new run takes its place.
        return e == null || e.VersionProblem != null ? null : e.Header;
    }

    public static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            f.Write(bytes);
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    /// <summary>Every kept replay, newest first; damaged and foreign files are set aside on the way.</summary>
    public List<Entry> List()
    {
        var list = new List<Entry>();
        if (!Directory.Exists(Folder)) return list;
        foreach (var path in Directory.GetFiles(Folder))
        {
            if (path.EndsWith(".tmp", StringComparison.Ordinal)) continue;
            var e = ReadEntry(path);
            if (e != null) list.Add(e);
        }
        return list.OrderByDescending(e => e.Header.Recorded, StringComparer.Ordinal).ThenByDescending(e => e.Name, StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// The list a player sees: a best run that is also one of the recent runs (the same file kept twice) is one row,
    /// marked best; a best whose recent copy is gone has its own row.
    /// </summary>
    public List<Entry> Shown()
    {
        var all = List();
        var shown = new List<Entry>(all.Count);
        var bests = all.Where(e => e.Best).ToList();
        var merged = new HashSet<Entry>(ReferenceEqualityComparer.Instance);
        foreach (var e in all)
        {
            if (e.Best) continue;
            var copy = bests.FirstOrDefault(b => !merged.Contains(b) && SameRun(b.Header, e.Header));
            if (copy != null) { merged.Add(copy); shown.Add(e with { Best = true, BestCopy = copy.Path }); }
            else shown.Add(e);
        }
        foreach (var b in bests) if (!merged.Contains(b)) shown.Add(b);
        return shown.OrderByDescending(e => e.Header.Recorded, StringComparer.Ordinal).ThenByDescending(e => e.Name, StringComparer.Ordinal).ToList();
    }

    private static bool SameRun(ReplayHeader a, ReplayHeader b) =>
        a.StreamSha256 == b.StreamSha256 && a.Recorded == b.Recorded && a.Scene == b.Scene;

    /// <summary>The best run kept for a level (1-60) or endless (0), if any.</summary>
    public Entry? Best(int level)
    {
        string name = level == 0 ? "best-endless" + Extension : $"best-level-{level:00}{Extension}";
        string path = Path.Combine(Folder, name);
        return File.Exists(path) ? ReadEntry(path) : null;
    }

    private Entry? ReadEntry(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            if (!name.EndsWith(Extension, StringComparison.Ordinal)) { SetAside(path, "not a replay file name"); return null; }
            var bytes = File.ReadAllBytes(path);
            var header = ReplayFile.ReadHeader(bytes);
            return new Entry(name, path, header, bytes.Length, name.StartsWith("best-", StringComparison.Ordinal));
        }
        catch (InvalidDataException ex) { SetAside(path, ex.Message); return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Replay: cannot read {name}: {ex.Message}");
            return null;
        }
    }

    private void SetAside(string path, string why)
    {
        string name = Path.GetFileName(path);
        try
        {
            string dir = Path.Combine(Folder, "damaged");
            Directory.CreateDirectory(dir);
            File.Move(path, Path.Combine(dir, name + "." + _clock.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)), overwrite: true);
            _log.Warning($"Replay: set aside {name}: {why}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Replay: {name} is unreadable ({why}) and cannot be set aside: {ex.Message}");
        }
    }

    public ReplayFile? Load(Entry e)
    {
        try { return ReplayFile.Read(File.ReadAllBytes(e.Path)); }
        catch (InvalidDataException ex) { SetAside(e.Path, ex.Message); return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Warning($"Replay: cannot read {e.Name}: {ex.Message}"); return null; }
    }

    public bool Delete(Entry e)
    {
        try
        {
            File.Delete(e.Path);
            // One row, both files: the run was the level's best too.
            if (e.BestCopy != null) File.Delete(e.BestCopy);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Warning($"Replay: cannot delete {e.Name}: {ex.Message}"); return false; }
    }

    /// <summary>Copies a kept replay to <paramref name="path"/>; the error text when that fails.</summary>
    public string? Export(Entry e, string path)
    {
        try { WriteAtomically(path, File.ReadAllBytes(e.Path)); return null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
    }

    /// <summary>Takes in a replay file from elsewhere after checking it reads; the error text when it does not.</summary>
    public string? Import(string path)
    {
        try
        {
            if (ReplayTransfer.Unreadable(path) is { } why) return why;
            var bytes = ReplayTransfer.ReadBounded(path);
            var file = ReplayFile.Read(bytes);
            Directory.CreateDirectory(Folder);
            string stamp = _clock.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            string what = file.Header.IsEndless ? "endless" : $"level{file.Header.Level:00}";
            WriteAtomically(Path.Combine(Folder, $"{stamp}-{what}-imported{Extension}"), bytes);
            Prune();
            return null;
        }
        catch (InvalidDataException ex) { return ex.Message; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return ex.Message; }
    }

    /// <summary>Keeps the newest runs within the count and the total size; the best runs stay.</summary>
    public void Prune()
    {
        if (!Directory.Exists(Folder)) return;
        var files = new DirectoryInfo(Folder).GetFiles("*" + Extension);
        var recent = files.Where(f => !f.Name.StartsWith("best-", StringComparison.Ordinal))
            .OrderByDescending(f => f.Name, StringComparer.Ordinal).ToList();
        long total = files.Sum(f => f.Length);
        for (int i = recent.Count - 1; i >= 0 && (i >= MaxRecent || total > MaxTotalBytes); i--)
        {
            try { total -= recent[i].Length; recent[i].Delete(); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Warning($"Replay: cannot remove {recent[i].Name}: {ex.Message}"); }
        }
        foreach (var tmp in new DirectoryInfo(Folder).GetFiles("*.tmp"))
            if (tmp.LastWriteTimeUtc < _clock.UtcNow.AddMinutes(-5)) { try { tmp.Delete(); } catch (IOException) { } }
    }
}
