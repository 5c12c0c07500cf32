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
    public static string ShipPurchased(int ship) =>
        ShipTable.Has(ship, ShipField.Owned) ? ShipTable.Of(ship).OwnedKey! : throw new ArgumentOutOfRangeException(nameof(ship), $"ship {ship} has no ownership key");

    /// <summary>Upgrade key of ship 1..13: "LevelUpgrade", "LevelUpgrade2" … "LevelUpgrade13".</summary>
    public static string LevelUpgrade(int ship) => ShipTable.Of(ship).UpgradeKey;

    /// <summary>The twelve ship ownership keys in save order.</summary>
    public static readonly string[] Ships = ShipTable.Rows.Where(r => r.OwnedKey != null).Select(r => r.OwnedKey!).ToArray();

    /// <summary>The thirteen upgrade keys, ship 1 first.</summary>
    public static readonly string[] Upgrades = ShipTable.Rows.Select(r => r.UpgradeKey).ToArray();
}
