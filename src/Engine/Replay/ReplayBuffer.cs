namespace NovaRaid.Engine;

/// <summary>
/// A growing byte buffer with variable-length integers, for recorded input. It starts with room for a long run,
/// so recording does not grow it frame by frame.
/// </summary>
public sealed class ReplayBuffer
{
    private byte[] _data;
    public int Length { get; private set; }

    public ReplayBuffer(int capacity = 256 * 1024) { _data = new byte[Math.Max(16, capacity)]; }

    public ReadOnlySpan<byte> Span => _data.AsSpan(0, Length);
    public byte[] ToArray() => Span.ToArray();
    public void Reset() => Length = 0;

    /// <summary>Drops what was written after <paramref name="length"/> bytes.</summary>
    public void Truncate(int length) => Length = Math.Clamp(length, 0, Length);

    private void Ensure(int more)
    {
        if (Length + more <= _data.Length) return;
        Array.Resize(ref _data, Math.Max(_data.Length * 2, Length + more));
    }

    public void WriteByte(byte b) { Ensure(1); _data[Length++] = b; }

    public void WriteVarUInt(uint v)
    {
        Ensure(5);
        while (v >= 0x80) { _data[Length++] = (byte)(v | 0x80); v >>= 7; }
        _data[Length++] = (byte)v;
    }

    /// <summary>Zigzag: small negative numbers stay short.</summary>
    public void WriteVarInt(int v) => WriteVarUInt((uint)((v << 1) ^ (v >> 31)));

    public void WriteUInt32(uint v)
    {
        Ensure(4);
        _data[Length++] = (byte)v; _data[Length++] = (byte)(v >> 8); _data[Length++] = (byte)(v >> 16); _data[Length++] = (byte)(v >> 24);
    }

    public void WriteBytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_data.AsSpan(Length));
        Length += bytes.Length;
    }

    /// <summary>Room for <paramref name="count"/> bytes written in place; call <see cref="Advance"/> after.</summary>
    public Span<byte> GetSpan(int count) { Ensure(count); return _data.AsSpan(Length, count); }
    public void Advance(int count) => Length += count;
}
