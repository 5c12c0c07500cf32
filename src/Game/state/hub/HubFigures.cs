/*
 * Registers report figures as callbacks: the boost figures read the shared static fields in
 * memory, the others read the stored preferences, so an unsaved change shows only in the boost
 * figures.
 */
namespace NovaRaid.Game;

/// <summary>The stock, ship and store figures of the headless report (scripted runs check them).</summary>
internal static class HubFigures
{
    internal static void AddTo(GameFigures f)
    {
        f.Add("boosts", _ => $"{ShopManager.Bustx1},{ShopManager.Bustx2},{ShopManager.Bustx3}");
        f.Add("chosenBoost", _ => Player.BustxX);
        f.Add("storedCoins", rt => rt.Prefs.GetInt(PrefKeys.CoinsAmount));
        f.Add("shipsOwned", rt =>
        {
            // Ship 1 has no ownership key, so it is listed outright; with ships 2 and 5 stored as
            // 1 the figure reads "1,2,5".
            var owned = new List<int> { 1 };
            for (int ship = 2; ship <= 13; ship++) if (rt.Prefs.GetInt(PrefKeys.ShipPurchased(ship)) == 1) owned.Add(ship);
            return string.Join(",", owned);
        });
        f.Add("upgrades", rt => string.Join(",", PrefKeys.Upgrades.Select(k => rt.Prefs.GetInt(k))));
        f.Add("selectedShip", rt => rt.Prefs.GetInt(PrefKeys.SelectedAvatar, 1));
    }
}
