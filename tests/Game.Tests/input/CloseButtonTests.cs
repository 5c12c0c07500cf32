/*
 * Checks that closing the window stores the player's progress and ends the game, on the menu and
 * inside a level. Each test changes ShopManager's static counters after the scene has loaded,
 * raises a close request for one frame and then compares the stored preferences.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class CloseButtonTests
{
    /// <summary>
    /// The request is raised between BeginFrame and the runtime's step, so that same frame handles
    /// it.
    /// </summary>
    private static void Close(TestWorld w)
    {
        w.Runtime.Input.BeginFrame();
        w.Runtime.Input.closeRequested = true;
        w.Runtime.Step(TestWorld.Dt);
    }

    [Fact]
    public void Closing_the_window_on_the_menu_saves_as_quit_does_and_ends_the_game()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(SceneTable.MainMenu);
        w.Step(2);
        ShopManager.moneyAmount = 4321;
        ShopManager.diamondAmount = 17;
        ShopManager.PlayerScoreX = 900;
        Close(w);
        Assert.True(w.App.QuitRequested);
        Assert.Equal(4321, w.Prefs.GetInt(PrefKeys.CoinsAmount, 0));
        Assert.Equal(17, w.Prefs.GetInt(PrefKeys.DiamondAmount, 0));
        Assert.Equal(900, w.Prefs.GetInt(PrefKeys.PlayerScoreX, 0));
    }

    [Fact]
    public void Closing_the_window_in_a_level_keeps_what_was_picked_up()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(SceneTable.LevelScene(1, 1));
        w.Step(5);
        ShopManager.moneyAmount += 250;
        ShopManager.KilledEnemyAmount += 3;
        // The additions build on whatever the level loaded, so the expected totals are read back
        // here instead of being written as constants.
        int coins = ShopManager.moneyAmount, kills = ShopManager.KilledEnemyAmount;
        Close(w);
        Assert.True(w.App.QuitRequested);
        Assert.Equal(coins, w.Prefs.GetInt(PrefKeys.CoinsAmount, 0));
        Assert.Equal(kills, w.Prefs.GetInt(PrefKeys.KilledEnemyAmount, 0));
        Assert.True(w.Log.Contains("Window closed: saved"));
    }
}
