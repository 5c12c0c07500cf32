/*
 * Pins down what the hub actions write to the stored preferences, which scene they open and
 * whether the boost in Player.BustxX survives. Save sets are spelled as strings of letters, which
 * Keys expands through Groups. Prepared gives a hub with an empty store and recognisable values in
 * memory, so keys listed after Press come from that action, and Expected gives the value due under
 * each. Later cases open a plain hub to check loading, unsaved changes and the testing actions.
 * Much of the state is static and outlives a world, so a case must set or load what it relies on.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class RoutingTests
{
    /// <summary>
    /// One letter per group of keys. The names are irregular and must match the stored ones: the
    /// upgrade key of ship 1 has no number, and the owned keys skip ship2Purchased11, since ship 11
    /// uses ship2Purchased10.
    /// </summary>
    private static readonly Dictionary<char, string[]> Groups = new()
    {
        ['W'] = new[] { "WhatMap" },
        ['A'] = new[] { "didAdWork" },
        ['B'] = new[] { "Bustx1", "Bustx2", "Bustx3" },
        ['P'] = new[] { "KilledEnemyAmount", "PlayerScoreX", "CoinsAmount", "DiamondAmount" },
        ['U'] = new[] { "LevelUpgrade", "LevelUpgrade2", "LevelUpgrade3", "LevelUpgrade4", "LevelUpgrade5", "LevelUpgrade6", "LevelUpgrade7",
            "LevelUpgrade8", "LevelUpgrade9", "LevelUpgrade10", "LevelUpgrade11", "LevelUpgrade12", "LevelUpgrade13" },
        ['S'] = new[] { "Ship2Purchased", "ship2Purchased2", "ship2Purchased3", "ship2Purchased4", "ship2Purchased5", "ship2Purchased6",
            "ship2Purchased7", "ship2Purchased8", "ship2Purchased9", "ship2Purchased10", "ship2Purchased12", "ship2Purchased13" },
        ['N'] = new[] { "Bonus" },
        ['T'] = new[] { "PantheonADsPoints" },
    };

    /// <summary>
    /// Letter order does not matter and a repeated letter adds nothing; a letter missing from
    /// Groups throws.
    /// </summary>
    private static HashSet<string> Keys(string sets) => sets.SelectMany(c => Groups[c]).ToHashSet();

    /// <summary>Opens a hub on a stored state, then changes every value in memory so each written key is recognisable.</summary>
    private static HubWorld Prepared()
    {
        var prefs = new MemoryPrefs();
        // Upgrade levels, points and the map go in through the store before Open, because the hub
        // reads them from there as it starts; ship 7 gets 107.
        for (int ship = 1; ship <= 13; ship++) prefs.SetInt(PrefKeys.LevelUpgrade(ship), ship + 100);
        prefs.SetInt("PantheonADsPoints", 17);
        prefs.SetInt("WhatMap", 2);
        var h = new HubWorld(prefs);
        h.Open();
        // Emptied after the hub has loaded, so memory keeps the loaded values while the store
        // starts blank for the action. The statics below are also set after Open, since loading
        // would overwrite them.
        h.Prefs.DeleteAll();
        ShopManager.didAdWork = 2;
        ShopManager.KilledEnemyAmount = 321;
        ShopManager.PlayerScoreX = 54321;
        ShopManager.moneyAmount = 7777;
        ShopManager.diamondAmount = 88;
        ShopManager.Bonus = 3;
        ShopManager.Bustx1 = 4; ShopManager.Bustx2 = 5; ShopManager.Bustx3 = 6;
        for (int ship = 2; ship <= 13; ship++) ShopManager.SetShipOwned(ship, 1);
        Player.BustxX = 2;
        return h;
    }

    /// <summary>
    /// LevelUpgrade7 parses to 107; the bare LevelUpgrade has no digits to parse and is handled as
    /// ship 1, giving 101. The ship ownership keys fall through to 1.
    /// </summary>
    private static int Expected(string key) => key switch
    {
        "WhatMap" => 2, "didAdWork" => 2, "KilledEnemyAmount" => 321, "PlayerScoreX" => 54321, "CoinsAmount" => 7777,
        "DiamondAmount" => 88, "Bonus" => 3, "Bustx1" => 4, "Bustx2" => 5, "Bustx3" => 6, "PantheonADsPoints" => 17,
        _ when key.StartsWith("LevelUpgrade") => 100 + (key == "LevelUpgrade" ? 1 : int.Parse(key["LevelUpgrade".Length..])),
        _ => 1,
    };

    /// <summary>
    /// Columns: action, letters of the groups saved, whether the boost is cleared, scene opened.
    /// Level actions and Endless save BPU and keep the boost, so it can be used in the game that
    /// follows.
    /// </summary>
    public static TheoryData<string, string, bool, int> Actions => new()
    {
        { "LoadMainMenu", "WABPUSNT", true, 0 },
        { "GameMap", "ABPUSNT", true, 1 },
        { "Shop_Scene", "WABPUSNT", true, 2 },
        { "Ship_Store", "WABPUSNT", true, 3 },
        { "WheelOfFortune", "WBPUSNT", true, 14 },
        { "Games_Map1", "BPUSN", true, 25 },
        { "Games_Map2", "BPUSN", true, 47 },
        { "LoadGame1_1", "BPU", false, 4 },
        { "LoadGame2_1", "BPU", false, 15 },
        { "LoadGame3_7", "BPU", false, 32 },
        { "LoadGame4_10", "BPU", false, 45 },
        { "LoadGame5_1", "BPU", false, 48 },
        { "LoadGame6_10", "BPU", false, 67 },
        { "Endless", "BPU", false, 46 },
        { "TestingModeScene", "U", false, 68 },
        { "ShipStoreNoScore", "U", false, 3 },
    };

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_writes_its_save_set_then_changes_scene(string action, string sets, bool boostCleared, int scene)
    {
        var h = Prepared();
        h.Press(action);
        var written = h.Prefs.List().Select(e => e.Key).ToHashSet();
        Assert.Equal(Keys(sets).OrderBy(k => k), written.OrderBy(k => k));
        foreach (var k in written) Assert.Equal(Expected(k), h.Prefs.GetInt(k));
        Assert.Equal(boostCleared ? 0 : 2, Player.BustxX);
        Assert.Equal(scene, h.Scene);
    }

    public static IEnumerable<object[]> AllLevels()
    {
        // First scene of each group of ten: LoadGame3_7 opens 26 + 7 - 1 = 32. The starts are
        // uneven because scenes 14, 25, 46 and 47 lie between groups and belong to other actions.
        int[] start = { 4, 15, 26, 36, 48, 58 };
        for (int g = 1; g <= 6; g++)
            for (int l = 1; l <= 10; l++) yield return new object[] { $"LoadGame{g}_{l}", start[g - 1] + l - 1 };
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Every_level_action_exists_and_opens_its_scene_with_the_boost_kept(string action, int scene)
    {
        var h = Prepared();
        h.Press(action);
        Assert.Equal(scene, h.Scene);
        Assert.Equal(2, Player.BustxX);
        Assert.Equal(4, h.Prefs.GetInt("Bustx1"));
    }

    /// <summary>
    /// The choices lead to the same scenes as GameMap, Games_Map1 and Games_Map2, but WhatMap is
    /// saved here as well, and didAdWork just for choice 0.
    /// </summary>
    [Theory]
    [InlineData(0, "WABPUSNT", 1)]
    [InlineData(1, "WBPUSN", 25)]
    [InlineData(2, "WBPUSN", 47)]
    public void CountWhatMap_opens_the_pickers_map(int picker, string sets, int scene)
    {
        var h = Prepared();
        MapControllerPick.WhatMap = picker;
        h.Press("CountWhatMap");
        Assert.Equal(Keys(sets).OrderBy(k => k), h.Prefs.List().Select(e => e.Key).OrderBy(k => k));
        Assert.Equal(scene, h.Scene);
        Assert.Equal(0, Player.BustxX);
    }

    /// <summary>
    /// Values on either side of 0 to 2 are ignored completely: no save, no scene change, and the
    /// boost stays.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void CountWhatMap_with_another_value_does_nothing(int picker)
    {
        var h = Prepared();
        int before = h.Scene;
        MapControllerPick.WhatMap = picker;
        h.Press("CountWhatMap");
        Assert.Empty(h.Prefs.List());
        Assert.Equal(before, h.Scene);
        Assert.Equal(2, Player.BustxX);
    }

    [Fact]
    public void Quit_saves_everything_logs_and_ends_without_clearing_the_boost()
    {
        var h = Prepared();
        h.Press("Quit");
        // Compares the number of keys, 36, not their names.
        Assert.Equal(Keys("WABPUSNT").Count, h.Prefs.List().Count());
        Assert.True(h.World.Log.Contains("Exciting..."));
        Assert.True(h.World.App.QuitRequested);
        Assert.Equal(2, Player.BustxX);
    }

    [Fact]
    public void A_map_choice_made_on_the_screen_is_not_undone_by_the_save()
    {
        var h = new HubWorld();
        h.Open();
        Assert.Equal(0, ShopManager.WhatMap);
        // Memory still holds 0 here, so a save that simply wrote WhatMap from memory would replace
        // the 1.
        h.Prefs.SetInt("WhatMap", 1); // the map picker writes its choice at once
        h.Press("Shop_Scene");
        Assert.Equal(1, h.Prefs.GetInt("WhatMap"));
    }

    [Fact]
    public void Load_step_reads_every_key_sets_time_scale_and_fills_the_totals()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("CoinsAmount", 1500); prefs.SetInt("DiamondAmount", 42); prefs.SetInt("PlayerScoreX", 9876);
        prefs.SetInt("KilledEnemyAmount", 77); prefs.SetInt("Bustx2", 3); prefs.SetInt("ship2Purchased10", 1);
        prefs.SetInt("LevelUpgrade7", 4); prefs.SetInt("PantheonADsPoints", 12); prefs.SetInt("Bonus", 2); prefs.SetInt("didAdWork", 2);
        var h = new HubWorld(prefs);
        // A game left paused must run again once the hub has loaded.
        h.World.Runtime.Time.timeScale = 0f;
        var hub = h.Open();
        Assert.Equal((1500, 42, 9876, 77, 3, 2, 2), (ShopManager.moneyAmount, ShopManager.diamondAmount, ShopManager.PlayerScoreX,
            ShopManager.KilledEnemyAmount, ShopManager.Bustx2, ShopManager.Bonus, ShopManager.didAdWork));
        Assert.Equal(1, ShopManager.ShipOwned(11));
        Assert.Equal((4, 12), (hub.LevelUpgrade7, hub.PantheonADsPoints));
        Assert.Equal(1f, h.World.Runtime.Time.timeScale);
        Assert.Equal("Score: 9,876", hub.Score!.text);
        Assert.Equal("Destroyed: 77", hub.Destroyed!.text);
        Assert.Equal("1,500", hub.moneyAmountText!.text);
        // The label follows memory on the next frame, with no reload or save.
        ShopManager.moneyAmount = 1600;
        h.World.Step();
        Assert.Equal("1,600", hub.moneyAmountText.text);
    }

    [Fact]
    public void An_unsaved_change_reverts_at_the_next_hub_start()
    {
        var h = new HubWorld();
        h.Open();
        ShopManager.moneyAmount = 999; // picked up, then left through a way that does not save
        // The second start reads the store, which has no coins, so the 999 left in the static is
        // replaced by 0.
        h.Open();
        Assert.Equal(0, ShopManager.moneyAmount);
    }

    [Fact]
    public void Testing_actions_change_memory_only()
    {
        var h = new HubWorld();
        h.Open();
        h.Press("AddMoney");
        Assert.Equal((5000000, 50000), (ShopManager.moneyAmount, ShopManager.diamondAmount));
        h.Press("AddScore");
        Assert.Equal(1000, ShopManager.PlayerScoreX);
        h.Press("TakeAwayMoney");
        Assert.Equal((0, 0), (ShopManager.moneyAmount, ShopManager.diamondAmount));
        // Checked before Reset, which does write to the store: it puts levelReached and
        // levelReached2 back to 1 and leaves levelReached3 at 9.
        Assert.Empty(h.Prefs.List());
        h.Prefs.SetInt("levelReached", 9); h.Prefs.SetInt("levelReached2", 9); h.Prefs.SetInt("levelReached3", 9);
        h.Press("Reset");
        Assert.Equal((1, 1, 9), (h.Prefs.GetInt("levelReached"), h.Prefs.GetInt("levelReached2"), h.Prefs.GetInt("levelReached3")));
    }
}
