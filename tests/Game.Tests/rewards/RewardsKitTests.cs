/*
 * Places templates from the game's content on a bare canvas and presses their buttons as a player
 * would. Place loads the named templates and steps once, so their components have started before a
 * test sets the static counters that drive them. A further step lets the pieces react, and the
 * results are then read from label texts, saved prefs, shared shop fields or the list of opened
 * addresses. A null from Scene.Find is how these tests tell that a panel or button is not showing.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Rewards;

/// <summary>The template pieces other screens place: built from the game's content, their buttons bound.</summary>
public class RewardsKitTests
{
    /// <summary>
    /// The canvas gets the game's view size, so positions given to PlaceAt are in the same units as
    /// on a real screen.
    /// </summary>
    private static TestWorld Place(params string[] templates)
    {
        var w = new TestWorld().WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        w.Load(s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.AddComponent<Canvas>().size = new System.Numerics.Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight);
            foreach (var t in templates)
            {
                var go = s.Instantiate(loader.GetTemplate(t));
                go.transform.SetParent(canvas.transform, false);
            }
        });
        w.Step();
        return w;
    }

    private static void PlaceAt(TestWorld w, string name, float x, float y)
    {
        // With the anchor at zero and the pivot in the middle, the offset alone sets where the
        // element's centre lies.
        var e = w.Find(name).GetComponent<UIElement>()!;
        e.anchor = System.Numerics.Vector2.Zero;
        e.pivot = new System.Numerics.Vector2(0.5f, 0.5f);
        e.offset = new System.Numerics.Vector2(x, y);
        w.Runtime.Ui.MarkOrderDirty();
    }

    [Fact]
    public void The_coin_offer_piece_shows_the_sums_and_its_button_plays_the_advertisement()
    {
        var w = Place("X2CoinsOffer");
        // Three coins show as 300 and the offer as 900; once the advertisement is watched, 900 is
        // paid and the label reads 300 + 900 = 1,200.
        ADSManager04X2coins.CoinCollected = 3;
        w.Step(2);
        Assert.Equal("300", w.Find("HowMuchCoins").GetComponent<UIText>()!.text);
        Assert.Equal("+ 900", w.Find("TextCoins").GetComponent<UIText>()!.text);
        w.Click("ADButton");
        // The extra 0.2 s carries the clock past the end of the advertisement, so the reward has
        // been given.
        w.StepSeconds(AdsService.WatchSeconds + 0.2f);
        Assert.Equal(900, ShopManager.moneyAmount);
        Assert.Null(w.Scene.Find("ADButton"));
        Assert.Equal("1,200", w.Find("HowMuchCoins").GetComponent<UIText>()!.text);
    }

    [Fact]
    public void The_rating_piece_shows_when_due_and_an_answer_is_saved()
    {
        var w = Place("RatePrompt");
        Assert.Null(w.Scene.Find("PanelRate"));
        // A value of 1 makes the prompt due, and either answer stores 2.
        RateUS.RateGameint = 1;
        w.Step();
        w.Click("No");
        w.Step();
        Assert.Null(w.Scene.Find("PanelRate"));
        Assert.Equal(2, w.Prefs.GetInt("RateGameint"));
    }

    [Fact]
    public void The_rating_piece_yes_opens_the_store_page()
    {
        var w = Place("RatePrompt");
        RateUS.RateGameint = 1;
        w.Step();
        w.Click("Yes");
        Assert.Equal(new[] { BuildSettings.Defaults.StoreUrl }, w.App.OpenedUrls);
        Assert.Equal(2, w.Prefs.GetInt("RateGameint"));
    }

    [Fact]
    public void The_banner_piece_closes_and_the_store_and_link_buttons_work()
    {
        var w = Place("BannerPanel", "PantheonAdButton", "SocialLinkButton", "PrivacyLinkButton");
        // Side by side, as a screen lays them out: a player presses what is on top.
        PlaceAt(w, "SocialLinkButton", 270, 300);
        PlaceAt(w, "PrivacyLinkButton", 270, 400);
        PlaceAt(w, "PantheonAdButton", 270, 600);
        w.Click("CloseBanner");
        w.Step();
        Assert.Null(w.Scene.Find("Banner"));
        Assert.Equal(1, ShopManager.Bannerint);

        w.Click("SocialLinkButton");
        w.Click("PrivacyLinkButton");
        Assert.Equal(new[] { BuildSettings.Defaults.SocialUrl, BuildSettings.Defaults.PrivacyUrl }, w.App.OpenedUrls);

        w.Click("PantheonAdButton");
        w.StepSeconds(AdsService.WatchSeconds + 0.2f);
        Assert.Equal(1, ShopAssistent.PantheonADsPoints);
    }
}
