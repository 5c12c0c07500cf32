using System.Runtime.CompilerServices;

namespace NovaRaid.Game;

/// <summary>The stock, ship and store figures of the headless report (scripted runs check them).</summary>
internal static class HubFigures
{
#pragma warning disable CA2255 // the figures must be known before the host's first scene
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        HeadlessFigures.Add("boosts", _ => $"{ShopManager.Bustx1},{ShopManager.Bustx2},{ShopManager.Bustx3}");
        HeadlessFigures.Add("chosenBoost", _ => Player.BustxX);
        HeadlessFigures.Add("storedCoins", rt => rt.Prefs.GetInt(PrefKeys.CoinsAmount));
        HeadlessFigures.Add("shipsOwned", rt =>
        {
            var owned = new List<int> { 1 };
            for (int ship = 2; ship <= 13; ship++) if (rt.Prefs.GetInt(PrefKeys.ShipPurchased(ship)) == 1) owned.Add(ship);
            return string.Join(",", owned);
        });
        HeadlessFigures.Add("upgrades", rt => string.Join(",", PrefKeys.Upgrades.Select(k => rt.Prefs.GetInt(k))));
        HeadlessFigures.Add("selectedShip", rt => rt.Prefs.GetInt(PrefKeys.SelectedAvatar, 1));
    }
}
