using System.Reflection;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Puts the game into a runtime: art, sounds, mixer groups, content and the scene table.</summary>
public static class GameSetup
{
    public static string ContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>The portrait view every screen is laid out in, in logical pixels.</summary>
    public const int ViewWidth = 540, ViewHeight = 960;

    /// <summary>The game's facts for the engine and the window host.</summary>
    public static void Profile(GameRuntime rt)
    {
        var p = rt.Profile;
        p.ViewWidth = ViewWidth; p.ViewHeight = ViewHeight;
        p.IconSprite = "app_icon";
        p.FireButton = "Fire1";
        // Room for a busy level from the start, so play does not grow the lists as shots and enemies reach new
        // highs; the stress scene keeps about 600 overlapping pairs at its peaks.
        p.Capacity = new SceneCapacity
        {
            Objects = 1024, Joining = 256, Unstarted = 256, Updates = 1024, LateUpdates = 256, DestroyQueue = 128, Released = 128,
            Colliders = 512, Bodies = 128, ContactPairs = 2048, BeganContacts = 128, Routines = 256,
        };
    }

    /// <summary>
    /// The runtime's one <see cref="GameEvents"/> and the one <see cref="GameFigures"/> that follows them; made once,
    /// a second call returns the same figures.
    /// </summary>
    public static GameFigures Figures(GameRuntime rt)
    {
        if (GameFigures.Of(rt) is { } made) return made;
        var events = new GameEvents();
        rt.SetService(events);
        var figures = new GameFigures(events);
        rt.SetService(figures);
        return figures;
    }

    /// <summary>Everything the game needs before its first scene; content errors are thrown here.</summary>
    public static ContentLoader Configure(GameRuntime rt, GameOptions options)
    {
        Profile(rt);
        Figures(rt);
        rt.SetService(options);
        GameLayers.Configure(rt);
        // Replays keep only the process-wide values that differ from a fresh start's: learnt before any play.
        GameStatics.LearnStartValues();
        GameAssets.Load(rt);
        // Headless nothing is heard: a loop is read only if something asks for its samples.
        if (!options.Headless) MusicLoops.Install(rt);
        MenuKeys.Attach(rt);
        var loader = new ContentLoader(rt, typeof(GameSetup).Assembly);
        rt.SetService(loader);
        var templates = Path.Combine(ContentRoot, "templates");
        if (Directory.Exists(templates))
            foreach (var f in Directory.GetFiles(templates, "*.json", SearchOption.AllDirectories).OrderBy(f => f, StringComparer.Ordinal))
                loader.AddTemplateFile(Path.GetRelativePath(ContentRoot, f), File.ReadAllText(f));
        RegisterScenes(rt, loader);
        Platform.NoticeBanner.Install(rt);
        // A practice run (or its replay) gets its set-up as its scene is built.
        rt.SceneLoaded += PracticeApplier.AddTo;
        rt.SceneLoaded += RunEndWarmUp.OnSceneLoaded;
        if (options.RecordReplays) OnlineRuns.Install(rt, ReplayKeeping.Install(rt, options));
        return loader;
    }

    // Looked up once, by whichever thread asks first (see LookUpTypes).
    private static readonly Lazy<Dictionary<int, SceneBuilder>> Builders = new(() =>
    {
        var builders = new Dictionary<int, SceneBuilder>();
        foreach (var t in typeof(GameSetup).Assembly.GetTypes())
            foreach (var m in t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                var a = m.GetCustomAttribute<SceneBuilderAttribute>();
                if (a == null) continue;
                if (builders.ContainsKey(a.BuildIndex)) throw new InvalidOperationException($"two builders for scene {a.BuildIndex}");
                builders[a.BuildIndex] = m.CreateDelegate<SceneBuilder>();
            }
        return builders;
    });

    /// <summary>
    /// The reflection look-ups of <see cref="Configure"/> (scene builders, process-wide values and their resets),
    /// which read metadata only: a host may run this on a worker while it opens the store and the window, and
    /// <see cref="Configure"/> then finds them done (or waits for them).
    /// </summary>
    public static void LookUpTypes()
    {
        _ = Builders.Value;
        GameStatics.LookUp();
    }

    private static void RegisterScenes(GameRuntime rt, ContentLoader loader)
    {
        var builders = Builders.Value;
        var sceneDir = Path.Combine(ContentRoot, "scenes");
        for (int i = 0; i < SceneTable.Count; i++)
        {
            int index = i;
            string name = SceneTable.NameOf(i);
            // A data file "<index>.json" under content/scenes holds the scene; a code builder may add to it.
            string file = Path.Combine(sceneDir, $"{index}.json");
            builders.TryGetValue(index, out var code);
            rt.Scenes.Register(new SceneEntry
            {
                BuildIndex = index,
                Name = name,
                Prepare = progress =>
                {
                    SceneBuilder? data = null;
                    if (File.Exists(file)) data = loader.PrepareScene(Path.GetRelativePath(ContentRoot, file), File.ReadAllText(file));
                    progress(0.5f);
                    if (data == null && code == null) return Placeholder.Build;
                    return scene => { data?.Invoke(scene); code?.Invoke(scene); };
                },
            });
        }
    }
}
