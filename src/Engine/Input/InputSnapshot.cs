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
    private readonly HashSet<string> _held = new(StringComparer.Ordinal);
    private readonly HashSet<string> _pressed = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysHeld = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keysDown = new(StringComparer.Ordinal);
    private Touch _touch;

    public int touchCount { get; private set; }
    /// <summary>Pointer position (logical view pixels) even when no touch is down: hover looks.</summary>
    public Vector2 pointerPosition;
    public bool pointerInside = true;
    public bool focusLost;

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

    /// <summary>A key press that lasts one frame (scripts).</summary>
    public void Press(string key) { _keysDown.Add(key); }

    public void Clear()
    {
        _held.Clear(); _pressed.Clear(); _keysHeld.Clear(); _keysDown.Clear(); touchCount = 0;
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
