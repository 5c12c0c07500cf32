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
        if (o.DataDir == null && !secondCopy) DataDirectory.RemoveOldCache(dataDir, cacheDir, log.Warning);
        string? notice;
        using var prefs = secondCopy ? OpenBesideAnother(dataDir, log, out notice) : SqlitePrefs.Open(dataDir, log, out notice);
        var app = new HostApplication(log, o.Headless);
        var rt = new GameRuntime(prefs, o.Seed, log, app);
        if (notice != null) rt.Notices.Add(notice);
        prefs.Notice += n => rt.Notices.Add(n);
        // The file store itself: a replay or practice may put another store in rt.Prefs for a while.
        rt.SetService(prefs);
        var settings = BuildSettings.Load(BuildSettings.DefaultPath, log);
        rt.SetService(o.ServicesServer != null ? settings.WithServicesServer(o.ServicesServer) : settings);
        rt.Audio.Muted = o.Mute;
        var options = new GameOptions
        {
            StartScene = o.Scene, Seed = o.Seed, Mute = o.Mute, Autoplay = o.Autoplay, Untouchable = o.Untouchable,
            Stress = o.Stress, Headless = o.Headless, DataDir = dataDir, CacheDir = cacheDir,
            RecordReplays = !o.NoRecord && replay == null,
        };
        IBackend backend;
        RaylibBackend? window = null;
        int? failed;
        if (o.Headless)
        {
            failed = SetUp(rt, o, options, phases, null, replay);
            if (failed != null) return failed.Value;
            backend = new HeadlessBackend();
        }
        else
        {
            // The window comes up while the game is set up beside it: neither needs the other until the first frame.
            window = new RaylibBackend(log);
            var setup = Task.Run(() => SetUp(rt, o, options, phases, window, replay));
            Exception? windowError = null;
            try { window.OpenWindow(o.WindowWidth, o.WindowHeight, o.Pacing); phases.Mark("window"); }
            catch (Exception ex) { windowError = ex; }
            failed = setup.GetAwaiter().GetResult();
            if (windowError == null && failed == null)
            {
                try { window.Attach(rt, audio: !o.Mute); phases.Mark("attached"); }
                catch (Exception ex) { windowError = ex; }
            }
            if (windowError != null || failed != null)
            {
                window.Dispose();
                if (failed != null) return failed.Value;
                Console.Error.WriteLine($"nova-raid: cannot open the window ({windowError!.Message}); try --headless");
                return 1;
            }
            app.FullscreenToggle = window.RequestFullscreenToggle;
            window.FixedStep = o.FixedStep;
            window.OverlapPresent = !o.PresentAtOnce;
            backend = window;
        }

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
    private static int? SetUp(GameRuntime rt, HostOptions o, GameOptions options, StartupPhases phases, RaylibBackend? window, ReplayFile? replay)
    {
        try
        {
            GameSetup.Configure(rt, options);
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
            rt.LoadSceneNow(start);
            phases.Mark("first scene");
            // Packed on workers while the window may still be opening.
            window?.PrepareAtlas(rt.Sprites);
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
        try { t = BareLoop.Run(o.BareLoop, o.SpriteSize, frames, o.WindowWidth, o.WindowHeight, o.Pacing); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"nova-raid: cannot open the window ({ex.Message})");
            return 1;
        }
        Console.Out.WriteLine($"[info] Bare loop: {o.BareLoop} sprites of {o.SpriteSize} px, {t.Count} steady frames, " +
            $"steady frame {t.MeanMs:0.00} ms (p50 {t.PercentileMs(50):0.00} p99 {t.PercentileMs(99):0.00}), cpu {t.CpuMs:0.00} ms/frame");
        return 0;
    }

    private const double WarmBudgetMs = 4.0;

    private static void WarmTemplates(ContentLoader loader, string[] names, ref int next, ILog log)
    {
        long t0 = Stopwatch.GetTimestamp();
        while (next < names.Length && Stopwatch.GetElapsedTime(t0).TotalMilliseconds < WarmBudgetMs)
        {
            // A broken template is reported where the game uses it, as without the warm-up.
            try { loader.GetTemplate(names[next]); }
            catch (ContentException) { }
            next++;
        }
        if (next == names.Length) log.Info($"Templates built: {names.Length}");
    }

    private static int Loop(GameRuntime rt, IBackend backend, RaylibBackend? window, HostOptions o, ScriptPlayer? script, ILog log,
        StartupPhases phases, out long frames, out FrameStats stats)
    {
        long limit = o.FrameLimit;
        stats = new FrameStats(limit > 0 ? limit : 1 << 16);
        var shots = new List<string>();
        bool changedLast = false, warnedShots = false;
        double drawSeconds = 0, passSeconds = 0, presentSeconds = 0, frameSeconds = 0, quads = 0;
        var wall = new FrameTimes(limit > 0 ? limit : 1 << 16);
        long lastPresent = Stopwatch.GetTimestamp();
        long drawAlloc = 0, drawAllocFrames = 0;
        frames = 0;
        // Start-up and scene-load times: to the first drawn frame of the first scene, and from a request to the
        // first drawn frame of the scene it asked for.
        long requestedAt = 0;
        int requested = int.MinValue;
        rt.SceneRequested += e => { requestedAt = Stopwatch.GetTimestamp(); requested = e.BuildIndex; };
        // With the window open, the templates are built a few milliseconds a frame behind the first screen, so the
        // first level does not build its ships and volleys after its button is pressed.
        var loader = window != null ? rt.GetService<ContentLoader>() : null;
        string[] warm = loader != null ? loader.TemplateNames.ToArray() : Array.Empty<string>();
        int warmNext = 0;
        var playback = rt.GetService<ReplayPlayback>();
        while (limit == 0 || frames < limit)
        {
            if (playback != null && backend.IsHeadless && playback.Done) break;
            if (!backend.BeginFrame(rt, out float dt)) break;
            shots.Clear();
            if (script != null)
            {
                try { script.Apply(rt, frames + 1, shots); }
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
            stats.Record(frames, changed || changedLast, t1 - t0, a1 - a0);
            changedLast = changed;
            long d0 = GC.GetAllocatedBytesForCurrentThread();
            backend.EndFrame(rt);
            // Only the drawing itself: the template warm-up below allocates by design.
            if (frames >= FrameStats.WarmupFrames) { drawAlloc += GC.GetAllocatedBytesForCurrentThread() - d0; drawAllocFrames++; }
            if (frames == 0)
            {
                log.Info($"Startup: first frame after {(DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
                phases.Mark("first frame");
                log.Info($"Startup phases: {phases}");
            }
            else if (changed && requested == rt.CurrentBuildIndex)
            {
                log.Info($"Scene {requested} first frame {Stopwatch.GetElapsedTime(requestedAt).TotalMilliseconds:0} ms after request");
                requested = int.MinValue;
            }
            if (warmNext < warm.Length && frames > 0) WarmTemplates(loader!, warm, ref warmNext, log);
            // A store that refuses writes is tried again every two seconds, so the player hears when saving works again.
            if (frames % 120 == 119 && rt.GetService<SqlitePrefs>() is { WriteFailing: true } failing) failing.Retry();
            frames++;
            frameSeconds += dt;
            if (window != null)
            {
                drawSeconds += window.LastDrawSeconds; passSeconds += window.LastPassSeconds; presentSeconds += window.LastPresentSeconds;
                long now = Stopwatch.GetTimestamp();
                if (frames > FrameTimes.WarmupFrames) quads += window.DrawnQuads;
                wall.Record(frames - 1, now - lastPresent);
                lastPresent = now;
            }
            foreach (var s in shots)
            {
                if (backend.IsHeadless)
                {
                    if (!warnedShots) log.Warning("Script screenshots need the window host; skipped");
                    warnedShots = true;
                }
                else backend.SaveScreenshot(s);
            }
        }
        if (window != null && frames > 0)
            log.Info($"Window run: {frames} frames, mean frame {frameSeconds / frames * 1000:0.00} ms, " +
                $"mean draw {drawSeconds / frames * 1000:0.00} ms (present {presentSeconds / frames * 1000:0.00} ms, passes {passSeconds / frames * 1000:0.00} ms), " +
                $"draw alloc {(drawAllocFrames > 0 ? drawAlloc / (double)drawAllocFrames : 0):0} B/frame, update p50 {stats.PercentileUs(50):0} us p99 {stats.PercentileUs(99):0} us, " +
                $"steady frame {wall.MeanMs:0.00} ms (p50 {wall.PercentileMs(50):0.00} p99 {wall.PercentileMs(99):0.00}), cpu {wall.CpuMs:0.00} ms/frame, quads {(wall.Count > 0 ? quads / wall.Count : 0):0}/frame");
        return 0;
    }
}
