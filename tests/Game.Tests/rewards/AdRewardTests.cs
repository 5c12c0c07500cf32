/*
 * Checks what the three advertisement buttons do when an ad fails, is skipped or is watched to the
 * end. AdScene builds a world with the wanted buttons; a test then calls Show to start an ad and
 * End to bring it to a given result, and reads the outcome. The rewards land in static fields of
 * Wheel2, ShopManager and ShopAssistent, and the pickup count is static too, so tests set their
 * starting values after the AdScene is built. Finish reports come from one AdsService that all the
 * buttons listen to, so one ad can pay several of them.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Rewards;

public enum AdButton { FreeSpin, Pantheon, X2Coins }

/// <summary>A screen with any of the three advertisement buttons and the labels they drive.</summary>
internal sealed class AdScene
{
    /// <summary>
    /// A fixed start for the world's clock, so that countdown tests can set exact later moments as
    /// T plus an offset.
    /// </summary>
    public const long T = 638_900_000_000_000_000;
    public readonly TestWorld World;
    /// <summary>
    /// The component fields stay null unless their button was asked for, and so do the labels below
    /// despite their null! marks.
    /// </summary>
    public ADSManager03FreeSpin? FreeSpin;
    public ADSManager02PantheronPoints? Pantheon;
    public ADSManager04X2coins? X2;
    public UIText HowMuch = null!, Offer = null!, ChestLabel = null!;
    public GameObject OfferButton = null!;

    public AdScene(bool emptyGameId = false, params AdButton[] buttons)
    {
        World = new TestWorld();
        World.App.ClockTicks = T;
        if (emptyGameId)
        {
            // The settings go in before the scene loads, so its components start with them. The
            // temporary folder is gone at the end of this block, by which time Load has read the
            // file.
            using var dir = new Platform.TempDir();
            File.WriteAllText(dir.File("settings.json"), "{ \"AdsGameId\": \"\" }");
            World.Runtime.SetService(BuildSettings.Load(dir.File("settings.json"), new MemoryLog()));
        }
        World.Load(s =>
        {
            s.CreateObject("Canvas").AddComponent<Canvas>();
            foreach (var b in buttons)
            {
                switch (b)
                {
                    case AdButton.FreeSpin:
                        var chest = s.CreateObject("FreeSpinAd");
                        chest.AddComponent<UIButton>();
                        ChestLabel = s.CreateObject("Timer", chest.transform).AddComponent<UIText>();
                        FreeSpin = chest.AddComponent<ADSManager03FreeSpin>();
                        FreeSpin.ADimage = s.CreateObject("ADimage", chest.transform);
                        break;
                    case AdButton.Pantheon:
                        Pantheon = s.CreateObject("PantheonAd").AddComponent<ADSManager02PantheronPoints>();
                        break;
                    case AdButton.X2Coins:
                        var panel = s.CreateObject("X2CoinsOffer");
                        X2 = panel.AddComponent<ADSManager04X2coins>();
                        X2.HowMuchCoins = HowMuch = s.CreateObject("HowMuchCoins", panel.transform).AddComponent<UIText>();
                        X2.TextCoins = Offer = s.CreateObject("TextCoins", panel.transform).AddComponent<UIText>();
                        X2.ADButton = OfferButton = s.CreateObject("ADButton", panel.transform);
                        OfferButton.AddComponent<UIButton>();
                        break;
                }
            }
        });
        // One frame lets the components start before a test presses anything.
        World.Step();
    }

    /// <summary>Lets a shown advertisement end the given way (a failure needs nothing but a frame).</summary>
    public void End(ShowResult result)
    {
        // Each wait runs slightly past the service's own limit, so that rounding in the frame
        // times cannot leave the ad just short of its end. A skip needs the AdSkip button, which
        // is clicked only after SkipAfterSeconds has passed.
        switch (result)
        {
            case ShowResult.Finished: World.StepSeconds(AdsService.WatchSeconds + 0.2f); break;
            case ShowResult.Skipped:
                World.StepSeconds(AdsService.SkipAfterSeconds + 0.1f);
                World.Click("AdSkip");
                World.Step(2);
                break;
            default: World.Step(2); break;
        }
    }

    /// <summary>
    /// The free spin goes through a real click because the press itself matters there: it stores
    /// the time the countdown runs from. The other two are started by calling their method.
    /// </summary>
    public void Show(AdButton b)
    {
        switch (b)
        {
            case AdButton.FreeSpin: World.Click("FreeSpinAd"); break;
            case AdButton.Pantheon: Pantheon!.DisplayVideoAD(); break;
            case AdButton.X2Coins: X2!.DisplayVideoAD(); break;
        }
    }
}

public class AdRewardTests
{
    private const string Error = "The ad did not finish due to an error.", NoReward = "You Don't Get Reward", Reward = "You Get Reward";

    /// <summary>What each button changes: free turns and chest state, Pantheon points, coins and the panel's paid mark.</summary>
    private static int[] State() =>
        new[] { Wheel2.Bonus, ShopManager.didAdWork, ShopAssistent.PantheonADsPoints, ShopManager.moneyAmount };

    // button, result, warning, "reward" line, then Bonus, didAdWork, Pantheon points, coins afterwards
    public static TheoryData<AdButton, ShowResult, string, bool, int[]> Reports => new()
    {
        { AdButton.FreeSpin, ShowResult.Failed, Error, false, new[] { 0, 0, 0, 1000 } },
        { AdButton.FreeSpin, ShowResult.Skipped, NoReward, false, new[] { 0, 0, 0, 1000 } },
        { AdButton.FreeSpin, ShowResult.Finished, Reward, true, new[] { 1, 2, 0, 1000 } },
        { AdButton.Pantheon, ShowResult.Failed, Error, false, new[] { 0, 0, 0, 1000 } },
        { AdButton.Pantheon, ShowResult.Skipped, NoReward, false, new[] { 0, 0, 0, 1000 } },
        { AdButton.Pantheon, ShowResult.Finished, Reward, true, new[] { 0, 0, 1, 1000 } },
        { AdButton.X2Coins, ShowResult.Failed, Error, false, new[] { 0, 0, 0, 1000 } },
        { AdButton.X2Coins, ShowResult.Skipped, NoReward, false, new[] { 0, 0, 0, 1000 } },
        { AdButton.X2Coins, ShowResult.Finished, Reward, false, new[] { 0, 0, 0, 1000 + 7 * 300 } },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_button_handles_each_kind_of_finish_report(AdButton button, ShowResult result, string warning, bool rewardLine, int[] after)
    {
        // The failure rows are the ones that build the world with the replaced settings; End then
        // only has to step two frames.
        var f = new AdScene(result == ShowResult.Failed, button);
        ShopManager.moneyAmount = 1000;
        // Seven pickups at 300 each make the 2100 coins of the finished X2Coins row, 3100 with the
        // 1000 already held. In the other rows the count must have no effect.
        ADSManager04X2coins.CoinCollected = 7;
        f.World.Step();
        f.Show(button);
        f.End(result);

        Assert.Equal(after, State());
        // Exactly one warning, so a report that is missed and one that is handled twice both fail.
        Assert.Equal(1, f.World.Log.Lines.Count(l => l.Level == LogLevel.Warning && l.Message == warning));
        Assert.Equal(rewardLine, f.World.Log.Lines.Any(l => l.Level == LogLevel.Info && l.Message == "reward"));
        if (f.X2 != null) Assert.Equal(result == ShowResult.Finished ? 1 : 0, f.X2.point);
    }

    [Fact]
    public void One_default_advertisement_pays_every_button_on_the_screen()
    {
        var f = new AdScene(false, AdButton.FreeSpin, AdButton.Pantheon, AdButton.X2Coins);
        ADSManager04X2coins.CoinCollected = 2;
        f.World.Step();
        // The ad is started through the Pantheon button alone, yet each of the three listeners
        // pays: one spin, one point and 2 * 300 = 600 coins, with one reward warning apiece.
        f.Pantheon!.DisplayInterstitialAD();
        f.End(ShowResult.Finished);
        Assert.Equal(1, Wheel2.Bonus);
        Assert.Equal(1, ShopAssistent.PantheonADsPoints);
        Assert.Equal(600, ShopManager.moneyAmount);
        Assert.Equal(3, f.World.Log.Count(Reward));
    }

    [Fact]
    public void The_coin_offer_at_7_pickups_shows_700_and_2100_then_pays_once_and_shows_2800()
    {
        var f = new AdScene(false, AdButton.X2Coins);
        ShopManager.moneyAmount = 700; // what the seven pickups paid
        // A pickup is worth 100, so 7 show as 700. The offer adds twice as much again on top of
        // that, 7 * 300 = 2,100, for a total of 2,800.
        ADSManager04X2coins.CoinCollected = 7;
        f.World.Step(2);
        Assert.Equal("700", f.HowMuch.text);
        Assert.Equal("+ 2,100", f.Offer.text);

        f.Show(AdButton.X2Coins);
        f.End(ShowResult.Skipped);
        // A skip leaves point at 0, so the offer stays open and the next ad can still pay.
        Assert.Equal(0, f.X2!.point);
        Assert.True(f.Offer.gameObject.activeSelf);
        Assert.True(f.OfferButton.activeSelf);

        f.X2.DisplayVideoAD();
        f.End(ShowResult.Finished);
        Assert.Equal(2800, ShopManager.moneyAmount);
        Assert.Equal("2,800", f.HowMuch.text);
        Assert.False(f.Offer.gameObject.activeSelf);
        Assert.False(f.OfferButton.activeSelf);

        // Another advertisement on the same screen (every listener hears it) does not pay the panel again.
        AdsService.Of(f.World.Runtime).Show();
        f.End(ShowResult.Finished);
        // The total stays at 2800 because the panel was marked as paid; a second payment would
        // make it 4900.
        Assert.Equal(2800, ShopManager.moneyAmount);
    }

    [Fact]
    public void The_coin_reset_clears_the_pickup_count_and_an_empty_level_offers_nothing()
    {
        var f = new AdScene(false, AdButton.X2Coins);
        ADSManager04X2coins.CoinCollected = 4;
        // Clears the count of 4, which the next frames read to decide whether the offer is shown.
        f.X2!.GoldAmountT();
        f.World.Step(2);
        // Nothing to triple: no "+ 0" offer and no button for it.
        Assert.False(f.Offer.gameObject.activeInHierarchy);
        Assert.False(f.OfferButton.activeInHierarchy);
        Assert.False(f.HowMuch.gameObject.activeInHierarchy);

        // A coin picked up after all (still falling at the win) brings the offer back.
        ADSManager04X2coins.CoinCollected = 1;
        f.World.Step(2);
        Assert.True(f.OfferButton.activeInHierarchy);
        Assert.Equal("+ 300", f.Offer.text);
    }

    [Fact]
    public void Twenty_watched_advertisements_reach_the_price_of_ship_8()
    {
        var f = new AdScene(false, AdButton.Pantheon);
        // Each finished ad adds one point and nothing resets the total between ads, so 20 rounds
        // give 20.
        for (int i = 0; i < 20; i++)
        {
            f.Pantheon!.DisplayVideoAD();
            f.End(ShowResult.Finished);
        }
        Assert.Equal(20, ShopAssistent.PantheonADsPoints);
    }

    [Fact]
    public void After_a_finished_free_spin_ad_the_button_counts_down_and_comes_back_ready()
    {
        var f = new AdScene(false, AdButton.FreeSpin);
        var button = f.FreeSpin!.ChestButton!;
        // A wait of one minute, short enough to check with round numbers.
        f.FreeSpin.msToWait = 60_000;
        Assert.True(button.interactable);
        Assert.Equal(ChestCountdown.ReadyText, f.ChestLabel.text);

        f.Show(AdButton.FreeSpin);
        f.End(ShowResult.Finished);
        Assert.Equal(2, ShopManager.didAdWork);
        Assert.False(button.interactable);
        // A tick is 100 ns, so 10,000 make a millisecond. This is 30 s after the press at T, which
        // leaves 30 s of the 60 s wait on the label.
        f.World.App.ClockTicks = AdScene.T + 30_000 * 10_000L;
        f.World.Step();
        Assert.Equal("0h 00m 30s", f.ChestLabel.text);

        // One millisecond past the wait. The button then comes back and didAdWork returns from 2
        // to 0.
        f.World.App.ClockTicks = AdScene.T + 60_001 * 10_000L;
        f.World.Step(2);
        Assert.True(button.interactable);
        Assert.Equal(0, ShopManager.didAdWork);
        Assert.Equal(ChestCountdown.ReadyText, f.ChestLabel.text);
    }

    [Fact]
    public void After_a_skipped_free_spin_ad_the_button_is_ready_again_though_the_press_was_stored()
    {
        var f = new AdScene(false, AdButton.FreeSpin);
        f.FreeSpin!.msToWait = 60_000;
        f.Show(AdButton.FreeSpin);
        f.End(ShowResult.Skipped);
        // The press time is written before the ad's result is known, so a skip leaves it in the
        // store. The countdown must therefore not start from that value alone: didAdWork is still
        // 0 here, while a finished ad sets it to 2.
        Assert.Equal(AdScene.T.ToString(), f.World.Prefs.GetString("LastChestOpen"));
        Assert.Equal(0, ShopManager.didAdWork);
        Assert.True(f.FreeSpin.ChestButton!.interactable);
        Assert.Equal(ChestCountdown.ReadyText, f.ChestLabel.text);
        Assert.True(f.ChestLabel.bold);
    }

    [Fact]
    public void A_removed_button_no_longer_hears_the_service()
    {
        var f = new AdScene(false, AdButton.FreeSpin, AdButton.Pantheon);
        f.World.Scene.Destroy(f.FreeSpin!.gameObject);
        // The frame lets the removal take effect before the next ad reports.
        f.World.Step();
        f.Pantheon!.DisplayVideoAD();
        f.End(ShowResult.Finished);
        Assert.Equal(0, Wheel2.Bonus);
        Assert.Equal(1, ShopAssistent.PantheonADsPoints);
        // Only the Pantheon button is left as a listener, so the removed one has unsubscribed and
        // is not merely ignoring the report.
        Assert.Equal(1, AdsService.Of(f.World.Runtime).ListenerCount);
    }
}
