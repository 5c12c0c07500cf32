using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The state hashes of the frames since the last whole hash, kept as <see cref="Bits"/> bits each and written
/// (or read) as one block: a replay that parts from its recording finds the very frame in it. No allocation
/// after construction.
/// </summary>
public sealed class FrameHashBlock
{
    /// <summary>Bits kept of each frame's hash: a frame that differs passes unnoticed once in 2^Bits.</summary>
    public const int Bits = 4;
    private readonly byte[] _values;
    public int Count { get; private set; }

    public FrameHashBlock(int capacity) { _values = new byte[capacity]; }

    /// <summary>A frame's hash folded to <see cref="Bits"/> bits.</summary>
    public static byte Fold(uint hash)
    {
        hash ^= hash >> 16;
        hash ^= hash >> 8;
        hash ^= hash >> 4;
        return (byte)(hash & ((1 << Bits) - 1));
    }

    public void Clear() => Count = 0;

    public void Add(uint hash)
    {
        if (Count == _values.Length) throw new InvalidOperationException("frame hash block is full");
        _values[Count++] = Fold(hash);
    }

    public byte this[int i] => _values[i];

    /// <summary>Bytes a block of <paramref name="count"/> frames takes.</summary>
    public static int BytesFor(int count) => (count * Bits + 7) / 8;

    /// <summary>Writes the block (two frames a byte, the earlier in the low bits) and empties it.</summary>
    public void WriteTo(ReplayBuffer buffer)
    {
        for (int i = 0; i < Count; i += 2)
            buffer.WriteByte((byte)(_values[i] | (i + 1 < Count ? _values[i + 1] << 4 : 0)));
        Count = 0;
    }

    /// <summary>Reads a block written for <paramref name="count"/> frames into <paramref name="into"/>.</summary>
    public static void Read(ReplayReader reader, int count, Span<byte> into)
    {
        for (int i = 0; i < count; i += 2)
        {
            byte b = reader.ReadByte();
            into[i] = (byte)(b & 0x0F);
            if (i + 1 < count) into[i + 1] = (byte)(b >> 4);
        }
    }
}
