/*
 * Clicks through the testing scene, loaded with the game's content, and checks what its buttons do
 * to progress, balances, the game-over text and scene loading. Testing takes optional preferences,
 * so a test can seed progress and later look into the same store.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class TestingSceneTests
{
    private static TestWorld Testing(MemoryPrefs? prefs = null)
    {
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.Load(SceneTable.Testing);
        w.Step(2);
        return w;
    }

    [Fact]
    public void Demo_map_follows_LevelPassed_and_reset_all_clears_the_store()
    {
        var prefs = new MemoryPrefs();
        // One passed level opens Level02 but not Level03. After ResetAll Level02 closes at once,
        // without a step, while Level01 can still be clicked and loads build index 4.
        prefs.SetInt(PrefKeys.LevelPassed, 1);
        prefs.SetInt(PrefKeys.CoinsAmount, 40);
        var w = Testing(prefs);
        Assert.True(w.Get<UIButton>("Level02").interactable);
        Assert.False(w.Get<UIButton>("Level03").interactable);
        w.Click("ResetAll");
        Assert.False(w.Get<UIButton>("Level02").interactable);
        Assert.False(prefs.HasKey(PrefKeys.CoinsAmount));
        w.Click("Level01");
        w.Step();
        Assert.Equal(4, w.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void Hub_testing_actions_change_the_balances_shown()
    {
        var w = Testing();
        w.Click("AddMoney");
        w.Step();
        Assert.Equal("5,000,000", w.Get<UIText>("Coins").text);
        Assert.Equal("50,000", w.Get<UIText>("Diamonds").text);
        w.Click("TakeMoney");
        w.Step();
        Assert.Equal("0", w.Get<UIText>("Coins").text);
    }

    [Fact]
    public void Losing_the_demo_level_shows_game_over_and_returns_to_the_menu_a_second_later()
    {
        var w = Testing();
        // Looked up through the index with hidden objects included, since the text is inactive
        // until the level is lost.
        Assert.False(w.Scene.Index.FindByName("GameOverText", true)!.activeSelf);
        w.Click("Lose");
        Assert.True(w.Find("GameOverText").activeSelf);
        // Slightly more than the one-second delay, so the return to the menu falls inside this
        // stretch.
        w.StepSeconds(1.1f);
        Assert.Equal(SceneTable.MainMenu, w.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void The_loading_canvas_loads_map_1_in_the_background()
    {
        var w = Testing();
        w.Click("LoadMap1");
        Assert.True(w.Find("LoadingCanvas").activeSelf);
        Assert.True(w.RunUntilLoaded(() => w.Runtime.CurrentBuildIndex == SceneTable.Map1));
    }
}
