using System.Globalization;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The menu's bridge to the game services: submit the total score, open their screens.</summary>
public class UIScripts : Component, IStart
{
    private static UIScripts? _instance;
    public static UIScripts? Instance => _instance;

    public UIText? pointsTxt;

    [ResetOnStart] internal static void ResetInstance() => _instance = null;

    public void Start()
    {
        _instance = this;
        PlayGamesScript.Attach(Runtime);
    }

    public void AddPointsToLeaderBordd()
    {
        if (Alive(ManagerGoogleGames.Instance)) ManagerGoogleGames.Instance!.AddPoints();
    }

    public void ShowLeaderboards()
    {
        PlayGamesScript.Attach(Runtime);
        PlayGamesScript.ShowLeaderboardsUI();
    }

    public void ShowAchievements()
    {
        PlayGamesScript.Attach(Runtime);
        PlayGamesScript.ShowAchievementsUI();
    }

    public void UpdatePointsText()
    {
        if (pointsTxt != null) pointsTxt.text = Numbers.Format(ManagerGoogleGames.Counter);
    }
}
