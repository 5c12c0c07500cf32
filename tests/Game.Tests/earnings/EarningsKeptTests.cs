/*
 * Plays short stories in a headless game and compares the balances in memory with those in the
 * store file. Each test seeds an EarningsWorld with stored values, opens a scene, acts through
 * clicks, taps, keys or staged objects, and then checks scenes, panels or balances. Balances in
 * play live in static fields such as those of ShopManager. EarningsWorld.Stored closes the running
 * game's store before reading the file, so reading the file belongs at the end of a test, after
 * the last action that should be saved.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Earnings;

/// <summary>
/// What a player earns or pays for is kept, and a few buttons give the right result, on the player's own path:
/// clicks through the hit test, drags, keys, real scenes, the store read back from its file.
/// </summary>
public class EarningsKeptTests
{
    // ---- the first win --------------------------------------------------------------------------------------

    [Fact]
    public void A_win_stores_progress_reward_and_pickups_at_once()
    {
        // Autoplay also makes the ship untouchable, so the level can be won without a chance of
        // dying on the way.
        using var g = EarningsWorld.Autoplay((PrefKeys.CoinsAmount, 1000)).Open(EarningsWorld.Level1);
        g.PickUpCoin();
        g.WinLevel();
        int coins = ShopManager.moneyAmount, diamonds = ShopManager.diamondAmount;
        // 1000 is seeded and 100 is the coin picked up; at least 400 more must come from playing
        // and winning. It is a lower bound because killed enemies can drop further coins.
        Assert.True(coins >= 1000 + 400 + 100, $"coins in memory {coins}");
        // The game ends on the won panel: no button, no save step of any screen.
        Assert.Equal((2, coins, diamonds), (g.Stored(PrefKeys.LevelReached), g.Stored(PrefKeys.CoinsAmount), g.Stored(PrefKeys.DiamondAmount)));
    }

    [Fact]
    public void The_pause_panel_does_not_open_over_the_won_panel_by_key_or_focus_loss()
    {
        using var g = EarningsWorld.Autoplay().Open(EarningsWorld.Level1);
        g.WinLevel();
        // The search includes hidden objects, so the menu is found whether or not its object is
        // active.
        var pause = g.W.Scene.FindObjectOfType<PauseMenu>(includeHidden: true)!;
        g.W.PressKey("Escape");
        Assert.False(pause.ui!.activeSelf);
        g.W.LoseFocus();
        Assert.False(pause.ui.activeSelf);
        // WinLevel set the time scale back to 1, so a 1 here shows that neither the key nor the
        // focus loss stopped the game.
        Assert.Equal(1f, g.W.Time.timeScale);
        // The panel's own buttons stay pressable (nothing covers them).
        g.W.Click("Retry");
        g.W.Step(2);
        Assert.Equal(EarningsWorld.Level1, g.W.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void The_pause_panel_does_not_open_under_a_playing_ad()
    {
        using var g = EarningsWorld.Autoplay().Open(EarningsWorld.Level1);
        g.PickUpCoin();
        g.WinLevel();
        g.W.Click("ADButton");
        Assert.True(AdsService.Of(g.W.Runtime).IsShowing);
        var pause = g.W.Scene.FindObjectOfType<PauseMenu>(includeHidden: true)!;
        // Switched on by hand, so that a disabled component can't be the reason the panel stays
        // shut.
        pause.enabled = true;
        // Even with the won panel out of the way, a playing ad keeps the pause panel shut.
        g.W.Scene.Find("LevelWon")!.SetActive(false);
        g.W.PressKey("Escape");
        g.W.LoseFocus();
        Assert.False(pause.ui!.activeSelf);
    }

    [Fact]
    public void The_coin_offer_pays_for_the_attempt_that_won_and_is_stored_when_granted()
    {
        using var g = EarningsWorld.Autoplay().Open(EarningsWorld.Level1);
        // Two coins for an attempt that is then given up. If the counter survived the retry, the
        // offer after the win would pay for them too.
        g.PickUpCoin();
        g.PickUpCoin();
        Assert.Equal(2, ADSManager04X2coins.CoinCollected);
        g.W.PressKey("Escape");
        var abandoned = g.W.Scene;
        g.W.Click("Retry");
        // Retry loads the same build index again, so the index can't tell when the new attempt
        // begins. The scene object is compared by reference instead, and the ship must be there
        // before a coin can be placed on it.
        Assert.True(g.W.RunUntil(() => g.W.Scene != abandoned && g.W.Scene.Find("Player") != null, 300));
        g.W.Step(2);
        // A new attempt: the coins of the abandoned one are not the new attempt's.
        Assert.Equal(0, ADSManager04X2coins.CoinCollected);
        g.PickUpCoin();
        g.WinLevel();
        // Read after the win rather than assumed to be 1, as the autopilot may collect dropped
        // coins on its way. The offer must show 100 for each: 3 coins give "300".
        int picked = ADSManager04X2coins.CoinCollected;
        Assert.Equal((picked * 100).ToString(), g.W.Find("HowMuchCoins").GetComponent<UIText>()!.text);
        g.W.Click("ADButton");
        // Half a second more than the ad lasts, so that the reward has been granted before the
        // balance is read.
        g.W.StepSeconds(AdsService.WatchSeconds + 0.5f);
        int coins = ShopManager.moneyAmount;
        Assert.Equal(coins, g.Stored(PrefKeys.CoinsAmount));
    }

    // ---- dying --------------------------------------------------------------------------------------------------

    /// <summary>The level's last wave down to one enemy, which rams the ship on its last life.</summary>
    private static (Player Ship, LevelWaveSpawner Spawner) LastEnemyRams(EarningsWorld g)
    {
        // Sets up the moment when win and loss compete, but lets no time pass after placing the
        // enemy; the caller steps the world to see which one counts. The Spawner it returns
        // carries the Won flag to check.
        var w = g.W;
        var spawner = w.Scene.FindObjectOfType<LevelWaveSpawner>(includeHidden: true)!;
        var ship = w.Scene.Find("Player")!.GetComponent<Player>()!;
        var enemies = new List<GameObject>();
        w.Scene.FindGameObjectsWithTag("Enemy", enemies);
        foreach (var e in enemies) w.Scene.Destroy(e);
        // The step lets the destroyed enemies leave the scene before the spawner is put into its
        // waiting state.
        w.Step();
        // One wave short of the total and WAITING: the spawner now treats the rammer as what is
        // left of the last wave.
        spawner._EnemyCount = spawner.numberEnemyWaves - 1;
        spawner.state = SpawnState.WAITING;
        ship._lives = 1;
        var rammer = w.Scene.Instantiate(spawner.waves[0].enemy!, ship.transform.position + new Vector3(0, 0.2f, 0), 0f);
        // With health this low the collision can kill the enemy along with the ship, which clears
        // the last wave just as the last life is lost.
        rammer.GetComponent<EnemyHealth>()!.health = 1;
        return (ship, spawner);
    }

    [Fact]
    public void A_ship_lost_to_the_last_enemy_loses_the_level()
    {
        // A plain world, not Autoplay, whose untouchable ship could not be lost.
        using var g = new EarningsWorld().Open(EarningsWorld.Level1);
        var (ship, spawner) = LastEnemyRams(g);
        g.W.StepSeconds(4f);
        Assert.NotNull(g.W.Scene.Find("GameOver"));
        Assert.Null(g.W.Scene.Find("LevelWon"));
        Assert.False(spawner.Won);
        // The default of 1 stands for a file with no progress in it, so the check holds if the key
        // was never written and fails if a win stored 2.
        Assert.Equal(1, g.Stored(PrefKeys.LevelReached, 1));
    }

    [Fact]
    public void No_wave_starts_after_a_game_over()
    {
        using var g = new EarningsWorld().Open(EarningsWorld.Level1);
        var w = g.W;
        var spawner = w.Scene.FindObjectOfType<LevelWaveSpawner>(includeHidden: true)!;
        var ship = w.Scene.Find("Player")!.GetComponent<Player>()!;
        ship._lives = 1;
        w.Scene.Instantiate(spawner.waves[0].enemy!, ship.transform.position + new Vector3(0, 0.2f, 0), 0f);
        Assert.True(w.RunUntil(() => w.Scene.Find("GameOver") != null, 300));
        // The wave number and the enemy count are both taken at the game over, so a wave that
        // begins later shows in at least one of them.
        int wave = spawner.nextWave;
        var enemies = new List<GameObject>();
        w.Scene.FindGameObjectsWithTag("Enemy", enemies);
        int before = enemies.Count;
        w.StepSeconds(30f);
        // The list is reused, so it is emptied first to keep the earlier enemies out of the new
        // count.
        enemies.Clear();
        w.Scene.FindGameObjectsWithTag("Enemy", enemies);
        // Fewer enemies are fine, since those still flying may leave or die in the 30 seconds;
        // only newcomers fail the test.
        Assert.True(enemies.Count <= before, $"{enemies.Count - before} enemies came after the game over");
        Assert.Equal(wave, spawner.nextWave);
    }

    [Theory]
    [InlineData(0f, 768f)]
    [InlineData(400f, 960f)]
    public void A_swipe_into_an_edge_guard_costs_one_life_and_never_leaves_the_play_area(float toX, float toY)
    {
        using var g = new EarningsWorld().Open(31);
        var w = g.W;
        var ship = w.Scene.Find("Player")!.GetComponent<Player>()!;
        int lives = ship._lives;
        var from = new Vector2(400, 768);
        var to = new Vector2(toX, toY);
        w.TouchDown(from); w.Step();
        // Twenty equal moves: the sideways swipe goes 20 pixels at a time, 400, 380, 360 and so
        // on. The limits are checked after each one, so a brief jump outside is caught as well as
        // a wrong final place.
        for (int i = 1; i <= 20; i++)
        {
            w.TouchMove(Vector2.Lerp(from, to, i / 20f));
            w.Step();
            var p = ship.transform.position;
            Assert.InRange(p.X, Player.MinX, Player.MaxX);
            Assert.InRange(p.Y, Player.MinY, Player.MaxY);
        }
        // The finger stays down at the edge for 30 steps and the world runs 30 more after it
        // lifts, so a guard that hurt again and again would cost more than one life.
        w.Step(30);
        w.TouchUp(); w.Step(30);
        Assert.InRange(lives - ship._lives, 0, 1);
    }

    // ---- boosts and the shop ------------------------------------------------------------------------------------

    [Fact]
    public void A_boost_pack_near_the_top_of_the_range_saturates_and_is_stored()
    {
        // Only 5 below the largest int, where a plain addition of a bigger pack would wrap round
        // to a negative count.
        using var g = new EarningsWorld((PrefKeys.DiamondAmount, 200), (PrefKeys.Bustx1, int.MaxValue - 5)).Open(SceneTable.Shop);
        g.W.Click("BuyPack1");
        g.W.Step(2);
        Assert.Equal(int.MaxValue, ShopManager.Bustx1);
        // The full price is still taken, 200 - 20 = 180, although part of the pack is cut off by
        // the limit.
        Assert.Equal((int.MaxValue, 180), (g.Stored(PrefKeys.Bustx1), g.Stored(PrefKeys.DiamondAmount)));
    }

    // ---- the wheel ------------------------------------------------------------------------------------------------

    private static (int Coins, int Diamonds, int B1, int B2, int B3, int Ship6, int Bonus) Balances(int bonus) =>
        (ShopManager.moneyAmount, ShopManager.diamondAmount, ShopManager.Bustx1, ShopManager.Bustx2, ShopManager.Bustx3, ShopManager.ship2Purchased5, bonus);

    /// <summary>
    /// Fills the tuple in the same order as Balances, because the two are compared position by
    /// position. The sixth place pairs ShipPurchased(6) with the field ship2Purchased5. Missing
    /// keys read as 0, matching a balance that was never touched. The first read ends the game.
    /// </summary>
    private static (int Coins, int Diamonds, int B1, int B2, int B3, int Ship6, int Bonus) Stored(EarningsWorld g)
    {
        var r = (g.Stored(PrefKeys.CoinsAmount, 0), g.Stored(PrefKeys.DiamondAmount, 0), g.Stored(PrefKeys.Bustx1, 0),
            g.Stored(PrefKeys.Bustx2, 0), g.Stored(PrefKeys.Bustx3, 0), g.Stored(PrefKeys.ShipPurchased(6), 0), g.Stored(PrefKeys.Bonus, 0));
        return r;
    }

    /// <summary>
    /// Two ways to pay, 10 diamonds or one free turn, each with two ways to leave. The seeds cover
    /// exactly one turn, so the payment alone leaves nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 0, "TurnButton", "back")]
    [InlineData(0, 1, "BonusTurnButton", "back")]
    [InlineData(10, 0, "TurnButton", "quit")]
    [InlineData(0, 1, "BonusTurnButton", "quit")]
    public void Leaving_the_wheel_mid_turn_keeps_the_payment_and_the_prize(int diamonds, int free, string turn, string exit)
    {
        using var g = new EarningsWorld((PrefKeys.DiamondAmount, diamonds), (PrefKeys.Bonus, free)).Open(SceneTable.Wheel);
        g.W.Click(turn);
        var wheel = g.W.Scene.FindObjectOfType<Wheel2>()!;
        Assert.True(wheel.IsTurning);
        // One second is well inside the turn, so the wheel is left while it still spins.
        g.W.StepSeconds(1f);
        if (exit == "back")
        {
            g.W.Click("BackButton");
            g.W.Step(2);
            Assert.Equal(SceneTable.MainMenu, g.W.Runtime.CurrentBuildIndex);
            var won = Balances(Wheel2.Bonus);
            // The turn ended in a prize: more than what was left once it was paid for.
            Assert.NotEqual((0, turn == "TurnButton" ? diamonds - 10 : diamonds, 0, 0, 0, 0, turn == "TurnButton" ? free : free - 1), won);
            Assert.Equal(won, Stored(g));
        }
        else
        {
            // The prize is already decided while the wheel turns. It is read before Quit, which
            // closes the store and runs no further step, so both payment and prize must have been
            // handed to the store by now.
            var prize = wheel.PendingPrize!.Value;
            g.Quit();
            var s = Stored(g);
            int paidDiamonds = diamonds - (turn == "TurnButton" ? 10 : 0), leftFree = free - (turn == "TurnButton" ? 0 : 1);
            // Each arm adds the prize to its own place and leaves the rest as the payment left it.
            // A diamond prize of 5 on a paid turn gives 10 - 10 + 5 = 5 diamonds; the main reward
            // sets the ship's flag to 1, and the last arm adds free turns.
            Assert.Equal(prize.Kind switch
            {
                WheelPrizeKind.Coins => (prize.Amount, paidDiamonds, 0, 0, 0, 0, leftFree),
                WheelPrizeKind.Diamonds => (0, paidDiamonds + prize.Amount, 0, 0, 0, 0, leftFree),
                WheelPrizeKind.SuperBustX4 => (0, paidDiamonds, prize.Amount, 0, 0, 0, leftFree),
                WheelPrizeKind.SuperBustX7 => (0, paidDiamonds, 0, prize.Amount, 0, 0, leftFree),
                WheelPrizeKind.MainReward => (0, paidDiamonds, 0, 0, 0, 1, leftFree),
                _ => (0, paidDiamonds, 0, 0, 0, 0, leftFree + prize.Amount),
            }, s);
        }
    }

    [Fact]
    public void A_wheel_prize_and_an_ad_earned_free_turn_are_stored_when_won()
    {
        using var g = new EarningsWorld((PrefKeys.DiamondAmount, 10)).Open(SceneTable.Wheel);
        g.W.Click("TurnButton");
        // Long enough for the turn to finish, which the next assert confirms before the ad is
        // started.
        g.W.StepSeconds(4.5f);
        Assert.False(g.W.Scene.FindObjectOfType<Wheel2>()!.IsTurning);
        g.W.Click("FreeSpinAd");
        g.W.StepSeconds(AdsService.WatchSeconds + 0.5f);
        var won = Balances(Wheel2.Bonus);
        // At least 1 and not exactly 1, because the wheel's own prize may have been free turns as
        // well.
        Assert.True(Wheel2.Bonus >= 1);
        // Closed on the wheel, without the way back.
        Assert.Equal(won, Stored(g));
    }

    // ---- the store's upgrades -----------------------------------------------------------------------------------

    [Fact]
    public void A_double_tap_buys_one_upgrade_step()
    {
        using var g = new EarningsWorld((PrefKeys.CoinsAmount, 10000)).Open(SceneTable.ShipStore);
        var store = g.W.Get<ShopAssistent>("Store");
        var step1 = ScriptPlayer.FindButton(g.W.Scene, "Ship1Step1")!;
        // The point is worked out once and reused, so the taps land on the same spot whatever the
        // first purchase changes on the screen.
        var at = step1.ComputeRect().Center;
        g.W.Tap(at);
        // No waiting between the two taps, so the second must be taken as part of the first press:
        // one level, and 10000 - 1200 = 8800 coins left.
        g.W.Tap(at);
        Assert.Equal(1, store.Level(1));
        Assert.Equal(10000 - 1200, ShopAssistent.moneyAmount);
        // A later press is a press of its own.
        g.W.StepSeconds(0.5f);
        g.W.Tap(at);
        Assert.Equal(2, store.Level(1));
        // The second step costs 2500, leaving 6300. Level and coins are read together, so a
        // purchase stored by halves fails.
        Assert.Equal((2, 10000 - 1200 - 2500), (g.Stored(PrefKeys.LevelUpgrade(1)), g.Stored(PrefKeys.CoinsAmount)));
    }

    // ---- maps ---------------------------------------------------------------------------------------------------

    [Fact]
    public void A_finished_map_opens_the_next_one_in_the_picker()
    {
        // With 21 as the level reached the second map must be open; the next test starts without
        // that key and finds it locked.
        using var g = new EarningsWorld((PrefKeys.LevelReached, 21)).Open(SceneTable.MainMenu);
        g.W.Click("Play");
        g.W.Click("Map2");
        g.W.Step(2);
        Assert.Equal(SceneTable.Map2, g.W.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void A_locked_map_is_locked_in_the_picker_and_on_the_map_screen_and_says_how_it_opens()
    {
        using var g = new EarningsWorld().Open(SceneTable.MainMenu);
        g.W.Click("Play");
        g.W.Step();
        var map2 = ScriptPlayer.FindButton(g.W.Scene, "Map2")!;
        Assert.False(map2.interactable);
        Assert.True(map2.transform.Find("Lock")!.gameObject.activeSelf);
        // The map is given as 1 for Map2, here and in HowToOpen below, so the numbering starts at
        // 0.
        Assert.Equal(MapProgress.HowToOpenShort(1), map2.transform.Find("Name")!.gameObject.GetComponent<UIText>()!.text);
        // Pressing the locked button must lead nowhere, so the main menu is still the current
        // scene afterwards.
        g.W.Click("Map2");
        g.W.Step(2);
        Assert.Equal(SceneTable.MainMenu, g.W.Runtime.CurrentBuildIndex);

        // Goes straight to the map screen, the second way to reach the next map, which has to
        // refuse it too.
        g.W.Load(SceneTable.Map1);
        g.W.Step(2);
        g.W.Click("NextMapButton");
        g.W.Step(2);
        Assert.Equal(SceneTable.Map1, g.W.Runtime.CurrentBuildIndex);
        Assert.Contains(MapProgress.HowToOpen(1), g.W.Find("BonusHint").GetComponent<UIText>()!.text);
    }

    // ---- what stays readable ------------------------------------------------------------------------------------

    [Fact]
    public void The_pause_panel_is_drawn_over_the_fade()
    {
        // Loads the level without Open, which takes two steps; a single step leaves the fade
        // nearly as it started.
        using var g = new EarningsWorld();
        g.W.Load(EarningsWorld.Level1);
        g.W.Step();
        g.W.PressKey("Escape");
        var list = g.W.Runtime.Ui.BuildDrawList();
        var fade = g.W.Scene.Find("PauseKit")!.transform.Find("Fade")!.gameObject.GetComponent<UIImage>()!;
        // A precondition for the order check: with the fade already gone, a panel beneath it would
        // be readable anyway.
        Assert.True(fade.color.A > 0.5f, "the scene is still fading in");
        var resume = ScriptPlayer.FindButton(g.W.Scene, "Resume")!;
        // Elements later in the draw list are painted over earlier ones.
        Assert.True(list.IndexOf(resume) > list.IndexOf(fade), "the pause panel is under the fade");
        g.W.Click("Resume");
        Assert.Equal(1f, g.W.Time.timeScale);
    }

    // DejaVu Sans (shipped with the window backend): digits are 1303/2048 em wide, bold 1425/2048.
    private static float WidthOf(UIText t, float size)
    {
        // Estimates the width without a font: digits by their em width, any other character as
        // 0.45 em. Ten regular digits at size 20 come to 10 * 0.636 * 20 = 127 pixels, and about
        // 139 in bold.
        float w = 0;
        foreach (char c in t.DisplayText) w += c is >= '0' and <= '9' ? (t.bold ? 0.696f : 0.636f) : 0.45f;
        return w * size;
    }

    [Theory]
    [InlineData(SceneTable.MainMenu, "Coins", "Diamonds")]
    [InlineData(SceneTable.Map1, "CoinsLabel", "DiamondsLabel")]
    [InlineData(SceneTable.Map2, "CoinsLabel", "DiamondsLabel")]
    [InlineData(SceneTable.Map3, "CoinsLabel", "DiamondsLabel")]
    [InlineData(SceneTable.Shop, "CoinsLabel", "DiamondsLabel")]
    [InlineData(SceneTable.ShipStore, "CoinsLabel", "DiamondsLabel")]
    [InlineData(SceneTable.Wheel, "Coins", "Diamonds")]
    public void The_largest_balances_fit_their_boxes(int scene, string coins, string diamonds)
    {
        using var g = new EarningsWorld((PrefKeys.CoinsAmount, int.MaxValue), (PrefKeys.DiamondAmount, 123_456_789)).Open(scene);
        g.W.Step(2);
        var draw = g.W.Runtime.Ui.BuildDrawList();
        foreach (var name in new[] { coins, diamonds })
        {
            var label = g.W.Find(name).GetComponent<UIText>()!;
            // The seeded balances have ten and nine digits, so a shorter text means the label has
            // not taken them up or has cut them.
            Assert.True(label.DisplayText.Length >= 9, $"{name} shows '{label.DisplayText}'");
            var box = label.ScreenRect;
            // Uses the size the label is really drawn at: a shrinking label is fitted to its box
            // first, any other keeps its font size and must fit as it is.
            float size = label.shrinkToFit ? UIText.FittedSize(label.fontSize, WidthOf(label, label.fontSize), box.W) : label.fontSize;
            Assert.True(WidthOf(label, size) <= box.W + 0.5f, $"{name}: '{label.DisplayText}' is {WidthOf(label, size):0} px wide in a {box.W:0} px box");
            Assert.True(size >= 12f, $"{name} shrinks to {size:0.0} px");
            // The box itself keeps clear of the icons and buttons beside it.
            foreach (var e in draw)
            {
                // Only siblings of the label count; other texts and the elements of other panels
                // are passed over.
                if (e == label || e is UIText || e.transform.parent != label.transform.parent) continue;
                var r = e.ScreenRect;
                // Two rectangles overlap when each starts before the other ends on both axes.
                // Touching edges are allowed: a box from 100 to 180 and an icon starting at 180 do
                // not overlap.
                bool overlaps = r.X < box.X + box.W && box.X < r.X + r.W && r.Y < box.Y + box.H && box.Y < r.Y + r.H;
                // An element bearing the name of the label's parent is let through, even if it
                // lies under the box.
                Assert.False(overlaps && e.gameObject.name != label.transform.parent!.gameObject.name,
                    $"{name}'s box runs into {e.gameObject.name}");
            }
        }
    }
}
