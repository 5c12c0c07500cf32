using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>Groups of keys a routing action writes before it changes scene.</summary>
[Flags]
public enum SaveSet
{
    None = 0,
    /// <summary>"WhatMap".</summary>
    W = 1,
    /// <summary>"didAdWork".</summary>
    A = 2,
    /// <summary>"Bustx1".."Bustx3".</summary>
    B = 4,
    /// <summary>"KilledEnemyAmount", "PlayerScoreX", "CoinsAmount", "DiamondAmount".</summary>
    P = 8,
    /// <summary>The thirteen upgrade keys (the hub's carried copies).</summary>
    U = 16,
    /// <summary>The twelve ship ownership keys.</summary>
    S = 32,
    /// <summary>"Bonus".</summary>
    N = 64,
    /// <summary>"PantheonADsPoints" (the hub's carried copy).</summary>
    T = 128,
    All = W | A | B | P | U | S | N | T,
}

/// <summary>The routing hub of the screens: loads the shared state, shows balances, saves and changes scene.</summary>
public partial class ShopManager : Component, IAwake, IStart, IUpdate
{
    public UIText? Destroyed;
    public UIText? moneyAmountText;
    public UIText? diamondAmountText;
    public UIText? Score;

    /// <summary>Kill counts of the seven achievements, in the order of the build settings' ids.</summary>
    public static readonly int[] AchievementThresholds = { 50, 200, 500, 1000, 2500, 5000, 10000 };

    // "WhatMap" as read by the load step; a differing stored value at save time is a newer choice of the map picker.
    private int _loadedWhatMap;
    private int _shownMoney = int.MinValue, _shownDiamonds = int.MinValue;

    public void Awake()
    {
        Achivments();
        BustsCalculation();
        textCountBusts();
    }

    public void Start()
    {
        LoadState();
        Time.timeScale = 1f;
        ScoreAndKills();
    }

    public void Update()
    {
        // Rewrite the labels only when the value changed: no string per frame.
        if (moneyAmountText != null && _shownMoney != moneyAmount) { _shownMoney = moneyAmount; moneyAmountText.text = Numbers.Format(moneyAmount); }
        if (diamondAmountText != null && _shownDiamonds != diamondAmount) { _shownDiamonds = diamondAmount; diamondAmountText.text = Numbers.Format(diamondAmount); }
        IfMinus();
    }

    /// <summary>Reports every kill achievement whose threshold the kill count in memory has reached.</summary>
    public void Achivments()
    {
        var ids = (Runtime.GetService<BuildSettings>() ?? BuildSettings.Defaults).AchievementIds;
        PlayGamesScript.Attach(Runtime);
        int kills = KilledEnemyAmount;
        for (int i = 0; i < 6; i++)
        {
            if (kills < AchievementThresholds[i]) return;
            PlayGamesScript.UnlockAchievement(ids[i]);
        }
        if (kills > 9999) PlayGamesScript.UnlockAchievement(ids[6]);
    }

    private bool _loaded;

    private void LoadState()
    {
        _loaded = true;
        var p = Prefs;
        WhatMap = _loadedWhatMap = p.GetInt(PrefKeys.WhatMap);
        didAdWork = p.GetInt(PrefKeys.DidAdWork);
        KilledEnemyAmount = p.GetInt(PrefKeys.KilledEnemyAmount);
        for (int ship = 2; ship <= 13; ship++) SetShipOwned(ship, p.GetInt(PrefKeys.ShipPurchased(ship)));
        moneyAmount = p.GetInt(PrefKeys.CoinsAmount);
        diamondAmount = p.GetInt(PrefKeys.DiamondAmount);
        Bonus = p.GetInt(PrefKeys.Bonus);
        PlayerScoreX = p.GetInt(PrefKeys.PlayerScoreX);
        Bustx1 = p.GetInt(PrefKeys.Bustx1);
        Bustx2 = p.GetInt(PrefKeys.Bustx2);
        Bustx3 = p.GetInt(PrefKeys.Bustx3);
        PantheonADsPoints = p.GetInt(PrefKeys.PantheonADsPoints);
        for (int ship = 1; ship <= 13; ship++) SetCarriedUpgrade(ship, p.GetInt(PrefKeys.LevelUpgrade(ship)));
    }

    public void ScoreAndKills()
    {
        if (Score != null) Score.text = "Score: " + Numbers.Format(PlayerScoreX);
        if (Destroyed != null) Destroyed.text = "Destroyed: " + Numbers.Format(KilledEnemyAmount);
    }

    /// <summary>Writes the given groups of the shared state to the store.</summary>
    public void Save(SaveSet set)
    {
        var p = Prefs;
        // One transaction: a nearly full disk takes the whole save or none of it, not a key at a time.
        using var batch = p.Batch();
        if ((set & SaveSet.W) != 0)
        {
            // The map picker writes its choice at once; writing back the value loaded at scene start would undo it.
            if (p.HasKey(PrefKeys.WhatMap))
            {
                int stored = p.GetInt(PrefKeys.WhatMap);
                if (stored != _loadedWhatMap) WhatMap = stored;
            }
            p.SetInt(PrefKeys.WhatMap, WhatMap);
        }
        if ((set & SaveSet.A) != 0) p.SetInt(PrefKeys.DidAdWork, didAdWork);
        if ((set & SaveSet.B) != 0)
        {
            p.SetInt(PrefKeys.Bustx1, Bustx1);
            p.SetInt(PrefKeys.Bustx2, Bustx2);
            p.SetInt(PrefKeys.Bustx3, Bustx3);
        }
        if ((set & SaveSet.P) != 0)
        {
            p.SetInt(PrefKeys.KilledEnemyAmount, KilledEnemyAmount);
            p.SetInt(PrefKeys.PlayerScoreX, PlayerScoreX);
            p.SetInt(PrefKeys.CoinsAmount, moneyAmount);
            p.SetInt(PrefKeys.DiamondAmount, diamondAmount);
        }
        if ((set & SaveSet.U) != 0)
            for (int ship = 1; ship <= 13; ship++) p.SetInt(PrefKeys.LevelUpgrade(ship), CarriedUpgrade(ship));
        if ((set & SaveSet.S) != 0)
            for (int ship = 2; ship <= 13; ship++) p.SetInt(PrefKeys.ShipPurchased(ship), ShipOwned(ship));
        if ((set & SaveSet.N) != 0) p.SetInt(PrefKeys.Bonus, Bonus);
        if ((set & SaveSet.T) != 0) p.SetInt(PrefKeys.PantheonADsPoints, PantheonADsPoints);
    }

    /// <summary>
    /// Stores what a run has earned so far (coins, diamonds, score, kills) through the scene's hub, at the moment
    /// it is earned for good (a win, a game over, a reward). Without a hub the shared values were never loaded
    /// from the store, so nothing is written.
    /// </summary>
    public static void SaveRunEarnings(Scene scene)
    {
        var hub = scene.FindObjectOfType<ShopManager>(includeHidden: true);
        if (hub != null && hub._loaded) hub.Save(SaveSet.P);
    }

    /// <summary>Saves, drops the chosen boost when asked, then requests the scene.</summary>
    private void Route(SaveSet set, bool clearBoost, int scene)
    {
        Save(set);
        if (clearBoost) Player.BustxX = 0;
        Runtime.LoadScene(scene);
    }

    private const SaveSet Full = SaveSet.All;
    private const SaveSet MapSet = SaveSet.W | SaveSet.B | SaveSet.P | SaveSet.U | SaveSet.S | SaveSet.N;
    private const SaveSet OtherMapSet = SaveSet.B | SaveSet.P | SaveSet.U | SaveSet.S | SaveSet.N;
    internal const SaveSet LevelSet = SaveSet.B | SaveSet.P | SaveSet.U;

    public void LoadMainMenu() => Route(Full, true, SceneTable.MainMenu);
    public void GameMap() => Route(Full & ~SaveSet.W, true, SceneTable.Map1);
    public void Shop_Scene() => Route(Full, true, SceneTable.Shop);
    public void Ship_Store() => Route(Full, true, SceneTable.ShipStore);
    public void WheelOfFortune() => Route(Full & ~SaveSet.A, true, SceneTable.Wheel);
    public void Games_Map1() => Route(OtherMapSet, true, SceneTable.Map2);
    public void Games_Map2() => Route(OtherMapSet, true, SceneTable.Map3);
    public void Endless() => StartRun(SceneTable.Endless);
    public void TestingModeScene() => Route(SaveSet.U, false, SceneTable.Testing);
    public void ShipStoreNoScore() => Route(SaveSet.U, false, SceneTable.ShipStore);

    /// <summary>Opens the map the map picker holds; any other value does nothing.</summary>
    public void CountWhatMap()
    {
        switch (MapControllerPick.WhatMap)
        {
            case 0: Route(Full, true, SceneTable.Map1); break;
            case 1: Route(MapSet, true, SceneTable.Map2); break;
            case 2: Route(MapSet, true, SceneTable.Map3); break;
        }
    }

    /// <summary>Starts level <paramref name="level"/> of group <paramref name="group"/>, keeping the chosen boost.</summary>
    public void LoadLevel(int group, int level) => StartRun(SceneTable.LevelScene(group, level));

    // Every way into a run that keeps the chosen boost takes it from stock first (once per choice, so a
    // button that already took it does not take it twice), and the stock is saved with the run's start.
    private void StartRun(int scene)
    {
        ActivateBustUPAndTakeAwayPoints();
        Route(LevelSet, false, scene);
    }

    public void Quit()
    {
        Save(Full);
        Log.Info("Exciting...");
        Runtime.App.Quit();
    }

    public void Reset()
    {
        Prefs.SetInt(PrefKeys.LevelReached, 1);
        Prefs.SetInt(PrefKeys.LevelReached2, 1);
    }

    public void AddMoney() { diamondAmount = 50000; moneyAmount = 5000000; }
    public void TakeAwayMoney() { diamondAmount = 0; moneyAmount = 0; }
    public void AddScore() => PlayerScoreX += 1000;
    public void LoginScene() { }

    /// <summary>The hub's carried upgrade level of ship 1..13.</summary>
    public int CarriedUpgrade(int ship) => CarriedUpgradeField(ship);

    private void SetCarriedUpgrade(int ship, int v) => CarriedUpgradeField(ship) = v;

    private ref int CarriedUpgradeField(int ship) => ref ShipTable.Field<ShopManager, int>(this, ShipField.Upgrade, ship);
}
