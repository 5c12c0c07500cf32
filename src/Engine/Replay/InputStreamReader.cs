/*
 * Rebuilds recorded input one frame per Apply call. Most of a frame is differences, so the fields
 * keep the last pointer, touch, frame time, pad, names and button lists, and each call adds the
 * stream's changes to them before overwriting the snapshot. Frames must therefore be read in order
 * from the first, with one reader per stream. The order of reads within a frame has to match the
 * order of writes in InputStreamWriter.Capture.
 */
using System.Numerics;
using System.Text;

namespace NovaRaid.Engine;

/// <summary>Reads frames written by <see cref="InputStreamWriter"/> back into an input snapshot.</summary>
public sealed class InputStreamReader
{
    private readonly ReplayReader _in;
    private readonly List<string> _names = new();
    /// <summary>
    /// Name numbers per set, in the order of InputStreamFormat.Set; only the first _counts[k]
    /// entries of a row are valid.
    /// </summary>
    private readonly int[][] _sets = new int[InputStreamFormat.SetCount][];
    private readonly int[] _counts = new int[InputStreamFormat.SetCount];
    private int _px, _py, _tx, _ty;
    /// <summary>
    /// Starts at 128 units (1/60 s) as in the writer, which sends a time only when it differs from
    /// the frame before.
    /// </summary>
    private uint _dtUnits = 128;
    private GamepadState _pad;

    public InputStreamReader(ReplayReader input)
    {
        _in = input;
        for (int k = 0; k < InputStreamFormat.SetCount; k++) _sets[k] = new int[16];
    }

    /// <summary>Sets <paramref name="input"/> to the next frame and returns its frame time.</summary>
    public float Apply(InputSnapshot input)
    {
        int flags = _in.ReadByte();
        int flags2 = (flags & 0x80) != 0 ? _in.ReadByte() : 0;
        bool touch = (flags & 1) != 0;
        if ((flags & 0x10) != 0) { _px += _in.ReadVarInt(); _py += _in.ReadVarInt(); }
        int tx = _px, ty = _py;
        if ((flags & 0x20) != 0) { tx += _in.ReadVarInt(); ty += _in.ReadVarInt(); }
        // With no touch the last touch position stands in, so dx and dy come out 0 and _tx, _ty
        // stay the base for the next touch's delta.
        if (!touch) { tx = _tx; ty = _ty; }
        int dx = tx - _tx, dy = ty - _ty;
        // The stream holds a correction to the move: for a last touch at 800 and a new one at 900
        // with delta 0, dx is 100 and -100 is read.
        if ((flags & 0x40) != 0) { dx += _in.ReadVarInt(); dy += _in.ReadVarInt(); }
        if ((flags2 & 1) != 0) _dtUnits = _in.ReadVarUInt();
        if ((flags2 & 2) != 0) ReadSets();
        if ((flags2 & 16) != 0)
        {
            _pad.connected = _in.ReadByte() != 0;
            float sx = InputStreamFormat.Stick(_in.ReadVarInt()), sy = InputStreamFormat.Stick(_in.ReadVarInt());
            _pad.leftStick = new Vector2(sx, sy);
            _pad.held = (GamepadButtons)_in.ReadVarUInt();
        }
        input.gamepad = _pad;
        input.gamepadPressed = (flags2 & 32) != 0 ? (GamepadButtons)_in.ReadVarUInt() : GamepadButtons.None;
        input.textCount = 0;
        if ((flags2 & 64) != 0)
        {
            int n = (int)_in.ReadVarUInt();
            if (n > InputSnapshot.MaxTextEvents) throw new InvalidDataException("too many typed characters in one frame");
            for (int i = 0; i < n; i++)
            {
                int cp = (int)_in.ReadVarUInt();
                var key = (TextKey)_in.ReadByte();
                input.AddText(new TextInput { codepoint = cp, key = key });
            }
        }
        input.closeRequested = (flags2 & 128) != 0;

        input.pointerPosition = new Vector2(InputStreamFormat.Position(_px), InputStreamFormat.Position(_py));
        input.pointerInside = (flags2 & 4) == 0;
        input.focusLost = (flags2 & 8) != 0;
        input.touchCount = touch ? 1 : 0;
        input._touch = new Touch
        {
            position = touch ? new Vector2(InputStreamFormat.Position(tx), InputStreamFormat.Position(ty)) : input.pointerPosition,
            deltaPosition = touch ? new Vector2(InputStreamFormat.Position(dx), InputStreamFormat.Position(dy)) : Vector2.Zero,
            phase = touch ? (TouchPhase)((flags >> 1) & 7) : TouchPhase.Began,
            fingerId = 0,
        };
        if (touch) { _tx = tx; _ty = ty; }
        // Refilled from the kept ids even when the frame brought no lists, because the lists are
        // sent only when they change.
        for (int k = 0; k < InputStreamFormat.SetCount; k++)
        {
            var set = InputStreamFormat.Set(input, k);
            set.Clear();
            var ids = _sets[k];
            for (int i = 0; i < _counts[k]; i++) set.Add(_names[ids[i]]);
        }
        return InputStreamFormat.UnitsToTime(_dtUnits);
    }

    private void ReadSets()
    {
        for (int k = 0; k < InputStreamFormat.SetCount; k++)
        {
            int n = (int)_in.ReadVarUInt();
            if (n > 4096) throw new InvalidDataException("too many buttons held in one frame");
            if (_sets[k].Length < n) _sets[k] = new int[n * 2];
            for (int i = 0; i < n; i++)
            {
                int id = (int)_in.ReadVarUInt();
                // With two names known, id 2 brings a new name, ids 0 and 1 refer back, and 3 or
                // more throws.
                if (id == _names.Count)
                {
                    int len = _in.ReadByte();
                    _names.Add(Encoding.UTF8.GetString(_in.ReadBytes(len)));
                }
                else if (id > _names.Count) throw new InvalidDataException($"input name {id} used before it is named");
                _sets[k][i] = id;
            }
            _counts[k] = n;
        }
    }
}
