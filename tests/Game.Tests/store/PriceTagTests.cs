/*
 * Exercises price tags in the shop, the ship store and the wheel scene, first with one unit less
 * than the price and then with exactly the price. Open builds the game's own scenes on given
 * balances; Tag and Shown read the tag of a button and the message now visible. The button is
 * pressed in both worlds and balance and message are compared, so each row of Prices covers a
 * refusal and a purchase.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>A price that cannot be paid is dimmed, and pressing it says which balance is short; the purchase rules stay.</summary>
public class PriceTagTests
{
    private static TestWorld Open(int scene, int coins, int diamonds, int pantheon = 0)
    {
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        w.Prefs.SetInt(PrefKeys.CoinsAmount, coins);
        w.Prefs.SetInt(PrefKeys.DiamondAmount, diamonds);
        w.Prefs.SetInt(PrefKeys.PantheonADsPoints, pantheon);
        w.Load(scene);
        w.Step(3);
        return w;
    }

    private static PriceTag Tag(TestWorld w, string button) => w.Find(button).GetComponent<PriceTag>()!;
    /// <summary>
    /// Null covers both a missing message object and a hidden one, so text left in a hidden label
    /// does not count as shown.
    /// </summary>
    private static string? Shown(TestWorld w, string button) =>
        Tag(w, button).message is { } m && m.gameObject.activeInHierarchy ? m.text : null;

    public static TheoryData<int, string, string?, int, int> Prices => new()
    {
        // scene, button, page to open first, price, currency (0 coins, 1 diamonds, 2 Pantheon points)
        { SceneTable.Shop, "BuyPack1", null, 20, 1 },
        { SceneTable.Shop, "BuyPack6", null, 110, 1 },
        { SceneTable.Shop, "Exchange1Buy", null, 5, 1 },
        { SceneTable.Shop, "Exchange6Buy", null, 250, 1 },
        { SceneTable.ShipStore, "ShipBuy1", "Thumb2", 50000, 0 },
        { SceneTable.ShipStore, "ShipBuy4", "Thumb5", 80, 1 },
        { SceneTable.ShipStore, "ShipBuy7", "Thumb8", 20, 2 },
        { SceneTable.ShipStore, "Ship1Step1", "Thumb1", 1200, 0 },
        { SceneTable.Wheel, "TurnButton", null, 10, 1 },
    };

    [Theory]
    [MemberData(nameof(Prices))]
    public void One_short_is_dimmed_and_says_so_when_pressed_and_the_full_price_buys(int scene, string button, string? page, int price, int currency)
    {
        int Balance() => currency switch { 0 => ShopManager.moneyAmount, 1 => ShopManager.diamondAmount, _ => ShopAssistent.PantheonADsPoints };
        string expected = currency switch { 0 => "Not enough coins", 1 => "Not enough diamonds", _ => "Not enough Pantheon points" };
        int[] balances = { 0, 0, 0 };
        // Just the currency being asked for is filled and the others stay 0: ShipBuy1 gets 49999
        // coins.
        balances[currency] = price - 1;

        var w = Open(scene, balances[0], balances[1], balances[2]);
        if (page != null) { w.Press(page); w.Step(2); }
        var tag = Tag(w, button);
        Assert.Equal(price, tag.price);
        Assert.True(tag.Dimmed, $"shown {tag.gameObject.activeInHierarchy} balance {Balance()} affordable {tag.Affordable}");
        // Dimming alone says nothing; the message waits for a press.
        Assert.Null(Shown(w, button));
        w.Press(button);
        Assert.Equal(price - 1, Balance());
        Assert.Equal(expected, Shown(w, button));
        // The message has to go away by itself, without another press.
        w.StepSeconds(2.5f);
        Assert.Null(Shown(w, button));

        // Exactly the price: not dimmed, and the press buys without a word.
        balances[currency] = price;
        w = Open(scene, balances[0], balances[1], balances[2]);
        if (page != null) { w.Press(page); w.Step(2); }
        Assert.False(Tag(w, button).Dimmed);
        w.Press(button);
        // Ship 8 asks for 20 Pantheon points and keeps them: the points are a threshold, not spent.
        Assert.Equal(currency == 2 ? price : 0, Balance());
        // The button of a sold ship is hidden and Find no longer returns it, which is why the next
        // lookup has to accept null.
        if (scene == SceneTable.ShipStore && button.StartsWith("ShipBuy")) Assert.Null(w.Scene.Find(button));
        var again = w.Scene.Find(button)?.GetComponent<PriceTag>();
        if (again != null) Assert.Null(again.message is { } m && m.gameObject.activeInHierarchy ? m.text : null);
    }
}
