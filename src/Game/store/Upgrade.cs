/*
 * Sells two upgrade steps of ship 1 from a small panel that loads its own copies from Prefs in
 * Start. A press goes through Step, which checks level and coins, changes both and stores them
 * with SaveOwn; Update then hides the buttons of bought steps. Level and balances use the same
 * Prefs keys as ShopAssistent.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A two-step upgrade panel for ship 1 with its own copy of the balances.</summary>
public partial class Upgrade : Component, IStart, IUpdate
{
    public int LevelUpgrade;
    public int ship2Purchased;
    public UIButton? UpgradeBuy1, UpgradeBuy2;

    public const int Price1 = 3000, Price2 = 4500;

    public void Start()
    {
        LevelUpgrade = Prefs.GetInt(PrefKeys.LevelUpgrade(1));
        moneyAmount = Prefs.GetInt(PrefKeys.CoinsAmount);
        ship2Purchased = Prefs.GetInt(PrefKeys.ShipPurchased(2));
        diamondAmount = Prefs.GetInt(PrefKeys.DiamondAmount);
    }

    public void Update()
    {
        if (LevelUpgrade == 1) Hide(UpgradeBuy1);
        else if (LevelUpgrade == 2) { Hide(UpgradeBuy1); Hide(UpgradeBuy2); }
    }

    public void UpgradeShip1() => Step(UpgradeBuy1, 0, Price1);
    public void UpgradeShip2() => Step(UpgradeBuy2, 1, Price2);

    /// <summary>
    /// The level must equal from, and becomes from + 1. With 8000 coins the first step leaves 5000
    /// and the second 500.
    /// </summary>
    private void Step(UIButton? button, int from, int price)
    {
        if (!Alive(button)) return;
        Log.Info("Button Pressed");
        if (LevelUpgrade != from || moneyAmount < price) return;
        // The second step's button is under the finger once the first is bought: not the same press.
        if (from > 0 && Time.unscaledTime - _lastStepAt < ShopAssistent.StepGuardSeconds) return;
        LevelUpgrade = from + 1;
        moneyAmount -= price;
        ShopManager.moneyAmount -= price;
        _lastStepAt = Time.unscaledTime;
        SaveOwn();
    }

    /// <summary>
    /// Negative infinity lets the second step through when the first was bought on an earlier visit
    /// and no press has set a time yet.
    /// </summary>
    private double _lastStepAt = double.NegativeInfinity;

    public void LoadMainMenu() { SaveOwn(); Runtime.LoadScene(1); }
    public void Shop_Scene() { SaveOwn(); Runtime.LoadScene(3); }

    /// <summary>
    /// Resets the level but gives no coins back; both are stored before the scene is loaded.
    /// </summary>
    public void Reload()
    {
        LevelUpgrade = 0;
        Prefs.SetInt(PrefKeys.LevelUpgrade(1), 0);
        Prefs.SetInt(PrefKeys.CoinsAmount, moneyAmount);
        Runtime.LoadScene(4);
    }

    private void SaveOwn()
    {
        var p = Prefs;
        using (p.Batch())
        {
            p.SetInt(PrefKeys.LevelUpgrade(1), LevelUpgrade);
            p.SetInt(PrefKeys.ShipPurchased(2), ship2Purchased);
            p.SetInt(PrefKeys.DiamondAmount, diamondAmount);
            p.SetInt(PrefKeys.CoinsAmount, moneyAmount);
        }
    }

    private static void Hide(UIButton? b) { if (Alive(b) && b!.gameObject.activeSelf) b.gameObject.SetActive(false); }
}
