/*
 * Sells upgrade levels for the ships and keeps the matching buttons and labels on screen. The
 * parameterless UpgradeShip methods pass a fixed ship and step to UpgradeStep, which checks the
 * button, the level and the coins, then changes the level and both coin balances and stores them
 * through SaveStore. Display is separate: LateUpdate calls RefreshUpgradeRows, which works out the
 * visible button and label from the level, so a purchase only has to change the numbers. Start
 * loads levels and coins and must run before a step is bought.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

// Upgrade tracks of the thirteen ships: one step per action, paid in coins.
public partial class ShopAssistent
{
    /// <summary>
    /// No method here names these lists; a ship's buttons are fetched by number through
    /// StepButtons, and order matters, since entry 0 has to be the button of step 1.
    /// </summary>
    public List<UIButton> UpgradeBuy1 = new(), UpgradeBuy2 = new(), UpgradeBuy3 = new(), UpgradeBuy4 = new(), UpgradeBuy5 = new(), UpgradeBuy6 = new(), UpgradeBuy7 = new(), UpgradeBuy8 = new(), UpgradeBuy9 = new(), UpgradeBuy10 = new(), UpgradeBuy11 = new(), UpgradeBuy12 = new(), UpgradeBuy13 = new();
    public List<UIText> TextUpgradeShip1 = new(), TextUpgradeShip2 = new(), TextUpgradeShip3 = new(), TextUpgradeShip4 = new(), TextUpgradeShip5 = new(), TextUpgradeShip6 = new(), TextUpgradeShip7 = new(), TextUpgradeShip8 = new(), TextUpgradeShip9 = new(), TextUpgradeShip10 = new(), TextUpgradeShip11 = new(), TextUpgradeShip12 = new(), TextUpgradeShip13 = new();

    /// <summary>Coins for each step of each ship's track (row ship − 1, column step − 1); its length is the top level.</summary>
    public static readonly int[][] UpgradePrices = ShipTable.Rows.Select(r => r.UpgradePrices).ToArray();

    /// <summary>Highest level of ship 1..13.</summary>
    public static int TopLevel(int ship) => ShipTable.Of(ship).TopLevel;

    /// <summary>Action name of step <paramref name="step"/> of ship <paramref name="ship"/> ("UpgradeShipB4").</summary>
    public static string UpgradeActionName(int ship, int step) => ShipTable.Of(ship).UpgradeAction + step;

    /// <summary>
    /// A name without a letter belongs to ship 1, and its number is the step: UpgradeShip7 buys
    /// step 7 of ship 1, not a step of ship 7.
    /// </summary>
    public void UpgradeShip1() => UpgradeStep(1, 1);
    public void UpgradeShip2() => UpgradeStep(1, 2);
    public void UpgradeShip3() => UpgradeStep(1, 3);
    public void UpgradeShip4() => UpgradeStep(1, 4);
    public void UpgradeShip5() => UpgradeStep(1, 5);
    public void UpgradeShip6() => UpgradeStep(1, 6);
    public void UpgradeShip7() => UpgradeStep(1, 7);
    public void UpgradeShip8() => UpgradeStep(1, 8);
    public void UpgradeShip9() => UpgradeStep(1, 9);
    public void UpgradeShip10() => UpgradeStep(1, 10);

    /// <summary>
    /// The letter picks the ship, from A for ship 2 up to L for ship 13, and the number picks the
    /// step. UpgradeActionName builds names of this pattern, so a renamed method would no longer
    /// match it.
    /// </summary>
    public void UpgradeShipA1() => UpgradeStep(2, 1);
    public void UpgradeShipA2() => UpgradeStep(2, 2);
    public void UpgradeShipA3() => UpgradeStep(2, 3);
    public void UpgradeShipA4() => UpgradeStep(2, 4);
    public void UpgradeShipA5() => UpgradeStep(2, 5);

    public void UpgradeShipB1() => UpgradeStep(3, 1);
    public void UpgradeShipB2() => UpgradeStep(3, 2);
    public void UpgradeShipB3() => UpgradeStep(3, 3);
    public void UpgradeShipB4() => UpgradeStep(3, 4);
    public void UpgradeShipB5() => UpgradeStep(3, 5);
    public void UpgradeShipB6() => UpgradeStep(3, 6);
    public void UpgradeShipB7() => UpgradeStep(3, 7);
    public void UpgradeShipB8() => UpgradeStep(3, 8);
    public void UpgradeShipB9() => UpgradeStep(3, 9);
    public void UpgradeShipB10() => UpgradeStep(3, 10);

    public void UpgradeShipC1() => UpgradeStep(4, 1);
    public void UpgradeShipC2() => UpgradeStep(4, 2);
    public void UpgradeShipC3() => UpgradeStep(4, 3);
    public void UpgradeShipC4() => UpgradeStep(4, 4);
    public void UpgradeShipC5() => UpgradeStep(4, 5);
    public void UpgradeShipC6() => UpgradeStep(4, 6);
    public void UpgradeShipC7() => UpgradeStep(4, 7);
    public void UpgradeShipC8() => UpgradeStep(4, 8);
    public void UpgradeShipC9() => UpgradeStep(4, 9);
    public void UpgradeShipC10() => UpgradeStep(4, 10);

    public void UpgradeShipD1() => UpgradeStep(5, 1);
    public void UpgradeShipD2() => UpgradeStep(5, 2);
    public void UpgradeShipD3() => UpgradeStep(5, 3);
    public void UpgradeShipD4() => UpgradeStep(5, 4);
    public void UpgradeShipD5() => UpgradeStep(5, 5);
    public void UpgradeShipD6() => UpgradeStep(5, 6);
    public void UpgradeShipD7() => UpgradeStep(5, 7);
    public void UpgradeShipD8() => UpgradeStep(5, 8);
    public void UpgradeShipD9() => UpgradeStep(5, 9);
    public void UpgradeShipD10() => UpgradeStep(5, 10);

    public void UpgradeShipE1() => UpgradeStep(6, 1);
    public void UpgradeShipE2() => UpgradeStep(6, 2);
    public void UpgradeShipE3() => UpgradeStep(6, 3);
    public void UpgradeShipE4() => UpgradeStep(6, 4);
    public void UpgradeShipE5() => UpgradeStep(6, 5);
    public void UpgradeShipE6() => UpgradeStep(6, 6);
    public void UpgradeShipE7() => UpgradeStep(6, 7);
    public void UpgradeShipE8() => UpgradeStep(6, 8);
    public void UpgradeShipE9() => UpgradeStep(6, 9);
    public void UpgradeShipE10() => UpgradeStep(6, 10);

    public void UpgradeShipF1() => UpgradeStep(7, 1);
    public void UpgradeShipF2() => UpgradeStep(7, 2);
    public void UpgradeShipF3() => UpgradeStep(7, 3);
    public void UpgradeShipF4() => UpgradeStep(7, 4);
    public void UpgradeShipF5() => UpgradeStep(7, 5);
    public void UpgradeShipF6() => UpgradeStep(7, 6);
    public void UpgradeShipF7() => UpgradeStep(7, 7);
    public void UpgradeShipF8() => UpgradeStep(7, 8);
    public void UpgradeShipF9() => UpgradeStep(7, 9);
    public void UpgradeShipF10() => UpgradeStep(7, 10);

    public void UpgradeShipG1() => UpgradeStep(8, 1);
    public void UpgradeShipG2() => UpgradeStep(8, 2);
    public void UpgradeShipG3() => UpgradeStep(8, 3);
    public void UpgradeShipG4() => UpgradeStep(8, 4);
    public void UpgradeShipG5() => UpgradeStep(8, 5);
    public void UpgradeShipG6() => UpgradeStep(8, 6);
    public void UpgradeShipG7() => UpgradeStep(8, 7);
    public void UpgradeShipG8() => UpgradeStep(8, 8);
    public void UpgradeShipG9() => UpgradeStep(8, 9);
    public void UpgradeShipG10() => UpgradeStep(8, 10);

    public void UpgradeShipH1() => UpgradeStep(9, 1);
    public void UpgradeShipH2() => UpgradeStep(9, 2);
    public void UpgradeShipH3() => UpgradeStep(9, 3);
    public void UpgradeShipH4() => UpgradeStep(9, 4);
    public void UpgradeShipH5() => UpgradeStep(9, 5);
    public void UpgradeShipH6() => UpgradeStep(9, 6);
    public void UpgradeShipH7() => UpgradeStep(9, 7);
    public void UpgradeShipH8() => UpgradeStep(9, 8);
    public void UpgradeShipH9() => UpgradeStep(9, 9);
    public void UpgradeShipH10() => UpgradeStep(9, 10);

    public void UpgradeShipI1() => UpgradeStep(10, 1);
    public void UpgradeShipI2() => UpgradeStep(10, 2);
    public void UpgradeShipI3() => UpgradeStep(10, 3);
    public void UpgradeShipI4() => UpgradeStep(10, 4);
    public void UpgradeShipI5() => UpgradeStep(10, 5);
    public void UpgradeShipI6() => UpgradeStep(10, 6);
    public void UpgradeShipI7() => UpgradeStep(10, 7);
    public void UpgradeShipI8() => UpgradeStep(10, 8);
    public void UpgradeShipI9() => UpgradeStep(10, 9);
    public void UpgradeShipI10() => UpgradeStep(10, 10);

    public void UpgradeShipJ1() => UpgradeStep(11, 1);
    public void UpgradeShipJ2() => UpgradeStep(11, 2);
    public void UpgradeShipJ3() => UpgradeStep(11, 3);
    public void UpgradeShipJ4() => UpgradeStep(11, 4);
    public void UpgradeShipJ5() => UpgradeStep(11, 5);
    public void UpgradeShipJ6() => UpgradeStep(11, 6);
    public void UpgradeShipJ7() => UpgradeStep(11, 7);
    public void UpgradeShipJ8() => UpgradeStep(11, 8);
    public void UpgradeShipJ9() => UpgradeStep(11, 9);
    public void UpgradeShipJ10() => UpgradeStep(11, 10);

    public void UpgradeShipK1() => UpgradeStep(12, 1);
    public void UpgradeShipK2() => UpgradeStep(12, 2);
    public void UpgradeShipK3() => UpgradeStep(12, 3);
    public void UpgradeShipK4() => UpgradeStep(12, 4);
    public void UpgradeShipK5() => UpgradeStep(12, 5);
    public void UpgradeShipK6() => UpgradeStep(12, 6);
    public void UpgradeShipK7() => UpgradeStep(12, 7);
    public void UpgradeShipK8() => UpgradeStep(12, 8);
    public void UpgradeShipK9() => UpgradeStep(12, 9);
    public void UpgradeShipK10() => UpgradeStep(12, 10);

    public void UpgradeShipL1() => UpgradeStep(13, 1);
    public void UpgradeShipL2() => UpgradeStep(13, 2);
    public void UpgradeShipL3() => UpgradeStep(13, 3);
    public void UpgradeShipL4() => UpgradeStep(13, 4);
    public void UpgradeShipL5() => UpgradeStep(13, 5);

    /// <summary>Raises ship <paramref name="ship"/> from level step − 1 to step when the coins cover the price.</summary>
    public void UpgradeStep(int ship, int step)
    {
        // A step past the end of the list, or one whose button fails Alive, is ignored before
        // anything is logged. Step must be at least 1, since step 0 would read entry −1.
        var buttons = StepButtons(ship);
        if (step - 1 >= buttons.Count || !Alive(buttons[step - 1])) return;
        Log.Info("Button Pressed");
        // Both indexes are one less than the numbers passed in: ship 3, step 4 reads row 2, column
        // 3. The price row must reach as far as the button list, or this read throws.
        int price = UpgradePrices[ship - 1][step - 1];
        // Steps are bought strictly in order. Step 4 needs level 3 exactly, so a call for a step
        // already bought, or one that skips ahead, ends here without a charge. Coins equal to the
        // price are enough.
        if (Level(ship) != step - 1 || moneyAmount < price) return;
        // The next step's button comes up under the finger: a second tap that quick is the same press.
        if (step > 1 && _lastStepShip == ship && Time.unscaledTime - _lastStepAt < StepGuardSeconds) return;
        // The level and both balances change before SaveStore runs, so that the stored level and
        // the stored coins belong to the same purchase.
        SetLevel(ship, step);
        // The price check reads this copy and SaveStore writes it, while the money label shows the
        // ShopManager copy. With 500 coins and a price of 200 both must drop to 300, or label and
        // stored balance would differ.
        moneyAmount -= price;
        ShopManager.moneyAmount -= price;
        // Recorded only after a successful purchase, so a refused press does not start or extend
        // the waiting time.
        _lastStepShip = ship;
        _lastStepAt = Time.unscaledTime;
        SaveStore();
        Log.Info("Upgrade step bought and stored");
        MenuSound.Play(_CoinPurchaseSound);
    }

    /// <summary>After a step is bought, the next step of the same ship cannot be bought for this long.</summary>
    public const float StepGuardSeconds = 0.4f;
    /// <summary>
    /// Starts at 0, which is no ship number, so nothing matches before the first purchase. Only the
    /// last ship is remembered: a step of another ship can be bought at once.
    /// </summary>
    private int _lastStepShip;
    /// <summary>
    /// Negative infinity makes the time since the last step infinite, so the guard lets the first
    /// purchase through. After step 1 is bought at 10.0 s, step 2 is refused at 10.3 s and accepted
    /// at 10.5 s.
    /// </summary>
    private double _lastStepAt = double.NegativeInfinity;

    /// <summary>
    /// Called from LateUpdate, so the rows follow a level however it was changed, by a purchase or
    /// by loading in Start.
    /// </summary>
    private void RefreshUpgradeRows()
    {
        for (int ship = 1; ship <= ShipTable.Count; ship++)
        {
            ShowStepButton(ship);
            ShowLevelLabel(ship);
        }
    }

    /// <summary>
    /// The numbers in these names do not line up. A Text name carries the ship number, while
    /// CountingButtonsA1 is ship 2 and so on up to A11 for ship 12; ship 13 is A13, with no A12
    /// between.
    /// </summary>
    public void CountingButtons() => ShowStepButton(1);
    public void CountingText() => ShowLevelLabel(1);
    public void CountingButtonsA1() => ShowStepButton(2);
    public void CountingText2() => ShowLevelLabel(2);
    public void CountingButtonsA2() => ShowStepButton(3);
    public void CountingText3() => ShowLevelLabel(3);
    public void CountingButtonsA3() => ShowStepButton(4);
    public void CountingText4() => ShowLevelLabel(4);
    public void CountingButtonsA4() => ShowStepButton(5);
    public void CountingText5() => ShowLevelLabel(5);
    public void CountingButtonsA5() => ShowStepButton(6);
    public void CountingText6() => ShowLevelLabel(6);
    public void CountingButtonsA6() => ShowStepButton(7);
    public void CountingText7() => ShowLevelLabel(7);
    public void CountingButtonsA7() => ShowStepButton(8);
    public void CountingText8() => ShowLevelLabel(8);
    public void CountingButtonsA8() => ShowStepButton(9);
    public void CountingText9() => ShowLevelLabel(9);
    public void CountingButtonsA9() => ShowStepButton(10);
    public void CountingText10() => ShowLevelLabel(10);
    public void CountingButtonsA10() => ShowStepButton(11);
    public void CountingText11() => ShowLevelLabel(11);
    public void CountingButtonsA11() => ShowStepButton(12);
    public void CountingText12() => ShowLevelLabel(12);
    public void CountingButtonsA13() => ShowStepButton(13);
    public void CountingText13() => ShowLevelLabel(13);

    /// <summary>Only the button that buys the next step is shown; none at the top of the track.</summary>
    private void ShowStepButton(int ship)
    {
        var list = StepButtons(ship);
        int l = Level(ship);
        // A level is also the index of the next step's button: at level 3, entry 3 buys step 4. At
        // the top level −1 matches no index, so the loop hides the whole row.
        int show = l < TopLevel(ship) ? l : -1;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            // An empty entry is skipped but still holds its place, so the later buttons keep their
            // step numbers.
            if (b == null) continue;
            bool want = i == show;
            if (b.gameObject.activeSelf != want) b.gameObject.SetActive(want);
        }
    }

    private void ShowLevelLabel(int ship)
    {
        var list = LevelLabels(ship);
        int l = Level(ship);
        // Unlike the buttons, the top level has a label of its own, so a track of ten steps needs
        // eleven labels: entry 0 for level 0 up to entry 10 for level 10. A level outside the
        // track shows none.
        int show = l >= 0 && l <= TopLevel(ship) ? l : -1;
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t == null) continue;
            bool want = i == show;
            if (t.gameObject.activeSelf != want) t.gameObject.SetActive(want);
        }
    }

    /// <summary>The store's upgrade level of ship 1..13.</summary>
    public int Level(int ship) => ship is >= 1 and <= ShipTable.Count ? LevelField(ship) : 0;

    private void SetLevel(int ship, int v)
    {
        if (ship is >= 1 and <= ShipTable.Count) LevelField(ship) = v;
    }

    /// <summary>
    /// Returns a reference to the field, so Level can read it and SetLevel can assign through it.
    /// The range check is left to those two callers.
    /// </summary>
    private ref int LevelField(int ship) => ref ShipTable.Field<ShopAssistent, int>(this, ShipField.Upgrade, ship);

    /// <summary>
    /// The ship number is passed on unchecked. UpgradeStep and ShowStepButton both count on entry i
    /// being the button of step i + 1.
    /// </summary>
    private List<UIButton> StepButtons(int ship) => ShipTable.Field<ShopAssistent, List<UIButton>>(this, ShipField.StepButtons, ship);

    private List<UIText> LevelLabels(int ship) => ShipTable.Field<ShopAssistent, List<UIText>>(this, ShipField.LevelLabels, ship);
}
