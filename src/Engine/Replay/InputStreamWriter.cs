/*
 * Turns each frame's input into integers and writes mostly what differs from the frame before.
 * Capture quantizes the snapshot, has GatherSets turn button and key names into sorted ids, works
 * out the flags, then writes the flagged fields in the order InputStreamReader.Apply reads them.
 * Afterwards it keeps the new values as the base for the next frame and puts the rounded ones back
 * into the snapshot. It has to run once per frame, before any code whose result must match the
 * replay reads the input.
 */
using System.Numerics;
using System.Text;

namespace NovaRaid.Engine;

/// <summary>
/// Writes each frame's input in the compact form of <see cref="InputStreamFormat"/>. <see cref="Capture"/> also
/// rounds the live input to what the stream holds, so the recorded run and its replay see the same values.
/// A steady frame allocates nothing (only a name never seen before is stored once).
/// </summary>
public sealed class InputStreamWriter
{
    private readonly ReplayBuffer _out;
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly List<string> _nameList = new();
    private readonly int[][] _sets = new int[InputStreamFormat.SetCount][];
    private readonly int[][] _prev = new int[InputStreamFormat.SetCount][];
    private readonly int[] _counts = new int[InputStreamFormat.SetCount];
    private readonly int[] _prevCounts = new int[InputStreamFormat.SetCount];
    private int _px, _py, _tx, _ty;
    private uint _dtUnits = 128;
    private GamepadState _pad;

    public InputStreamWriter(ReplayBuffer output)
    {
        _out = output;
        for (int k = 0; k < InputStreamFormat.SetCount; k++) { _sets[k] = new int[16]; _prev[k] = new int[16]; }
    }

    public IReadOnlyList<string> Names => _nameList;

    /// <summary>Writes the frame and returns its frame time as the stream holds it.</summary>
    public float Capture(InputSnapshot input, float dt)
    {
        bool touch = input.touchCount > 0;
        var t = input._touch;
        int px = InputStreamFormat.Quantize(input.pointerPosition.X), py = InputStreamFormat.Quantize(input.pointerPosition.Y);
        int tx = InputStreamFormat.Quantize(t.position.X), ty = InputStreamFormat.Quantize(t.position.Y);
        int dx = InputStreamFormat.Quantize(t.deltaPosition.X), dy = InputStreamFormat.Quantize(t.deltaPosition.Y);
        uint units = InputStreamFormat.TimeToUnits(dt);
        bool setsChanged = GatherSets(input);

        int flags = 0, flags2 = 0;
        bool pointerMoved = px != _px || py != _py;
        bool touchApart = touch && (tx != px || ty != py);
        // A touch dragged from 800 to 810 with delta 10 needs no bytes for its delta, since the
        // reader derives it; a different delta is sent as its distance from that move.
        bool deltaOwn = touch && (dx != tx - _tx || dy != ty - _ty);
        if (touch) flags |= 1 | (((int)t.phase & 7) << 1);
        if (pointerMoved) flags |= 1 << 4;
        if (touchApart) flags |= 1 << 5;
        if (deltaOwn) flags |= 1 << 6;
        if (units != _dtUnits) flags2 |= 1;
        if (setsChanged) flags2 |= 2;
        if (!input.pointerInside) flags2 |= 4;
        if (input.focusLost) flags2 |= 8;
        var pad = input.gamepad;
        // Rounded before the comparison, so a stick movement too small for the 1/4096 steps does
        // not count as a change, and _pad holds the same stick as the reader.
        pad.leftStick = new Vector2(InputStreamFormat.Stick(InputStreamFormat.QuantizeStick(pad.leftStick.X)),
            InputStreamFormat.Stick(InputStreamFormat.QuantizeStick(pad.leftStick.Y)));
        bool padChanged = pad.connected != _pad.connected || pad.leftStick != _pad.leftStick || pad.held != _pad.held;
        if (padChanged) flags2 |= 16;
        if (input.gamepadPressed != GamepadButtons.None) flags2 |= 32;
        if (input.textCount > 0) flags2 |= 64;
        if (input.closeRequested) flags2 |= 128;
        if (flags2 != 0) flags |= 1 << 7;
        _out.WriteByte((byte)flags);
        if (flags2 != 0) _out.WriteByte((byte)flags2);
        // A pointer going from 100 to 101.3 goes from 800 to 810 in eighths, so 10 is written and
        // the live value becomes 101.25. Differences are taken between rounded positions, so
        // rounding errors do not add up over frames.
        if (pointerMoved) { _out.WriteVarInt(px - _px); _out.WriteVarInt(py - _py); }
        if (touchApart) { _out.WriteVarInt(tx - px); _out.WriteVarInt(ty - py); }
        if (deltaOwn) { _out.WriteVarInt(dx - (tx - _tx)); _out.WriteVarInt(dy - (ty - _ty)); }
        if (units != _dtUnits) _out.WriteVarUInt(units);
        if (setsChanged) WriteSets();
        if (padChanged)
        {
            _out.WriteByte(pad.connected ? (byte)1 : (byte)0);
            _out.WriteVarInt(InputStreamFormat.QuantizeStick(pad.leftStick.X));
            _out.WriteVarInt(InputStreamFormat.QuantizeStick(pad.leftStick.Y));
            _out.WriteVarUInt((uint)pad.held);
        }
        if (input.gamepadPressed != GamepadButtons.None) _out.WriteVarUInt((uint)input.gamepadPressed);
        if (input.textCount > 0)
        {
            _out.WriteVarUInt((uint)input.textCount);
            for (int i = 0; i < input.textCount; i++)
            {
                var t2 = input.GetText(i);
                _out.WriteVarUInt((uint)Math.Max(0, t2.codepoint));
                _out.WriteByte((byte)t2.key);
            }
        }
        _pad = pad;
        input.gamepad = pad;

        _px = px; _py = py;
        if (touch) { _tx = tx; _ty = ty; }
        _dtUnits = units;
        // Must follow WriteSets, which reads _sets. Swapping makes this frame's ids the next
        // comparison base without allocating; the old _prev arrays are overwritten by the next
        // GatherSets.
        for (int k = 0; k < InputStreamFormat.SetCount; k++)
        {
            (_prev[k], _sets[k]) = (_sets[k], _prev[k]);
            _prevCounts[k] = _counts[k];
        }

        // The live frame from now on is the stream's frame.
        input.pointerPosition = new Vector2(InputStreamFormat.Position(px), InputStreamFormat.Position(py));
        if (touch)
        {
            t.position = new Vector2(InputStreamFormat.Position(tx), InputStreamFormat.Position(ty));
            t.deltaPosition = new Vector2(InputStreamFormat.Position(dx), InputStreamFormat.Position(dy));
        }
        else
        {
            // The same filler the reader sets for a frame without a touch, so both runs see equal
            // values here too.
            t.position = input.pointerPosition;
            t.deltaPosition = Vector2.Zero;
            t.phase = TouchPhase.Began;
        }
        t.fingerId = 0;
        input._touch = t;
        return InputStreamFormat.UnitsToTime(units);
    }

    /// <summary>
    /// Fills _sets and _counts with this frame's ids and tells whether any set differs from the
    /// last frame. A name seen for the first time cannot be in _prev, so it makes the result true
    /// and gets declared in the same frame.
    /// </summary>
    private bool GatherSets(InputSnapshot input)
    {
        bool changed = false;
        for (int k = 0; k < InputStreamFormat.SetCount; k++)
        {
            var set = InputStreamFormat.Set(input, k);
            if (_sets[k].Length < set.Count) _sets[k] = new int[set.Count * 2];
            var dst = _sets[k];
            int n = 0;
            foreach (var name in set)
            {
                if (!_names.TryGetValue(name, out int id))
                {
                    // Numbered now, declared in the stream where it is first written.
                    id = _nameList.Count;
                    _names[name] = id;
                    _nameList.Add(name);
                }
                dst[n++] = id;
            }
            _counts[k] = n;
            // A HashSet promises no order, so sorting lets equal sets compare equal item by item;
            // it also puts new ids in the rising order WriteSets relies on.
            Array.Sort(dst, 0, n);
            // Goes on to the next set instead of returning, because WriteSets writes all four and
            // needs the ids and count of each.
            if (n != _prevCounts[k]) { changed = true; continue; }
            var prev = _prev[k];
            for (int i = 0; i < n; i++) if (dst[i] != prev[i]) { changed = true; break; }
        }
        return changed;
    }

    private void WriteSets()
    {
        for (int k = 0; k < InputStreamFormat.SetCount; k++)
        {
            var ids = _sets[k];
            int n = _counts[k];
            _out.WriteVarUInt((uint)n);
            for (int i = 0; i < n; i++)
            {
                int id = ids[i];
                _out.WriteVarUInt((uint)id);
                if (id < _declared) continue;
                // New ids come in rising order (sets are written in the order they were gathered), so the
                // reader meets each one as "the next name".
                string name = _nameList[id];
                // The length takes one byte, so the limit is 255 bytes of UTF-8, not 255
                // characters: 100 characters of three bytes each would throw.
                int len = Encoding.UTF8.GetByteCount(name);
                if (len > 255) throw new ArgumentException($"input name too long: {name}");
                _out.WriteByte((byte)len);
                Encoding.UTF8.GetBytes(name, _out.GetSpan(len));
                _out.Advance(len);
                _declared = id + 1;
            }
        }
    }

    /// <summary>
    /// How many names the stream already holds, which is the reader's name count at the same point.
    /// Ids below it are written as a bare number; the id equal to it is followed by its name.
    /// </summary>
    private int _declared;
}
