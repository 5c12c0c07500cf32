/*
 * Tests the Wheel2 controller on a screen built in code, without the game's content. WheelFixture
 * creates the objects, binds the two buttons to controller methods by name and steps once, which
 * reads the stored free turns. A test starts a turn with a button, or picks the sector with
 * TurnWheelTo, and FinishTurn runs frames until the wheel rests and the prize is paid. Prizes land
 * in static fields of ShopManager and Wheel2, so tests set these after building the fixture or
 * compare them before and after. The older Wheel component has one test with a scene of its own.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Rewards;

/// <summary>The wheel screen built in code: the controller, its two turn buttons, the prize label and the wheel.</summary>
internal sealed class WheelFixture
{
    /// <summary>
    /// The fields below stay null until the load callback in the constructor has run; they are
    /// usable once it returns.
    /// </summary>
    public readonly TestWorld World;
    public Wheel2 Wheel = null!;
    public UIButton Turn = null!, Bonus = null!;
    public UIText WinText = null!;
    public GameObject Circle = null!;

    public WheelFixture(MemoryPrefs? prefs = null)
    {
        World = new TestWorld(prefs: prefs);
        // An empty main menu is registered so that the way back has a scene to load.
        World.Runtime.Scenes.Register(SceneTable.MainMenu, SceneTable.NameOf(SceneTable.MainMenu), _ => { });
        World.Load(s =>
        {
            s.CreateObject("Canvas").AddComponent<Canvas>();
            Circle = s.CreateObject("Wheel");
            WinText = s.CreateObject("WinText").AddComponent<UIText>();
            Turn = s.CreateObject("TurnButton").AddComponent<UIButton>();
            Bonus = s.CreateObject("BonusTurnButton").AddComponent<UIButton>();
            var controller = s.CreateObject("WheelController");
            Wheel = controller.AddComponent<Wheel2>();
            Turn.onClick.Add(new UIAction { target = controller, method = "SpinWheel" });
            Bonus.onClick.Add(new UIAction { target = controller, method = "SpinWheelA" });
            // The references are set inside the load callback, before the first step.
            Wheel.winText = WinText;
            Wheel.TurnButton = Turn;
            Wheel.BonusTurnButton = Bonus;
            Wheel.Circle = Circle;
        });
        World.Step();
    }

    /// <summary>Runs frames until the current turn has come to rest.</summary>
    public void FinishTurn()
    {
        // Without this check a turn that never began would pass at once. The limit of 300 frames
        // is 5 s, one more than a turn takes.
        Assert.True(Wheel.IsTurning);
        Assert.True(World.RunUntil(() => !Wheel.IsTurning, 60 * 5));
    }
}

public class WheelTests
{
    /// <summary>Shared values a prize can change, read at once.</summary>
    private static int[] Balances() => new[]
    {
        ShopManager.moneyAmount, ShopManager.diamondAmount, ShopManager.Bustx1, ShopManager.Bustx2, ShopManager.Bustx3,
        ShopManager.ship2Purchased5, Wheel2.Bonus,
    };

    // value, rest angle, caption, then the change of coins, diamonds, Bustx1, Bustx2, Bustx3, ship 6, free turns
    public static TheoryData<int, int, string, int[]> Rows => new()
    {
        { 30, -30, "You Win Super-Bust x1 !", new[] { 0, 0, 0, 1, 0, 0, 0 } },
        { 60, -60, "You Win 20,000 Coins", new[] { 20000, 0, 0, 0, 0, 0, 0 } },
        { 90, -90, "You Win 10,000 Coins", new[] { 10000, 0, 0, 0, 0, 0, 0 } },
        { 120, -120, "You Win Super-Bust x1 !", new[] { 0, 0, 1, 0, 0, 0, 0 } },
        { 150, -150, "You Win Diamonds", new[] { 0, 8, 0, 0, 0, 0, 0 } },
        { 180, -180, "You Win Main-Reward!", new[] { 0, 0, 0, 0, 0, 1, 0 } },
        { 210, -210, "You Win 50,000 Coins", new[] { 50000, 0, 0, 0, 0, 0, 0 } },
        { 240, -240, "You Win 10,000 Coins", new[] { 10000, 0, 0, 0, 0, 0, 0 } },
        { 270, -270, "You Win Super-Bust x2 !", new[] { 0, 0, 2, 0, 0, 0, 0 } },
        { 300, -300, "You Win Free Spin!", new[] { 0, 0, 0, 0, 0, 0, 1 } },
        { 330, -330, "You Win 10,000 Coins", new[] { 10000, 0, 0, 0, 0, 0, 0 } },
        { 360, 0, "You Win Diamonds", new[] { 0, 20, 0, 0, 0, 0, 0 } },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_drawn_sector_rests_at_its_angle_and_pays_its_prize(int value, int restAngle, string caption, int[] change)
    {
        var f = new WheelFixture();
        var before = Balances();
        f.Wheel.TurnWheelTo(Array.FindIndex(Wheel2.Prizes, p => p.SectorValue == value));
        // A turn makes five whole rounds (1800 degrees) and then goes on to the sector, so value
        // 60 ends at -1860.
        Assert.Equal(-(value + 1800f), f.Wheel.FinalAngle);
        f.FinishTurn();

        Assert.Equal(-(value + 1800f), f.Circle.transform.rotationZ, 3);
        // At rest the angle is reduced to less than one round with its sign kept: -1860 leaves
        // -60, and value 360 ends at -2160, which leaves 0.
        Assert.Equal(restAngle, (int)f.Wheel.StartAngle);
        Assert.Equal(caption, f.WinText.text);
        var after = Balances();
        // Taking the difference makes the row independent of what the static balances held before
        // the turn.
        Assert.Equal(change, after.Zip(before, (a, b) => a - b).ToArray());
    }

    [Fact]
    public void The_seeded_draw_covers_every_sector_with_whole_turns_and_one_prize_each()
    {
        var f = new WheelFixture();
        var seen = new HashSet<int>();
        for (int i = 0; i < 200; i++)
        {
            // A call draws a new target even while the wheel turns, so 200 draws need no frames in
            // between.
            f.Wheel.TurnWheel();
            // Undoes the target's formula: -1830 gives back 30. The values are small whole
            // numbers, which a float holds exactly, so they can be compared with ==.
            float v = -f.Wheel.FinalAngle - 1800f;
            Assert.Contains(Wheel2.Prizes, p => p.SectorValue == v);
            seen.Add((int)v);
        }
        Assert.Equal(12, seen.Count);
    }

    [Fact]
    public void The_main_reward_with_ship_6_owned_pays_an_x10_boost_instead()
    {
        var f = new WheelFixture();
        ShopManager.ship2Purchased5 = 1;
        ShopManager.Bustx3 = 2;
        // Index 5 is the sector with value 180, the main reward. The caption stays the same
        // although the boost goes from 2 to 3 in place of the ship.
        f.Wheel.TurnWheelTo(5);
        f.FinishTurn();
        Assert.Equal(3, ShopManager.Bustx3);
        Assert.Equal(1, ShopManager.ship2Purchased5);
        Assert.Equal("You Win Main-Reward!", f.WinText.text);
    }

    /// <summary>
    /// Only exact rest angles pay: -45 lies between two sectors, 15 has the wrong sign, and -359 is
    /// one degree away from the rest angle 0.
    /// </summary>
    [Theory]
    [InlineData(-45)]
    [InlineData(15)]
    [InlineData(-359)]
    public void Any_other_rest_angle_clears_the_label_and_pays_nothing(int angle)
    {
        var f = new WheelFixture();
        f.WinText.text = "old";
        var before = Balances();
        f.Wheel.GiveAwardByAngle(angle);
        Assert.Equal("", f.WinText.text);
        Assert.Equal(before, Balances());
    }

    /// <summary>
    /// The price is taken at the press, not when the wheel stops: 11 diamonds leave 1 while it
    /// still turns, and with 9 nothing is taken.
    /// </summary>
    [Theory]
    [InlineData(10, true, 0)]
    [InlineData(11, true, 1)]
    [InlineData(9, false, 9)]
    public void A_paid_turn_needs_ten_diamonds(int diamonds, bool turns, int left)
    {
        var f = new WheelFixture();
        ShopManager.diamondAmount = diamonds;
        // Gives the controller a frame with the new balance before the press.
        f.World.Step();
        f.Turn.Click();
        Assert.Equal(turns, f.Wheel.IsTurning);
        Assert.Equal(left, ShopManager.diamondAmount);
    }

    [Fact]
    public void While_the_wheel_turns_both_buttons_are_dimmed_and_cannot_be_pressed()
    {
        var f = new WheelFixture();
        ShopManager.diamondAmount = 30;
        f.Turn.Click();
        f.World.Step();
        Assert.False(f.Turn.interactable);
        Assert.False(f.Bonus.interactable);
        Assert.Equal(0.5f, f.Turn.color.A);
        // The second press must cost nothing: 30 diamonds less one price of 10 leave 20.
        f.Turn.Click();
        Assert.Equal(20, ShopManager.diamondAmount);
        f.FinishTurn();
        // The buttons are read one frame after the wheel has come to rest.
        f.World.Step();
        Assert.True(f.Turn.interactable);
        Assert.Equal(1f, f.Turn.color.A);
    }

    [Fact]
    public void The_turn_eases_in_and_out_over_four_seconds()
    {
        var f = new WheelFixture();
        f.Wheel.TurnWheelTo(11); // to −2160
        f.World.Step(120); // 2 s: half way by the smooth step
        Assert.Equal(-1080f, f.Circle.transform.rotationZ, 0);
        // The factor fits the curve t³(t(6t − 15) + 10): 0.244140625 × 2.96875 = 0.72479248. The
        // same curve gives 0.5 at t = 0.5, hence the -1080 above.
        f.World.Step(30); // 2.5 s: t = 0.625, s = 0.7248
        Assert.Equal(-2160f * 0.72479248f, f.Circle.transform.rotationZ, 0);
        // 120 + 30 + 91 = 241 frames, one more than the 240 that make four seconds.
        f.World.Step(91);
        Assert.False(f.Wheel.IsTurning);
        Assert.Equal(-2160f, f.Circle.transform.rotationZ, 3);
        // The next turn starts where this one rests, reduced to one turn.
        f.Wheel.TurnWheelTo(0);
        f.World.Step();
        // The rest at -2160 counts as 0, so the first frame of the new turn has hardly moved;
        // starting from the unreduced angle would leave it near -2160.
        Assert.InRange(f.Circle.transform.rotationZ, -1f, 0f);
    }

    [Fact]
    public void A_won_free_spin_swaps_the_paid_button_for_the_free_one_and_a_free_turn_uses_it()
    {
        var f = new WheelFixture();
        Assert.True(f.Turn.gameObject.activeSelf);
        Assert.False(f.Bonus.gameObject.activeSelf);
        // Index 9 is the sector with value 300, the free spin. Its prize raises Bonus to 1, and
        // the buttons are swapped in the following frame.
        f.Wheel.TurnWheelTo(9);
        f.FinishTurn();
        f.World.Step();
        Assert.False(f.Turn.gameObject.activeSelf);
        Assert.True(f.Bonus.gameObject.activeSelf);

        f.Bonus.Click();
        Assert.Equal(0, Wheel2.Bonus);
        Assert.True(f.Wheel.IsTurning);
    }

    [Fact]
    public void Free_turns_are_read_on_start_and_written_by_the_way_back()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("Bonus", 2);
        var f = new WheelFixture(prefs);
        Assert.Equal(2, Wheel2.Bonus);
        f.Bonus.Click();
        f.FinishTurn();
        f.Wheel.LoadMainMenu();
        f.World.Step();
        Assert.Equal(SceneTable.MainMenu, f.World.Runtime.CurrentBuildIndex);
        // The free turn lands on a drawn sector, which may itself be a free spin, so the saved
        // number is compared with the live one and not with a fixed 1.
        Assert.Equal(Wheel2.Bonus, prefs.GetInt("Bonus"));
    }

    [Fact]
    public void The_older_wheel_costs_100_coins_ignores_presses_while_turning_and_names_an_eighth()
    {
        var w = new TestWorld(seed: 3);
        Wheel wheel = null!;
        UIText label = null!;
        w.Load(s =>
        {
            label = s.CreateObject("Win").AddComponent<UIText>();
            var go = s.CreateObject("OldWheel");
            wheel = go.AddComponent<Wheel>();
            wheel.StartSpin = s.CreateObject("Spin").AddComponent<UIButton>();
            wheel.winText = label;
        });
        w.Step();
        ShopManager.moneyAmount = 250;
        wheel.SpinWheel();
        // The second call comes while the wheel turns and must not charge again: 250 - 100 = 150.
        wheel.SpinWheel();
        Assert.Equal(150, ShopManager.moneyAmount);
        Assert.False(wheel.spinAllowed);
        Assert.True(w.RunUntil(() => wheel.spinAllowed, 60 * 20));
        Assert.InRange(wheel.randomvalue, 20, 29);
        Assert.Equal(0, wheel.finalAngle % 45);
        // Eighths are counted from 1: a final angle of 90 gives 90 / 45 + 1 = 3.
        Assert.Equal("You Win " + (wheel.finalAngle / 45 + 1), label.text);
        Assert.Equal(150, ShopManager.moneyAmount);
    }
}
