using System.Reflection;
using NovaRaid.Engine;

namespace NovaRaid.Game;

// The process-wide values of the game, declared together. Each class's behaviour lives in its own file
// (these are partial declarations); the values are kept in memory across scene changes.

/// <summary>The routing hub; holds the shared state every scene reads and changes in memory.</summary>
public partial class ShopManager : Component
{
    public static int Bannerint;
    public static int WhatMap;
    public static int didAdWork;
    public static int KilledEnemyAmount;
    public static int ship2Purchased;
    public static int ship2Purchased2, ship2Purchased3, ship2Purchased10, ship2Purchased9, ship2Purchased8, ship2Purchased7,
        ship2Purchased6, ship2Purchased5, ship2Purchased4, ship2Purchased12, ship2Purchased13;
    public static int moneyAmount;
    public static int diamondAmount;
    public static int Bonus;
    public static int PlayerScoreX;
    public static int Bustx1, Bustx2, Bustx3;

    // Carried per instance: read when the hub starts, written back with the shared state.
    public int LevelUpgrade13, LevelUpgrade12, LevelUpgrade11, LevelUpgrade10, LevelUpgrade9, LevelUpgrade8, LevelUpgrade7,
        LevelUpgrade6, LevelUpgrade5, LevelUpgrade4, LevelUpgrade3, LevelUpgrade2, LevelUpgrade;
    public int PantheonADsPoints;

    /// <summary>Ownership flag of ship 2..13 (ship 1 is always owned).</summary>
    public static int ShipOwned(int ship) =>
        ship == 1 ? 1 : ShipTable.Has(ship, ShipField.Owned) ? ShipTable.Static<ShopManager, int>(ShipField.Owned, ship) : 0;

    public static void SetShipOwned(int ship, int value) => ShipTable.Static<ShopManager, int>(ShipField.Owned, ship) = value;

    [ResetOnStart]
    internal static void ResetShared()
    {
        Bannerint = WhatMap = didAdWork = KilledEnemyAmount = 0;
        ship2Purchased = ship2Purchased2 = ship2Purchased3 = ship2Purchased10 = ship2Purchased9 = ship2Purchased8 =
            ship2Purchased7 = ship2Purchased6 = ship2Purchased5 = ship2Purchased4 = ship2Purchased12 = ship2Purchased13 = 0;
        moneyAmount = diamondAmount = Bonus = PlayerScoreX = Bustx1 = Bustx2 = Bustx3 = 0;
    }
}

public partial class Player : Component
{
    /// <summary>Boost chosen for the next level: 0 none, 1 = x4, 2 = x7, 3 = x10.</summary>
    public static int BustxX;
    [ResetOnStart] internal static void ResetShared() => BustxX = 0;
}

public partial class Change_Character : Component
{
    /// <summary>Selected-ship reset flag: 2 forces the selection back to ship 1.</summary>
    public static int SetDefault;
    [ResetOnStart] internal static void ResetShared() => SetDefault = 0;
}

public partial class ADSManager04X2coins
{
    /// <summary>Coin pickups collected since the last level-end reset.</summary>
    public static int CoinCollected;
    [ResetOnStart] internal static void ResetShared() => CoinCollected = 0;
}

public partial class ShopAssistent : Component
{
    public static int moneyAmount, diamondAmount, PantheonADsPoints;
    [ResetOnStart] internal static void ResetShared() => moneyAmount = diamondAmount = PantheonADsPoints = 0;
}

public partial class Main_Menu : Component
{
    public static int LevelUpgrade, moneyAmount, diamondAmount;
    [ResetOnStart] internal static void ResetShared() => LevelUpgrade = moneyAmount = diamondAmount = 0;
}

public partial class Upgrade : Component
{
    public static int moneyAmount, diamondAmount;
    [ResetOnStart] internal static void ResetShared() => moneyAmount = diamondAmount = 0;
}

public partial class Wheel2 : Component
{
    public static int Bonus;
    [ResetOnStart] internal static void ResetShared() => Bonus = 0;
}

public partial class MapControllerPick : Component
{
    public static int WhatMap;
    [ResetOnStart] internal static void ResetShared() => WhatMap = 0;
}

public partial class RateUS : Component
{
    /// <summary>Rating-prompt state; 1 at process start.</summary>
    public static int RateGameint = 1;
    [ResetOnStart] internal static void ResetShared() => RateGameint = 1;
}

public partial class waveSpawnerEndless
{
    /// <summary>Result of the current or last endless run.</summary>
    public static int pointsForLeaderbord;
    [ResetOnStart] internal static void ResetShared() => pointsForLeaderbord = 0;
}

public partial class ManagerGoogleGames : Component
{
    /// <summary>A point counter nothing sets; a menu label shows it.</summary>
    public static int Counter;
    [ResetOnStart] internal static void ResetShared() => Counter = 0;
}

public partial class LevelSelector
{
    public static int level = 1;
    [ResetOnStart] internal static void ResetShared() => level = 1;
}

public partial class LevelSelector2
{
    public static int level = 1;
    [ResetOnStart] internal static void ResetShared() => level = 1;
}

public partial class LevelSelector3
{
    public static int level = 1;
    [ResetOnStart] internal static void ResetShared() => level = 1;
}

public partial class Waypoints : Component
{
    public static List<Transform> points = new();
    [ResetOnStart] internal static void ResetShared() => points = new List<Transform>();
}

public partial class Waypoints1 : Component
{
    public static List<Transform> points = new();
    [ResetOnStart] internal static void ResetShared() => points = new List<Transform>();
}

public partial class Waypoints2 : Component
{
    public static List<Transform> points = new();
    [ResetOnStart] internal static void ResetShared() => points = new List<Transform>();
}

public partial class Waypoints3 : Component
{
    public static List<Transform> points = new();
    [ResetOnStart] internal static void ResetShared() => points = new List<Transform>();
}

/// <summary>Puts every process-wide value of the game back to its start value.</summary>
public static class GameState
{
    // Looked up once, by whichever thread asks first (the window host asks on a worker at start-up).
    private static readonly Lazy<MethodInfo[]> Resets = new(() => typeof(GameState).Assembly.GetTypes()
        .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
        .Where(m => m.GetCustomAttribute<ResetOnStartAttribute>() != null && m.GetParameters().Length == 0)
        .ToArray());

    /// <summary>Finds the reset methods without calling any.</summary>
    internal static void LookUp() => _ = Resets.Value;

    public static void ResetAll()
    {
        foreach (var m in Resets.Value) m.Invoke(null, null);
    }
}
