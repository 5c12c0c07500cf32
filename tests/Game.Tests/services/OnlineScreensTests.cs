/*
 * Runs the leaderboard against a server address that refuses connections. Sign-in must still work,
 * the screen must say that it falls back to local scores, and the period tabs must switch.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests;

public class OnlineScreensTests
{
    [Fact]
    public void With_a_server_named_but_not_answering_the_leaderboard_signs_in_and_says_it_shows_the_local_scores()
    {
        var w = new TestWorld();
        // Nothing listens on port 1 of this machine.
        w.Runtime.SetService(BuildSettings.Defaults.WithServicesServer("http://127.0.0.1:1"));
        w.Load(s => s.CreateObject("Empty"));
        w.Step();
        PlayGamesScript.Attach(w.Runtime);
        Assert.IsType<OnlineGameServices>(PlayGamesScript.Client);
        PlayGamesScript.ShowLeaderboardsUI();
        w.Step();
        w.Click("SignIn");
        w.Step(2);
        Assert.True(PlayGamesScript.Client!.IsAuthenticated);
        Assert.StartsWith("Signed in as", w.Find("Player").GetComponent<UIText>()!.text);
        // The network answers in real time, off the frame thread.
        var until = DateTime.UtcNow.AddSeconds(10);
        // The failed request arrives on another thread and reaches the label through later frames,
        // so the loop keeps stepping. After ten seconds it gives up, and the assertion below
        // reports the text found.
        while (w.Scene.Find("Source")?.GetComponent<UIText>()?.text != "Local scores - the server is not answering" && DateTime.UtcNow < until)
        {
            w.Step();
            Thread.Sleep(10);
        }
        Assert.Equal("Local scores - the server is not answering", w.Find("Source").GetComponent<UIText>()!.text);
        Assert.Equal("No run sent yet", w.Find("LastRun").GetComponent<UIText>()!.text);
        w.Click("TabAll");
        w.Step(2);
        // Gold marks the chosen tab and white the others; checking both shows that the old mark is
        // removed.
        Assert.Equal(ScreenKit.Gold, w.Find("TabAll").GetComponent<UIButton>()!.labelColor);
        Assert.Equal(Color.White, w.Find("TabWeek").GetComponent<UIButton>()!.labelColor);
        w.Click("TabToday");
        w.Step(2);
        Assert.Equal(OnlineGameServices.Today, OnlineScreens.Period);
        Assert.Equal(ScreenKit.Gold, w.Find("TabToday").GetComponent<UIButton>()!.labelColor);
        Assert.Equal(Color.White, w.Find("TabAll").GetComponent<UIButton>()!.labelColor);
        PlayGamesScript.Client!.Dispose();
    }
}
