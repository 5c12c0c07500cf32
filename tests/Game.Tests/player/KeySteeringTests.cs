/*
 * Checks how held keys, the gamepad and a dragging finger steer the ship, by comparing its
 * position before and after a number of frames. The tests build a one-ship world through Ship, set
 * an input on the TestWorld and then step it, because the ship moves only when a frame runs. An
 * input stays in force until the test changes it, so a key has to be let go with HoldKey(key,
 * false) before rest can be measured.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class KeySteeringTests
{
    private static (TestWorld w, Player p) Ship(Vector3 at)
    {
        // The Load callback assigns p, so p is usable only after Load returns. The single Step
        // gets the ship's first frame over before any input arrives.
        var w = new TestWorld();
        Player p = null!;
        w.Load(s => p = ShipRig.Ship(s, at));
        w.Step();
        return (w, p);
    }

    [Theory]
    [InlineData("Right", 1, 0)]
    [InlineData("D", 1, 0)]
    [InlineData("Left", -1, 0)]
    [InlineData("A", -1, 0)]
    [InlineData("Up", 0, 1)]
    [InlineData("W", 0, 1)]
    [InlineData("Down", 0, -1)]
    [InlineData("S", 0, -1)]
    public void Arrows_and_wasd_fly_the_ship_at_full_speed_within_a_few_frames(string key, int dx, int dy)
    {
        var (w, p) = Ship(new Vector3(0, 0, 0));
        w.HoldKey(key);
        // These five frames are kept out of the measurement because the ship is still gaining
        // speed. The 12 after them are 0.2 s at 60 frames a second.
        w.Step(5);
        var after5 = p.transform.position;
        w.Step(12);
        var moved = p.transform.position - after5;
        // A fifth of a second at full speed once it is up to speed.
        Assert.Equal(dx * Player.KeySpeed * 0.2f, moved.X, 2);
        Assert.Equal(dy * Player.KeySpeed * 0.2f, moved.Y, 2);
        w.HoldKey(key, false);
        // Three frames are allowed for coming to rest; the ten after them must leave the position
        // exactly equal.
        w.Step(3);
        var stopped = p.transform.position;
        w.Step(10);
        Assert.Equal(stopped, p.transform.position);
    }

    [Fact]
    public void Keys_and_the_pad_keep_to_the_drag_play_area_and_turn_away_from_an_edge_at_once()
    {
        var (w, p) = Ship(new Vector3(2, -4, 0));
        w.HoldKey("Right"); w.HoldKey("Down");
        w.Step(60);
        Assert.Equal(new Vector3(Player.MaxX, Player.MinY, 0), p.transform.position);
        w.HoldKey("Right", false); w.HoldKey("Down", false);
        // Stick y runs against world y: -1 means up, so (-1, -1) heads for MinX and MaxY.
        w.Pad(new GamepadState { connected = true, leftStick = new Vector2(-1f, -1f) });
        w.Step(3);
        Assert.True(p.transform.position.X < Player.MaxX - 0.1f);
        w.Step(120);
        Assert.Equal(new Vector3(Player.MinX, Player.MaxY, 0), p.transform.position);
    }

    [Fact]
    public void The_pad_stick_and_dpad_steer_a_light_push_slowly_and_the_dead_zone_not_at_all()
    {
        var (w, p) = Ship(Vector3.Zero);
        // This push is about 0.18 long, which must count as no push.
        w.Pad(new GamepadState { connected = true, leftStick = new Vector2(0.15f, 0.1f) });
        w.Step(30);
        Assert.Equal(Vector3.Zero, p.transform.position);
        w.Pad(new GamepadState { connected = true, leftStick = new Vector2(0.6f, 0f) });
        // Half a second at full speed covers 0.5 * KeySpeed; the 0.6 push must cover 30% to 70% of
        // that.
        w.Step(30);
        float light = p.transform.position.X;
        Assert.InRange(light, 0.5f * Player.KeySpeed * 0.3f, 0.5f * Player.KeySpeed * 0.7f);
        // The new state leaves the stick at zero, so the d-pad alone steers here.
        w.Pad(new GamepadState { connected = true, held = GamepadButtons.DpadUp });
        w.Step(30);
        Assert.True(p.transform.position.Y > 3.5f);
    }

    [Fact]
    public void The_last_used_wins_between_drag_and_keys_and_the_drag_carries_on_from_the_new_place()
    {
        var (w, p) = Ship(new Vector3(0, -2, 0));
        var grab = w.ScreenOf(new Vector3(0, -2, 0));
        w.TouchDown(grab);
        w.Step();
        w.HoldKey("Left");
        w.Step(20);
        w.HoldKey("Left", false);
        // The ship has to settle before afterKeys is read, as the later checks measure from it.
        w.Step(3);
        float afterKeys = p.transform.position.X;
        Assert.True(afterKeys < -1.5f);
        // The finger moves a little: the ship moves by that much from where the keys left it, no jump back.
        w.TouchMove(w.ScreenOf(new Vector3(0.5f, -2, 0)));
        w.Step(); w.Step();
        Assert.Equal(afterKeys + 0.5f, p.transform.position.X, 2);
        // Keys held while the finger drags: the moving finger wins; once it is still, the keys do.
        w.HoldKey("Right");
        w.TouchMove(w.ScreenOf(new Vector3(0.3f, -2, 0)));
        // The finger went back from 0.5 to 0.3, so the ship moves by -0.2 and the held key adds
        // nothing in this frame.
        w.Step();
        Assert.Equal(afterKeys + 0.3f, p.transform.position.X, 2);
        w.Step(5);
        Assert.True(p.transform.position.X > afterKeys + 0.4f);
    }

    [Fact]
    public void Pause_holds_the_ship_still_under_held_keys()
    {
        var (w, p) = Ship(Vector3.Zero);
        w.Time.timeScale = 0f;
        w.HoldKey("Up");
        w.Step(30);
        Assert.Equal(Vector3.Zero, p.transform.position);
    }
}
