using System.Numerics;

namespace NovaRaid.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    /// <summary>Logical view pixels, origin top-left, y down.</summary>
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int fingerId;
}

/// <summary>
/// The input of one frame. The window backend fills it from the mouse and keyboard; tests and scripts fill it
/// through <see cref="PointerTracker"/> and <see cref="Press"/>.
/// </summary>
public sealed class InputSnapshot
{
    // Internal for the replay codec, which writes and rebuilds every part of a frame's input.
    internal readonly HashSet<string> _held = new(StringComparer.Ordinal);
    internal readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    internal readonly HashSet<string> _keysHeld = new(StringComparer.Ordinal);
    internal readonly HashSet<string> _keysDown = new(StringComparer.Ordinal);
    internal Touch _touch;

    public int touchCount { get; internal set; }
    /// <summary>Pointer position (logical view pixels) even when no touch is down: hover looks.</summary>
    public Vector2 pointerPosition;
    public bool pointerInside = true;
    public bool focusLost;
    /// <summary>The window's close button was pressed this frame: the game saves as its quit does.</summary>
    public bool closeRequested;

    /// <summary>The first gamepad this frame (<see cref="SetGamepad"/>).</summary>
    public GamepadState gamepad;
    /// <summary>Gamepad buttons that went down this frame.</summary>
    public GamepadButtons gamepadPressed;
    /// <summary>Stick deflection below this reads as centred.</summary>
    public const float StickDeadZone = 0.2f;

    /// <summary>Most text events one frame holds; more wait for the next frame (the window host queues them).</summary>
    public const int MaxTextEvents = 64;
    private readonly TextInput[] _text = new TextInput[MaxTextEvents];
    /// <summary>Characters and editing keys typed this frame, in order.</summary>
    public int textCount { get; internal set; }
    public TextInput GetText(int i) => (uint)i < (uint)textCount ? _text[i] : throw new ArgumentOutOfRangeException(nameof(i));
    /// <summary>Adds a typed character or editing key; false when this frame is full.</summary>
    public bool AddText(TextInput t)
    {
        if (textCount >= MaxTextEvents) return false;
        _text[textCount++] = t;
        return true;
    }
    /// <summary>Types a string, one character after another (tests, scripts, paste).</summary>
    public void Type(string s)
    {
        foreach (var r in s.EnumerateRunes()) AddText(TextInput.Char(r.Value));
    }

    public Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return _touch;
    }

    /// <summary>The first touch of this frame, if any.</summary>
    public bool TryGetTouch(out Touch t) { t = _touch; return touchCount > 0; }

    /// <summary>A named input button held (the window host holds the game's fire button for left Ctrl, Space or the left mouse button).</summary>
    public bool GetButton(string name) => _held.Contains(name);
    public bool GetButtonDown(string name) => _pressed.Contains(name);
    public bool GetKey(string key) => _keysHeld.Contains(key);
    /// <summary>A key that went down this frame ("Escape", "F11", "Space", ...).</summary>
    public bool GetKeyDown(string key) => _keysDown.Contains(key);

    public void BeginFrame()
    {
        _pressed.Clear();
        _keysDown.Clear();
        focusLost = false;
        closeRequested = false;
        gamepadPressed = GamepadButtons.None;
        textCount = 0;
    }

    /// <summary>The pad's state this frame; buttons down now and not the frame before count as pressed.</summary>
    public void SetGamepad(GamepadState state)
    {
        gamepadPressed |= state.held & ~gamepad.held;
        gamepad = state;
    }

    /// <summary>A pad button held this frame.</summary>
    public bool GetGamepadButton(GamepadButtons b) => (gamepad.held & b) != 0;
    /// <summary>A pad button that went down this frame.</summary>
    public bool GetGamepadButtonDown(GamepadButtons b) => (gamepadPressed & b) != 0;

    /// <summary>
    /// Steering from the arrow keys and WASD: x to the right, y UP (world direction), each -1, 0 or 1; opposite
    /// keys cancel. Diagonals are not normalised here (see <see cref="MoveAxis"/>).
    /// </summary>
    public Vector2 KeyAxis
    {
        get
        {
            float x = (GetKey("Right") || GetKey("D") ? 1f : 0f) - (GetKey("Left") || GetKey("A") ? 1f : 0f);
            float y = (GetKey("Up") || GetKey("W") ? 1f : 0f) - (GetKey("Down") || GetKey("S") ? 1f : 0f);
            return new Vector2(x, y);
        }
    }

    /// <summary>Steering from the pad: the d-pad, else the left stick past its dead zone; x right, y UP.</summary>
    public Vector2 GamepadAxis
    {
        get
        {
            if (!gamepad.connected) return Vector2.Zero;
            var h = gamepad.held;
            float dx = ((h & GamepadButtons.DpadRight) != 0 ? 1f : 0f) - ((h & GamepadButtons.DpadLeft) != 0 ? 1f : 0f);
            float dy = ((h & GamepadButtons.DpadUp) != 0 ? 1f : 0f) - ((h & GamepadButtons.DpadDown) != 0 ? 1f : 0f);
            if (dx != 0 || dy != 0) return new Vector2(dx, dy);
            var s = new Vector2(gamepad.leftStick.X, -gamepad.leftStick.Y);
            float len = s.Length();
            if (!float.IsFinite(len) || len < StickDeadZone) return Vector2.Zero;
            // Rescaled past the dead zone so a light push starts slow rather than at a fifth of full speed.
            float k = Math.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone)) / len;
            return s * k;
        }
    }

    /// <summary>Keys and pad together, length at most 1 (a diagonal is as fast as a straight line).</summary>
    public Vector2 MoveAxis
    {
        get
        {
            var a = KeyAxis + GamepadAxis;
            float len = a.Length();
            return len > 1f ? a / len : a;
        }
    }

    public void SetTouch(bool down, Touch t)
    {
        touchCount = down ? 1 : 0;
        _touch = t;
        pointerPosition = t.position;
    }

    public void SetButton(string name, bool held)
    {
        if (held) { if (_held.Add(name)) _pressed.Add(name); }
        else _held.Remove(name);
    }

    public void SetKey(string key, bool held)
    {
        if (held) { if (_keysHeld.Add(key)) _keysDown.Add(key); }
        else _keysHeld.Remove(key);
    }

    /// <summary>Lets go of every held key (the window lost focus and will not see their releases).</summary>
    public void ReleaseKeys() => _keysHeld.Clear();

    /// <summary>A key press that lasts one frame (scripts); an editing key also edits the text field, as typed.</summary>
    public void Press(string key)
    {
        _keysDown.Add(key);
        var k = TextKeyOf(key);
        if (k != TextKey.None) AddText(TextInput.Key(k));
    }

    /// <summary>The text-editing meaning of a key, by its name.</summary>
    public static TextKey TextKeyOf(string key) => key switch
    {
        "Backspace" => TextKey.Backspace,
        "Delete" => TextKey.Delete,
        "Left" => TextKey.Left,
        "Right" => TextKey.Right,
        "Home" => TextKey.Home,
        "End" => TextKey.End,
        _ => TextKey.None,
    };

    public void Clear()
    {
        _held.Clear(); _pressed.Clear(); _keysHeld.Clear(); _keysDown.Clear(); touchCount = 0;
        gamepad = default; gamepadPressed = GamepadButtons.None; textCount = 0; closeRequested = false;
    }
}

/// <summary>Turns a pointer (down flag and position per frame) into touch phases.</summary>
public sealed class PointerTracker
{
    private bool _wasDown;
    private Vector2 _last;

    public void Feed(InputSnapshot input, bool down, Vector2 position)
    {
        var t = new Touch { position = position, fingerId = 0 };
        if (down && !_wasDown) { t.phase = TouchPhase.Began; t.deltaPosition = Vector2.Zero; input.SetTouch(true, t); }
        else if (down) { t.deltaPosition = position - _last; t.phase = t.deltaPosition == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved; input.SetTouch(true, t); }
        else if (_wasDown) { t.phase = TouchPhase.Ended; t.deltaPosition = position - _last; input.SetTouch(true, t); }
        else { input.SetTouch(false, t); }
        input.pointerPosition = position;
        _wasDown = down;
        _last = position;
    }

    public bool IsDown => _wasDown;
}
