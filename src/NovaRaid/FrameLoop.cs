using System.Diagnostics;
using NovaRaid.Engine;
using NovaRaid.Game;
using NovaRaid.Game.Platform;

namespace NovaRaid;

/// <summary>One frame of the host: input, script, step, drawing, the template warm-up; its figures go to <see cref="FrameProbe"/>.</summary>
public sealed class FrameLoop
{
    private readonly GameRuntime _rt;
    private readonly IBackend _backend;
    private readonly HostOptions _o;
    private readonly ScriptPlayer? _script;
    private readonly ILog _log;
    private readonly long _limit;
    private readonly List<string> _shots = new();
    private readonly FrameProbe _probe;
    private readonly ContentLoader? _loader;
    private readonly string[] _warm;
    private readonly ReplayPlayback? _playback;
    private int _warmNext;
    private bool _warnedShots;

    public long Frames { get; private set; }

    /// <param name="warmTemplates">Build the templates a few milliseconds a frame behind the first screen (the window host).</param>
    public FrameLoop(GameRuntime rt, IBackend backend, HostOptions o, ScriptPlayer? script, ILog log, FrameProbe probe, bool warmTemplates)
    {
        _rt = rt; _backend = backend; _o = o; _script = script; _log = log; _probe = probe;
        _limit = o.FrameLimit;
        // So the first level does not build its ships and volleys after its button is pressed.
        _loader = warmTemplates ? rt.GetService<ContentLoader>() : null;
        _warm = _loader != null ? _loader.TemplateNames.ToArray() : Array.Empty<string>();
        _playback = rt.GetService<ReplayPlayback>();
    }

    private const double WarmBudgetMs = 4.0;
    private const int TrimAfterFrames = 120;
    private long _trimAt = -1;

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
        _probe.StepStarting();
        rt.Step(dt);
        bool changed = rt.Current != before;
        _probe.StepDone(Frames, changed);
        _backend.EndFrame(rt);
        _probe.DrawDone(Frames);
        _probe.Drawn(Frames, changed, rt.CurrentBuildIndex);
        // The atlas pages' staging copies and the packed assets are garbage once uploaded (tens of MB no collection
        // in play would ever take back): collected and given back to the system behind the first frame, so the
        // first screen does not wait the 15-25 ms for it.
        if (Frames == 0 && !_backend.IsHeadless)
        {
            GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }
        // The native side's set-up garbage (decoded images, upload copies, the first frames' one-offs) stays resident
        // unless the C heap is asked to give it back: done on a worker two seconds into each scene.
        if (changed || Frames == 0) _trimAt = Frames + TrimAfterFrames;
        if (Frames == _trimAt && !_backend.IsHeadless) NativeHeap.TrimBehind();
        if (_warmNext < _warm.Length && Frames > 0) WarmTemplates();
        // A store that refuses writes is tried again every two seconds, so the player hears when saving works again.
        if (Frames % 120 == 119 && rt.GetService<SqlitePrefs>() is { WriteFailing: true } failing) failing.Retry();
        Frames++;
        _probe.FrameDone(Frames, dt, rt.Current?.ObjectCount ?? 0);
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

    /// <summary>The run's summary lines and the frame log file.</summary>
    public void Finish() => _probe.Finish(Frames, _o.FrameLogFile);
}
