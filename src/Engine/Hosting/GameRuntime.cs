namespace NovaRaid.Engine;

/// <summary>
/// The running game: clock, input, services, the scene registry and the current scene. Hosts call
/// <see cref="Step"/> once per frame.
/// <para>One frame, the whole of it, in order:
/// 1. the host begins the frame (<see cref="IBackend.BeginFrame"/>): the input snapshot is cleared, the window's
///    queued events are fed in (a lost focus and the close button are noted), the frame time is measured and
///    clamped, or is a fixed 1/60 s;
/// 2. the host applies this frame's script actions to the input (<see cref="ScriptPlayer"/>);
/// 3. <see cref="Step"/>: a tap (recorder, replay) may decide how many steps the frame holds and read or write
///    each step's input; each step runs these phases:
///    a. <c>AdvanceClock</c>: game time moves on (scaled and unscaled);
///    b. <c>FocusPhase</c>: on a lost focus, OnApplicationFocusLost on every awoken component;
///    c. <c>ClosePhase</c>: on the close button, OnApplicationQuit, a store checkpoint and the quit; the step ends;
///    d. <c>StepScene</c>, i.e. <see cref="Scene.Step"/>:
///       1. objects created since the last frame join the frame lists; shown components not yet started get
///          <see cref="IStart.Start"/>; then last frame's removed pooled copies go back to their pool;
///       2. routines whose wait is over resume (scaled time; a time scale of 0 holds timed waits);
///       3. the UI takes this frame's pointer and keys (hover, highlight, presses and clicks), then
///          <see cref="IUpdate.Update"/>;
///       4. physics: bodies move, trigger contacts that began call <see cref="ITriggerEnter.OnTriggerEnter2D"/>
///          on both sides;
///       5. <see cref="ILateUpdate.LateUpdate"/>, then end-of-frame routine waits;
///       6. objects removed during the frame get <see cref="IDestroy.OnDestroy"/> and leave the scene (they still
///          got every call up to here);
///    e. <c>SweepAudio</c>: voices of removed sources stop (with a device), or all voices move on by time (without);
///    f. <c>SwitchBackgroundLoad</c>: a finished background load that may activate replaces the scene (a scene
///       asked for in the same frame wins over it);
///    g. <c>ChangeScene</c>: the scene asked for is built and replaces the current one (of two requests in one
///       frame the later wins, and the log says so);
/// 4. the host ends the frame (<see cref="IBackend.EndFrame"/>): the scene is drawn (the window shows it at once,
///    or after the next frame's step, which then overlaps the renderer) and the audio device is fed;
/// 5. the host takes its figures (frame times, allocation) and the script's screenshots.</para>
/// </summary>
public sealed class GameRuntime
{
    public readonly GameTime Time = new();
    public readonly InputSnapshot Input = new();
    public readonly SceneRegistry Scenes = new();
    public readonly SpriteLibrary Sprites = new();
    public readonly UiSystem Ui = new();
    public readonly AudioEngine Audio = new();
    public readonly Dictionary<string, AudioClip> Clips = new(StringComparer.Ordinal);
    /// <summary>Layer pairs whose shapes never touch, in every scene.</summary>
    public readonly ContactLayers ContactLayers = new();
    public IPrefs Prefs;
    public GameRandom Random;
    public ILog Log;
    public IApplication App;
    /// <summary>Game-wide services by type (the game's platform layer puts its clients here).</summary>
    public readonly Dictionary<Type, object> Services = new();
    /// <summary>The game's view, icon, fire button and list sizes; set by the game before its first scene.</summary>
    public GameProfile Profile = new();
    public Scene? Current { get; private set; }
    private SceneEntry? _pending;
    private AsyncLoad? _async;
    /// <summary>Exceptions caught from components (they are logged; tests assert none).</summary>
    public readonly List<Exception> Exceptions = new();
    public bool ThrowOnException;
    /// <summary>Raised after a scene has been built and its objects created.</summary>
    public event Action<Scene>? SceneLoaded;
    /// <summary>Raised when a scene change is asked for (by index, name or a background load); hosts time loads with it.</summary>
    public event Action<SceneEntry>? SceneRequested;
    /// <summary>Messages for the player from the platform (store problems and the like).</summary>
    public readonly List<string> Notices = new();
    /// <summary>Raised at a scene change after the old scene is gone and before the new one is built.</summary>
    public event Action<SceneEntry>? SceneBuilding;
    /// <summary>Sees every step: a recorder reads (and may normalise) its input, a player feeds it.</summary>
    public IStepTap? Tap;

    public GameRuntime(IPrefs? prefs = null, int seed = 12345, ILog? log = null, IApplication? app = null)
    {
        Prefs = prefs ?? new MemoryPrefs();
        Random = new GameRandom(seed);
        Log = log ?? new MemoryLog();
        App = app ?? new TestApplication();
    }

    public T? GetService<T>() where T : class => Services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public void SetService<T>(T service) where T : class => Services[typeof(T)] = service;

    public void ReportException(Exception e, string where)
    {
        Exceptions.Add(e);
        Log.Error($"Exception in {where}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        if (ThrowOnException) throw new InvalidOperationException($"Exception in {where}", e);
    }

    /// <summary>Asks for a scene by build index; it loads after the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        var e = Scenes.Get(buildIndex);
        if (e == null) { Log.Error($"Scene {buildIndex} is not in the build"); return; }
        Request(e);
    }

    public void LoadScene(string name)
    {
        var e = Scenes.Get(name);
        if (e == null) { Log.Error($"Scene '{name}' is not in the build"); return; }
        Request(e);
    }

    private void Request(SceneEntry e)
    {
        if (_pending != null && _pending != e)
            Log.Warning($"Scene change to '{_pending.Name}' replaced by '{e.Name}' in the same frame");
        _pending = e;
        SceneRequested?.Invoke(e);
    }

    /// <summary>Prepares the scene in the background; it replaces the current one once ready (and allowed).</summary>
    public AsyncLoad? LoadSceneAsync(int buildIndex)
    {
        var e = Scenes.Get(buildIndex);
        if (e == null) { Log.Error($"Scene {buildIndex} is not in the build"); return null; }
        var op = new AsyncLoad { Entry = e };
        SceneRequested?.Invoke(e);
        op.Work = Task.Run(() => e.Prepare(op.Report));
        _async = op;
        return op;
    }

    public AsyncLoad? LoadSceneAsync(string name)
    {
        var e = Scenes.Get(name);
        return e == null ? null : LoadSceneAsync(e.BuildIndex);
    }

    public int CurrentBuildIndex => Current?.BuildIndex ?? -1;
    public string CurrentSceneName => Current?.Name ?? "";

    /// <summary>Loads a scene at once (start-up and tests).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        var e = Scenes.Get(buildIndex) ?? throw new ArgumentException($"Scene {buildIndex} is not in the build");
        Switch(e, e.Prepare(_ => { }));
        return Current!;
    }

    /// <summary>
    /// One host frame: advance the clock by <paramref name="dt"/> (unscaled seconds) and run the scene. With a
    /// tap, the tap decides how many steps the frame holds (a replay at 4x runs four, a paused one none).
    /// </summary>
    public void Step(float dt)
    {
        var tap = Tap;
        if (tap == null) { StepOnce(dt); return; }
        int n = tap.StepsThisFrame(this, dt);
        for (int i = 0; i < n; i++)
        {
            if (Tap != tap) break;
            StepOnce(tap.BeforeStep(this, dt));
            tap.AfterStep(this);
        }
    }

    private void StepOnce(float dt)
    {
        AdvanceClock(dt);
        var scene = Current;
        if (scene == null) return;
        FocusPhase(scene);
        if (ClosePhase(scene)) return;
        StepScene(scene);
        SweepAudio();
        if (SwitchBackgroundLoad()) return;
        ChangeScene();
    }

    private void AdvanceClock(float dt) => Time.Advance(dt);

    private void FocusPhase(Scene scene)
    {
        if (Input.focusLost) scene.FocusLost();
    }

    /// <summary>True when the window's close button ended the step.</summary>
    private bool ClosePhase(Scene scene)
    {
        if (!Input.closeRequested) return false;
        // The window's close button: components save as the game's quit would, then the host stops.
        scene.ApplicationQuit();
        Prefs.Checkpoint();
        App.Quit();
        return true;
    }

    private static void StepScene(Scene scene) => scene.Step();

    private void SweepAudio()
    {
        if (Audio.HasDevice) Audio.Sweep(); else Audio.Advance(Time.unscaledDeltaTime);
    }

    /// <summary>True when a background load replaced the scene (nothing else changes it in this step).</summary>
    private bool SwitchBackgroundLoad()
    {
        if (_async == null || !_async.Ready) return false;
        if (_async.Work!.IsFaulted)
        {
            ReportException(_async.Work.Exception!.GetBaseException(), $"loading scene '{_async.Entry.Name}'");
            _async = null;
        }
        else if (_async.allowSceneActivation)
        {
            var op = _async; _async = null;
            if (_pending != null)
            {
                // A scene asked for in the same frame wins over the background load, as a later request does.
                Log.Warning($"Scene change to '{op.Entry.Name}' replaced by '{_pending.Name}' in the same frame");
                op.isDone = true;
            }
            else
            {
                Switch(op.Entry, op.Work.Result);
                op.isDone = true;
                return true;
            }
        }
        else _async.Report(0.9f);
        return false;
    }

    private void ChangeScene()
    {
        if (_pending == null) return;
        var e = _pending; _pending = null;
        SceneBuilder build;
        try { build = e.Prepare(_ => { }); }
        catch (Exception ex) { ReportException(ex, $"loading scene '{e.Name}'"); return; }
        Switch(e, build);
    }

    private void Switch(SceneEntry e, SceneBuilder build)
    {
        var old = Current;
        var kept = old?.Unload() ?? new List<GameObject>();
        if (old != null && GetService<ContentLoader>() is { } loader) ObjectPool.ForgetEndedLives(loader.Templates.Values);
        Prefs.Checkpoint();
        Ui.Reset();
        SceneBuilding?.Invoke(e);
        var scene = new Scene(this, e.BuildIndex, e.Name);
        Current = scene;
        Time.SceneLoaded();
        if (old != null) { scene.AdoptKept(kept, old); old.Routines.Clear(); }
        try { build(scene); }
        catch (Exception ex) { ReportException(ex, $"building scene '{e.Name}'"); }
        scene.AwakeAll();
        SceneLoaded?.Invoke(scene);
    }
}
