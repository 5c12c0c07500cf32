/*
 * Encodes an RGBA picture as a PNG stream: Write emits the signature and then three chunks, and
 * Chunk frames each one with its length, type and checksum.
 */
using System.IO.Compression;
using NovaRaid.Engine;

namespace NovaRaid.Game.Content;

/// <summary>Minimal PNG encoder (RGBA8, no filtering) for dumping generated pictures.</summary>
public static class PngWriter
{
    private static readonly uint[] CrcTable = MakeCrcTable();

    public static void Write(ImageData img, Stream s)
    {
        s.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        Be(ihdr, 0, (uint)img.Width); Be(ihdr, 4, (uint)img.Height);
        ihdr[8] = 8; ihdr[9] = 6; // 8-bit RGBA
        Chunk(s, "IHDR", ihdr);

        using var raw = new MemoryStream();
        using (var z = new ZLibStream(raw, CompressionLevel.Fastest, leaveOpen: true))
        {
            int row = img.Width * 4;
            for (int y = 0; y < img.Height; y++)
            {
                // Every scanline in a PNG opens with a filter-type byte; 0 means the row follows
                // unfiltered.
                z.WriteByte(0);
                z.Write(img.Pixels, y * row, row);
            }
        }
        // The inner using has closed the compressor by now, which flushes its last block and the
        // zlib checksum; taking the bytes earlier would cut the data short.
        Chunk(s, "IDAT", raw.ToArray());
        Chunk(s, "IEND", []);
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        Be(head, 0, (uint)data.Length);
        for (int i = 0; i < 4; i++) head[4 + i] = (byte)type[i];
        s.Write(head);
        s.Write(data);
        uint crc = 0xFFFFFFFF;
        // The CRC covers the type and the data but not the length, hence the start at index 4.
        for (int i = 4; i < 8; i++) crc = CrcTable[(crc ^ head[i]) & 0xFF] ^ (crc >> 8);
        foreach (var b in data) crc = CrcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        var tail = new byte[4];
        Be(tail, 0, crc ^ 0xFFFFFFFF);
        s.Write(tail);
    }

    private static void Be(byte[] b, int o, uint v)
    {
        // Most significant byte first, as PNG requires: 224 becomes 0, 0, 0, 224.
        b[o] = (byte)(v >> 24); b[o + 1] = (byte)(v >> 16); b[o + 2] = (byte)(v >> 8); b[o + 3] = (byte)v;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }
}
