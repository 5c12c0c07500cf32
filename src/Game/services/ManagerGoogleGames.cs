/*
 * Sends scores to leaderboards whose ids come from the build settings: the total score to one, the
 * endless-mode points to another. Start publishes the component as Instance. Each submit or show
 * call attaches the runtime to PlayGamesScript again first, so none of them relies on Start having
 * run.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>Knows which value goes to which leaderboard.</summary>
public partial class ManagerGoogleGames : Component, IStart
{
    public static ManagerGoogleGames? Instance;

    /// <summary>
    /// Drops the static reference, which would otherwise outlive the component it points to.
    /// </summary>
    [ResetOnStart] internal static void ResetInstance() => Instance = null;

    public static int counter
    {
        get => Counter;
        set => Counter = value;
    }

    public void Start()
    {
        Instance = this;
        PlayGamesScript.Attach(Runtime);
    }

    /// <summary>
    /// Looked up at each use, falling back to the defaults when no settings are registered.
    /// </summary>
    private BuildSettings Settings => Runtime.GetService<BuildSettings>() ?? BuildSettings.Defaults;

    public void AddPoints() => AddPoints(null);

    /// <summary>Submits the total score; <paramref name="done"/> hears whether it was stored.</summary>
    public void AddPoints(Action<bool>? done)
    {
        PlayGamesScript.Attach(Runtime);
        if (done == null) PlayGamesScript.AddScoreToLeaderboard(Settings.LeaderboardScoreId, ShopManager.PlayerScoreX);
        else PlayGamesScript.AddScoreToLeaderboard(Settings.LeaderboardScoreId, ShopManager.PlayerScoreX, done);
    }

    public void AddPointsLeaderBord2()
    {
        PlayGamesScript.Attach(Runtime);
        PlayGamesScript.AddScoreToLeaderboard(Settings.LeaderboardEndlessId, waveSpawnerEndless.pointsForLeaderbord);
    }

    public void ShowLeaderBord2()
    {
        PlayGamesScript.Attach(Runtime);
        PlayGamesScript.ShowLeaderBordUI2();
    }
}
