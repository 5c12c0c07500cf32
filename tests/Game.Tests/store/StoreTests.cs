/*
 * Drives the ship store through its named actions and checks ownership, balances, buttons and
 * stored keys. OpenStore writes the starting preferences, loads the store and steps one frame; a
 * case then sends an action to the Store object or clicks a control. Values live in the store
 * object, in statics of ShopAssistent and ShopManager, and in the preferences. A purchase, a
 * reload and leaving do not reach the same copies, so the checks name the one they mean.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>The ship store as the game ships it (scene 3), with empty stand-ins for the other scenes.</summary>
public class StoreTests
{
    internal static (TestWorld w, ShopAssistent store) OpenStore(Action<MemoryPrefs>? stored = null)
    {
        var w = new TestWorld().WithGameContent();
        // Empty builders replace the content of the other scenes, so leaving the store starts
        // nothing there that could write keys of its own.
        for (int i = 0; i < SceneTable.Count; i++)
            if (i != SceneTable.ShipStore) w.Runtime.Scenes.Register(i, SceneTable.NameOf(i), _ => { });
        // Must come before Load, because the store takes its values from the preferences as it
        // starts.
        stored?.Invoke(w.Prefs);
        w.Load(SceneTable.ShipStore);
        w.Step();
        return (w, w.Get<ShopAssistent>("Store"));
    }

    /// <summary>
    /// Up to ship 11 the button number is one less than the ship, so ship 3 has ShipBuy2; from ship
    /// 12 on it is the ship's own number.
    /// </summary>
    private static UIButton BuyButton(TestWorld w, int ship) => w.Get<UIButton>(ship <= 11 ? $"ShipBuy{ship - 1}" : $"ShipBuy{ship}");

    /// <summary>
    /// Ship 8 is absent because it asks for Pantheon points instead of a balance and has a case of
    /// its own.
    /// </summary>
    public static TheoryData<int, string, string, int> Ships => new()
    {
        { 2, "Buy100", "CoinsAmount", 50000 },
        { 3, "Buy200", "DiamondAmount", 40 },
        { 4, "Buy300", "DiamondAmount", 80 },
        { 5, "Buy400", "DiamondAmount", 80 },
        { 6, "Buy500", "DiamondAmount", 60 },
        { 7, "Buy600", "DiamondAmount", 80 },
        { 9, "Buy800", "DiamondAmount", 320 },
        { 10, "Buy900", "CoinsAmount", 750000 },
        { 11, "Buy1000", "DiamondAmount", 540 },
        { 12, "Buy1200", "DiamondAmount", 750 },
    };

    [Theory]
    [MemberData(nameof(Ships))]
    public void Exactly_the_price_buys_the_ship_from_both_copies(int ship, string action, string key, int price)
    {
        var (w, store) = OpenStore(p => p.SetInt(key, price));
        w.Find("Store").SendMessage(action);
        Assert.Equal(1, store.Owned(ship));
        // The balance is held twice, and the hub's copy must drop to 0 along with the store's, or
        // the spent money would still show there.
        Assert.Equal((0, 0), key == "CoinsAmount" ? (ShopAssistent.moneyAmount, ShopManager.moneyAmount) : (ShopAssistent.diamondAmount, ShopManager.diamondAmount));
        Assert.False(BuyButton(w, ship).gameObject.activeSelf);
        Assert.True(w.Log.Contains("You Jave Sucefuly Bought Ship"));
        // The buy button hides at once; the select control, testing button and upgrade section are
        // given a frame to refresh.
        w.Step();
        Assert.True(store.Select[ship - 2].gameObject.activeSelf);
        Assert.False(store.TestingButton[ship - 2].activeSelf);
        Assert.True(w.Scene.Index.FindByName($"UpgradeSection{ship}", true)!.activeSelf);
        // Unlike the balance, the hub's copy of ownership is not changed by a purchase.
        Assert.Equal(0, ShopManager.ShipOwned(ship));
        // Paid for, so stored at once: ownership and the balance that paid.
        Assert.Equal((1, 0), (w.Prefs.GetInt(PrefKeys.ShipPurchased(ship)), w.Prefs.GetInt(key, -1)));
    }

    [Theory]
    [MemberData(nameof(Ships))]
    public void One_below_the_price_changes_nothing(int ship, string action, string key, int price)
    {
        var (w, store) = OpenStore(p => p.SetInt(key, price - 1));
        w.Find("Store").SendMessage(action);
        Assert.Equal(0, store.Owned(ship));
        Assert.Equal(price - 1, key == "CoinsAmount" ? ShopAssistent.moneyAmount : ShopAssistent.diamondAmount);
        // The press did reach the handler, so the unchanged values come from the price check.
        Assert.Equal(1, w.Log.Count("Button Pressed"));
        Assert.False(w.Log.Contains("You Jave Sucefuly Bought Ship"));
    }

    [Fact]
    public void An_owned_ship_is_not_paid_for_twice()
    {
        var (w, _) = OpenStore(p => p.SetInt("DiamondAmount", 100));
        var go = w.Find("Store");
        go.SendMessage("Buy200");
        BuyButton(w, 3).gameObject.SetActive(true); // pressed again before the screen refreshed
        go.SendMessage("Buy200");
        // 100 - 40 = 60, and 60 would pay for the ship again, so 20 here would mean a second
        // charge.
        Assert.Equal(60, ShopAssistent.diamondAmount);
    }

    [Theory]
    [InlineData(20, 1, 20)]
    [InlineData(25, 1, 25)]
    [InlineData(19, 0, 19)]
    public void Ship_eight_needs_twenty_Pantheon_points_and_keeps_them(int points, int owned, int left)
    {
        var (w, store) = OpenStore(p => p.SetInt("PantheonADsPoints", points));
        w.Find("Store").SendMessage("Buy700");
        Assert.Equal(owned, store.Owned(8));
        Assert.Equal(left, ShopAssistent.PantheonADsPoints);
    }

    /// <summary>
    /// The 20 indicators stand for 0 to 19 points; from 20 on, or below 0, none is lit.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(19, 19)]
    [InlineData(20, -1)]
    [InlineData(40, -1)]
    [InlineData(-3, -1)]
    public void The_indicator_shows_the_entry_of_the_points(int points, int shown)
    {
        var (w, store) = OpenStore(p => p.SetInt("PantheonADsPoints", points));
        for (int n = 0; n < 20; n++) Assert.Equal(n == shown, store.PantheonADPointsButton[n].activeSelf);
    }

    [Fact]
    public void A_stored_ship_thirteen_shows_as_owned()
    {
        var (w, store) = OpenStore(p => p.SetInt("ship2Purchased13", 1));
        Assert.False(store.ShipBuy13!.gameObject.activeSelf);
        Assert.True(store.UpgradeText13!.activeSelf);
        // The list starts at ship 2, so ship 13 is at index 11.
        Assert.True(store.Select[11].gameObject.activeSelf);
        Assert.False(store.TestingButton[11].activeSelf);
    }

    [Fact]
    public void Leaving_writes_the_store_values_and_points_given_for_testing()
    {
        var (w, store) = OpenStore(p => { p.SetInt("CoinsAmount", 60000); p.SetInt("LevelUpgrade4", 3); });
        var go = w.Find("Store");
        go.SendMessage("Buy100");
        go.SendMessage("ADDPantheronPoints");
        go.SendMessage("LoadMainMenu");
        w.Step();
        Assert.Equal(0, w.Runtime.CurrentBuildIndex);
        // 60000 coins less 50000 for ship 2 leaves 10000; the upgrade level 3 is written back as
        // it was loaded.
        Assert.Equal((9, 1, 10000, 3), (w.Prefs.GetInt("PantheonADsPoints"), w.Prefs.GetInt("Ship2Purchased"), w.Prefs.GetInt("CoinsAmount"), w.Prefs.GetInt("LevelUpgrade4")));
        var expected = PrefKeys.Upgrades.Concat(PrefKeys.Ships).Append("PantheonADsPoints").Append("CoinsAmount").Append("DiamondAmount")
            .Append("SelectedAvatar"); // the ship choice stores ship 1 on a first run
        Assert.Equal(expected.OrderBy(k => k), w.Prefs.List().Select(e => e.Key).OrderBy(k => k));
    }

    [Fact]
    public void Reload_resets_ships_levels_and_points_but_keeps_the_balances()
    {
        var (w, store) = OpenStore(p =>
        {
            p.SetInt("CoinsAmount", 1234); p.SetInt("DiamondAmount", 56); p.SetInt("PantheonADsPoints", 7);
            p.SetInt("ship2Purchased5", 1); p.SetInt("LevelUpgrade", 4); p.SetInt("LevelUpgrade13", 2);
        });
        w.Find("Store").SendMessage("Reload");
        // The -1 default tells a stored 0 from a missing key, so the zeros must really be written;
        // deleting the keys would not pass.
        for (int k = 2; k <= 13; k++) Assert.Equal(0, w.Prefs.GetInt(PrefKeys.ShipPurchased(k), -1));
        for (int k = 1; k <= 13; k++) Assert.Equal(0, w.Prefs.GetInt(PrefKeys.LevelUpgrade(k), -1));
        Assert.Equal((0, 1234, 56), (w.Prefs.GetInt("PantheonADsPoints", -1), w.Prefs.GetInt("CoinsAmount"), w.Prefs.GetInt("DiamondAmount")));
        // This frame changes the scene, and the next one lets the new store start on the reset
        // values. Ship 6 is checked at the end because ship2Purchased5 was its key.
        w.Step();
        Assert.Equal(SceneTable.ShipStore, w.Runtime.CurrentBuildIndex);
        w.Step();
        Assert.Equal(0, w.Get<ShopAssistent>("Store").Owned(6));
    }

    [Fact]
    public void Deletepoints_clears_the_points_in_memory()
    {
        var (w, _) = OpenStore(p => p.SetInt("PantheonADsPoints", 12));
        w.Find("Store").SendMessage("Deletepoints");
        Assert.Equal(0, ShopAssistent.PantheonADsPoints);
        // The stored 12 stays, so the points would come back at the next load unless the store
        // saves first.
        Assert.Equal(12, w.Prefs.GetInt("PantheonADsPoints"));
    }

    [Fact]
    public void The_balance_labels_show_the_stored_balances()
    {
        ShopManager.moneyAmount = 5; // a stale value left in memory by an earlier screen
        var (w, store) = OpenStore(p => p.SetInt("CoinsAmount", 777));
        Assert.Equal("777", store.moneyAmountText!.text);
    }

    [Fact]
    public void Select_controls_choose_the_ship_by_index()
    {
        var (w, store) = OpenStore();
        for (int k = 2; k <= 13; k++)
        {
            var a = Assert.Single(store.Select[k - 2].onClick);
            Assert.Equal(("PickAvatar", k.ToString()), (a.method, a.argument));
            Assert.NotNull(a.target!.GetComponent<Change_Character>());
        }
    }

    [Fact]
    public void Selecting_an_owned_ship_makes_it_the_flown_ship()
    {
        var (w, store) = OpenStore(p => p.SetInt("ship2Purchased4", 1));
        Assert.True(w.Find("Flying1").activeSelf);
        // Index 3 is ship 5, whose ownership is stored as ship2Purchased4.
        store.Select[3].Click();
        Assert.Equal(5, w.Prefs.GetInt("SelectedAvatar"));
        // The true argument lets the lookup find inactive objects too, which the next check
        // depends on.
        Assert.True(w.Scene.Index.FindByName("Flying5", true)!.activeSelf);
        Assert.False(w.Scene.Index.FindByName("Flying1", true)!.activeSelf);
    }
}
