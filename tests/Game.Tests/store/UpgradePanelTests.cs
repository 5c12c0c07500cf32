/*
 * Drives the Upgrade panel in a small test world and checks its purchases and its exits. Open
 * stores a level and a coin balance, loads a scene holding the panel and its two buttons, and
 * steps one frame. The tests then send action names to the panel as messages and read back the
 * level, the coins, the buttons and the stored preferences.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class UpgradePanelTests
{
    private static (TestWorld, Upgrade) Open(int level, int coins)
    {
        var w = new TestWorld();
        // Registers an empty builder for each scene index, so that an exit can load its target
        // scene.
        for (int i = 0; i < SceneTable.Count; i++) w.Runtime.Scenes.Register(i, SceneTable.NameOf(i), _ => { });
        w.Prefs.SetInt("LevelUpgrade", level);
        w.Prefs.SetInt("CoinsAmount", coins);
        Upgrade u = null!;
        w.Load(s =>
        {
            var c = s.CreateObject("Canvas");
            c.AddComponent<Canvas>();
            u = s.CreateObject("Panel").AddComponent<Upgrade>();
            u.UpgradeBuy1 = s.CreateObject("B1", c.transform).AddComponent<UIButton>();
            u.UpgradeBuy2 = s.CreateObject("B2", c.transform).AddComponent<UIButton>();
        });
        w.Step();
        return (w, u);
    }

    [Theory]
    [InlineData(0, 3000, "UpgradeShip1", 1, 0)]
    [InlineData(0, 2999, "UpgradeShip1", 0, 2999)]
    [InlineData(0, 9000, "UpgradeShip2", 0, 9000)]
    [InlineData(1, 4500, "UpgradeShip2", 2, 0)]
    public void Two_steps_at_their_prices(int level, int coins, string action, int after, int left)
    {
        var (w, u) = Open(level, coins);
        u.gameObject.SendMessage(action);
        Assert.Equal((after, left), (u.LevelUpgrade, Upgrade.moneyAmount));
        w.Step();
        // Button 1 shows at level 0 and button 2 at levels 0 and 1, so at level 2 both are hidden.
        Assert.Equal(after < 1, u.UpgradeBuy1!.gameObject.activeSelf);
        Assert.Equal(after < 2, u.UpgradeBuy2!.gameObject.activeSelf);
    }

    [Theory]
    [InlineData("LoadMainMenu", 1)]
    [InlineData("Shop_Scene", 3)]
    public void Its_exits_write_four_keys_and_load_one_higher(string action, int scene)
    {
        var (w, u) = Open(0, 3000);
        u.UpgradeShip1();
        u.gameObject.SendMessage(action);
        w.Step();
        Assert.Equal(scene, w.Runtime.CurrentBuildIndex);
        Assert.Equal((1, 0), (w.Prefs.GetInt("LevelUpgrade"), w.Prefs.GetInt("CoinsAmount")));
        // Open leaves these two keys unset, so finding them shows that the panel wrote them.
        Assert.True(w.Prefs.HasKey("Ship2Purchased") && w.Prefs.HasKey("DiamondAmount"));
    }
}
