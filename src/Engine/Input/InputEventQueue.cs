using System.Numerics;

namespace NovaRaid.Engine;

public enum InputEventKind : byte { PointerMove, PointerDown, PointerUp, KeyDown, KeyUp, KeyRepeat, Char }

/// <summary>One thing the operating system delivered: a pointer move or button, a key or a typed character.</summary>
public struct InputEvent
{
    public InputEventKind kind;
    /// <summary>Pointer events: logical view pixels.</summary>
    public Vector2 position;
    /// <summary>Key events: the key's name as <see cref="InputSnapshot.GetKey"/> knows it.</summary>
    public string? key;
    /// <summary>Char events: the Unicode code point.</summary>
    public int codepoint;
}

/// <summary>
/// Every press, release and character a window delivered between two frames, in order, fed into the input
/// snapshot frame by frame. A frame takes events until one would undo what the frame already saw (the pointer
/// going down then up, a key pressed a second time): the rest waits for the next frame, so a press and its
/// release within one frame still make a click, one frame apart, and nothing is lost at any frame rate.
/// </summary>
public sealed class InputEventQueue
{
    private InputEvent[] _events = new InputEvent[256];
    private int _head, _count;
    private readonly PointerTracker _pointer = new();
    private bool _down;
    private Vector2 _pos;
    // Keys that went down in the frame being fed (a second press of one waits for the next frame).
    private readonly string?[] _downThisFrame = new string?[32];
    private int _downCount;

    /// <summary>Reads the clipboard for Ctrl+V (the window host sets it); its text is typed as characters.</summary>
    public Func<string?>? Clipboard;

    /// <summary>Events waiting for a frame.</summary>
    public int Count => _count;
    /// <summary>The pointer button as the fed frames have seen it.</summary>
    public bool PointerDown => _down;
    public Vector2 PointerPosition => _pos;

    public void Push(InputEvent e)
    {
        // A move superseded by the next one carries nothing a frame needs.
        if (e.kind == InputEventKind.PointerMove && _count > 0)
        {
            ref var last = ref _events[(_head + _count - 1) % _events.Length];
            if (last.kind == InputEventKind.PointerMove) { last.position = e.position; return; }
        }
        if (_count == _events.Length) Grow();
        _events[(_head + _count) % _events.Length] = e;
        _count++;
    }

    public void PointerMove(Vector2 p) => Push(new InputEvent { kind = InputEventKind.PointerMove, position = p });
    public void PointerButton(bool down, Vector2 p) =>
        Push(new InputEvent { kind = down ? InputEventKind.PointerDown : InputEventKind.PointerUp, position = p });
    public void Key(string name, bool down) => Push(new InputEvent { kind = down ? InputEventKind.KeyDown : InputEventKind.KeyUp, key = name });
    public void KeyRepeat(string name) => Push(new InputEvent { kind = InputEventKind.KeyRepeat, key = name });
    public void Char(int codepoint) => Push(new InputEvent { kind = InputEventKind.Char, codepoint = codepoint });

    private void Grow()
    {
        // Only a long stall with a flood of events gets here; the queue then keeps everything.
        var bigger = new InputEvent[_events.Length * 2];
        for (int i = 0; i < _count; i++) bigger[i] = _events[(_head + i) % _events.Length];
        _events = bigger;
        _head = 0;
    }

    /// <summary>
    /// Feeds this frame's share of the queue into <paramref name="input"/> (after its BeginFrame): keys, typed
    /// text (editing keys among the characters), then the pointer's touch phase.
    /// </summary>
    public void Feed(InputSnapshot input)
    {
        bool pointerChanged = false;
        _downCount = 0;
        while (_count > 0)
        {
            ref var e = ref _events[_head];
            bool take = true;
            switch (e.kind)
            {
                case InputEventKind.PointerMove:
                    // After a press or release this frame the move belongs to the next frame's touch.
                    if (pointerChanged) take = false; else _pos = e.position;
                    break;
                case InputEventKind.PointerDown:
                case InputEventKind.PointerUp:
                    bool down = e.kind == InputEventKind.PointerDown;
                    if (down == _down) { _pos = e.position; break; }
                    if (pointerChanged) { take = false; break; }
                    _down = down; _pos = e.position; pointerChanged = true;
                    break;
                case InputEventKind.KeyDown:
                    if (WentDownThisFrame(e.key!)) { take = false; break; }
                    if (!input.GetKey(e.key!))
                    {
                        if (_downCount < _downThisFrame.Length) _downThisFrame[_downCount++] = e.key;
                        input.SetKey(e.key!, true);
                    }
                    if (e.key == "V" && (input.GetKey("LeftControl") || input.GetKey("RightControl"))) Paste(input);
                    else AddEditKey(input, e.key!);
                    break;
                case InputEventKind.KeyUp:
                    input.SetKey(e.key!, false);
                    break;
                case InputEventKind.KeyRepeat:
                    if (!AddEditKey(input, e.key!) && IsEditKey(e.key!)) take = false;
                    break;
                case InputEventKind.Char:
                    take = input.AddText(TextInput.Char(e.codepoint));
                    break;
            }
            if (!take) break;
            e.key = null;
            _head = (_head + 1) % _events.Length;
            _count--;
        }
        _pointer.Feed(input, _down, _pos);
    }

    private void Paste(InputSnapshot input)
    {
        string? text;
        try { text = Clipboard?.Invoke(); }
        catch { text = null; }
        if (string.IsNullOrEmpty(text)) return;
        foreach (var r in text.EnumerateRunes()) if (!input.AddText(TextInput.Char(r.Value))) break;
    }

    private bool WentDownThisFrame(string key)
    {
        for (int i = 0; i < _downCount; i++) if (ReferenceEquals(_downThisFrame[i], key) || _downThisFrame[i] == key) return true;
        return false;
    }

    private static bool IsEditKey(string key) => EditKey(key) != TextKey.None;

    /// <summary>Editing keys also go into the typed text, among the characters.</summary>
    private static bool AddEditKey(InputSnapshot input, string key)
    {
        var k = EditKey(key);
        return k != TextKey.None && input.AddText(TextInput.Key(k));
    }

    private static TextKey EditKey(string key) => InputSnapshot.TextKeyOf(key);

    /// <summary>Forgets waiting events and the pointer (a lost window focus drops a held button).</summary>
    public void Clear() { _head = 0; _count = 0; }
}
