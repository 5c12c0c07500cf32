using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>The buttons of the first gamepad (positions of an Xbox-style pad).</summary>
[Flags]
public enum GamepadButtons
{
    None = 0,
    /// <summary>Bottom face button: press.</summary>
    A = 1 << 0,
    /// <summary>Right face button: back / close.</summary>
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    DpadUp = 1 << 6,
    DpadDown = 1 << 7,
    DpadLeft = 1 << 8,
    DpadRight = 1 << 9,
    LeftShoulder = 1 << 10,
    RightShoulder = 1 << 11,
}

/// <summary>The first gamepad in one frame: plain values, so a frame's input can be copied and replayed.</summary>
public struct GamepadState
{
    public bool connected;
    /// <summary>Left stick, each axis -1..1, x to the right, y DOWN (as the pad reports it).</summary>
    public Vector2 leftStick;
    public GamepadButtons held;
}

/// <summary>Editing keys of a text field, in the order they were typed among the characters.</summary>
public enum TextKey : byte { None, Backspace, Delete, Left, Right, Home, End }

/// <summary>One typed thing: a character (a Unicode code point) or an editing key.</summary>
public struct TextInput
{
    /// <summary>The character typed, 0 when this is an editing key.</summary>
    public int codepoint;
    public TextKey key;

    public static TextInput Char(int c) => new() { codepoint = c };
    public static TextInput Key(TextKey k) => new() { key = k };
}
