/*
 * Tests the three map scenes as they are in the game's content: how the level buttons are wired,
 * what a new player sees, and how a chosen boost travels into a level. The scenes are loaded by
 * build index: 1, 25 and 47.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MapScreenTests
{
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(25, 3, 4)]
    [InlineData(47, 5, 6)]
    public void Every_level_button_takes_the_boost_then_starts_its_level(int sceneIndex, int firstGroup, int secondGroup)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(sceneIndex);
        w.Step();
        var hub = w.Scene.Index.FindByName("Hub", true)!;
        for (int i = 0; i < 20; i++)
        {
            var b = w.Get<UIButton>($"Level{i + 1}");
            // Each map spans two groups of ten. On scene 25, i = 12 gives group 4 and level 3, so
            // the button must call LoadGame4_3.
            int g = i < 10 ? firstGroup : secondGroup, l = i % 10 + 1;
            // The order matters: the boost has to be taken before the call that leaves the scene.
            Assert.Equal(new[] { "ActivateBustUPAndTakeAwayPoints", $"LoadGame{g}_{l}" }, b.onClick.Select(a => a.method));
            Assert.All(b.onClick, a => Assert.Same(hub, a.target));
            // Actions are bound by method name, so a misspelt name would surface only on a click;
            // resolving it against ShopManager finds it here.
            Assert.All(b.onClick, a => Assert.NotNull(MessageInvoker.Resolve(typeof(ShopManager), a.method, null)));
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    [InlineData(47)]
    public void A_new_player_sees_level_one_open_and_the_boosts_disabled(int sceneIndex)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(sceneIndex);
        w.Step();
        Assert.True(w.Get<UIButton>("Level1").interactable);
        Assert.False(w.Get<UIButton>("Level2").interactable);
        Assert.False(w.Get<UIButton>("BoostX4").interactable);
        Assert.True(w.Find("MapShip1").activeSelf);
        Assert.Null(w.Scene.Find("MapShip2"));
    }

    [Fact]
    public void Choosing_a_boost_on_the_map_and_starting_level_two_takes_it_and_keeps_it_for_the_ship()
    {
        var w = new TestWorld().WithGameContent();
        // Empty scenes replace the levels, so no level code runs between the click and the checks.
        for (int i = 0; i < SceneTable.Count; i++)
            if (SceneTable.IsLevel(i)) w.Runtime.Scenes.Register(i, SceneTable.NameOf(i), _ => { });
        w.Prefs.SetInt("levelReached", 2);
        // The count is set both in the static field and in the preferences, so the two agree when
        // the map starts.
        ShopManager.Bustx1 = 10;
        w.Prefs.SetInt("Bustx1", 10);
        w.Load(1);
        w.Step();
        w.Click("BoostX4");
        Assert.Equal(1, Player.BustxX);
        Assert.True(w.Find("BoostX4On").activeSelf);
        w.Click("Level2");
        w.Step();
        Assert.Equal(5, w.Runtime.CurrentBuildIndex);
        Assert.Equal(9, w.Prefs.GetInt("Bustx1"));
        Assert.Equal(1, Player.BustxX);
    }
}
