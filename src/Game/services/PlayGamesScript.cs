using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>Operations over the game-services client. Every call is fire-and-forget: results are ignored.</summary>
public class PlayGamesScript : Component, IAwake
{
    private static GameRuntime? _runtime;

    [ResetOnStart] internal static void ResetRuntime() => _runtime = null;

    public void Awake() => Attach(Runtime);

    /// <summary>Binds the static operations to the runtime whose client and scenes they use.</summary>
    public static void Attach(GameRuntime rt) => _runtime = rt;

    /// <summary>
    /// The runtime's client, made on first use: the online one when the build names a services server, else the local
    /// one (a file beside the preferences, in memory when headless).
    /// </summary>
    public static IGameServices? Client
    {
        get
        {
            var rt = _runtime;
            if (rt == null) return null;
            var client = rt.GetService<IGameServices>();
            if (client != null) return client;
            var settings = rt.GetService<BuildSettings>() ?? BuildSettings.Defaults;
            var options = rt.GetService<GameOptions>();
            IServicesStore? store = null;
            string? dataDir = null;
            if (options != null && !options.Headless)
            {
                try
                {
                    dataDir = DataDirectory.Resolve(options.DataDir);
                    store = SqliteServicesStore.Open(dataDir, rt.Log);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { rt.Log.Warning($"Game services folder unusable: {ex.Message}"); }
            }
            var local = new OfflineGameServices(store ?? new MemoryServicesStore(), settings, () => rt.App.ClockTicks, Environment.UserName, rt.Log);
            client = local;
            if (settings.ServicesServer.Length > 0)
            {
                client = new OnlineGameServices(local, OnlineOutbox.Open(dataDir, rt.Log), new Uri(settings.ServicesServer), () => rt.App.ClockTicks, rt.Log);
                rt.Log.Info($"Game services online at {settings.ServicesServer}");
            }
            ServicesScreens.Hook(rt, client);
            rt.SetService(client);
            return client;
        }
    }

    /// <summary>The online client, when the build names a server.</summary>
    public static OnlineGameServices? Online => Client as OnlineGameServices;

    /// <summary>Configures the client with the defaults, makes it the active platform and signs in.</summary>
    public void logInToGooglegames()
    {
        Attach(Runtime);
        var c = Client!;
        c.Initialize(ClientConfiguration.Default());
        c.Activate();
        SignIn();
    }

    public void SignIn()
    {
        Attach(Runtime);
        Client?.Authenticate(_ => { });
    }

    public static void UnlockAchievement(string id) => Client?.ReportProgress(id, 100.0, _ => { });

    public static void IncrementAchievement(string id, int stepsToIncrement) => Client?.IncrementAchievement(id, stepsToIncrement, _ => { });

    public static void AddScoreToLeaderboard(string leaderboardId, long score) => Client?.ReportScore(score, leaderboardId, _ => { });

    /// <summary>As above, telling <paramref name="done"/> whether the score was stored (false at once with no services).</summary>
    public static void AddScoreToLeaderboard(string leaderboardId, long score, Action<bool> done)
    {
        var c = Client;
        if (c == null) { done(false); return; }
        c.ReportScore(score, leaderboardId, done);
    }

    public static void ShowAchievementsUI() => Client?.ShowAchievementsUI();

    public static void ShowLeaderboardsUI()
    {
        var c = Client;
        c?.ShowLeaderboardUI(c.ScoreBoardId);
    }

    public static void ShowLeaderBordUI2()
    {
        var c = Client;
        c?.ShowLeaderboardUI(c.EndlessBoardId);
    }
}
