using NovaRaid.Engine;

namespace NovaRaid.Game.Content;

/// <summary>The game's icon as the desktop files want it: PNG (Linux), ICO (Windows) and ICNS (macOS).</summary>
public static class IconFiles
{
    /// <summary>Sizes in the Windows icon (256 is the largest an ICO entry can say).</summary>
    public static readonly int[] IcoSizes = [16, 24, 32, 48, 64, 128, 256];

    /// <summary>macOS icon entries by type: 'ic07' 128 px, 'ic08' 256 px, 'ic09' 512 px, all PNG.</summary>
    public static readonly (string Type, int Size)[] IcnsEntries = [("ic07", 128), ("ic08", 256), ("ic09", 512)];

    public static byte[] Png(int size)
    {
        using var ms = new MemoryStream();
        PngWriter.Write(ArtLibrary.AppIcon(size), ms);
        return ms.ToArray();
    }

    /// <summary>An ICO whose entries are PNG images (read by Windows Vista and later).</summary>
    public static void WriteIco(Stream s, IReadOnlyList<int>? sizes = null)
    {
        sizes ??= IcoSizes;
        var images = sizes.Select(Png).ToArray();
        var w = new BinaryWriter(s);
        w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length);
        int offset = 6 + 16 * images.Length;
        for (int i = 0; i < images.Length; i++)
        {
            int size = sizes[i];
            if (size is < 1 or > 256) throw new ArgumentOutOfRangeException(nameof(sizes), "ICO entries are 1 to 256 px");
            w.Write((byte)(size == 256 ? 0 : size)); w.Write((byte)(size == 256 ? 0 : size));
            w.Write((byte)0); w.Write((byte)0);
            w.Write((ushort)1); w.Write((ushort)32);
            w.Write(images[i].Length); w.Write(offset);
            offset += images[i].Length;
        }
        foreach (var img in images) w.Write(img);
        w.Flush();
    }

    /// <summary>An ICNS (big-endian lengths) of PNG entries.</summary>
    public static void WriteIcns(Stream s)
    {
        var images = IcnsEntries.Select(e => (e.Type, Data: Png(e.Size))).ToArray();
        int total = 8 + images.Sum(e => 8 + e.Data.Length);
        WriteHead(s, "icns", total);
        foreach (var (type, data) in images)
        {
            WriteHead(s, type, 8 + data.Length);
            s.Write(data);
        }
    }

    private static void WriteHead(Stream s, string type, int length)
    {
        for (int i = 0; i < 4; i++) s.WriteByte((byte)type[i]);
        s.WriteByte((byte)(length >> 24)); s.WriteByte((byte)(length >> 16)); s.WriteByte((byte)(length >> 8)); s.WriteByte((byte)length);
    }
}
