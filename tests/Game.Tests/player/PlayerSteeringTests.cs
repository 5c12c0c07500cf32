/*
 * Checks steering by finger: relative dragging, the limits of the play area and the separate
 * velocity steering in TouchMovement. World points are turned into screen points with ScreenOf,
 * fed in as touches and followed by steps, and the ship's world position is then compared. A drag
 * moves the ship by the finger's movement, whereas TouchMovement sets a velocity toward the
 * finger's place.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class PlayerSteeringTests
{
    // grab offset from the ship (world), drag (world), expected ship position after release
    [Theory]
    [InlineData(0.5f, -0.5f, 1f, 2f, 1f, -1f)]
    [InlineData(-1f, 1f, -1.5f, 0.5f, -1.5f, -2.5f)]
    [InlineData(0f, 0f, 5f, 0f, 2.8f, -3f)]
    [InlineData(0.3f, 0.2f, -6f, 0f, -2.8f, -3f)]
    [InlineData(0f, 0.5f, 0f, 20f, 0f, 5.8f)]
    [InlineData(0f, 0f, 0f, -4f, 0f, -4.73f)]
    [InlineData(0.2f, 0f, 9f, -9f, 2.8f, -4.73f)]
    public void Drag_keeps_the_grab_offset_and_stays_in_the_play_area(float gx, float gy, float dx, float dy, float ex, float ey)
    {
        var w = new TestWorld();
        Player p = null!;
        w.Load(s => p = ShipRig.Ship(s, new Vector3(0, -3, 0)));
        w.Step();
        // The grab point is relative to the ship's start at (0, -3) and must not affect the
        // result: grabbed at (0.5, -0.5) and dragged by (1, 2), the ship ends at (1, -1).
        var grab = new Vector3(gx, -3 + gy, 0);
        w.Drag(w.ScreenOf(grab), w.ScreenOf(grab + new Vector3(dx, dy, 0)), 12);
        var pos = p.transform.position;
        // Each axis is limited by itself: a drag of (0, -4) would reach y = -7 and stops at -4.73,
        // with x still 0.
        Assert.Equal(ex, pos.X, 3);
        Assert.Equal(ey, pos.Y, 3);
    }

    [Fact]
    public void A_touch_down_or_a_finger_held_still_does_not_move_the_ship()
    {
        var w = new TestWorld();
        Player p = null!;
        w.Load(s => p = ShipRig.Ship(s, new Vector3(1, -2, 0)));
        w.Step();
        // The finger lands 3 units left of the ship and 6 above it, so a ship that jumped to the
        // finger would be noticed.
        w.TouchDown(w.ScreenOf(new Vector3(-2, 4, 0)));
        w.Step(20);
        Assert.Equal(new Vector3(1, -2, 0), p.transform.position);
        // the next movement moves the ship by the finger's movement, not to the finger
        w.TouchMove(w.ScreenOf(new Vector3(-1.5f, 4, 0)));
        w.Step();
        Assert.Equal(1.5f, p.transform.position.X, 3);
        Assert.Equal(-2f, p.transform.position.Y, 3);
    }

    [Fact]
    public void The_clamp_acts_without_a_finger()
    {
        var w = new TestWorld();
        Player p = null!;
        w.Load(s => p = ShipRig.Ship(s, new Vector3(4, 8, 0)));
        // One frame without input is enough to bring (4, 8) back to the corner.
        w.Step();
        Assert.Equal(new Vector3(2.8f, 5.8f, 0), p.transform.position);
    }

    [Fact]
    public void Velocity_steering_pulls_toward_the_finger_and_stops_on_release()
    {
        var w = new TestWorld();
        Player p = null!;
        w.Load(s => p = ShipRig.Ship(s, new Vector3(0, -3, 0)));
        w.Step();
        w.TouchDown(w.ScreenOf(new Vector3(1, -1, 0)));
        w.Step();
        p.TouchMovement();
        // The finger is (1, 2) away from the ship, which has not moved on the touch; the velocity
        // is ten times that difference.
        Assert.Equal(new Vector2(10, 20), p.rb!.velocity);
        Assert.Equal(new Vector3(1, 2, 0), p.direction);
        w.TouchUp();
        w.Step();
        p.TouchMovement();
        Assert.Equal(Vector2.Zero, p.rb!.velocity);
    }
}
