using System.Globalization;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The menu's bridge to the game services: submit the total score, open their screens.</summary>
public class UIScripts : Component, IStart
{
    private static UIScripts? _instance;
    public static UIScripts? Instance => _instance;

    public UIText? pointsTxt;
    /// <summary>The SUBMIT button, which answers a press below itself.</summary>
    public UIButton? submitButton;

    [ResetOnStart] internal static void ResetInstance() => _instance = null;

    public void Start()
    {
        _instance = this;
        PlayGamesScript.Attach(Runtime);
    }

    public void AddPointsToLeaderBordd()
    {
        if (!Alive(ManagerGoogleGames.Instance)) return;
        var services = PlayGamesScript.Client;
        // Not signed in yet: the score waits for the sign-in and goes then.
        if (services != null && !services.IsAuthenticated && Alive(submitButton))
            ButtonNote.Show(submitButton!, "Sign in to submit your score", ButtonNote.Info, 300f);
        ManagerGoogleGames.Instance!.AddPoints(ok =>
        {
            if (!Alive(submitButton)) return;
            ButtonNote.Show(submitButton!, ok ? "Score submitted" : "Score could not be submitted", ok ? ButtonNote.Good : PriceTag.MessageColor, 300f);
        });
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
