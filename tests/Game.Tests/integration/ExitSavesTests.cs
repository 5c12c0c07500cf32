/*
 * Checks that purchases, prizes and chosen boosts are stored when the player leaves a screen and
 * are there again after a restart. Each test opens a scene with prepared preferences, clicks
 * through it, leaves by one exit and then builds a second TestWorld on the same preferences. The
 * amounts are static fields of ShopManager, ShopAssistent and Wheel2, so the comparison after a
 * restart depends on the new world dropping the old values and loading the stored ones.
 */
using NovaRaid.Engine;
using NovaRaid.Game;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Integration;

/// <summary>
/// What a player buys or wins on a menu screen survives every way out of that screen and a restart of the game
/// (a fresh process: shared state reset, the same preferences).
/// </summary>
public class ExitSavesTests
{
    private static TestWorld Open(int scene, params (string Key, int Value)[] prefs)
    {
        var w = new TestWorld().WithGameContent();
        // Preferences are written before the load, because the scene takes its starting amounts
        // from them.
        foreach (var (k, v) in prefs) w.Prefs.SetInt(k, v);
        w.Load(scene);
        w.Step(2);
        return w;
    }

    private static void Leave(TestWorld w, string exit, int expectedScene)
    {
        w.Click(exit);
        // An exit may need several frames to change the scene, so the wait ends on arrival and
        // fails after 120 frames.
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == expectedScene, 120), $"{exit} did not reach scene {expectedScene}");
        w.Step(2);
    }

    /// <summary>A new process on the same store, opened on <paramref name="scene"/>.</summary>
    private static TestWorld Restart(TestWorld old, int scene)
    {
        // The preferences are the one thing handed over from the old world.
        var w = new TestWorld(prefs: old.Prefs).WithGameContent();
        w.Load(scene);
        w.Step(2);
        return w;
    }

    [Theory]
    [InlineData("MenuButton", SceneTable.MainMenu)]
    [InlineData("MapButton", 1)]
    [InlineData("StoreButton", 3)]
    [InlineData("WheelButton", SceneTable.Wheel)]
    public void Shop_purchases_survive_each_exit_and_a_restart(string exit, int target)
    {
        var w = Open(2, (PrefKeys.DiamondAmount, 200), (PrefKeys.CoinsAmount, 1000));
        w.Click("BuyPack1");   // ten x4 boosts for 20 diamonds
        w.Click("Exchange1Buy"); // 5 diamonds for 7500 coins
        // Diamonds: 200 - 20 - 5 = 175. Coins: 1000 + 7500 = 8500.
        Assert.Equal((175, 8500, 10), (ShopManager.diamondAmount, ShopManager.moneyAmount, ShopManager.Bustx1));

        Leave(w, exit, target);
        Restart(w, SceneTable.MainMenu);
        Assert.Equal((175, 8500, 10), (ShopManager.diamondAmount, ShopManager.moneyAmount, ShopManager.Bustx1));
    }

    [Theory]
    [InlineData("MenuButton", SceneTable.MainMenu)]
    [InlineData("ShopButton", 2)]
    public void Store_purchase_upgrade_choice_and_ad_points_survive_each_exit_and_a_restart(string exit, int target)
    {
        var w = Open(3, (PrefKeys.CoinsAmount, 56000));
        w.Click("Thumb2");
        w.Step();
        w.Click("ShipBuy1");
        w.Step();
        w.Click("Ship2Step1");
        w.Click("Select2");
        w.Click("PantheonAdButton");
        // The ad point is checked after the full watching time, with half a second to spare.
        w.StepSeconds(AdsService.WatchSeconds + 0.5f);
        // The ship costs 50000, which leaves 6000 for the first upgrade. The price table counts
        // ships from 0, so ship 2 is row 1.
        int coins = 56000 - 50000 - ShopAssistent.UpgradePrices[1][0];
        Assert.Equal(coins, ShopAssistent.moneyAmount);
        Assert.Equal(1, ShopAssistent.PantheonADsPoints);

        Leave(w, exit, target);
        var r = Restart(w, 3);
        var store = r.Get<ShopAssistent>("Store");
        Assert.Equal((coins, 1, 1), (ShopAssistent.moneyAmount, store.Level(2), ShopAssistent.PantheonADsPoints));
        Assert.Equal(2, r.Prefs.GetInt(PrefKeys.SelectedAvatar));
        r.Load(SceneTable.MainMenu);
        r.Step(2);
        // The menu reads coins and ownership through ShopManager, so this shows that both classes
        // agree on what was stored.
        Assert.Equal((coins, 1), (ShopManager.moneyAmount, ShopManager.ShipOwned(2)));
    }

    [Theory]
    [InlineData(10, 0, "TurnButton")]
    [InlineData(0, 1, "BonusTurnButton")]
    public void Wheel_prize_and_turns_survive_the_way_back_and_a_restart(int diamonds, int freeTurns, string turn)
    {
        var w = Open(SceneTable.Wheel, (PrefKeys.DiamondAmount, diamonds), (PrefKeys.Bonus, freeTurns));
        w.Click(turn);
        w.StepSeconds(4.5f);
        // The prize is not known in advance, so everything a turn can change here is captured
        // together and compared as a whole. The tuple after the restart must list the values in
        // the same order.
        var won = (ShopManager.moneyAmount, ShopManager.diamondAmount, ShopManager.Bustx1, ShopManager.Bustx2,
            ShopManager.Bustx3, ShopManager.ShipOwned(6), Wheel2.Bonus);
        Assert.NotEqual((0, diamonds, 0, 0, 0, 0, freeTurns), won); // something was paid for the turn

        Leave(w, "BackButton", SceneTable.MainMenu);
        Restart(w, SceneTable.MainMenu);
        Assert.Equal(won, (ShopManager.moneyAmount, ShopManager.diamondAmount, ShopManager.Bustx1, ShopManager.Bustx2,
            ShopManager.Bustx3, ShopManager.ShipOwned(6), Wheel2.Bonus));
    }

    [Theory]
    [InlineData("MenuButton", SceneTable.MainMenu, 5)]
    [InlineData("ShopButton", SceneTable.Shop, 5)]
    [InlineData("StoreButton", SceneTable.ShipStore, 5)]
    [InlineData("WheelButton", SceneTable.Wheel, 5)]
    [InlineData("NextMapButton", SceneTable.Map2, 5)]
    [InlineData("Bonus1", SceneTable.Endless, 4)]
    [InlineData("Level1", 4, 4)]
    public void A_chosen_boost_is_only_spent_by_starting_a_level(string exit, int target, int leftAfterRestart)
    {
        // Through the menu, as a player comes: the map's boost buttons are set up from the counts in memory.
        // Map 1 finished, so every way off the map screen is open (map 2 opens only then).
        var w = Open(SceneTable.MainMenu, (PrefKeys.Bustx1, 5), (PrefKeys.LevelReached, 21));
        w.Load(SceneTable.Map1);
        w.Step(2);
        w.Click("BoostX4");
        w.Step();
        // Choosing the boost marks it as active but leaves the count at 5.
        Assert.Equal((1, 5), (Player.BustxX, ShopManager.Bustx1));
        Leave(w, exit, target);
        // The stored count stays 5 on the way to a menu screen and is 5 - 1 = 4 once a level has
        // started.
        Assert.Equal(leftAfterRestart, w.Prefs.GetInt(PrefKeys.Bustx1));
        Restart(w, SceneTable.MainMenu);
        Assert.Equal(leftAfterRestart, ShopManager.Bustx1);
    }
}
