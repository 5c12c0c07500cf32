/*
 * Checks the ship's automatic fire: when volleys leave, which level they belong to, how pickups
 * change that level and how super fire begins and ends. Start builds a ship and lets a test change
 * its fields before the first frame; the tests then step the world and count volleys by tag, "V1"
 * to "V15" for the levels and "VS" for super fire. The level in poweruplvl chooses both the volley
 * and, through the cadence tables, the pause in ShootingSpeed. Player.BustxX is static, so a
 * pending boost is set on the class and not on the ship.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class PlayerWeaponTests
{
    private static (TestWorld W, Player P) Start(Action<Player>? setup = null)
    {
        var w = new TestWorld();
        Player p = null!;
        // The setup runs after the rig has filled in its defaults, so it can override them. No
        // frame has run when Start returns.
        w.Load(s => { p = ShipRig.Ship(s); setup?.Invoke(p); });
        return (w, p);
    }

    [Fact]
    public void The_first_volley_leaves_on_the_start_frame_then_on_the_cadence()
    {
        var (w, p) = Start();
        w.Step();
        Assert.Equal(1, ShipRig.Count(w, "V1"));
        // 17 frames are 0.283 s, just short of the 0.3 s pause; two more make 0.317 s. The exact
        // boundary at 18 frames is avoided.
        w.Step(17);
        Assert.Equal(1, ShipRig.Count(w, "V1"));
        w.Step(2); // 0.3 s after the first
        Assert.Equal(2, ShipRig.Count(w, "V1"));
    }

    // pending boost -> level after the first frame, boost left pending
    [Theory]
    [InlineData(1, 4, 0)]
    [InlineData(2, 7, 0)]
    [InlineData(3, 10, 0)]
    [InlineData(5, 1, 5)]
    public void A_pending_boost_applies_at_the_end_of_the_first_frame(int boost, int level, int left)
    {
        var (w, p) = Start();
        // Boosts 1 to 3 add three levels each, so 2 gives 1 + 6 = 7. A boost of 5 is not applied
        // and stays pending.
        Player.BustxX = boost;
        w.Step();
        Assert.Equal(level, p.poweruplvl);
        Assert.Equal(left, Player.BustxX);
        Assert.Equal(1, ShipRig.Count(w, "V1")); // the start-frame volley is the initial level's
        w.StepSeconds(0.31f);
        // At level 1 the start-frame volley carries the same tag as the one expected here, so it
        // is subtracted.
        Assert.Equal(1, ShipRig.Count(w, $"V{level}") - (level == 1 ? 1 : 0));
    }

    // A, B, start level, pickups, level after
    [Theory]
    [InlineData(16, 15, 13, 1, 14)]
    [InlineData(16, 15, 14, 4, 15)]
    [InlineData(5, 2, 3, 1, 4)]
    [InlineData(5, 2, 4, 1, 2)]
    [InlineData(0, 0, 1, 1, 0)]
    public void Power_ups_raise_the_level_and_wrap_at_A_to_B(int a, int b, int start, int pickups, int expected)
    {
        var (w, p) = Start(p => { p.A = a; p.B = b; p.poweruplvl = start; });
        w.Step();
        // A pickup adds one level, and a result that reaches or passes A becomes B. With A = 16
        // and B = 15, four pickups from 14 give 15, 15, 15, 15; with A = 0 and B = 0, level 1 goes
        // to 2 and then to 0.
        for (int i = 0; i < pickups; i++) p.FireLaserauto();
        Assert.Equal(expected, p.poweruplvl);
    }

    [Fact]
    public void A_level_outside_1_to_15_fires_nothing_but_the_cadence_and_shot_sound_go_on()
    {
        var (w, p) = Start(p => { p.A = 0; p.B = 0; });
        w.Step();
        p.FireLaserauto();
        long sounds = w.Runtime.Audio.PlayCount;
        // Counting all objects catches a volley of any tag.
        int volleys = w.Scene.ObjectCount;
        w.StepSeconds(1.0f);
        Assert.Equal(0, p.poweruplvl);
        Assert.Equal(volleys, w.Scene.ObjectCount);
        // One second holds three pauses of 0.3 s, so at least three more sounds must have played.
        Assert.True(w.Runtime.Audio.PlayCount >= sounds + 3);
    }

    // TypeA, level, pause expected after a frame (the scene pause is 0.9)
    [Theory]
    [InlineData(1, 0, 0.3f)]
    [InlineData(1, 3, 0.27f)]
    [InlineData(1, 4, 0.9f)]
    [InlineData(1, 6, 0.23f)]
    [InlineData(1, 9, 0.21f)]
    [InlineData(1, 13, 0.19f)]
    [InlineData(1, 15, 0.17f)]
    [InlineData(2, 0, 0.5f)]
    [InlineData(2, 5, 0.4f)]
    [InlineData(2, 6, 0.9f)]
    [InlineData(2, 8, 0.37f)]
    [InlineData(2, 10, 0.35f)]
    [InlineData(2, 12, 0.32f)]
    [InlineData(0, 3, 0.9f)]
    [InlineData(3, 3, 0.9f)]
    public void Cadence_tables_set_the_pause_by_level(int typeA, int level, float pause)
    {
        // 0.9 serves as a marker: where a row expects it back, the tables have no entry for that
        // type and level, as for type 1 at level 4.
        var (w, p) = Start(p => { p.TypeA = typeA; p.poweruplvl = level; p.ShootingSpeed = 0.9f; });
        w.Step();
        Assert.Equal(pause, p.ShootingSpeed);
    }

    [Fact]
    public void An_unlisted_level_keeps_the_last_pause_until_a_listed_one_is_reached()
    {
        var (w, p) = Start(p => { p.TypeA = 1; p.ShootingSpeed = 0.9f; });
        Player.BustxX = 1;
        // The boost raises the level from 1 to 4 at the end of the first frame, so a second frame
        // is needed to see level 4 at work.
        w.Step(2);
        Assert.Equal(4, p.poweruplvl);
        Assert.Equal(0.9f, p.ShootingSpeed);
        p.FireLaserauto(); w.Step();
        Assert.Equal(0.9f, p.ShootingSpeed);
        p.FireLaserauto(); w.Step();
        // Levels 4 and 5 are not listed for type 1 and left 0.9 alone; level 6 sets 0.23, which
        // the unlisted level 7 then keeps.
        Assert.Equal(0.23f, p.ShootingSpeed);
        p.FireLaserauto(); w.Step();
        Assert.Equal(0.23f, p.ShootingSpeed);
    }

    [Fact]
    public void Super_fire_shows_the_wings_fires_super_volleys_and_ends_with_the_first_counting()
    {
        var (w, p) = Start(); // pause 0.3, super pause 0.5
        w.Step();
        double t0 = w.Time.time;
        p.FireSuperBoost();
        w.Step();
        Assert.True(p.Skrzydło01!.activeSelf && p.Skrzydło02!.activeSelf);
        // a second pickup during the mode does not extend it
        w.StepSeconds(2.5f);
        p.FireSuperBoost();
        Assert.Equal(1, p.SuperBoost);
        // The limit of 600 frames is 10 s, well above the 4.8 s expected, so a mode that never
        // ends fails here.
        Assert.True(w.RunUntil(() => p.SuperBoost == 0, 600));
        double on = w.Time.time - t0;
        // first super volley after the 0.3 s pause, its 0.5 s pause, then 4 s of counting
        Assert.InRange(on, 4.8 - 0.05, 4.8 + 0.05);
        // From 0.3 s on, a super volley every 0.5 s gives about nine in 4.8 s; eight leaves room
        // for rounding to frames.
        Assert.True(ShipRig.Count(w, "VS") >= 8);
        // The wings follow SuperBoost one frame later, both when shown and when hidden.
        w.Step();
        Assert.False(p.Skrzydło01!.activeSelf || p.Skrzydło02!.activeSelf);
        // a counting started in the first mode cuts a new mode short
        p.FireSuperBoost();
        Assert.True(w.RunUntil(() => p.SuperBoost == 0, 600));
        // t0 + on is the moment the first mode ended, so this is the length of the second: under 1
        // s instead of 4.8 s.
        Assert.True(w.Time.time - t0 - on < 1.0);
    }

    [Fact]
    public void The_cheat_button_sets_level_10_and_super_fire()
    {
        var (w, p) = Start();
        w.Step();
        p.PowerUpButtonCheat();
        Assert.Equal((10, 1), (p.poweruplvl, p.SuperBoost));
    }

    [Fact]
    public void LaserLong_shows_only_the_beam_of_the_current_level()
    {
        var (w, p) = Start();
        w.Step();
        var beams = new List<GameObject>();
        for (int i = 0; i < 15; i++) beams.Add(w.Scene.CreateObject($"Beam{i}"));
        p.LongLaser = beams;
        p.poweruplvl = 3;
        p.LaserLong();
        // Level k shows the beam at index k - 1, so level 3 leaves only index 2 active.
        Assert.Equal(new[] { 2 }, beams.Select((b, i) => (b, i)).Where(x => x.b.activeSelf).Select(x => x.i));
        p.poweruplvl = 0;
        // Level 0 has no beam, and the one shown before must be hidden too.
        p.LaserLong();
        Assert.DoesNotContain(beams, b => b.activeSelf);
    }
}
