using System.Diagnostics;
using NovaRaid.Engine;
using NovaRaid.Engine.RaylibBackend;

namespace NovaRaid;

/// <summary>
/// What the host loop measures: update time and allocation of each step, the drawing's cost, the wall time
/// from one present to the next, the frame log, the start-up and scene-load times, and the run's summary lines.
/// Storage is made up front; a frame's calls allocate nothing.
/// </summary>
public sealed class FrameProbe
{
    private readonly RaylibBackend? _window;
    private readonly ILog _log;
    private readonly StartupPhases _phases;
    private readonly FrameTimes _wall;
    private readonly FrameLog? _frameLog;
    private bool _changedLast;
    private double _drawSeconds, _passSeconds, _presentSeconds, _frameSeconds, _quads, _pixels, _backdropPixels;
    private long _lastPresent = Stopwatch.GetTimestamp();
    private long _drawAlloc, _drawAllocFrames;
    private long _stepAlloc0, _stepStart, _stepTicks, _stepAlloc, _drawAlloc0, _frameDrawAlloc, _stepJit0;
    private int _stepJit;
    // From a request to the first drawn frame of the scene it asked for.
    private long _requestedAt;
    private int _requested = int.MinValue;

    /// <summary>Steady frames' update cost and allocation (the headless JSON line reads them).</summary>
    public FrameStats Stats { get; }

    public FrameProbe(GameRuntime rt, RaylibBackend? window, HostOptions o, ILog log, StartupPhases phases)
    {
        _window = window; _log = log; _phases = phases;
        long limit = o.FrameLimit;
        Stats = new FrameStats(limit > 0 ? limit : 1 << 16);
        _wall = new FrameTimes(limit > 0 ? limit : 1 << 16, o.WarmupFrames);
        if (o.FrameLogFile != null) _frameLog = new FrameLog(limit > 0 ? limit : 1 << 20);
        rt.SceneRequested += e => { _requestedAt = Stopwatch.GetTimestamp(); _requested = e.BuildIndex; };
    }

    public void StepStarting()
    {
        _stepAlloc0 = GC.GetAllocatedBytesForCurrentThread();
        // Code compiled at its first call in play is a long frame's usual cause: the frame log shows it.
        _stepJit0 = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        _stepStart = Stopwatch.GetTimestamp();
    }

    /// <param name="changed">The step changed the scene.</param>
    public void StepDone(long frame, bool changed)
    {
        long t1 = Stopwatch.GetTimestamp();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        _stepJit = (int)(System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - _stepJit0);
        _stepTicks = t1 - _stepStart;
        _stepAlloc = a1 - _stepAlloc0;
        // The first frame of a new scene starts all its objects: not a steady frame either.
        Stats.Record(frame, changed || _changedLast, _stepTicks, _stepAlloc);
        _changedLast = changed;
        _drawAlloc0 = GC.GetAllocatedBytesForCurrentThread();
    }

    public void DrawDone(long frame)
    {
        _frameDrawAlloc = GC.GetAllocatedBytesForCurrentThread() - _drawAlloc0;
        // Only the drawing itself: the template warm-up after it allocates by design.
        if (frame >= FrameStats.WarmupFrames) { _drawAlloc += _frameDrawAlloc; _drawAllocFrames++; }
    }

    /// <summary>The start-up line on the first frame, and a scene's load time on its first drawn frame.</summary>
    public void Drawn(long frame, bool changed, int buildIndex)
    {
        if (frame == 0)
        {
            _log.Info($"Startup: first frame after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
            _phases.Mark("first frame");
            _log.Info($"Startup phases: {_phases}");
        }
        else if (changed && _requested == buildIndex)
        {
            _log.Info($"Scene {_requested} first frame {Stopwatch.GetElapsedTime(_requestedAt).TotalMilliseconds:0} ms after request");
            _requested = int.MinValue;
        }
    }

    /// <param name="frames">Frames run, this one included.</param>
    public void FrameDone(long frames, float dt, int objects)
    {
        _frameSeconds += dt;
        long now = Stopwatch.GetTimestamp();
        var window = _window;
        if (window != null)
        {
            _drawSeconds += window.LastDrawSeconds; _passSeconds += window.LastPassSeconds; _presentSeconds += window.LastPresentSeconds;
            if (frames > _wall.FirstFrame) { _quads += window.DrawnQuads; _pixels += window.DrawnPixels; _backdropPixels += window.DrawnBackdropPixels; }
            _wall.Record(frames - 1, now - _lastPresent);
        }
        _frameLog?.Record(now - _lastPresent, _stepTicks, _stepAlloc, _frameDrawAlloc, window?.LastDrawSeconds ?? 0, window?.DrawnQuads ?? 0, objects, _stepJit);
        _lastPresent = now;
    }

    /// <summary>The window run's summary lines and the frame log file.</summary>
    public void Finish(long frames, string? frameLogFile)
    {
        if (_window != null && frames > 0)
        {
            var (maxMs, maxFrame) = _wall.Max;
            _log.Info($"Window run: {frames} frames, mean frame {_frameSeconds / frames * 1000:0.00} ms, " +
                $"mean draw {_drawSeconds / frames * 1000:0.00} ms (present {_presentSeconds / frames * 1000:0.00} ms, passes {_passSeconds / frames * 1000:0.00} ms), " +
                $"draw alloc {(_drawAllocFrames > 0 ? _drawAlloc / (double)_drawAllocFrames : 0):0} B/frame, update p50 {Stats.PercentileUs(50):0} us p99 {Stats.PercentileUs(99):0} us, " +
                $"steady frame {_wall.MeanMs:0.00} ms (p50 {_wall.PercentileMs(50):0.00} p99 {_wall.PercentileMs(99):0.00}), cpu {_wall.CpuMs:0.00} ms/frame, quads {(_wall.Count > 0 ? _quads / _wall.Count : 0):0}/frame, " +
                $"pixels {(_wall.Count > 0 ? _pixels / _wall.Count : 0):0}/frame, backdrop {(_wall.Count > 0 ? _backdropPixels / _wall.Count : 0):0} px/frame");
            _log.Info($"Frame intervals from frame {_wall.FirstFrame}: {_wall.Count} frames, p99 {_wall.PercentileMs(99):0.00} ms, max {maxMs:0.0} ms at frame {maxFrame}, " +
                $"over 18 ms {_wall.CountOver(18)}, over 20 ms {_wall.CountOver(20)}, over 33 ms {_wall.CountOver(33)}");
            _log.Info($"Memory at the last frame: {MemoryFigures.Line()}");
        }
        if (_frameLog != null && frameLogFile != null)
        {
            try { _frameLog.Save(frameLogFile); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _log.Error($"Could not write the frame log {frameLogFile}: {ex.Message}"); }
        }
    }
}
