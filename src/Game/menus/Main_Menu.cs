/*
 * Start copies the stored upgrade, ship and currency values into fields, and the navigation
 * methods write some of them back before loading a scene. Start has to run first, because the
 * writers store whatever the fields hold at that moment. Which values are written differs by
 * destination, so a changed field reaches the prefs only through a method that calls its writer.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A main-menu component with its own copies of a few balances; it writes back what it read and loads fixed
/// scene indices (one higher than the hub's actions of the same name).
/// </summary>
public partial class Main_Menu : Component, IStart
{
    public int ship2Purchased;

    public void Start()
    {
        LevelUpgrade = Prefs.GetInt(PrefKeys.LevelUpgrade(1), 0);
        ship2Purchased = Prefs.GetInt(PrefKeys.ShipPurchased(2), 0);
        moneyAmount = Prefs.GetInt(PrefKeys.CoinsAmount, 0);
        diamondAmount = Prefs.GetInt(PrefKeys.DiamondAmount, 0);
        // Time may still be stopped by a pause, since PauseMenu sets the scale to 0 while its
        // panel is open.
        Time.timeScale = 1f;
    }

    private void WriteUpgrade() => Prefs.SetInt(PrefKeys.LevelUpgrade(1), LevelUpgrade);
    private void WriteShip() => Prefs.SetInt(PrefKeys.ShipPurchased(2), ship2Purchased);
    private void WriteBalances()
    {
        Prefs.SetInt(PrefKeys.DiamondAmount, diamondAmount);
        Prefs.SetInt(PrefKeys.CoinsAmount, moneyAmount);
    }

    public void LoadMainMenu() { WriteUpgrade(); WriteShip(); WriteBalances(); Runtime.LoadScene(1); }
    public void GameMap() { WriteUpgrade(); WriteShip(); WriteBalances(); Runtime.LoadScene(2); }
    /// <summary>
    /// Leaves the stored upgrade level untouched, unlike LoadMainMenu and GameMap.
    /// </summary>
    public void Shop_Scene() { WriteShip(); WriteBalances(); Runtime.LoadScene(3); }
    public void Ship_Store() { WriteShip(); WriteBalances(); Runtime.LoadScene(4); }
    public void LoadGame1_1() { WriteBalances(); WriteUpgrade(); Runtime.LoadScene(5); }
    public void LoadGame1_2() => LoadLevel(2);
    public void LoadGame1_3() => LoadLevel(3);
    public void LoadGame1_4() => LoadLevel(4);
    public void LoadGame1_5() => LoadLevel(5);
    public void LoadGame1_6() => LoadLevel(6);
    public void LoadGame1_7() => LoadLevel(7);
    public void LoadGame1_8() => LoadLevel(8);
    public void LoadGame1_9() => LoadLevel(9);
    public void LoadGame1_10() => LoadLevel(10);
    public void Troll() { WriteBalances(); Runtime.LoadScene(15); }

    /// <summary>
    /// Level n sits at scene index n + 4, so level 2 loads scene 6 and level 10 loads scene 14.
    /// </summary>
    private void LoadLevel(int n) { WriteBalances(); Runtime.LoadScene(n + 4); }

    public void Quit()
    {
        WriteUpgrade(); WriteShip(); WriteBalances();
        Log.Info("Exciting...");
        Runtime.App.Quit();
    }

    public void Reset() => Prefs.SetInt(PrefKeys.LevelReached, 1);
}
