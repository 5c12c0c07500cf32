/*
 * Checks how InputSnapshot turns held keys, pad state and typed characters into the axes, button
 * edges and text that one frame reads. Each test builds its own snapshot and feeds it directly
 * with no runtime stepping, so a result rests only on the calls made in that test. Where a frame
 * boundary matters, BeginFrame comes before the new state, because it parts what was already held
 * from what has just gone down and empties the typed text.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests.Input;

public class InputSnapshotTests
{
    [Theory]
    [InlineData(new string[0], 0, 0)]
    [InlineData(new[] { "Left" }, -1, 0)]
    [InlineData(new[] { "A" }, -1, 0)]
    [InlineData(new[] { "Right", "W" }, 1, 1)]
    [InlineData(new[] { "Down", "S" }, 0, -1)]
    [InlineData(new[] { "Left", "Right" }, 0, 0)]
    [InlineData(new[] { "Up", "S" }, 0, 0)]
    public void Arrows_and_wasd_make_one_axis_with_y_up(string[] held, float x, float y)
    {
        var input = new InputSnapshot();
        foreach (var k in held) input.SetKey(k, true);
        // Two keys for one direction count once (Down with S gives -1, not -2) and opposite keys
        // cancel. Right with W gives (1, 1), so KeyAxis is not scaled to unit length; MoveAxis is.
        Assert.Equal(new Vector2(x, y), input.KeyAxis);
    }

    [Fact]
    public void A_diagonal_is_no_faster_than_a_straight_line()
    {
        var input = new InputSnapshot();
        input.SetKey("Left", true); input.SetKey("Up", true);
        Assert.Equal(1f, input.MoveAxis.Length(), 4);
        // Left and Up are still held here, so keys and pad push together and the length must still
        // be 1.
        input.SetGamepad(new GamepadState { connected = true, held = GamepadButtons.DpadLeft });
        Assert.Equal(1f, input.MoveAxis.Length(), 4);
    }

    [Fact]
    public void Gamepad_stick_has_a_dead_zone_points_y_up_and_the_dpad_wins()
    {
        var input = new InputSnapshot();
        input.SetGamepad(new GamepadState { connected = true, leftStick = new Vector2(0.1f, -0.15f) });
        Assert.Equal(Vector2.Zero, input.GamepadAxis);
        // The raw stick reads negative y when pushed up, so the sign is turned: -1 comes out as
        // +1.
        input.SetGamepad(new GamepadState { connected = true, leftStick = new Vector2(0f, -1f) });
        Assert.Equal(new Vector2(0, 1), input.GamepadAxis);
        input.SetGamepad(new GamepadState { connected = true, leftStick = new Vector2(float.NaN, 0f) });
        Assert.Equal(Vector2.Zero, input.GamepadAxis);
        input.SetGamepad(new GamepadState { connected = true, leftStick = new Vector2(0f, -1f), held = GamepadButtons.DpadRight });
        Assert.Equal(new Vector2(1, 0), input.GamepadAxis);
        input.SetGamepad(new GamepadState { connected = false, leftStick = new Vector2(1f, 0f) });
        Assert.Equal(Vector2.Zero, input.GamepadAxis);
    }

    [Fact]
    public void A_pad_button_counts_as_pressed_on_the_frame_it_goes_down_only()
    {
        var input = new InputSnapshot();
        input.BeginFrame();
        input.SetGamepad(new GamepadState { connected = true, held = GamepadButtons.A });
        Assert.True(input.GetGamepadButtonDown(GamepadButtons.A));
        input.BeginFrame();
        // A stays held across BeginFrame and so is no new press, while Start arrives in the same
        // call and is one.
        input.SetGamepad(new GamepadState { connected = true, held = GamepadButtons.A | GamepadButtons.Start });
        Assert.False(input.GetGamepadButtonDown(GamepadButtons.A));
        Assert.True(input.GetGamepadButton(GamepadButtons.A));
        Assert.True(input.GetGamepadButtonDown(GamepadButtons.Start));
    }

    [Fact]
    public void Typed_text_keeps_its_order_lasts_one_frame_and_is_capped()
    {
        var input = new InputSnapshot();
        input.Type("Aé");
        // Editing keys share one queue with characters: A and é fill places 0 and 1, Left takes 2,
        // b takes 3.
        input.AddText(TextInput.Key(TextKey.Left));
        input.Type("b");
        Assert.Equal(4, input.textCount);
        Assert.Equal('A', input.GetText(0).codepoint);
        Assert.Equal('é', input.GetText(1).codepoint);
        Assert.Equal(TextKey.Left, input.GetText(2).key);
        Assert.Equal('b', input.GetText(3).codepoint);
        input.BeginFrame();
        Assert.Equal(0, input.textCount);
        for (int i = 0; i < InputSnapshot.MaxTextEvents; i++) Assert.True(input.AddText(TextInput.Char('x')));
        Assert.False(input.AddText(TextInput.Char('y')));
    }
}
