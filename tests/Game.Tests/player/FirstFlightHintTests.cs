using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>The first flights' steering hint: up until the ship moves, and gone for good after the first win.</summary>
public class FirstFlightHintTests
{
    private static GameObject? Hint(TestWorld w) => w.Scene.Find("FirstFlightHint");

    [Theory]
    [InlineData(4)]   // map 1, level 1
    [InlineData(46)]  // endless mode
    public void A_new_player_sees_the_hint_until_the_ship_is_dragged(int scene)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(scene);
        w.StepSeconds(1.5f);
        var hint = Hint(w);
        Assert.NotNull(hint);
        var texts = new List<UIText>();
        hint!.GetComponentsInChildren(texts);
        string all = string.Join(" ", texts.Select(t => t.text)).ToLowerInvariant();
        foreach (var word in new[] { "drag", "keys", "gamepad", "fires on its own" }) Assert.Contains(word, all);

        // Standing still for a while changes nothing.
        w.StepSeconds(3f);
        Assert.NotNull(Hint(w));

        var ship = w.FindWithTag("Player")!;
        var at = w.ScreenOf(ship.transform.position);
        w.Drag(at, at + new System.Numerics.Vector2(90, -40), 10);
        w.StepSeconds(1f);
        Assert.Null(Hint(w));
        // Still gone when the ship stands still again.
        w.StepSeconds(2f);
        Assert.Null(Hint(w));
    }

    [Fact]
    public void After_the_first_win_the_hint_does_not_come_back()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.LevelReached, 2);
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.Load(5);
        w.StepSeconds(1.5f);
        Assert.Null(Hint(w));
    }

    [Fact]
    public void Winning_level_1_retires_the_hint_for_the_next_level()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(4);
        w.Step(2);
        Assert.True(FirstFlightHint.IsDue(w.Prefs));
        // What the level's win writes: map 1's progress moves on.
        var keeper = w.Scene.FindObjectOfType<LevelOutcomeKeeper>(includeHidden: true)!;
        keeper.WinLevel();
        Assert.False(FirstFlightHint.IsDue(w.Prefs));
        w.Load(5);
        w.StepSeconds(1f);
        Assert.Null(Hint(w));
    }
}
