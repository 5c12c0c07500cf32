/*
 * Checks which tip the advertisement overlay shows, given the reward button in the scene and the
 * placement asked for. A theory row builds a small scene, starts an advertisement through
 * AdsService, steps one frame and reads the text of the AdTip object.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Ads;

public class AdTipTests
{
    public static TheoryData<string, string, bool, string?> Cases => new()
    {
        // reward button on screen, placement, a hidden free-spin button too, expected tip (null = a general tip)
        { "freeSpin", AdsService.RewardedPlacement, false, AdOverlay.FreeSpinTip },
        { "pantheon", AdsService.RewardedPlacement, false, AdOverlay.PantheonTip },
        { "pantheon", AdsService.RewardedPlacement, true, AdOverlay.PantheonTip },
        { "coins", AdsService.RewardedPlacement, false, AdOverlay.CoinsTip },
        { "freeSpin", AdsService.DefaultPlacement, false, null },
        { "none", AdsService.RewardedPlacement, true, null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_card_tip_fits_the_reward_button_that_asked(string button, string placement, bool hiddenFreeSpin, string? expected)
    {
        var w = new TestWorld();
        w.Load(s =>
        {
            var go = s.CreateObject("RewardButton");
            // The value "none" matches no case, so RewardButton stays without a reward component.
            switch (button)
            {
                case "freeSpin": go.AddComponent<ADSManager03FreeSpin>(); break;
                case "pantheon": go.AddComponent<ADSManager02PantheronPoints>(); break;
                case "coins": go.AddComponent<ADSManager04X2coins>(); break;
            }
            // A deactivated button must not count: "pantheon" with a hidden free-spin button still
            // expects the Pantheon tip, and "none" with one expects a general tip.
            if (hiddenFreeSpin)
            {
                var hidden = s.CreateObject("HiddenSpin");
                hidden.AddComponent<ADSManager03FreeSpin>();
                hidden.SetActive(false);
            }
        });
        var ads = AdsService.Of(w.Runtime);
        ads.Initialize("1234", testMode: true);
        ads.Show(placement);
        w.Step();

        string tip = w.Scene.Find("AdTip")!.GetComponent<UIText>()!.text;
        var rewardTips = new[] { AdOverlay.FreeSpinTip, AdOverlay.PantheonTip, AdOverlay.CoinsTip };
        // The general tip's wording is left open; it only has to differ from the three reward tips
        // as a whole string.
        if (expected != null) Assert.Equal(expected, tip);
        else Assert.DoesNotContain(tip, rewardTips);
    }
}
