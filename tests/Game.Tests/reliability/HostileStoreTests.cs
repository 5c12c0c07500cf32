/*
 * Runs a table of named cases through one test. Each case is a set of raw rows and an optional
 * check: the test creates an empty store, WriteRaw puts the rows in with plain SQL, and Run.Play
 * tours the game on it and records what it saw. Checks common to all cases come first, then the
 * case's own. The balances live in static fields, so Play resets them before it opens the store
 * and copies each one at a fixed point of the tour, before later scenes can change it.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>
/// Values no version of the game writes, put straight into the SQLite file under the game's keys. For each,
/// the game opens the store as it is (such values are not damage), reaches the main menu, goes through the
/// maps, both stores and the wheel, plays a level on autopilot, and nothing throws; the case's own check
/// says what the game makes of the value.
/// </summary>
public sealed class HostileStoreTests
{
    /// <summary>
    /// Codes for the type column. They are written separately from the value columns, so a row can
    /// claim one type and hold another, or use a code outside these three.
    /// </summary>
    private const int TInt = 0, TFloat = 1, TString = 2;

    /// <summary>A row of the prefs table as written by hand: type code and raw column values (any SQLite type).</summary>
    public sealed record Row(string Key, long Type, object? I = null, object? F = null, object? S = null);

    /// <summary>
    /// Without a Check, the case asks only for what the test demands of each run: no damage notice,
    /// no exceptions, a menu, a full level and finite mixer levels.
    /// </summary>
    private sealed record Case(Row[] Rows, Action<Run>? Check = null);

    /// <summary>
    /// Takes a long so that a case can store a number that does not fit the int the game reads,
    /// such as 1L &lt;&lt; 40.
    /// </summary>
    private static Row Int(string key, long v) => new(key, TInt, I: v);
    private static Row Float(string key, double v) => new(key, TFloat, F: v);
    private static Row Str(string key, string v) => new(key, TString, S: v);

    /// <summary>
    /// 4 &lt;&lt; 20 is 4,194,304 characters. It must stay above Cases: static fields are
    /// initialised in textual order, and below it the cases would get null instead of the long
    /// text.
    /// </summary>
    private static readonly string Huge = new('9', 4 << 20);

    /// <summary>
    /// The key is the name shown for the test. Entries are set through the indexer, so a second
    /// case with the same name silently replaces the first.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = new()
    {
        // Wrong value types under the game's keys: the reader gets the key's default.
        ["coins as a string"] = new(new[] { Str("CoinsAmount", "lots") }, r => Assert.Equal(0, r.MenuCoins)),
        ["coins as a float"] = new(new[] { Float("CoinsAmount", 1e6) }, r => Assert.Equal(0, r.MenuCoins)),
        ["coins as a huge string"] = new(new[] { Str("CoinsAmount", Huge) }, r => Assert.Equal(0, r.MenuCoins)),
        ["volume as an int"] = new(new[] { Int("Volume", 5) }),
        ["volume as a string"] = new(new[] { Str("Volume", "loud") }),
        // A selection that is not a whole number counts as missing: ship 1 flies and 1 is stored.
        ["selected ship as a string"] = new(new[] { Str("SelectedAvatar", "3") }, r =>
        {
            Assert.Equal(1, r.ShownShips);
            Assert.Equal(1, r.Prefs.GetInt("SelectedAvatar"));
        }),
        ["level progress as a float"] = new(new[] { Float("levelReached", 7.5) }, r => Assert.Equal(1, r.Map1Playable)),
        // Raw column faults: text where a number belongs, an unknown type code, a missing value, a number past its type.
        ["int column holding text"] = new(new[] { new Row("CoinsAmount", TInt, I: "abc") }),
        ["unknown type code"] = new(new[] { new Row("DiamondAmount", 7, I: 5L, F: 5.0, S: "5") }, r => Assert.Equal(0, ShopManager.diamondAmount)),
        ["float row without a value"] = new(new[] { new Row("BackgroundPref", TFloat) }),
        ["int past 32 bits"] = new(new[] { Int("CoinsAmount", 1L << 40) }, r => Assert.Equal(0, r.MenuCoins)),
        // Non-finite and out-of-range floats written directly.
        ["volume NaN"] = new(new[] { Float("Volume", double.NaN) }),
        ["volume +inf"] = new(new[] { Float("Volume", double.PositiveInfinity) }),
        ["music -inf, effects past float range"] = new(new[] { Float("BackgroundPref", double.NegativeInfinity), Float("SoundEffectPref", 1e300), Int("FirstPlay", -1) }),
        ["volumes far outside 0..1"] = new(new[] { Float("BackgroundPref", 50), Float("SoundEffectPref", -3), Float("Volume", -7), Int("FirstPlay", -1) }),
        // Negative balances and counts.
        ["negative coins buy nothing"] = new(new[] { Int("CoinsAmount", -1000), Int("DiamondAmount", -5) }, r =>
        {
            // Play presses ShipBuy1 in the ship store in each run, so a 0 here means the purchase
            // was refused and not merely never tried.
            Assert.Equal(0, r.Prefs.GetInt("Ship2Purchased"));
            // A bound rather than exactly -1000, because the level played after the store can
            // still add coins.
            Assert.True(r.Prefs.GetInt("CoinsAmount") <= 0, "negative coins became a positive balance");
        }),
        ["negative boosts are clamped"] = new(new[] { Int("Bustx1", -7), Int("Bustx2", -1), Int("Bustx3", int.MinValue) }, r =>
        {
            Assert.Equal(0, r.MenuBoosts.x1); Assert.Equal(0, r.MenuBoosts.x2); Assert.Equal(0, r.MenuBoosts.x3);
        }),
        ["negative free turns and chest state"] = new(new[] { Int("Bonus", -3), Int("didAdWork", -4), Int("PantheonADsPoints", -9) }),
        ["negative kills and score"] = new(new[] { Int("KilledEnemyAmount", -50), Int("PlayerScoreX", int.MinValue) }),
        ["balances at the top of the range"] = new(new[] { Int("CoinsAmount", int.MaxValue), Int("DiamondAmount", int.MaxValue), Int("KilledEnemyAmount", int.MaxValue), Int("PlayerScoreX", int.MaxValue) },
            r => Assert.True(r.CoinsAfterLevel >= 0, $"coins wrapped to {r.CoinsAfterLevel}")),
        // Ship selection outside 1..13 shows no ship; the stored value is kept as it was.
        ["ship 0"] = NoShip(0),
        ["ship 14"] = NoShip(14),
        ["ship -5"] = NoShip(-5),
        ["ship int.MaxValue"] = NoShip(int.MaxValue),
        ["ship 13 flies"] = new(new[] { Int("SelectedAvatar", 13), Int("ship2Purchased13", 1) }, r => Assert.Equal(1, r.ShownShips)),
        // Upgrade levels no store sells.
        ["upgrade levels out of range"] = new(new[] { Int("LevelUpgrade", 1000), Int("LevelUpgrade2", -1), Int("LevelUpgrade13", int.MaxValue), Int("LevelUpgrade7", int.MinValue) }),
        ["ship 1 upgrade negative"] = new(new[] { Int("LevelUpgrade", -3) }),
        ["ship 13 upgrade huge"] = new(new[] { Int("SelectedAvatar", 13), Int("LevelUpgrade13", 1000) }, r => Assert.Equal(1, r.ShownShips)),
        // Level progress far beyond 20: every level is open, and playing does not lower it.
        ["progress 1000"] = new(new[] { Int("levelReached", 1000), Int("levelReached2", 1000), Int("levelReached3", 1000), Int("LevelPassed", 1000) }, r =>
        {
            // Map 1 is searched for Level1 to Level20, so 20 is the highest count there can be,
            // however large the stored progress.
            Assert.Equal(20, r.Map1Playable);
            Assert.Equal(1000, r.Prefs.GetInt("levelReached"));
            Assert.Equal(1000, r.Prefs.GetInt("LevelPassed"));
        }),
        ["progress int.MaxValue"] = new(new[] { Int("levelReached", int.MaxValue), Int("levelReached2", int.MaxValue) }, r => Assert.Equal(20, r.Map1Playable)),
        // Below 1 the first level stays playable, so the game can always be played.
        ["progress 0"] = new(new[] { Int("levelReached", 0) }, r => Assert.Equal(1, r.Map1Playable)),
        ["progress -5"] = new(new[] { Int("levelReached", -5), Int("levelReached2", -5), Int("levelReached3", int.MinValue) }, r => Assert.Equal(1, r.Map1Playable)),
        // Chest time that is not a number: the timer counts as ready.
        ["chest time text"] = Chest("yesterday"),
        ["chest time negative"] = Chest("-5"),
        ["chest time past 64 bits"] = Chest("184467440737095516160"),
        ["chest time huge string"] = Chest(Huge),
        ["chest time empty"] = Chest(""),
        ["chest time as an int"] = new(new[] { Int("LastChestOpen", 12345) }, r => Assert.True(r.ChestReady)),
        // Other states outside their few values.
        ["map choice out of range"] = new(new[] { Int("WhatMap", 99) }),
        ["map choice negative"] = new(new[] { Int("WhatMap", -1) }),
        ["flags out of range"] = new(new[] { Int("RateGameint", 7), Int("SetDefaultIs", 9), Int("FirstPlay", 5), Int("GameSettingAcceptTerms", 2), Int("Ship2Purchased", 5), Int("ship2Purchased13", -1) }),
        ["every key a string"] = new(AllKeys().Select(k => Str(k, "x")).ToArray()),
        ["every key int.MinValue"] = new(AllKeys().Select(k => Int(k, int.MinValue)).ToArray()),
    };

    /// <summary>
    /// Builds the case for a selection that matches no ship. The value is read back after the whole
    /// tour, so the check also shows that no scene replaced it, unlike the string selection above,
    /// where 1 is stored.
    /// </summary>
    private static Case NoShip(int selection) => new(new[] { Int("SelectedAvatar", selection) }, r =>
    {
        Assert.Equal(0, r.ShownShips);
        Assert.Equal(selection, r.Prefs.GetInt("SelectedAvatar"));
    });

    /// <summary>
    /// Builds the case for a chest time stored as text. Whatever the text, the chest buttons on the
    /// wheel scene must be pressable by the time Play looks at them.
    /// </summary>
    private static Case Chest(string stored) => new(new[] { Str("LastChestOpen", stored), Int("didAdWork", 2) }, r => Assert.True(r.ChestReady, "chest button not ready"));

    /// <summary>
    /// Used by the two cases that spoil all these keys at once. Ships and upgrades come from
    /// PrefKeys, but any other new key has to be added to this list by hand to be covered.
    /// </summary>
    private static IEnumerable<string> AllKeys() => new[]
    {
        "levelReached", "levelReached2", "levelReached3", "LevelPassed", "WhatMap", "CoinsAmount", "DiamondAmount", "PantheonADsPoints",
        "SelectedAvatar", "SetDefaultIs", "Bustx1", "Bustx2", "Bustx3", "PlayerScoreX", "KilledEnemyAmount", "Bonus", "didAdWork",
        "LastChestOpen", "RateGameint", "GameSettingAcceptTerms", "Volume", "FirstPlay", "BackgroundPref", "SoundEffectPref",
    }.Concat(PrefKeys.Ships).Concat(PrefKeys.Upgrades);

    /// <summary>
    /// Hands over names only and the test looks the case up, so xUnit has a plain string to show
    /// and to select a single case by.
    /// </summary>
    public static IEnumerable<object[]> CaseNames() => Cases.Keys.Select(k => new object[] { k });

    [Theory]
    [MemberData(nameof(CaseNames))]
    public void GamePlaysOnWithHostileStoredValues(string name)
    {
        var c = Cases[name];
        using var dir = new TempDir();
        // Opening and closing the store once creates the file and its prefs table, which WriteRaw
        // needs for its inserts.
        using (SqlitePrefs.Open(dir.Path, new MemoryLog(), out _)) { }
        WriteRaw(Path.Combine(dir.Path, SqlitePrefs.FileName), c.Rows);

        var run = Run.Play(dir.Path);
        Assert.True(run.OpenNotice == null, $"store with odd values was treated as damaged: {run.OpenNotice}");
        // A store taken for damaged would leave a *.corrupt-* entry beside it, so this backs up
        // the check on the notice.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path, "*.corrupt-*"));
        // Comes before the checks on progress, so that a failing case reports the exceptions
        // themselves and not just a menu or level that was missed.
        Assert.True(run.Exceptions.Count == 0, string.Join("\n---\n", run.Exceptions));
        Assert.True(run.ReachedMenu, "the main menu did not come up");
        // 30 seconds at 60 frames are 1800 frames. Play stops counting once the scene changes, so
        // a lower number means the level was left early.
        Assert.True(run.LevelFrames >= Run.LevelSeconds * 60, $"the level ended after {run.LevelFrames} frames in scene {run.SceneAfterLevel}");
        // A NaN or infinite volume from the store must not get as far as the mixer. Groups for
        // which the mixer returned no value are not in this list.
        Assert.All(run.MixerLevels, v => Assert.True(float.IsFinite(v.Value), $"mixer '{v.Key}' at {v.Value}"));
        // Runs before Prefs is disposed, since several checks read the store after the tour.
        c.Check?.Invoke(run);
        run.Prefs.Dispose();
    }

    /// <summary>
    /// Writes past SqlitePrefs, which offers no way to store a mismatched row. SQLite lets a column
    /// hold a value of another type, so text can sit in ival.
    /// </summary>
    private static void WriteRaw(string path, Row[] rows)
    {
        // With pooling on, disposing the connection could keep the file open; without it the file
        // is released before the game opens it.
        using var conn = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        conn.Open();
        foreach (var r in rows)
        {
            using var cmd = conn.CreateCommand();
            // OR REPLACE lets a case overwrite a key that the first opening of the store may
            // already have written.
            cmd.CommandText = "INSERT OR REPLACE INTO prefs(key, type, ival, fval, sval) VALUES ($k, $t, $i, $f, $s)";
            cmd.Parameters.AddWithValue("$k", r.Key);
            cmd.Parameters.AddWithValue("$t", r.Type);
            // A parameter whose value is a plain null is rejected on execution, so an absent
            // column has to be passed as DBNull.
            cmd.Parameters.AddWithValue("$i", r.I ?? DBNull.Value);
            // Microsoft.Data.Sqlite refuses NaN as a parameter; SQLite stores it as NULL anyway, so write it as 0.0/0.0.
            if (r.F is double d && double.IsNaN(d)) { cmd.CommandText = cmd.CommandText.Replace("$f", "(0.0/0.0)"); }
            else cmd.Parameters.AddWithValue("$f", r.F ?? DBNull.Value);
            cmd.Parameters.AddWithValue("$s", r.S ?? DBNull.Value);
            cmd.ExecuteNonQuery();
        }
    }

    /// <summary>One play-through over a store folder: menu, maps, shop, ship store, wheel, a level.</summary>
    public sealed class Run
    {
        public const float LevelSeconds = 30f;
        /// <summary>
        /// Opened by Play and left open on return; the caller reads it and then disposes it.
        /// </summary>
        public SqlitePrefs Prefs = null!;
        public string? OpenNotice;
        public readonly List<string> Exceptions = new();
        public bool ReachedMenu;
        public int MenuCoins;
        public (int x1, int x2, int x3) MenuBoosts;
        public int Map1Playable;
        public bool ChestReady;
        /// <summary>
        /// Set to 0 only when the count in the level begins, so -1 stands for a level that was
        /// never reached and 0 for one without a ship.
        /// </summary>
        public int ShownShips = -1;
        public long LevelFrames;
        public int SceneAfterLevel;
        public int CoinsAfterLevel;
        public readonly Dictionary<string, float> MixerLevels = new();

        /// <summary>
        /// Tours the scenes in a fixed order and fills the fields on the way. Scenes are loaded
        /// directly and not through their buttons, so a menu that blocks a way on does not stop the
        /// tour.
        /// </summary>
        public static Run Play(string dataDir)
        {
            var r = new Run();
            // The static balances outlive a case within the same test process; without the reset,
            // one case's coins could show up in the next.
            GameState.ResetAll();
            var log = new MemoryLog();
            r.Prefs = SqlitePrefs.Open(dataDir, log, out r.OpenNotice);
            var app = new TestApplication();
            // With ThrowOnException off, an exception is collected and the tour goes on, so one
            // run can report faults from several scenes.
            var rt = new GameRuntime(r.Prefs, 99, log, app) { ThrowOnException = false };
            GameSetup.Configure(rt, new GameOptions { Headless = true, Autoplay = true, Seed = 99, DataDir = dataDir });

            // Advances n frames of 1/60 second and moves the exceptions of each into the result,
            // with the scene they were seen in. The runtime's list is cleared every time, or the
            // same exception would be added again on each later frame.
            void Frames(int n)
            {
                for (int i = 0; i < n; i++)
                {
                    rt.Input.BeginFrame();
                    rt.Step(1f / 60f);
                    foreach (var e in rt.Exceptions) r.Exceptions.Add($"scene {rt.CurrentBuildIndex}: {e}");
                    rt.Exceptions.Clear();
                }
            }

            rt.LoadSceneNow(SceneTable.MainMenu);
            Frames(120);
            r.ReachedMenu = rt.CurrentBuildIndex == SceneTable.MainMenu && rt.Current!.Find("Canvas") != null;
            // Coins and boosts are copied here, before the ship store and the level have a chance
            // to change them.
            r.MenuCoins = ShopManager.moneyAmount;
            r.MenuBoosts = (ShopManager.Bustx1, ShopManager.Bustx2, ShopManager.Bustx3);

            rt.LoadSceneNow(SceneTable.Map1);
            Frames(60);
            // Stays 0 if the map has no Levels object, which fails the checks that expect 1 or 20.
            r.Map1Playable = 0;
            var levels = rt.Current!.Find("Levels");
            if (levels != null)
                for (int i = 1; i <= 20; i++)
                    if (levels.transform.Find("Level" + i.ToString(CultureInfo.InvariantCulture))?.gameObject.GetComponent<UIButton>() is { interactable: true }) r.Map1Playable++;

            // Nothing is recorded in these scenes; they are loaded and stepped for the exceptions
            // they might raise.
            foreach (int s in new[] { SceneTable.Map2, SceneTable.Map3, SceneTable.Shop })
            {
                rt.LoadSceneNow(s);
                Frames(60);
            }

            rt.LoadSceneNow(SceneTable.ShipStore);
            Frames(30);
            // A buy press with whatever balance the store holds.
            rt.Current!.Index.FindByName("ShipBuy1", true)?.GetComponent<UIButton>()?.Click();
            Frames(30);

            rt.LoadSceneNow(SceneTable.Wheel);
            Frames(60);
            var chests = new List<ChestCountdown>();
            foreach (var go in rt.Current!.Objects)
                if (go.activeInHierarchy && go.GetComponent<ChestCountdown>() is { } cc) chests.Add(cc);
            // TrueForAll is true for an empty list, so the count is tested first; otherwise a
            // wheel scene without an active chest would pass as ready.
            r.ChestReady = chests.Count > 0 && chests.TrueForAll(cc => cc.ChestButton is { interactable: true });

            rt.LoadSceneNow(SceneTable.LevelScene(1, 1));
            int level = rt.CurrentBuildIndex;
            Frames(5);
            // Counts only active objects with a Player, so ships that are in the scene but hidden
            // do not count: 1 for a valid selection, 0 for one outside the range.
            r.ShownShips = 0;
            foreach (var go in rt.Current!.Objects)
                if (go.activeInHierarchy && go.GetComponent<Player>() != null) r.ShownShips++;
            // Taken after the first five frames, so those are not part of the 1800 that the level
            // has to last.
            long start = rt.Time.frameCount;
            while (rt.CurrentBuildIndex == level && rt.Time.frameCount - start < LevelSeconds * 60) Frames(1);
            r.LevelFrames = rt.Time.frameCount - start;
            r.SceneAfterLevel = rt.CurrentBuildIndex;
            // Read from memory after play. A balance that started at int.MaxValue and wrapped on a
            // pickup would show here as negative.
            r.CoinsAfterLevel = ShopManager.moneyAmount;
            foreach (var g in new[] { "Master", "Music", "SFX" })
                if (rt.Audio.Mixer.GetFloat(g, out float v)) r.MixerLevels[g] = v;
            return r;
        }
    }
}
