using System.Reflection;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>
/// Compiles ahead, on a worker as the first run's scene is loaded, the code that first runs in the frame a run
/// ends (the win's or game over's save, the run's record and replay) and in the outcome panel's first frames (its
/// scripts, the replay and ad buttons, the ad service). Left to the first call, the runtime compiled some eighty
/// methods in those two frames on the frame thread: 3-6 ms of a 5-12 ms update on a quiet machine, far more on a
/// busy one. Nothing here runs game code: the methods are only compiled.
/// </summary>
public static class RunEndWarmUp
{
    // The types whose code those frames call first; their nested types (closures) come with them.
    private static readonly Type[] Types =
    {
        typeof(WaveSpawnerBase), typeof(WaveSpawner), typeof(WaveSpawner1), typeof(WaveSpawner2), typeof(waveSpawnerEndless),
        typeof(LevelOutcomeKeeper), typeof(GameManager), typeof(GameManager1), typeof(GameManager2),
        typeof(ShopManager), typeof(PrefsBatch), typeof(ReadTrackingPrefs), typeof(SqlitePrefs), typeof(SystemClock),
        typeof(Component), typeof(RoutineRunner),
        typeof(RunRecorder), typeof(RunProbe), typeof(RunResult), typeof(ReplayHeader), typeof(ReplayFile),
        typeof(ReplayBuffer), typeof(ReplayKeeping), typeof(ReplayStore), typeof(RunRecords), typeof(OnlineRuns),
        typeof(BuildSettings), typeof(Sha256),
        typeof(OutcomePanel), typeof(UIManager), typeof(EndlessResult), typeof(ResetCoinsAfterLevel),
        typeof(RewardedAdButton), typeof(AdHookup), typeof(ADSManager04X2coins), typeof(AdsService), typeof(AdsPump),
        typeof(WatchReplayButton), typeof(Player),
        // The autopilot's figures note the win too: runs that measure the frame measure what a player's does.
        typeof(AutoplayFigures),
    };

    private static int _started;
    private static Task<int> _done = Task.FromResult(0);

    /// <summary>The compiling worker once started (its result: methods compiled).</summary>
    public static Task<int> Done => Volatile.Read(ref _done);

    /// <summary>Starts the worker with the first run scene's load; later calls do nothing.</summary>
    public static void OnSceneLoaded(Scene scene)
    {
        if (!RunRecorder.IsRunScene(scene.BuildIndex)) return;
        if (Interlocked.Exchange(ref _started, 1) != 0) return;
        Volatile.Write(ref _done, Task.Run(CompileAll));
    }

    /// <summary>Compiles every method of <see cref="Types"/> not compiled yet; the number it compiled.</summary>
    public static int CompileAll()
    {
        int n = 0;
        foreach (var t in Types) n += CompileType(t);
        // The win's look-ups of the hub and the keeper: one shared body for every class type, which nothing before
        // the win may have used (the autopilot does; a player's run does not).
        var find = typeof(Scene).GetMethod(nameof(Scene.FindObjectOfType))!.MakeGenericMethod(typeof(ShopManager));
        n += Compile(find, new[] { typeof(ShopManager).TypeHandle });
        // Generic code over the game's own structs is not shared with anything compiled before.
        var report = typeof(AdsService).GetNestedType("Report", BindingFlags.NonPublic);
        if (report != null)
        {
            n += CompileType(typeof(Queue<>).MakeGenericType(report));
            // The ad service's empty queue: compiled and its static array made, which is all the call does.
            typeof(Array).GetMethod(nameof(Array.Empty))!.MakeGenericMethod(report).Invoke(null, null);
        }
        return n;
    }

    private const BindingFlags All = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public |
        BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static int CompileType(Type t)
    {
        int n = 0;
        var args = t.IsGenericType ? Array.ConvertAll(t.GetGenericArguments(), a => a.TypeHandle) : null;
        foreach (var m in t.GetMethods(All)) n += Compile(m, args);
        foreach (var c in t.GetConstructors(All)) n += Compile(c, args);
        foreach (var nested in t.GetNestedTypes(BindingFlags.Public | BindingFlags.NonPublic))
            if (!nested.ContainsGenericParameters) n += CompileType(nested);
        return n;
    }

    private static int Compile(MethodBase m, RuntimeTypeHandle[]? typeArgs) => Precompile.Method(m, typeArgs) ? 1 : 0;
}
