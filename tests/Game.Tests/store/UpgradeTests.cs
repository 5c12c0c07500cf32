/*
 * Checks the store's ship upgrades against the price table in ShopAssistent. The tests open a
 * store with chosen preferences, buy a step through the bound button action, UpgradeStep or a
 * ship's own method, and compare the level and the coins left. Buttons and labels are fetched by
 * reflection, because their list fields carry the ship number in the name. The coin balances are
 * static, so they are read from the types and not from the store instance.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class UpgradeTests
{
    public static IEnumerable<object[]> Steps()
    {
        for (int ship = 1; ship <= 13; ship++)
            for (int step = 1; step <= ShopAssistent.TopLevel(ship); step++) yield return new object[] { ship, step };
    }

    [Fact]
    public void There_are_one_hundred_and_twenty_steps() => Assert.Equal(120, Steps().Count());

    [Theory]
    [MemberData(nameof(Steps))]
    public void Each_step_button_is_bound_to_its_action_and_raises_the_level_at_exactly_its_price(int ship, int step)
    {
        int price = ShopAssistent.UpgradePrices[ship - 1][step - 1];
        // Starts one level below the step with exactly its price in coins, so the purchase must
        // reach the step and leave zero.
        var (w, store) = StoreTests.OpenStore(p => { p.SetInt(PrefKeys.LevelUpgrade(ship), step - 1); p.SetInt("CoinsAmount", price); });
        var button = ((List<UIButton>)typeof(ShopAssistent).GetField($"UpgradeBuy{ship}")!.GetValue(store)!)[step - 1];
        // Fails unless the button has exactly one listener, which is then called by name on its
        // own target.
        var bound = Assert.Single(button.onClick);
        Assert.Equal(ShopAssistent.UpgradeActionName(ship, step), bound.method);
        bound.target!.SendMessage(bound.method);
        Assert.Equal(step, store.Level(ship));
        Assert.Equal((0, 0), (ShopAssistent.moneyAmount, ShopManager.moneyAmount));
    }

    /// <summary>
    /// The rows sit on both sides of a price: 1199 coins leave ship 1 at level 0 and 1200 raise it
    /// to 1. The others ask for a step too far ahead, one already bought, or one at a full level.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 1199, 0)]
    [InlineData(1, 1, 0, 1200, 1)]
    [InlineData(1, 2, 0, 99999, 0)]
    [InlineData(1, 3, 4, 99999, 4)]
    [InlineData(2, 5, 5, 99999, 5)]
    [InlineData(13, 5, 4, 99999, 4)]
    [InlineData(13, 5, 4, 100000, 5)]
    public void Out_of_order_short_or_full_steps_do_nothing_after_the_log_line(int ship, int step, int level, int coins, int after)
    {
        var (w, store) = StoreTests.OpenStore(p => { p.SetInt(PrefKeys.LevelUpgrade(ship), level); p.SetInt("CoinsAmount", coins); });
        store.UpgradeStep(ship, step);
        Assert.Equal(after, store.Level(ship));
        // An unchanged level means a refused step, so the whole balance must remain; otherwise
        // exactly the step's price is gone.
        Assert.Equal(after == level ? coins : coins - ShopAssistent.UpgradePrices[ship - 1][step - 1], ShopAssistent.moneyAmount);
        Assert.Equal(1, w.Log.Count("Button Pressed"));
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(1, 4)]
    [InlineData(1, 10)]
    [InlineData(2, 5)]
    [InlineData(13, 3)]
    public void Only_the_next_step_button_and_the_current_level_label_are_shown(int ship, int level)
    {
        var (w, store) = StoreTests.OpenStore(p => p.SetInt(PrefKeys.LevelUpgrade(ship), level));
        var buttons = (List<UIButton>)typeof(ShopAssistent).GetField($"UpgradeBuy{ship}")!.GetValue(store)!;
        var labels = (List<UIText>)typeof(ShopAssistent).GetField($"TextUpgradeShip{ship}")!.GetValue(store)!;
        // Lists count from 0, so at level 4 the button at index 4 shows, which buys step 5. A
        // level equal to the list's length matches no button, and all must be hidden.
        for (int i = 0; i < buttons.Count; i++) Assert.Equal(i == level, buttons[i].gameObject.activeSelf);
        for (int i = 0; i < labels.Count; i++) Assert.Equal(i == level, labels[i].gameObject.activeSelf);
    }

    [Fact]
    public void Upgrades_are_stored_when_bought_and_again_by_leaving_through_the_store()
    {
        var (w, store) = StoreTests.OpenStore(p => p.SetInt("CoinsAmount", 5000));
        store.UpgradeShip1();
        // 5000 coins less 1200 for the first step leaves 3800, stored before the scene is left.
        Assert.Equal((1, 3800), (w.Prefs.GetInt("LevelUpgrade"), w.Prefs.GetInt("CoinsAmount")));
        w.Find("Store").SendMessage("Shop_Scene");
        w.Step();
        Assert.Equal((1, 3800), (w.Prefs.GetInt("LevelUpgrade"), w.Prefs.GetInt("CoinsAmount")));
        Assert.Equal(SceneTable.Shop, w.Runtime.CurrentBuildIndex);
    }
}
