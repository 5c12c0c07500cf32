/*
 * Runs the ship store: Start copies points, levels, ownership flags and balances from Prefs into
 * fields, and the purchase methods check and change those fields. SaveStore writes them back after
 * a purchase and before another scene is loaded. Coins and diamonds are also held in ShopManager;
 * Start sets both copies equal and purchases reduce both, because Update shows the ShopManager
 * values while price checks and saving use the store's own. LateUpdate derives the visible
 * controls from the fields.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>How a ship is paid for in the store.</summary>
public enum ShipCurrency { Coins, Diamonds, PantheonPoints }

/// <summary>The ship store: buying ships 2..12, their select and try-out controls, and the upgrade tracks.</summary>
public partial class ShopAssistent : Component, IStart, IUpdate, ILateUpdate
{
    /// <summary>
    /// The numbering leaves out ShipBuy11, so code that works by ship number goes through BuyButton
    /// instead of these names.
    /// </summary>
    public UIButton? ShipBuy1, ShipBuy2, ShipBuy3, ShipBuy4, ShipBuy5, ShipBuy6, ShipBuy7, ShipBuy8, ShipBuy9, ShipBuy10, ShipBuy12, ShipBuy13;
    public GameObject? UpgradeText2, UpgradeText3, UpgradeText4, UpgradeText5, UpgradeText6, UpgradeText7, UpgradeText8,
        UpgradeText9, UpgradeText10, UpgradeText11, UpgradeText12, UpgradeText13;
    public List<UIButton> Select = new();
    public List<GameObject> TestingButton = new();
    public List<GameObject> PantheonADPointsButton = new();
    public UIText? moneyAmountText, diamondAmountText;
    public AudioClip? _DiamondPurchaseSound, _CoinPurchaseSound;

    // The store's own copies, read when it opens and written by its exits.
    public int ship2Purchased, ship2Purchased2, ship2Purchased3, ship2Purchased4, ship2Purchased5, ship2Purchased6,
        ship2Purchased7, ship2Purchased8, ship2Purchased9, ship2Purchased10, ship2Purchased12, ship2Purchased13;
    public int LevelUpgrade, LevelUpgrade2, LevelUpgrade3, LevelUpgrade4, LevelUpgrade5, LevelUpgrade6, LevelUpgrade7,
        LevelUpgrade8, LevelUpgrade9, LevelUpgrade10, LevelUpgrade11, LevelUpgrade12, LevelUpgrade13;

    /// <summary>Price and currency of ships 2..12 (index ship − 2).</summary>
    public static readonly (int price, ShipCurrency currency)[] ShipPrices =
        ShipTable.Rows.Where(r => r.Price != null).Select(r => r.Price!.Value).ToArray();

    /// <summary>
    /// A value no ordinary balance has, so that the first Update fills both labels, even at 0.
    /// </summary>
    private int _shownMoney = int.MinValue, _shownDiamonds = int.MinValue;

    public void Start()
    {
        var p = Prefs;
        PantheonADsPoints = p.GetInt(PrefKeys.PantheonADsPoints);
        for (int ship = 13; ship >= 1; ship--) SetLevel(ship, p.GetInt(PrefKeys.LevelUpgrade(ship)));
        for (int ship = 2; ship <= 13; ship++) SetOwned(ship, p.GetInt(PrefKeys.ShipPurchased(ship)));
        moneyAmount = p.GetInt(PrefKeys.CoinsAmount);
        diamondAmount = p.GetInt(PrefKeys.DiamondAmount);
        // The labels show the shared balances and purchases take from both copies: start them equal.
        ShopManager.moneyAmount = moneyAmount;
        ShopManager.diamondAmount = diamondAmount;
    }

    public void Update()
    {
        // Text is built only when the balance has changed, not in each frame. With no label
        // assigned the remembered value stays old, so a label set later is still filled.
        if (moneyAmountText != null && _shownMoney != ShopManager.moneyAmount)
        {
            _shownMoney = ShopManager.moneyAmount;
            moneyAmountText.text = Numbers.Format(_shownMoney);
        }
        if (diamondAmountText != null && _shownDiamonds != ShopManager.diamondAmount)
        {
            _shownDiamonds = ShopManager.diamondAmount;
            diamondAmountText.text = Numbers.Format(_shownDiamonds);
        }
    }

    public void LateUpdate()
    {
        CountPanthPointsAD();
        RefreshUpgradeRows();
        for (int ship = 2; ship <= ShipTable.Count; ship++)
            if (Owned(ship) == 1) ShowOwned(ship);
    }

    /// <summary>Shows entry n of the indicator for n Pantheon points (0..19); none at 20 or more.</summary>
    public void CountPanthPointsAD()
    {
        int n = PantheonADsPoints;
        for (int i = 0; i < PantheonADPointsButton.Count; i++)
        {
            var go = PantheonADPointsButton[i];
            if (go == null) continue;
            bool want = i == n && n >= 0 && n <= 19;
            if (go.activeSelf != want) go.SetActive(want);
        }
    }

    /// <summary>
    /// This goes one way only. It does not bring the buy button back when a flag returns to 0;
    /// Reload loads the scene again after clearing the flags.
    /// </summary>
    private void ShowOwned(int ship)
    {
        Hide(BuyButton(ship));
        Show(ShipTable.Field<ShopAssistent, GameObject?>(this, ShipField.UpgradeText, ship));
        // Both lists start at ship 2, so ship 12 uses entry 10, and a list that ends earlier is
        // tolerated. Ship 1 must not be passed: it would give −1, which passes the Count checks
        // and then throws.
        int k = ship - 2;
        if (k < Select.Count) Show(Select[k]);
        if (k < TestingButton.Count) Hide(TestingButton[k]);
    }

    public void BuyButtonOff() => Hide(ShipBuy1);
    public void BuyButtonOff2() => Hide(ShipBuy2);
    public void BuyButtonOffC() => Hide(ShipBuy3);
    public void BuyButtonOffD() => Hide(ShipBuy4);
    public void BuyButtonOffE() => Hide(ShipBuy5);
    public void BuyButtonOffF() => Hide(ShipBuy6);
    public void BuyButtonOffG() => Hide(ShipBuy7);
    public void BuyButtonOffH() => Hide(ShipBuy8);
    public void BuyButtonOffI() => Hide(ShipBuy9);
    public void BuyButtonOffJ() => Hide(ShipBuy10);
    public void BuyButtonOffL() => Hide(ShipBuy12);
    /// <summary>
    /// From here the names say Off but the methods show an upgrade text; the ones above hide a buy
    /// button.
    /// </summary>
    public void BuyButtonOffA() => Show(UpgradeText2);
    public void BuyButtonOffB() => Show(UpgradeText3);
    public void BuyButtonOffX1() => Show(UpgradeText4);
    public void BuyButtonOffX2() => Show(UpgradeText5);
    public void BuyButtonOffX3() => Show(UpgradeText6);
    public void BuyButtonOffX4() => Show(UpgradeText7);
    public void BuyButtonOffX5() => Show(UpgradeText8);
    public void BuyButtonOffX6() => Show(UpgradeText9);
    public void BuyButtonOffX7() => Show(UpgradeText10);
    public void BuyButtonOffX8() => Show(UpgradeText11);
    public void BuyButtonOffX9() => Show(UpgradeText12);

    /// <summary>
    /// The number is not a price. Buy100 is ship 2 and each further hundred is the next ship, up to
    /// Buy1000 for ship 11; then Buy1200 is ship 12.
    /// </summary>
    public void Buy100() => BuyShip(2);
    public void Buy200() => BuyShip(3);
    public void Buy300() => BuyShip(4);
    public void Buy400() => BuyShip(5);
    public void Buy500() => BuyShip(6);
    public void Buy600() => BuyShip(7);
    public void Buy700() => BuyShip(8);
    public void Buy800() => BuyShip(9);
    public void Buy900() => BuyShip(10);
    public void Buy1000() => BuyShip(11);
    public void Buy1200() => BuyShip(12);

    private void BuyShip(int ship)
    {
        var button = BuyButton(ship);
        if (!Alive(button)) return;
        Log.Info("Button Pressed");
        // Throws for a ship that has no price in ShipTable, so only priced ships may be passed in.
        var (price, currency) = ShipTable.Of(ship).Price!.Value;
        // Pantheon points fall under the last case. They are compared with the price as a
        // threshold; the deduction below covers coins and diamonds.
        int balance = currency switch { ShipCurrency.Coins => moneyAmount, ShipCurrency.Diamonds => diamondAmount, _ => PantheonADsPoints };
        if (balance < price) return;
        // An owned ship is never paid for twice (its button may still be up in the frame it was bought).
        if (Owned(ship) == 1) return;
        SetOwned(ship, 1);
        if (currency == ShipCurrency.Coins) { moneyAmount -= price; ShopManager.moneyAmount -= price; }
        else if (currency == ShipCurrency.Diamonds) { diamondAmount -= price; ShopManager.diamondAmount -= price; }
        button!.gameObject.SetActive(false);
        // Paid for: stored now, not only when the store is left.
        SaveStore();
        MenuSound.Play(_DiamondPurchaseSound);
        Log.Info("You Jave Sucefuly Bought Ship");
    }

    public void LoadMainMenu() => Leave(SceneTable.MainMenu);
    public void Shop_Scene() => Leave(SceneTable.Shop);
    public void Ship_Store() => Leave(SceneTable.ShipStore);

    /// <summary>
    /// Saves before loading, because a store opened later starts from Prefs and not from these
    /// fields.
    /// </summary>
    private void Leave(int scene)
    {
        SaveStore();
        Runtime.LoadScene(scene);
    }

    /// <summary>Writes the store's copies (points, levels, ships, balances) as one group.</summary>
    public void SaveStore()
    {
        var p = Prefs;
        using (p.Batch())
        {
            p.SetInt(PrefKeys.PantheonADsPoints, PantheonADsPoints);
            for (int ship = 13; ship >= 1; ship--) p.SetInt(PrefKeys.LevelUpgrade(ship), Level(ship));
            for (int ship = 2; ship <= 13; ship++) p.SetInt(PrefKeys.ShipPurchased(ship), Owned(ship));
            // The store's own balances are written, not those in ShopManager, which is why a
            // purchase has to reduce both.
            p.SetInt(PrefKeys.DiamondAmount, diamondAmount);
            p.SetInt(PrefKeys.CoinsAmount, moneyAmount);
        }
    }

    /// <summary>Back to a fresh store: no ships but ship 1, no upgrades, no Pantheon points; balances kept.</summary>
    public void Reload()
    {
        // The cleared values must be saved before the scene is loaded, since the new store's Start
        // reads them back from Prefs. Ship 1 has only its level reset.
        for (int ship = 2; ship <= 13; ship++) SetOwned(ship, 0);
        for (int ship = 1; ship <= 13; ship++) SetLevel(ship, 0);
        PantheonADsPoints = 0;
        SaveStore();
        Runtime.LoadScene(SceneTable.ShipStore);
    }

    /// <summary>
    /// Changes the field only; it reaches Prefs with the next SaveStore.
    /// </summary>
    public void Deletepoints() => PantheonADsPoints = 0;
    /// <summary>
    /// Sets the total to 9 whatever it was before; it does not add.
    /// </summary>
    public void ADDPantheronPoints() => PantheonADsPoints = 9;

    /// <summary>The store's ownership flag of ship 2..13.</summary>
    public int Owned(int ship) => ShipTable.Has(ship, ShipField.Owned) ? ShipTable.Field<ShopAssistent, int>(this, ShipField.Owned, ship) : 1;

    /// <summary>
    /// Writes through the reference that Field returns. A ship without a flag is ignored, and Owned
    /// reports such a ship as 1.
    /// </summary>
    private void SetOwned(int ship, int v)
    {
        if (ShipTable.Has(ship, ShipField.Owned)) ShipTable.Field<ShopAssistent, int>(this, ShipField.Owned, ship) = v;
    }

    /// <summary>
    /// Null for a ship without a buy button, which makes BuyShip stop at its Alive check.
    /// </summary>
    private UIButton? BuyButton(int ship) =>
        ShipTable.Has(ship, ShipField.BuyButton) ? ShipTable.Field<ShopAssistent, UIButton?>(this, ShipField.BuyButton, ship) : null;

    /// <summary>
    /// ShowOwned calls these helpers in each LateUpdate for owned ships, so they act only when the
    /// state differs.
    /// </summary>
    private static void Hide(Component? c) { if (Alive(c) && c!.gameObject.activeSelf) c.gameObject.SetActive(false); }
    private static void Hide(GameObject? go) { if (Alive(go) && go!.activeSelf) go.SetActive(false); }
    private static void Show(Component? c) { if (Alive(c) && !c!.gameObject.activeSelf) c.gameObject.SetActive(true); }
    private static void Show(GameObject? go) { if (Alive(go) && !go!.activeSelf) go.SetActive(true); }
}
