using System.Diagnostics;
using NovaRaid.Engine;
using NovaRaid.Engine.RaylibBackend;
using NovaRaid.Game;
using NovaRaid.Game.Platform;

namespace NovaRaid;

/// <summary>Sets the game up on the chosen host and runs the frame loop.</summary>
public static class GameHost
{
    public static int Run(HostOptions o)
    {
        if (o.BareLoop >= 0) return RunBareLoop(o);
        ScriptPlayer? script = null;
        if (o.Script != null)
        {
            try { script = ScriptPlayer.Load(o.Script); }
            catch (ScriptException ex) { Console.Error.WriteLine($"nova-raid: {ex.Message}"); return 2; }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"nova-raid: cannot read script {o.Script}: {ex.Message}");
                return 2;
            }
        }

        ReplayFile? replay = null;
        if (o.Replay != null)
        {
            try { replay = ReplayFile.Read(File.ReadAllBytes(o.Replay)); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"nova-raid: cannot play {o.Replay}: {ex.Message}");
                return 1;
            }
            if (ReplayVerifier.VersionProblem(replay.Header) is { } problem)
            {
                Console.Error.WriteLine($"nova-raid: cannot play {o.Replay}: {problem}");
                return 1;
            }
            o.Scene = replay.Header.Scene;
        }

        string dataDir;
        try { dataDir = DataDirectory.Resolve(o.DataDir); }
        catch (Exception ex) { Console.Error.WriteLine($"nova-raid: cannot use data folder: {ex.Message}"); return 1; }
        string cacheDir = DataDirectory.ResolveCache(o.DataDir);

        using var instance = InstanceLock.Take(dataDir, out var lockOutcome, out string? lockProblem);
        bool secondCopy = lockOutcome == InstanceLock.Outcome.HeldByAnother;
        if (secondCopy && o.Headless)
        {
            Console.Error.WriteLine($"nova-raid: another copy of the game is already running with the data folder {dataDir}; " +
                "close it first (two copies would overwrite each other's progress), or give this one its own folder with --data-dir");
            return 1;
        }
        // A window started beside a running copy plays on what is saved but saves nothing, and tells the player so
        // on screen (a player who started it from a menu would never see a terminal message).
        if (secondCopy)
            Console.Error.WriteLine($"nova-raid: another copy of the game is already running with the data folder {dataDir}; " +
                "this one plays on what is saved there but saves nothing");

        var phases = new StartupPhases();
        phases.Mark("runtime");
        using var fileLog = new FileLog(dataDir);
        ILog log = new TeeLog(new ConsoleLog(), fileLog);
        log.Info(BuildInfo.Line);
        if (lockOutcome == InstanceLock.Outcome.Unavailable)
            log.Warning($"No lock file can be made in {dataDir} ({lockProblem}); another copy of the game on this folder would not be noticed");
        var options = new GameOptions
        {
            StartScene = o.Scene, Seed = o.Seed, Mute = o.Mute, Autoplay = o.Autoplay, Untouchable = o.Untouchable,
            Stress = o.Stress, StressBullets = o.Bullets, Headless = o.Headless, DataDir = dataDir, CacheDir = cacheDir,
            RecordReplays = !o.NoRecord && replay == null,
        };
        RaylibBackend window;
        Started started;
        int? failed;
        if (o.Headless)
        {
            started = Start(o, dataDir, cacheDir, secondCopy, log, phases, () => BuildSettings.Load(BuildSettings.DefaultPath, log));
            using var _ = started.Prefs;
            failed = SetUp(started.Runtime, o, options, phases, null, replay);
            if (failed != null) return failed.Value;
            return Play(started, new HeadlessBackend(), null, o, script, log, phases);
        }

        // The window opens at once, while the store, the settings and the game are made beside it: they need
        // nothing of each other until the first frame. The lock above is taken before either starts.
        // The set-up's reflection look-ups, and the methods the first frame would compile, are done beside the
        // store's opening and the window's; nothing waits for them but the set-up for its look-ups.
        _ = Task.Run(GameSetup.LookUpTypes);
        var settings = Task.Run(() => BuildSettings.Load(BuildSettings.DefaultPath, log));
        _ = Task.Run(() => CompileAhead.Run(typeof(Scene).Assembly, typeof(RaylibBackend).Assembly, typeof(GameSetup).Assembly, typeof(GameHost).Assembly));
        window = new RaylibBackend(log);
        bool remembers = o.RemembersWindow;
        var placement = new TaskCompletionSource<WindowPlacement?>(TaskCreationOptions.RunContinuationsAsynchronously);
        var packing = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var setup = Task.Run(() =>
        {
            try
            {
                var s = Start(o, dataDir, cacheDir, secondCopy, log, phases, () => settings.GetAwaiter().GetResult());
                // Read before the set-up goes on, so the store is used on one thread at a time.
                placement.TrySetResult(remembers ? WindowPlacement.Read(s.Prefs, log, s.Runtime.Profile) : null);
                return (s, SetUp(s.Runtime, o, options, phases, window, replay, packing));
            }
            finally
            {
                // Whatever failed, the window thread is not left waiting.
                placement.TrySetResult(null);
                packing.TrySetResult(false);
            }
        });
        Exception? windowError = null;
        try
        {
            // A remembered placement waits (hidden) for the store; no visible jump to it.
            window.OpenWindow(o.WindowWidth, o.WindowHeight, o.Pacing, remembers ? () => placement.Task.GetAwaiter().GetResult() : null);
            phases.Mark("window");
            // The pictures go up while the first scene is still loading.
            if (packing.Task.GetAwaiter().GetResult())
            {
                window.UploadPreparedAtlas();
                phases.Mark("pictures");
            }
        }
        catch (Exception ex) { windowError = ex; }
        try { (started, failed) = setup.GetAwaiter().GetResult(); }
        catch
        {
            window.Dispose();
            throw;
        }
        using var prefs = started.Prefs;
        if (windowError == null && failed == null)
        {
            try
            {
                window.Attach(started.Runtime, audio: !o.Mute);
                phases.Mark("attached");
            }
            catch (Exception ex) { windowError = ex; }
        }
        if (windowError != null || failed != null)
        {
            window.Dispose();
            if (failed != null) return failed.Value;
            Console.Error.WriteLine($"nova-raid: cannot open the window ({windowError!.Message}); try --headless");
            return 1;
        }
        started.App.FullscreenToggle = window.RequestFullscreenToggle;
        window.FixedStep = o.FixedStep;
        window.OverlapPresent = !o.PresentAtOnce;
        return Play(started, window, window, o, script, log, phases);
    }

    /// <summary>The store, the runtime around it and the build settings.</summary>
    private sealed record Started(SqlitePrefs Prefs, GameRuntime Runtime, HostApplication App);

    private static Started Start(HostOptions o, string dataDir, string cacheDir, bool secondCopy, ILog log, StartupPhases phases,
        Func<BuildSettings> buildSettings)
    {
        if (o.DataDir == null && !secondCopy) DataDirectory.RemoveOldCache(dataDir, cacheDir, log.Warning);
        string? notice;
        var prefs = secondCopy ? OpenBesideAnother(dataDir, log, out notice) : SqlitePrefs.Open(dataDir, log, out notice);
        phases.Mark("store");
        var app = new HostApplication(log, o.Headless);
        var rt = new GameRuntime(prefs, o.Seed, log, app);
        // The view size first: the window placement fits it to the monitor.
        GameSetup.Profile(rt);
        if (notice != null) rt.Notices.Add(notice);
        prefs.Notice += n => rt.Notices.Add(n);
        // The file store itself: a replay or practice may put another store in rt.Prefs for a while.
        rt.SetService(prefs);
        var settings = buildSettings();
        rt.SetService(o.ServicesServer != null ? settings.WithServicesServer(o.ServicesServer) : settings);
        rt.Audio.Muted = o.Mute;
        return new Started(prefs, rt, app);
    }

    private static int Play(Started started, IBackend backend, RaylibBackend? window, HostOptions o, ScriptPlayer? script, ILog log,
        StartupPhases phases)
    {
        var rt = started.Runtime;
        using (backend)
        {
            int code = Loop(rt, backend, window, o, script, log, phases, out long frames, out var stats);
            // A run cut short by --frames or the window closing is kept as left.
            rt.GetService<RunRecorder>()?.Close();
            rt.GetService<ReplayStore>()?.Flush();
            if (o.Screenshot != null)
            {
                if (o.Headless) log.Warning("--screenshot needs the window host; skipped");
                else if (!backend.SaveScreenshot(o.Screenshot)) code = code == 0 ? 1 : code;
            }
            if (script != null && script.NextPending is { } pending && code == 0)
                log.Warning($"{o.Script}: {script.PendingCount} action(s) from line {pending.Line} (frame {pending.Frame}) were not reached");
            if (o.Headless) Console.Out.WriteLine(HeadlessReport.Build(rt, frames, stats));
            if (!GameAssets.WaitForCacheWrites(TimeSpan.FromSeconds(10))) log.Warning("Asset cache still being written at exit; it is made again next time");
            return code;
        }
    }

    /// <summary>The store of a second copy: read, never written.</summary>
    private static SqlitePrefs OpenBesideAnother(string dataDir, ILog log, out string? notice)
    {
        var prefs = SqlitePrefs.OpenForReading(dataDir, log, out string? problem);
        log.Warning($"Another copy of the game holds {Path.Combine(dataDir, InstanceLock.FileName)}; this copy does not save" +
            (problem != null ? $" (the store could not be read: {problem})" : ""));
        notice = SqlitePrefs.SecondCopyNotice;
        return prefs;
    }

    /// <summary>The game's content, scene table and first scene; an exit code when that fails.</summary>
    /// <param name="packing">Set once the pictures are being packed for the window (or the set-up ended first).</param>
    private static int? SetUp(GameRuntime rt, HostOptions o, GameOptions options, StartupPhases phases, RaylibBackend? window, ReplayFile? replay,
        TaskCompletionSource<bool>? packing = null)
    {
        try
        {
            GameSetup.Configure(rt, options);
            // Kept runs are flushed at exit, so headless too writes them off the frame thread as the window does.
            if (rt.GetService<ReplayStore>() is { } store) store.Background = true;
            phases.Mark("setup");
            if (replay != null) ReplayHostSupport.Prepare(rt, replay);
            if (o.Stress) StressScene.Register(rt);
            int start = o.Stress ? StressScene.BuildIndex : o.Scene;
            if (rt.Scenes.Get(start) == null)
            {
                Console.Error.WriteLine($"nova-raid: there is no scene {o.Scene} (0..{rt.Scenes.Count - 1})");
                Console.Error.WriteLine(HostOptions.Usage);
                return 2;
            }
            // Packed on workers while the first scene loads (it adds no pictures) and the window may still be opening;
            // a picture added meanwhile makes the window pack again when it attaches.
            if (window != null)
            {
                window.PrepareAtlas(rt.Sprites);
                packing?.TrySetResult(true);
            }
            rt.LoadSceneNow(start);
            phases.Mark("first scene");
        }
        catch (ContentException ex) { Console.Error.WriteLine($"nova-raid: {ex.Message}"); return 1; }
        foreach (var ex in rt.Exceptions)
        {
            if (ex is ContentException || ex.InnerException is ContentException)
            {
                Console.Error.WriteLine($"nova-raid: {(ex as ContentException ?? ex.InnerException)!.Message}");
                return 1;
            }
        }
        return null;
    }

    /// <summary>The drawing yardstick: see <see cref="BareLoop"/>.</summary>
    private static int RunBareLoop(HostOptions o)
    {
        long frames = o.Frames > 0 ? o.Frames : 600;
        FrameTimes t;
        try { t = BareLoop.Run(o.BareLoop, o.SpriteSize, frames, o.WindowWidth, o.WindowHeight, o.Pacing, o.WarmupFrames, o.BareBackdrop); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"nova-raid: cannot open the window ({ex.Message})");
            return 1;
        }
        Console.Out.WriteLine($"[info] Bare loop: {o.BareLoop} sprites of {o.SpriteSize} px{(o.BareBackdrop ? " over an opaque backdrop" : "")}, {t.Count} steady frames from frame {t.FirstFrame}, " +
            $"steady frame {t.MeanMs:0.00} ms (p50 {t.PercentileMs(50):0.00} p99 {t.PercentileMs(99):0.00}), cpu {t.CpuMs:0.00} ms/frame; " +
            $"first frame after {(BareLoop.FirstFrameAt - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
        return 0;
    }

    private static int Loop(GameRuntime rt, IBackend backend, RaylibBackend? window, HostOptions o, ScriptPlayer? script, ILog log,
        StartupPhases phases, out long frames, out FrameStats stats)
    {
        var probe = new FrameProbe(rt, window, o, log, phases);
        var loop = new FrameLoop(rt, backend, o, script, log, probe, warmTemplates: window != null);
        int code = Run(loop);
        loop.Finish();
        frames = loop.Frames;
        stats = probe.Stats;
        return code;
    }

    /// <summary>
    /// Only calls the frame: its body is a method of its own, compiled again in the background like any other
    /// (a long loop body here would be recompiled in place while it runs, a 20-40 ms frame some thousand frames in).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static int Run(FrameLoop loop)
    {
        int code;
        while ((code = loop.Frame()) < 0) { }
        return code;
    }
}
