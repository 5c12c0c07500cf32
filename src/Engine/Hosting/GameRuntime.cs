namespace NovaRaid.Engine;

/// <summary>
/// The running game: clock, input, services, the scene registry and the current scene. Hosts call
/// <see cref="Step"/> once per frame.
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
        Time.Advance(dt);
        var scene = Current;
        if (scene == null) return;
        if (Input.focusLost) scene.FocusLost();
        if (Input.closeRequested)
        {
            // The window's close button: components save as the game's quit would, then the host stops.
            scene.ApplicationQuit();
            Prefs.Checkpoint();
            App.Quit();
            return;
        }
        scene.Step();
        if (Audio.HasDevice) Audio.Sweep(); else Audio.Advance(Time.unscaledDeltaTime);
        if (_async != null && _async.Ready)
        {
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
                    return;
                }
            }
            else _async.Report(0.9f);
        }
        if (_pending != null)
        {
            var e = _pending; _pending = null;
            SceneBuilder build;
            try { build = e.Prepare(_ => { }); }
            catch (Exception ex) { ReportException(ex, $"loading scene '{e.Name}'"); return; }
            Switch(e, build);
        }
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
