/*
 * Tests the hub's shop and boost choice by pressing its actions by name and reading the static
 * stocks, the saved preferences and the screen's widgets. Buying trades diamonds for boosts or
 * coins. Choosing a boost only marks it in Player.BustxX; the separate take action removes one
 * from the stock, and starting a level keeps the choice for the ship. HubWorld holds the world and
 * preferences, and Open creates the hub, so stocks have to be set before it.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class BoostShopTests
{
    /// <summary>
    /// Rows pair one diamond too few with a sufficient amount: 19 buys nothing, 20 leaves 0, and 61
    /// for a price of 60 leaves 1. The first three packs add 10 of their kind, the last three add
    /// 20.
    /// </summary>
    [Theory]
    [InlineData("BuyBust1", 19, 19, 0, 0, 0)]
    [InlineData("BuyBust1", 20, 0, 10, 0, 0)]
    [InlineData("BuyBust2", 39, 39, 0, 0, 0)]
    [InlineData("BuyBust2", 40, 0, 0, 10, 0)]
    [InlineData("BuyBust3", 59, 59, 0, 0, 0)]
    [InlineData("BuyBust3", 61, 1, 0, 0, 10)]
    [InlineData("BuyBust4", 34, 34, 0, 0, 0)]
    [InlineData("BuyBust4", 35, 0, 20, 0, 0)]
    [InlineData("BuyBust5", 74, 74, 0, 0, 0)]
    [InlineData("BuyBust5", 75, 0, 0, 20, 0)]
    [InlineData("BuyBust6", 109, 109, 0, 0, 0)]
    [InlineData("BuyBust6", 110, 0, 0, 0, 20)]
    public void Packs_need_at_least_their_price(string action, int diamonds, int left, int x4, int x7, int x10)
    {
        var h = new HubWorld();
        h.Open();
        ShopManager.diamondAmount = diamonds;
        h.Press(action);
        Assert.Equal((left, x4, x7, x10), (ShopManager.diamondAmount, ShopManager.Bustx1, ShopManager.Bustx2, ShopManager.Bustx3));
        // A purchase is stored at once; a refused one writes nothing.
        if (left == diamonds) Assert.Empty(h.Prefs.List());
        else
            Assert.Equal((left, x4, x7, x10), (h.Prefs.GetInt(PrefKeys.DiamondAmount), h.Prefs.GetInt(PrefKeys.Bustx1),
                h.Prefs.GetInt(PrefKeys.Bustx2), h.Prefs.GetInt(PrefKeys.Bustx3)));
    }

    [Theory]
    [InlineData("CoinBuy1", 4, 4, 0)]
    [InlineData("CoinBuy1", 5, 0, 7500)]
    [InlineData("CoinBuy2", 10, 0, 15000)]
    [InlineData("CoinBuy3", 19, 19, 0)]
    [InlineData("CoinBuy3", 20, 0, 35000)]
    [InlineData("CoinBuy4", 51, 1, 100000)]
    [InlineData("CoinBuy5", 99, 99, 0)]
    [InlineData("CoinBuy5", 100, 0, 250000)]
    [InlineData("CoinBuy6", 249, 249, 0)]
    [InlineData("CoinBuy6", 250, 0, 750000)]
    public void Exchanges_need_at_least_their_price(string action, int diamonds, int left, int coinsAdded)
    {
        var h = new HubWorld();
        h.Open();
        ShopManager.diamondAmount = diamonds;
        // Starting from 100 coins shows that the exchange adds to the balance and does not replace
        // it: 5 diamonds turn 100 into 7600.
        ShopManager.moneyAmount = 100;
        h.Press(action);
        Assert.Equal((left, 100 + coinsAdded), (ShopManager.diamondAmount, ShopManager.moneyAmount));
    }

    [Fact]
    public void A_bought_pack_shows_in_the_stock_labels_at_once()
    {
        var h = new HubWorld();
        var hub = h.Open();
        ShopManager.diamondAmount = 100;
        h.Press("BuyBust2");
        // Read without stepping a frame, so the purchase itself has to refresh the label.
        Assert.Equal("10", hub.TextBust2[0].text);
    }

    /// <summary>
    /// Writes the same stocks to the preferences and to the statics before the hub opens, so the
    /// screen and the saved values agree from the start. A test overrides only the kind it cares
    /// about; the others hold 3.
    /// </summary>
    private static ShopManager Stocked(HubWorld h, int x4 = 3, int x7 = 3, int x10 = 3)
    {
        h.Prefs.SetInt("Bustx1", x4); h.Prefs.SetInt("Bustx2", x7); h.Prefs.SetInt("Bustx3", x10);
        ShopManager.Bustx1 = x4; ShopManager.Bustx2 = x7; ShopManager.Bustx3 = x10;
        return h.Open();
    }

    /// <summary>
    /// The first marker of each list stands for its kind, in the order x4, x7, x10.
    /// </summary>
    private static (bool, bool, bool) Markers(ShopManager hub) =>
        (hub.BustSelectedA[0].gameObject.activeSelf, hub.BustSelectedB[0].gameObject.activeSelf, hub.BustSelectedC[0].gameObject.activeSelf);

    private static (int, int, int) Stocks() => (ShopManager.Bustx1, ShopManager.Bustx2, ShopManager.Bustx3);

    [Fact]
    public void Choosing_another_kind_replaces_the_choice_and_only_that_kind_is_taken()
    {
        var h = new HubWorld();
        var hub = Stocked(h);
        h.Press("Bustx7C");
        h.Press("Bustx10C");
        // The second choice clears the first one's marker and pressed flag, so taking lowers only
        // the x10 stock, from 3 to 2.
        Assert.Equal((false, false, true), Markers(hub));
        Assert.Equal(3, Player.BustxX);
        Assert.Equal((0, 0, 1), (hub.Bustx1Pressed, hub.Bustx2Pressed, hub.Bustx3Pressed));
        h.Press("ActivateBustUPAndTakeAwayPoints");
        Assert.Equal((3, 3, 2), Stocks());
    }

    [Fact]
    public void Cancelling_a_kind_that_is_not_chosen_keeps_the_chosen_boost()
    {
        var h = new HubWorld();
        var hub = Stocked(h);
        h.Press("Bustx4C");
        // This cancels x7 while x4 is chosen. It must leave the x4 marker and choice alone, and
        // the take below still charges x4.
        h.Press("BustSelected2");
        Assert.Equal(1, Player.BustxX);
        Assert.Equal((true, false, false), Markers(hub));
        h.Press("ActivateBustUPAndTakeAwayPoints");
        Assert.Equal((2, 3, 3), Stocks());
    }

    [Fact]
    public void A_cancelled_boost_is_neither_applied_nor_taken()
    {
        var h = new HubWorld();
        var hub = Stocked(h);
        h.Press("Bustx4C");
        h.Press("BustSelected1");
        Assert.Equal(0, Player.BustxX);
        Assert.Equal((false, false, false), Markers(hub));
        h.Press("ActivateBustUPAndTakeAwayPoints");
        Assert.Equal((3, 3, 3), Stocks());
    }

    [Fact]
    public void Taking_twice_charges_one_boost()
    {
        var h = new HubWorld();
        Stocked(h, x7: 1);
        h.Press("Bustx7C");
        h.Press("ActivateBustUPAndTakeAwayPoints");
        // The stock was 1 and the first take brings it to 0. The second must not charge again,
        // while the choice, 2 for x7, remains for the ship.
        h.Press("ActivateBustUPAndTakeAwayPoints");
        Assert.Equal((3, 0, 3), Stocks());
        Assert.Equal(2, Player.BustxX);
    }

    [Fact]
    public void Start_level_takes_the_boost_stores_the_stock_and_keeps_the_choice_for_the_ship()
    {
        var h = new HubWorld();
        Stocked(h, x7: 5);
        h.Press("Bustx7C");
        h.HubObject.SendMessage("ActivateBustUPAndTakeAwayPoints");
        // Loading the level after the boost was taken must not charge it again: the saved stock
        // goes from 5 to 4 only. The choice outlives the scene change because it is static.
        h.Press("LoadGame1_1");
        Assert.Equal(4, h.Scene);
        Assert.Equal(2, Player.BustxX);
        Assert.Equal(4, h.Prefs.GetInt("Bustx2"));
    }

    /// <summary>
    /// Going to the map without taking the boost clears the choice and leaves the saved stock at 3.
    /// </summary>
    [Fact]
    public void Leaving_for_the_map_drops_the_choice()
    {
        var h = new HubWorld();
        Stocked(h);
        h.Press("Bustx10C");
        h.Press("GameMap");
        Assert.Equal(0, Player.BustxX);
        Assert.Equal(3, h.Prefs.GetInt("Bustx3"));
    }

    [Fact]
    public void An_empty_kind_cannot_be_chosen_and_stays_disabled_for_the_screen()
    {
        var h = new HubWorld();
        var hub = Stocked(h, x4: 0);
        Assert.All(hub.BustsA, b => Assert.False(b.interactable));
        Assert.All(hub.BustsB, b => Assert.True(b.interactable));
        h.Press("Bustx4C");
        Assert.Equal(0, Player.BustxX);
        ShopManager.diamondAmount = 20;
        h.Press("BuyBust1");
        // The pack raises the stock to 10, yet the buttons stay as they were set when the screen
        // opened. A purchase refreshes the labels, not these buttons.
        Assert.All(hub.BustsA, b => Assert.False(b.interactable));
    }

    [Fact]
    public void First_screen_of_a_run_works_on_the_values_in_memory()
    {
        var h = new HubWorld();
        // Only the preferences are set here, not the statics. The screen is filled while the stock
        // in memory is still 0, and the saved 5 reaches the static afterwards, so labels and
        // buttons show an empty stock.
        h.Prefs.SetInt("Bustx1", 5);
        var hub = h.Open();
        Assert.All(hub.BustsA, b => Assert.False(b.interactable));
        Assert.Equal("0", hub.TextBust1[0].text);
        Assert.Equal(5, ShopManager.Bustx1);
    }

    [Fact]
    public void Negative_stocks_are_raised_to_zero_on_the_next_frame_and_AddBustPoints_adds_five()
    {
        var h = new HubWorld();
        h.Open();
        ShopManager.Bustx1 = -2; ShopManager.Bustx3 = -1;
        // The correction happens in the frame update, so one step is needed before the stocks of
        // -2, 0 and -1 all read 0.
        h.World.Step();
        Assert.Equal((0, 0, 0), Stocks());
        h.Press("AddBustPoints");
        Assert.Equal((5, 5, 5), Stocks());
    }

    [Fact]
    public void Purchases_sound_through_the_menu_effects_player()
    {
        var h = new HubWorld();
        var hub = h.Open(m => m.CoinsBought.Add(h.World.Runtime.Clips["purchase"]));
        var player = h.World.Scene.CreateObject("Audio2");
        player.AddComponent<AudioManager2>()._deathSound = player.AddComponent<AudioSource>();
        // Lets the new effects player start before the first purchase asks for it.
        h.World.Step();
        // Compared as a difference, since opening the hub may already have played sounds. With 4
        // diamonds the exchange is refused and stays silent; with 5 it plays exactly one clip.
        long before = h.World.Runtime.Audio.PlayCount;
        ShopManager.diamondAmount = 4;
        h.Press("CoinBuy1");
        Assert.Equal(before, h.World.Runtime.Audio.PlayCount);
        ShopManager.diamondAmount = 5;
        h.Press("CoinBuy1");
        Assert.Equal(before + 1, h.World.Runtime.Audio.PlayCount);
        Assert.Equal("purchase", h.World.Runtime.Audio.LastClipName);
    }
}
