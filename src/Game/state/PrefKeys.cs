namespace NovaRaid.Game;

/// <summary>Every key of the preferences store, with the default a reader gets when it is missing.</summary>
public static class PrefKeys
{
    public const string LevelReached = "levelReached", LevelReached2 = "levelReached2", LevelReached3 = "levelReached3";
    public const int LevelReachedDefault = 1;
    public const string LevelPassed = "LevelPassed";
    public const string WhatMap = "WhatMap";
    public const string CoinsAmount = "CoinsAmount", DiamondAmount = "DiamondAmount", PantheonADsPoints = "PantheonADsPoints";
    public const string SelectedAvatar = "SelectedAvatar", SetDefaultIs = "SetDefaultIs";
    public const string Bustx1 = "Bustx1", Bustx2 = "Bustx2", Bustx3 = "Bustx3";
    public const string PlayerScoreX = "PlayerScoreX", KilledEnemyAmount = "KilledEnemyAmount";
    public const string Bonus = "Bonus", DidAdWork = "didAdWork", LastChestOpen = "LastChestOpen";
    public const string RateGameint = "RateGameint", GameSettingAcceptTerms = "GameSettingAcceptTerms";
    public const string Volume = "Volume", FirstPlay = "FirstPlay", BackgroundPref = "BackgroundPref", SoundEffectPref = "SoundEffectPref";
    public const string ScreenShake = "ScreenShake";

    /// <summary>Progress key of map 1..3.</summary>
    public static string LevelReachedOf(int map) => map switch { 1 => LevelReached, 2 => LevelReached2, 3 => LevelReached3, _ => throw new ArgumentOutOfRangeException(nameof(map)) };

    /// <summary>Ownership key of ship 2..13 (none for ship 1; the numbers skip 11).</summary>
    public static string ShipPurchased(int ship) => ship switch
    {
        2 => "Ship2Purchased",
        >= 3 and <= 11 => "ship2Purchased" + (ship - 1),
        12 => "ship2Purchased12",
        13 => "ship2Purchased13",
        _ => throw new ArgumentOutOfRangeException(nameof(ship), $"ship {ship} has no ownership key"),
    };

    /// <summary>Upgrade key of ship 1..13: "LevelUpgrade", "LevelUpgrade2" … "LevelUpgrade13".</summary>
    public static string LevelUpgrade(int ship) => ship switch
    {
        1 => "LevelUpgrade",
        >= 2 and <= 13 => "LevelUpgrade" + ship,
        _ => throw new ArgumentOutOfRangeException(nameof(ship)),
    };

    /// <summary>The twelve ship ownership keys in save order.</summary>
    public static readonly string[] Ships =
    {
        "Ship2Purchased", "ship2Purchased2", "ship2Purchased3", "ship2Purchased4", "ship2Purchased5", "ship2Purchased6",
        "ship2Purchased7", "ship2Purchased8", "ship2Purchased9", "ship2Purchased10", "ship2Purchased12", "ship2Purchased13",
    };

    /// <summary>The thirteen upgrade keys, ship 1 first.</summary>
    public static readonly string[] Upgrades = Enumerable.Range(1, 13).Select(LevelUpgrade).ToArray();
}
