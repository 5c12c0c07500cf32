/*
 * Checks the rating prompt, the web links and the banner, above all what each one remembers and
 * for how long. RatingScreen and BannerScreen build a small scene around one component and hand
 * back the parts a test needs. The rating answer lives in the static RateGameint and outlasts a
 * restart only once saved to the preferences, while the closed banner lives in the static
 * Bannerint alone. A restart is played by building a new TestWorld on the same preferences, which
 * starts the statics over and keeps the stored values.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Rewards;

public class BannerRatingAndLinkTests
{
    /// <summary>
    /// Calling it twice with the same prefs acts as a restart. The panel starts hidden and is wired
    /// up before the first frame, so a test that finds it active knows the prompt opened it.
    /// </summary>
    private static (TestWorld W, RateUS Rate, GameObject Panel) RatingScreen(MemoryPrefs prefs, bool resetState = true)
    {
        var w = new TestWorld(prefs: prefs, resetState: resetState);
        RateUS rate = null!;
        GameObject panel = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("RatePrompt");
            rate = go.AddComponent<RateUS>();
            panel = s.CreateObject("PanelRate", go.transform);
            panel.SetActive(false);
            rate.PanelRate = panel;
            rate.Yes = s.CreateObject("Yes", panel.transform).AddComponent<UIButton>();
            rate.No = s.CreateObject("No", panel.transform).AddComponent<UIButton>();
        });
        return (w, rate, panel);
    }

    [Fact]
    public void The_state_is_1_at_process_start_and_the_first_prompt_start_reads_the_store()
    {
        var prefs = new MemoryPrefs();
        var (w, _, panel) = RatingScreen(prefs);
        // Read before the first step, because the prompt's start replaces this value with the
        // stored one, 0 for empty preferences. The panel stays hidden since the 1 is gone before
        // it can count as due.
        Assert.Equal(1, RateUS.RateGameint);
        w.Step(3);
        Assert.Equal(0, RateUS.RateGameint);
        Assert.False(panel.activeSelf);
    }

    [Theory]
    [InlineData("ButtonYes", true, 2)]
    [InlineData("ButtonNo", true, 2)]
    [InlineData("ButtonYes", false, 0)]
    [InlineData("ButtonNo", false, 0)]
    public void An_answer_closes_the_prompt_and_only_a_saved_one_holds_after_a_restart(string answer, bool save, int afterRestart)
    {
        // RateGameint is 0 when not due, 1 when due and 2 once answered. AddPoints takes it from 0
        // to 1, and an answer that was not saved falls back to 0 after the restart.
        var prefs = new MemoryPrefs();
        var (w, rate, panel) = RatingScreen(prefs);
        w.Step();
        rate.AddPoints();
        w.Step();
        Assert.True(panel.activeSelf);

        // The answer is sent by method name, so renaming ButtonYes or ButtonNo breaks this without
        // a compile error.
        w.Scene.Find("RatePrompt")!.SendMessage(answer);
        if (save) rate.SaveChoice();
        w.Step(2);
        Assert.Equal(2, RateUS.RateGameint);
        Assert.False(panel.activeSelf);
        // Only Yes opens the store page; No must open nothing.
        Assert.Equal(answer == "ButtonYes" ? new[] { BuildSettings.Defaults.StoreUrl } : Array.Empty<string>(), w.App.OpenedUrls);

        var (w2, _, panel2) = RatingScreen(prefs);
        w2.Step(3);
        Assert.Equal(afterRestart, RateUS.RateGameint);
        Assert.False(panel2.activeSelf);
    }

    [Fact]
    public void Answers_need_their_buttons_and_AddMinus_returns_to_not_due()
    {
        var (w, rate, panel) = RatingScreen(new MemoryPrefs());
        w.Step();
        rate.AddPoints();
        // With its Yes button destroyed, ButtonYes does nothing: the state stays at 1 and no
        // address is opened.
        w.Scene.Destroy(rate.Yes!.gameObject);
        w.Step();
        rate.ButtonYes();
        Assert.Equal(1, RateUS.RateGameint);
        Assert.Empty(w.App.OpenedUrls);
        rate.AddMinus();
        Assert.Equal(0, RateUS.RateGameint);
        Assert.True(panel.activeSelf); // shown once due; the prompt never hides it by itself
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    [InlineData("mailto:someone@example.com")]
    [InlineData("//example.com/no-scheme")]
    [InlineData("")]
    public void Only_http_and_https_addresses_are_opened(string url)
    {
        var w = new TestWorld();
        w.Load(_ => { });
        // A refusal shows in three ways: a false result, no opened address and a log line. An
        // address with no scheme is refused like one with the wrong scheme.
        Assert.False(WebLinks.Open(w.Runtime, url));
        Assert.Empty(w.App.OpenedUrls);
        Assert.True(w.Log.Contains("Refused to open URL"));
    }

    [Fact]
    public void The_links_open_the_addresses_supplied_with_the_build()
    {
        using var dir = new Platform.TempDir();
        File.WriteAllText(dir.File("settings.json"),
            "{ \"SocialUrl\": \"https://social.example.org/nova\", \"PrivacyUrl\": \"http://example.org/privacy\", \"StoreUrl\": \"https://store.example.org/nova\" }");
        var w = new TestWorld();
        // The settings must be in place before the links are used, since each component takes its
        // address from them.
        w.Runtime.SetService(BuildSettings.Load(dir.File("settings.json"), new MemoryLog()));
        GameObject links = null!;
        w.Load(s =>
        {
            links = s.CreateObject("Links");
            links.AddComponent<MoveToWebFacebook>();
            links.AddComponent<PrivacyMoveToWEB>();
        });
        links.GetComponent<MoveToWebFacebook>()!.OpenWeb();
        links.GetComponent<PrivacyMoveToWEB>()!.OpenWeb();
        // The list is in call order, so it also shows that each component opened its own address
        // and not the other's. Plain http is accepted beside https.
        Assert.Equal(new[] { "https://social.example.org/nova", "http://example.org/privacy" }, w.App.OpenedUrls);
    }

    private static (TestWorld W, BannerScript B, GameObject Banner) BannerScreen(TestWorld? w = null)
    {
        // Passing a world loads a new scene in the same run and keeps the statics; passing none
        // starts a new one.
        w ??= new TestWorld();
        BannerScript b = null!;
        GameObject banner = null!;
        w.Load(s =>
        {
            b = s.CreateObject("BannerHolder").AddComponent<BannerScript>();
            banner = s.CreateObject("Banner");
            b.Banner = banner;
        });
        w.Step();
        return (w, b, banner);
    }

    [Fact]
    public void A_closed_banner_stays_away_across_scenes_until_the_application_restarts()
    {
        var (w, b, banner) = BannerScreen();
        Assert.True(banner.activeSelf);
        b.closebanner();
        Assert.False(banner.activeSelf);
        Assert.Equal(1, ShopManager.Bannerint);

        var (_, _, next) = BannerScreen(w);
        Assert.False(next.activeSelf);

        // The same preferences with a new world: the banner is back, so closing it was not stored.
        var (_, _, afterRestart) = BannerScreen(new TestWorld(prefs: w.Prefs));
        Assert.True(afterRestart.activeSelf);
    }

    [Fact]
    public void bannerpoint_marks_the_banner_closed_without_hiding_it()
    {
        var (_, b, banner) = BannerScreen();
        // Sets the same mark as closebanner, but the banner on screen stays until something else
        // hides it.
        b.bannerpoint();
        Assert.Equal(1, ShopManager.Bannerint);
        Assert.True(banner.activeSelf);
    }
}
