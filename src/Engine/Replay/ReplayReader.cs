/*
 * Walks one window of a byte array from front to back, with ReadByte and ReadBytes checking its
 * end before they move Position. Values carry no type tags, so calls must follow the order of the
 * writes.
 */
namespace NovaRaid.Engine;

/// <summary>Reads what <see cref="ReplayBuffer"/> wrote; a read past the end throws <see cref="InvalidDataException"/>.</summary>
public sealed class ReplayReader
{
    private readonly byte[] _data;
    private readonly int _end;
    public int Position { get; private set; }

    public ReplayReader(byte[] data) : this(data, 0, data.Length) { }
    /// <summary>
    /// Position counts from the array's start, not the window's.
    /// </summary>
    public ReplayReader(byte[] data, int start, int length) { _data = data; Position = start; _end = start + length; }

    public bool AtEnd => Position >= _end;

    public byte ReadByte()
    {
        if (Position >= _end) throw new InvalidDataException("the input stream ends early");
        return _data[Position++];
    }

    public uint ReadVarUInt()
    {
        uint v = 0;
        // Five groups of seven bits cover 32 bits, low group first: bytes AC 02 give 0x2C + (2 <<
        // 7) = 300.
        for (int shift = 0; shift < 35; shift += 7)
        {
            byte b = ReadByte();
            v |= (uint)(b & 0x7F) << shift;
            if (b < 0x80) return v;
        }
        throw new InvalidDataException("a number in the input stream is too long");
    }

    public int ReadVarInt()
    {
        uint z = ReadVarUInt();
        // The low bit holds the sign: 3 gives 1 ^ -1 = -2, 4 gives 2.
        return (int)(z >> 1) ^ -(int)(z & 1);
    }

    public uint ReadUInt32()
    {
        uint v = ReadByte();
        v |= (uint)ReadByte() << 8; v |= (uint)ReadByte() << 16; v |= (uint)ReadByte() << 24;
        return v;
    }

    /// <summary>
    /// Returns a view into the reader's array, not a copy.
    /// </summary>
    public ReadOnlySpan<byte> ReadBytes(int count)
    {
        if (count < 0 || Position + count > _end) throw new InvalidDataException("the input stream ends early");
        var s = _data.AsSpan(Position, count);
        Position += count;
        return s;
    }
}
