/*
 * Loads screens with large seeded balances and scans their texts for wrongly written numbers,
 * phone wording and joined ship names. Texts gathers what a scene can show, and the patterns below
 * decide what counts as bad. Further tests check the wave captions and the ship names on their
 * own.
 */
using System.Text.RegularExpressions;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>Every screen writes numbers one way ("24,850"), speaks to a desktop player and names ships as names.</summary>
public class ScreenWordingTests
{
    /// <summary>
    /// Finds four or more digits in a row, such as 24850. The lookbehind skips digits that follow a
    /// point, comma or colon, so 24,850 and the decimals of 0.1234 pass.
    /// </summary>
    private static readonly Regex Ungrouped = new(@"(?<![\d.,:])\d{4,}(?![\d])");
    /// <summary>
    /// Catches a space used as the separator, as in 24 850.
    /// </summary>
    private static readonly Regex SpaceGrouped = new(@"\d \d{3}\b");
    /// <summary>
    /// Word boundaries keep longer words such as tape from matching.
    /// </summary>
    private static readonly Regex PhoneWords = new(@"\b(tap|taps|tapping|touch|swipe|finger)\b", RegexOptions.IgnoreCase);
    private static readonly Regex JoinedNames = new(@"RedDragon|BigBoy|SuperDestroyer|REDDRAGON|BIGBOY|SUPERDESTROYER");

    public static TheoryData<int> Screens => new()
    {
        SceneTable.MainMenu, SceneTable.Map1, SceneTable.Shop, SceneTable.ShipStore, SceneTable.Wheel,
        SceneTable.Map2, SceneTable.Map3, SceneTable.Endless, 4, 13, 26, 67,
    };

    /// <summary>
    /// Includes hidden objects, so the wording of closed panels is checked too. Button labels are
    /// added because they are held apart from the UIText components.
    /// </summary>
    private static IEnumerable<string> Texts(Scene scene)
    {
        var texts = new List<UIText>();
        var buttons = new List<UIButton>();
        scene.FindObjectsOfType(texts, includeHidden: true);
        scene.FindObjectsOfType(buttons, includeHidden: true);
        return texts.Select(t => t.DisplayText).Concat(buttons.Select(b => b.label)).Where(s => !string.IsNullOrEmpty(s));
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void Numbers_are_grouped_by_commas_and_the_words_are_a_desktop_players(int screen)
    {
        var w = new TestWorld().WithGameContent();
        // The amounts have at least five digits, so a screen that prints one without grouping is
        // caught.
        foreach (var (k, v) in new[] { (PrefKeys.GameSettingAcceptTerms, 1), (PrefKeys.CoinsAmount, 1_248_500), (PrefKeys.DiamondAmount, 13_500),
                     (PrefKeys.PlayerScoreX, 186_400), (PrefKeys.KilledEnemyAmount, 41_200), (PrefKeys.LevelReached, 7) })
            w.Prefs.SetInt(k, v);
        w.Load(screen);
        w.StepSeconds(1f);
        var bad = new List<string>();
        foreach (var t in Texts(w.Scene))
        {
            if (Ungrouped.IsMatch(t) || SpaceGrouped.IsMatch(t)) bad.Add("number: " + t);
            if (PhoneWords.IsMatch(t)) bad.Add("wording: " + t);
            if (JoinedNames.IsMatch(t)) bad.Add("ship name: " + t);
        }
        Assert.True(bad.Count == 0, string.Join("\n", bad));
        // Guards against an empty pass: a screen that showed no number at all would satisfy the
        // patterns above.
        Assert.Contains(Texts(w.Scene), t => t.Contains(','));
    }

    [Fact]
    public void A_level_names_its_waves_the_same_way_in_the_caption_and_the_corner()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(26);
        var texts = Texts(w.Scene).ToList();
        Assert.Contains("WAVE 1/5", texts);
        Assert.DoesNotContain(texts, t => t.StartsWith("STAGE") || t.StartsWith("Wave "));
    }

    [Fact]
    public void Endless_shows_the_wave_under_way_once()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(SceneTable.Endless);
        var wave = new Regex(@"^WAVE \d+");
        for (int s = 0; s < 40; s++)
        {
            w.StepSeconds(1f);
            var shown = new List<UIText>();
            w.Scene.FindObjectsOfType(shown);
            // None at all is allowed, so the check holds in moments when no wave caption is up;
            // only two at once fail.
            Assert.True(shown.Count(t => t.gameObject.activeInHierarchy && wave.IsMatch(t.DisplayText)) <= 1);
        }
    }

    [Fact]
    public void Ship_names_read_as_names()
    {
        Assert.Equal("Red Dragon", ShipNames.Display(12));
        Assert.Equal("Big Boy", ShipNames.Display(11));
        Assert.Equal("Super Destroyer", ShipNames.Display(13));
        Assert.Equal("Mustang", ShipNames.Display(1));
    }
}
