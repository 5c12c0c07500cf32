/*
 * Checks stored earnings by two routes. In the test's process, Earn opens a screen and returns the
 * key values the store must hold, Leave takes one exit and may still change those values, and only
 * then is the store compared with them. For the "kill" exit, Killed seeds a store on disk, lets
 * RunUntilMarker start the game and kill it on a log line, then reopens the store. The first route
 * takes many expectations from the static balances in ShopManager; the second cannot see that
 * process's memory, so it checks fixed numbers and bounds.
 */
using System.Globalization;
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Earnings;
using NovaRaid.Game.Tests.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>
/// Every screen that holds something the player earned or paid for, left every way there is: each of its
/// buttons, Esc and a lost focus (the pause panel's ways out), quitting the game, and a kill of the real program
/// (SIGKILL) right after the earning. After each, the store read back from its file holds what was earned.
/// </summary>
public class EarningsExitsTests
{
    /// <summary>
    /// Pairs of screen and exit. The screen picks a case in Earn or Killed; an exit with no case of
    /// its own in Leave is clicked as a button of that name, so it must match the button exactly.
    /// </summary>
    public static readonly TheoryData<string, string> Exits = new()
    {
        { "level won", "Retry" }, { "level won", "Continue" }, { "level won", "Escape" }, { "level won", "focus" },
        { "level won", "ad then Retry" }, { "level won", "quit" }, { "level won", "kill" },
        { "game over", "Retry" }, { "game over", "Menu" }, { "game over", "Escape" }, { "game over", "focus" },
        { "game over", "quit" }, { "game over", "kill" },
        { "wheel", "BackButton" }, { "wheel", "BackButton mid-turn" }, { "wheel", "quit" }, { "wheel", "quit mid-turn" },
        { "wheel", "focus" }, { "wheel", "kill" },
        { "ship store", "MenuButton" }, { "ship store", "ShopButton" }, { "ship store", "quit" }, { "ship store", "focus" },
        { "ship store", "kill" },
        { "upgrade panel", "MenuButton" }, { "upgrade panel", "ShopButton" }, { "upgrade panel", "quit" },
        { "upgrade panel", "kill" },
        { "shop", "MenuButton" }, { "shop", "MapButton" }, { "shop", "StoreButton" }, { "shop", "WheelButton" },
        { "shop", "quit" }, { "shop", "focus" }, { "shop", "kill" },
    };

    [Theory]
    [MemberData(nameof(Exits))]
    public void What_a_player_earned_is_stored_on_every_way_out(string screen, string exit)
    {
        // A kill needs its own process, so this branch never builds an EarningsWorld in the test's
        // process.
        if (exit == "kill") { Killed(screen); return; }
        using var g = Earn(screen, out var earned);
        Leave(g, screen, exit, earned);
        // Only keys present in earned are compared, so a key that Earn leaves out or removes is
        // not checked at all.
        foreach (var (key, value) in earned)
            Assert.True(g.Stored(key) == value, $"{screen}, {exit}: '{key}' stored {g.Stored(key)}, earned {value}");
    }

    // ---- in the test's process ----------------------------------------------------------------------------------

    /// <summary>Opens the screen, earns there as a player does, and says what the store must hold.</summary>
    private static EarningsWorld Earn(string screen, out Dictionary<string, int> earned)
    {
        EarningsWorld g;
        switch (screen)
        {
            case "level won":
                g = EarningsWorld.Autoplay((PrefKeys.CoinsAmount, 1000)).Open(EarningsWorld.Level1);
                g.PickUpCoin();
                g.WinLevel();
                // Play reads the live balances, so it has to come after the coin and the win; 2 is
                // the level progress expected after winning level 1.
                earned = Play(2);
                break;
            case "game over":
                g = new EarningsWorld((PrefKeys.CoinsAmount, 1000)).Open(EarningsWorld.Level1);
                g.PickUpCoin();
                g.PickUpCoin();
                var ship = g.W.Scene.Find("Player")!.GetComponent<Player>()!;
                // With one life left, the single enemy spawned 0.2 above the ship below is enough
                // to bring up GameOver.
                ship._lives = 1;
                var spawner = g.W.Scene.FindObjectOfType<LevelWaveSpawner>(includeHidden: true)!;
                g.W.Scene.Instantiate(spawner.waves[0].enemy!, ship.transform.position + new Vector3(0, 0.2f, 0), 0f);
                Assert.True(g.W.RunUntil(() => g.W.Scene.Find("GameOver") != null, 300));
                g.W.Step(2);
                earned = Play(0);
                // A lost level makes no claim about progress, so the key is dropped rather than
                // compared with the 0 passed to Play.
                earned.Remove(PrefKeys.LevelReached);
                // Guards the expectation itself: 1000 seeded plus two coins of 100 each gives
                // 1200. Without it, pickups that paid nothing would still match the store.
                Assert.Equal(1200, earned[PrefKeys.CoinsAmount]);
                break;
            case "wheel":
                g = new EarningsWorld((PrefKeys.DiamondAmount, 30)).Open(SceneTable.Wheel);
                g.W.Click("TurnButton");
                // Left empty because the prize is not known yet; Leave fills it in once it has
                // seen the state of the turn.
                earned = new();
                break;
            case "ship store":
                g = new EarningsWorld((PrefKeys.CoinsAmount, 56000)).Open(SceneTable.ShipStore);
                g.W.Click("Thumb2");
                g.W.Click("ShipBuy1");
                g.W.Step();
                g.W.Click("Ship2Step1");
                // Two purchases in a row: 56000 less 50000 for ship 2, less the first upgrade step
                // of that ship. UpgradePrices counts from 0, so ship 2, step 1 is [1][0].
                earned = new()
                {
                    [PrefKeys.ShipPurchased(2)] = 1, [PrefKeys.LevelUpgrade(2)] = 1,
                    [PrefKeys.CoinsAmount] = 56000 - 50000 - ShopAssistent.UpgradePrices[1][0],
                };
                break;
            case "upgrade panel":
                g = new EarningsWorld((PrefKeys.CoinsAmount, 5000)).Open(SceneTable.ShipStore);
                g.W.Click("Ship1Step1");
                // The first step for ship 1 costs 1200: 5000 - 1200 = 3800.
                earned = new() { [PrefKeys.LevelUpgrade(1)] = 1, [PrefKeys.CoinsAmount] = 3800 };
                break;
            case "shop":
                g = new EarningsWorld((PrefKeys.DiamondAmount, 200), (PrefKeys.CoinsAmount, 1000)).Open(SceneTable.Shop);
                g.W.Click("BuyPack1");
                g.W.Click("Exchange1Buy");
                // The pack gives 10 boosts for 20 diamonds and the exchange gives 7500 coins for
                // 5, so 200 - 20 - 5 = 175 diamonds and 1000 + 7500 = 8500 coins.
                earned = new() { [PrefKeys.Bustx1] = 10, [PrefKeys.DiamondAmount] = 175, [PrefKeys.CoinsAmount] = 8500 };
                break;
            default: throw new ArgumentException(screen);
        }
        return g;
    }

    /// <summary>
    /// Takes a snapshot of the balances in memory at the moment of the call; only the level
    /// progress comes from the caller, as it is the expected value and not a reading.
    /// </summary>
    private static Dictionary<string, int> Play(int levelReached) => new()
    {
        [PrefKeys.LevelReached] = levelReached, [PrefKeys.CoinsAmount] = ShopManager.moneyAmount,
        [PrefKeys.DiamondAmount] = ShopManager.diamondAmount, [PrefKeys.PlayerScoreX] = ShopManager.PlayerScoreX,
        [PrefKeys.KilledEnemyAmount] = ShopManager.KilledEnemyAmount,
    };

    /// <summary>
    /// Leaves the screen by the given exit and updates earned where the exit or the wait before it
    /// changes what is due. The caller must compare with the store only after this returns.
    /// </summary>
    private static void Leave(EarningsWorld g, string screen, string exit, Dictionary<string, int> earned)
    {
        var w = g.W;
        if (screen == "wheel")
        {
            var wheel = w.Scene.FindObjectOfType<Wheel2>()!;
            // 4.5 seconds outlast the turn and 1 second stops inside it; the assertion on pending
            // below fails if the length of a turn no longer fits these waits.
            if (!exit.EndsWith("mid-turn", StringComparison.Ordinal)) w.StepSeconds(4.5f);
            else w.StepSeconds(1f);
            // What the turn pays, whenever it is left: the balances with the prize it stops on.
            var pending = wheel.PendingPrize;
            Assert.Equal(exit.EndsWith("mid-turn", StringComparison.Ordinal), pending != null);
            // In mid-turn these balances do not include the prize yet, so WithPrize adds it on
            // top. After the wheel has stopped, pending is null and the balances are complete.
            foreach (var (k, v) in WheelBalances()) earned[k] = v;
            if (pending is { } prize) WithPrize(earned, prize);
            if (exit.StartsWith("quit", StringComparison.Ordinal)) { g.Quit(); return; }
            if (exit == "focus") { w.LoseFocus(); w.Step(); g.Quit(); return; }
            // No Quit follows here, so the prize must reach the store through leaving the scene
            // alone.
            w.Click("BackButton");
            w.Step(2);
            return;
        }
        switch (exit)
        {
            case "quit": break;
            case "focus": w.LoseFocus(); w.Step(2); break;
            case "Escape":
                w.PressKey("Escape");
                w.Step(2);
                // Nothing opens over the outcome panel, so its own buttons are what is pressable.
                Assert.False(w.Scene.FindObjectOfType<PauseMenu>(includeHidden: true)!.ui!.activeSelf);
                break;
            case "ad then Retry":
                w.Click("ADButton");
                w.StepSeconds(AdsService.WatchSeconds + 0.5f);
                // The ad can add coins after Earn took its snapshot, so the expected balance is
                // read again before Retry leaves the level.
                earned[PrefKeys.CoinsAmount] = ShopManager.moneyAmount;
                w.Click("Retry");
                w.Step(3);
                break;
            default:
                int before = w.Runtime.CurrentBuildIndex;
                var scene = w.Scene;
                w.Click(exit);
                // Compares the scene object and not its build index, so a button that loads the
                // same level again also counts as leaving.
                Assert.True(w.RunUntil(() => w.Scene != scene, 180), $"{exit} did not leave scene {before}");
                w.Step(2);
                break;
        }
        g.Quit();
    }

    /// <summary>
    /// Adds one prize to the expected balances. The dictionary must already hold the entries from
    /// WheelBalances, because += on a missing key throws.
    /// </summary>
    private static void WithPrize(Dictionary<string, int> b, WheelPrize p)
    {
        switch (p.Kind)
        {
            case WheelPrizeKind.Coins: b[PrefKeys.CoinsAmount] += p.Amount; break;
            case WheelPrizeKind.Diamonds: b[PrefKeys.DiamondAmount] += p.Amount; break;
            case WheelPrizeKind.SuperBustX4: b[PrefKeys.Bustx1] += p.Amount; break;
            case WheelPrizeKind.SuperBustX7: b[PrefKeys.Bustx2] += p.Amount; break;
            case WheelPrizeKind.FreeSpin: b[PrefKeys.Bonus] += p.Amount; break;
            default:
                // The remaining kind is ship 6, which can be owned only once: a player who has it
                // gets one Bustx3 instead.
                if (b[PrefKeys.ShipPurchased(6)] == 0) b[PrefKeys.ShipPurchased(6)] = 1;
                else b[PrefKeys.Bustx3] += 1;
                break;
        }
    }

    /// <summary>
    /// Covers each balance WithPrize can touch, so the comparison also shows a prize paid into the
    /// wrong one. Ship 6 is held in the field ship2Purchased5, one number lower than its key.
    /// </summary>
    private static Dictionary<string, int> WheelBalances() => new()
    {
        [PrefKeys.CoinsAmount] = ShopManager.moneyAmount, [PrefKeys.DiamondAmount] = ShopManager.diamondAmount,
        [PrefKeys.Bustx1] = ShopManager.Bustx1, [PrefKeys.Bustx2] = ShopManager.Bustx2, [PrefKeys.Bustx3] = ShopManager.Bustx3,
        [PrefKeys.ShipPurchased(6)] = ShopManager.ship2Purchased5, [PrefKeys.Bonus] = Wheel2.Bonus,
    };

    // ---- the real program, killed -------------------------------------------------------------------------------

    /// <summary>Runs the game on the screen, kills it (SIGKILL) as soon as its log says the earning was made.</summary>
    private static void Killed(string screen)
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        (string Key, int Value)[] seed;
        int scene;
        string script, marker;
        bool autoplay = false;
        switch (screen)
        {
            case "level won":
                // An empty script means no --script argument; the autopilot plays the level, and
                // RunUntilMarker adds --untouchable along with it.
                seed = new[] { (PrefKeys.CoinsAmount, 1000) }; scene = EarningsWorld.Level1; script = ""; autoplay = true;
                marker = "Level won:";
                break;
            case "game over":
                // Three swipes into the left edge guard, each a life.
                seed = new[] { (PrefKeys.CoinsAmount, 1000) }; scene = 31; marker = "Game over:";
                // Drags to x 0 alternate with drags back to 270, so the ship comes away from the
                // edge before the next swipe into it.
                script = "10 drag 270,768 0,768 20\n40 drag 0,768 270,768 20\n70 drag 270,768 0,768 20\n100 drag 0,768 270,768 20\n" +
                         "130 drag 270,768 0,768 20\n160 drag 0,768 270,768 20\n190 drag 270,768 0,768 20\n";
                break;
            case "wheel":
                // Ten diamonds pay for exactly one turn and leave 0, so any balance found
                // afterwards is the prize.
                seed = new[] { (PrefKeys.DiamondAmount, 10) }; scene = SceneTable.Wheel; script = "20 click TurnButton\n";
                marker = "Wheel turn stored";
                break;
            case "ship store":
                seed = new[] { (PrefKeys.CoinsAmount, 56000) }; scene = SceneTable.ShipStore; script = "20 click Thumb2\n30 click ShipBuy1\n";
                marker = "You Jave Sucefuly Bought Ship";
                break;
            case "upgrade panel":
                seed = new[] { (PrefKeys.CoinsAmount, 5000) }; scene = SceneTable.ShipStore; script = "20 click Ship1Step1\n";
                marker = "Upgrade step bought and stored";
                break;
            case "shop":
                seed = new[] { (PrefKeys.DiamondAmount, 200) }; scene = SceneTable.Shop; script = "20 click BuyPack1\n";
                marker = "Boost pack 1 bought";
                break;
            default: throw new ArgumentException(screen);
        }
        // Writes the seed and closes the store before the game process opens the same folder.
        using (var p = SqlitePrefs.Open(data, new MemoryLog(), out _))
            foreach (var (k, v) in seed) p.SetInt(k, v);

        var (killed, err) = RunUntilMarker(data, dir.File("script.txt"), script, scene, autoplay, marker);
        Assert.True(killed, $"{screen}: the game never logged '{marker}':\n{err}");

        // Declared after dir, so it is closed before the temporary folder is disposed. A notice on
        // opening would mean the kill left a store that did not open as it was.
        using var s = SqlitePrefs.Open(data, new MemoryLog(), out string? notice);
        Assert.Null(notice);
        // A missing key reads as 0, so a purchase that was never written fails the comparisons
        // below instead of throwing.
        int Get(string key) => s.GetInt(key, 0);
        switch (screen)
        {
            case "level won":
                Assert.Equal(2, Get(PrefKeys.LevelReached));
                // Bounds and not exact sums, at least 400 coins above the seeded 1000 and one
                // diamond, since this run is flown by the autopilot.
                Assert.True(Get(PrefKeys.CoinsAmount) >= 1400 && Get(PrefKeys.DiamondAmount) >= 1,
                    $"coins {Get(PrefKeys.CoinsAmount)}, diamonds {Get(PrefKeys.DiamondAmount)}");
                break;
            case "game over":
                Assert.True(Get(PrefKeys.CoinsAmount) >= 1000);
                // Score and kills may rightly be 0 in this run, so HasKey is used to tell a stored
                // 0 from a value that was never written.
                Assert.True(s.HasKey(PrefKeys.PlayerScoreX) && s.HasKey(PrefKeys.KilledEnemyAmount), "the run's score and kills were not stored");
                break;
            case "wheel":
                // Paid 10 diamonds and holds exactly one prize.
                int prizes = (Get(PrefKeys.CoinsAmount) > 0 ? 1 : 0) + (Get(PrefKeys.DiamondAmount) > 0 ? 1 : 0) +
                             (Get(PrefKeys.Bustx1) > 0 ? 1 : 0) + (Get(PrefKeys.Bustx2) > 0 ? 1 : 0) + (Get(PrefKeys.Bustx3) > 0 ? 1 : 0) +
                             (Get(PrefKeys.ShipPurchased(6)) > 0 ? 1 : 0) + (Get(PrefKeys.Bonus) > 0 ? 1 : 0);
                Assert.Equal(1, prizes);
                // With the 10 diamonds spent, 0 means another kind of prize came up, while 8 and
                // 20 are diamond prizes: 10 - 10 + 8 = 8.
                Assert.Contains(Get(PrefKeys.DiamondAmount), new[] { 0, 8, 20 });
                break;
            case "ship store":
                Assert.Equal((1, 6000), (Get(PrefKeys.ShipPurchased(2)), Get(PrefKeys.CoinsAmount)));
                break;
            case "upgrade panel":
                Assert.Equal((1, 3800), (Get(PrefKeys.LevelUpgrade(1)), Get(PrefKeys.CoinsAmount)));
                break;
            case "shop":
                // This script buys only the pack, so 200 - 20 = 180 diamonds remain, not the 175
                // of the in-process case, which also makes an exchange.
                Assert.Equal((10, 180), (Get(PrefKeys.Bustx1), Get(PrefKeys.DiamondAmount)));
                break;
        }
    }

    /// <summary>
    /// Runs the game headless until marker shows up in its output, and reports whether the kill
    /// really ended it. The error output goes back to the caller for the failure message.
    /// </summary>
    private static (bool Killed, string Stderr) RunUntilMarker(string data, string scriptFile, string script, int scene, bool autoplay, string marker)
    {
        File.WriteAllText(scriptFile, script);
        // The frame limit lets a run that never logs the marker end by itself, which then shows as
        // not killed.
        var args = new List<string> { "--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", "200000", "--data-dir", data };
        if (autoplay) { args.Add("--autoplay"); args.Add("--untouchable"); }
        if (script.Length > 0) { args.Add("--script"); args.Add(scriptFile); }
        using var g = GameProcess.Start(args, killOnLine: marker);
        var (code, _, err) = g.Wait(90_000);
        // 137 is 128 + 9, the exit status for SIGKILL. Both conditions are needed: a game that
        // logged the marker but exited by itself before the kill landed does not count.
        return (g.KilledOnLine && code == 137, err);
    }
}
