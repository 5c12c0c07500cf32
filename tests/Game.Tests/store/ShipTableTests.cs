/*
 * Checks ShipTable, which maps a ship number to its stored keys, action, price and top level, and
 * to the matching fields of several screens. Of returns one row, Rows lists them, and Field
 * returns a reference into a screen object, so it can be assigned as well as read. Values written
 * that way are read back through the screen's own accessors, which shows that both reach the same
 * field.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class ShipTableTests
{
    /// <summary>
    /// The owned keys are not regular: ship 1 has none, ships 3 and 11 use their number minus one,
    /// and ships 12 and 13 use their own number.
    /// </summary>
    [Theory]
    [InlineData(1, null, "LevelUpgrade", "UpgradeShip")]
    [InlineData(2, "Ship2Purchased", "LevelUpgrade2", "UpgradeShipA")]
    [InlineData(3, "ship2Purchased2", "LevelUpgrade3", "UpgradeShipB")]
    [InlineData(11, "ship2Purchased10", "LevelUpgrade11", "UpgradeShipJ")]
    [InlineData(12, "ship2Purchased12", "LevelUpgrade12", "UpgradeShipK")]
    [InlineData(13, "ship2Purchased13", "LevelUpgrade13", "UpgradeShipL")]
    public void Keys_follow_the_stored_names(int ship, string? owned, string upgrade, string action)
    {
        var row = ShipTable.Of(ship);
        Assert.Equal((owned, upgrade, action), (row.OwnedKey, row.UpgradeKey, row.UpgradeAction));
    }

    [Fact]
    public void Every_named_field_exists_on_the_screens_that_keep_it()
    {
        var store = new ShopAssistent();
        var hub = new ShopManager();
        var pick = new Change_Character();
        LevelSelectorBase select = new LevelSelector();
        for (int ship = 1; ship <= ShipTable.Count; ship++)
        {
            // Storing the ship's own number makes a mix-up between two ships visible, as the
            // accessor would return another value.
            ShipTable.Field<ShopAssistent, int>(store, ShipField.Upgrade, ship) = ship;
            Assert.Equal(ship, store.Level(ship));
            ShipTable.Field<ShopManager, int>(hub, ShipField.Upgrade, ship) = ship;
            Assert.Equal(ship, hub.CarriedUpgrade(ship));
            Assert.NotNull(ShipTable.Field<ShopAssistent, List<UIButton>>(store, ShipField.StepButtons, ship));
            Assert.NotNull(ShipTable.Field<ShopAssistent, List<UIText>>(store, ShipField.LevelLabels, ship));
            Assert.Null(ShipTable.Field<Change_Character, GameObject?>(pick, ShipField.Avatar, ship));
            // Ship 1 is skipped because it has no owned field; asking for one throws, as the check
            // after the loop shows.
            if (ship == 1) continue;
            ShipTable.Field<ShopAssistent, int>(store, ShipField.Owned, ship) = 1;
            Assert.Equal(1, store.Owned(ship));
            Assert.Null(ShipTable.Field<ShopAssistent, UIButton?>(store, ShipField.BuyButton, ship));
            Assert.Null(ShipTable.Field<ShopAssistent, GameObject?>(store, ShipField.UpgradeText, ship));
            if (ship <= 12)
                Assert.NotNull(ShipTable.Field<LevelSelectorBase, List<UIButton>>(select, ShipField.LevelSelectButtons, ship));
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => ShipTable.Field<ShopAssistent, int>(store, ShipField.Owned, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => ShipTable.Of(14));
    }

    [Fact]
    public void The_store_prices_match_the_ships_it_sells()
    {
        // Range takes a start and a count, so this is ships 2 to 12; ships 1 and 13 carry no
        // price.
        Assert.Equal(Enumerable.Range(2, 11), ShipTable.Rows.Where(r => r.Price != null).Select(r => r.Number));
        Assert.Equal((50000, ShipCurrency.Coins), ShipTable.Of(2).Price);
        Assert.Equal((20, ShipCurrency.PantheonPoints), ShipTable.Of(8).Price);
        Assert.Equal(new[] { 10, 5, 10, 10, 10, 10, 10, 10, 10, 10, 10, 10, 5 }, ShipTable.Rows.Select(r => r.TopLevel));
    }
}
