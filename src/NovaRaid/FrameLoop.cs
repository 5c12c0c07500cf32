using System.Diagnostics;
using System.Globalization;
using NovaRaid.Engine;
using NovaRaid.Engine.RaylibBackend;
using NovaRaid.Game;
using NovaRaid.Game.Platform;

namespace NovaRaid;

/// <summary>One frame of the host: input, script, step, drawing, the start-up and scene-change log lines, the figures.</summary>
public sealed class FrameLoop
{
    private readonly GameRuntime _rt;
    private readonly IBackend _backend;
    private readonly RaylibBackend? _window;
    private readonly HostOptions _o;
    private readonly ScriptPlayer? _script;
    private readonly ILog _log;
    private readonly StartupPhases _phases;
    private readonly long _limit;
    private readonly List<string> _shots = new();
    private readonly FrameTimes _wall;
    private readonly FrameLog? _frameLog;
    private readonly ContentLoader? _loader;
    private readonly string[] _warm;
    private readonly ReplayPlayback? _playback;
    private int _warmNext;
    private bool _changedLast, _warnedShots;
    private double _drawSeconds, _passSeconds, _presentSeconds, _frameSeconds, _quads, _pixels;
    private long _lastPresent = Stopwatch.GetTimestamp();
    private long _drawAlloc, _drawAllocFrames;
    // Start-up and scene-load times: to the first drawn frame of the first scene, and from a request to the
    // first drawn frame of the scene it asked for.
    private long _requestedAt;
    private int _requested = int.MinValue;

    public long Frames { get; private set; }
    public FrameStats Stats { get; }

    public FrameLoop(GameRuntime rt, IBackend backend, RaylibBackend? window, HostOptions o, ScriptPlayer? script, ILog log, StartupPhases phases)
    {
        _rt = rt; _backend = backend; _window = window; _o = o; _script = script; _log = log; _phases = phases;
        _limit = o.FrameLimit;
        Stats = new FrameStats(_limit > 0 ? _limit : 1 << 16);
        _wall = new FrameTimes(_limit > 0 ? _limit : 1 << 16, o.WarmupFrames);
        if (o.FrameLogFile != null) _frameLog = new FrameLog(_limit > 0 ? _limit : 1 << 20);
        rt.SceneRequested += e => { _requestedAt = Stopwatch.GetTimestamp(); _requested = e.BuildIndex; };
        // With the window open, the templates are built a few milliseconds a frame behind the first screen, so the
        // first level does not build its ships and volleys after its button is pressed.
        _loader = window != null ? rt.GetService<ContentLoader>() : null;
        _warm = _loader != null ? _loader.TemplateNames.ToArray() : Array.Empty<string>();
        _playback = rt.GetService<ReplayPlayback>();
    }

    private const double WarmBudgetMs = 4.0;

    private void WarmTemplates()
    {
        long t0 = Stopwatch.GetTimestamp();
        while (_warmNext < _warm.Length && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < WarmBudgetMs)
        {
            // A broken template is reported where the game uses it, as without the warm-up.
            try { _loader!.GetTemplate(_warm[_warmNext]); }
            catch (ContentException) { }
            _warmNext++;
        }
        if (_warmNext == _warm.Length) _log.Info($"Templates built: {_warm.Length}");
    }

    /// <summary>Runs one frame: -1 to go on, else the exit code.</summary>
    public int Frame()
    {
        if (_limit != 0 && Frames >= _limit) return 0;
        // A headless replay ends with its recording.
        if (_playback != null && _backend.IsHeadless && _playback.Done) return 0;
        if (!_backend.BeginFrame(_rt, out float dt)) return 0;
        var rt = _rt;
        _shots.Clear();
        if (_script != null)
        {
            try { _script.Apply(rt, Frames + 1, _shots); }
            catch (ScriptException ex) { Console.Error.WriteLine($"nova-raid: {ex.Message}"); return 1; }
        }
        var before = rt.Current;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        long t0 = Stopwatch.GetTimestamp();
        rt.Step(dt);
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        bool changed = rt.Current != before;
        // The first frame of a new scene starts all its objects: not a steady frame either.
        Stats.Record(Frames, changed || _changedLast, t1 - t0, a1 - a0);
        _changedLast = changed;
        long d0 = GC.GetAllocatedBytesForCurrentThread();
        _backend.EndFrame(rt);
        long drawAlloc = GC.GetAllocatedBytesForCurrentThread() - d0;
        // Only the drawing itself: the template warm-up below allocates by design.
        if (Frames >= FrameStats.WarmupFrames) { _drawAlloc += drawAlloc; _drawAllocFrames++; }
        if (Frames == 0)
        {
            _log.Info($"Startup: first frame after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
            _phases.Mark("first frame");
            _log.Info($"Startup phases: {_phases}");
            // The atlas pages' staging copies and the packed assets are garbage once uploaded (tens of MB no
            // collection in play would ever take back): collected and given back to the system behind the first
            // frame, so the first screen does not wait the 15-25 ms for it.
            if (_window != null) GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        else if (changed && _requested == rt.CurrentBuildIndex)
        {
            _log.Info($"Scene {_requested} first frame {Stopwatch.GetElapsedTime(_requestedAt).TotalMilliseconds:0} ms after request");
            _requested = int.MinValue;
        }
        if (_warmNext < _warm.Length && Frames > 0) WarmTemplates();
        // A store that refuses writes is tried again every two seconds, so the player hears when saving works again.
        if (Frames % 120 == 119 && rt.GetService<SqlitePrefs>() is { WriteFailing: true } failing) failing.Retry();
        Frames++;
        _frameSeconds += dt;
        long now = Stopwatch.GetTimestamp();
        if (_window != null)
        {
            _drawSeconds += _window.LastDrawSeconds; _passSeconds += _window.LastPassSeconds; _presentSeconds += _window.LastPresentSeconds;
            if (Frames > _wall.FirstFrame) { _quads += _window.DrawnQuads; _pixels += _window.DrawnPixels; }
            _wall.Record(Frames - 1, now - _lastPresent);
        }
        _frameLog?.Record(now - _lastPresent, t1 - t0, a1 - a0, drawAlloc, _window?.LastDrawSeconds ?? 0, _window?.DrawnQuads ?? 0, rt.Current?.ObjectCount ?? 0);
        _lastPresent = now;
        foreach (var s in _shots)
        {
            if (_backend.IsHeadless)
            {
                if (!_warnedShots) _log.Warning("Script screenshots need the window host; skipped");
                _warnedShots = true;
            }
            else _backend.SaveScreenshot(s);
        }
        return -1;
    }

    /// <summary>The run's summary line and the frame log file.</summary>
    public void Finish()
    {
        long frames = Frames;
        if (_window != null && frames > 0)
        {
            var (maxMs, maxFrame) = _wall.Max;
            _log.Info($"Window run: {frames} frames, mean frame {_frameSeconds / frames * 1000:0.00} ms, " +
                $"mean draw {_drawSeconds / frames * 1000:0.00} ms (present {_presentSeconds / frames * 1000:0.00} ms, passes {_passSeconds / frames * 1000:0.00} ms), " +
                $"draw alloc {(_drawAllocFrames > 0 ? _drawAlloc / (double)_drawAllocFrames : 0):0} B/frame, update p50 {Stats.PercentileUs(50):0} us p99 {Stats.PercentileUs(99):0} us, " +
                $"steady frame {_wall.MeanMs:0.00} ms (p50 {_wall.PercentileMs(50):0.00} p99 {_wall.PercentileMs(99):0.00}), cpu {_wall.CpuMs:0.00} ms/frame, quads {(_wall.Count > 0 ? _quads / _wall.Count : 0):0}/frame, " +
                $"pixels {(_wall.Count > 0 ? _pixels / _wall.Count : 0):0}/frame");
            _log.Info($"Frame intervals from frame {_wall.FirstFrame}: {_wall.Count} frames, p99 {_wall.PercentileMs(99):0.00} ms, max {maxMs:0.0} ms at frame {maxFrame}, " +
                $"over 18 ms {_wall.CountOver(18)}, over 20 ms {_wall.CountOver(20)}, over 33 ms {_wall.CountOver(33)}");
            _log.Info($"Memory at the last frame: {MemoryFigures.Line()}");
        }
        if (_frameLog != null && _o.FrameLogFile != null)
        {
            try { _frameLog.Save(_o.FrameLogFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Error($"Could not write the frame log {_o.FrameLogFile}: {ex.Message}"); }
        }
    }
}

/// <summary>Every frame's interval, update, drawing and allocation, kept in arrays made up front and written at exit.</summary>
public sealed class FrameLog
{
    private readonly long[] _interval, _update, _alloc, _drawAlloc;
    private readonly float[] _draw;
    private readonly int[] _quads, _objects;
    private int _count;

    public FrameLog(long frames)
    {
        int n = (int)Math.Clamp(frames, 1, 1 << 20);
        _interval = new long[n]; _update = new long[n]; _alloc = new long[n]; _drawAlloc = new long[n];
        _draw = new float[n]; _quads = new int[n]; _objects = new int[n];
    }

    public void Record(long intervalTicks, long updateTicks, long alloc, long drawAlloc, double drawSeconds, int quads, int objects)
    {
        if (_count >= _interval.Length) return;
        int i = _count++;
        _interval[i] = intervalTicks; _update[i] = updateTicks; _alloc[i] = alloc; _drawAlloc[i] = drawAlloc;
        _draw[i] = (float)drawSeconds; _quads[i] = quads; _objects[i] = objects;
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new StreamWriter(path);
        w.WriteLine("frame\tinterval_ms\tupdate_us\tdraw_ms\tupdate_alloc_B\tdraw_alloc_B\tquads\tobjects");
        double f = Stopwatch.Frequency;
        var inv = CultureInfo.InvariantCulture;
        for (int i = 0; i < _count; i++)
            w.WriteLine(string.Create(inv, $"{i}\t{_interval[i] * 1000 / f:0.000}\t{_update[i] * 1e6 / f:0.0}\t{_draw[i] * 1000:0.000}\t{_alloc[i]}\t{_drawAlloc[i]}\t{_quads[i]}\t{_objects[i]}"));
    }
}
