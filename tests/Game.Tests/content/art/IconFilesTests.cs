/*
 * Checks the icon writers by reading their bytes back at fixed offsets: the PNG header, the ICO
 * directory and the chain of ICNS entries. The container tests write to memory and follow the
 * stored lengths and offsets.
 */
using NovaRaid.Game.Content;
using Xunit;

namespace NovaRaid.Game.Tests.Art;

public class IconFilesTests
{
    /// <summary>
    /// PNG and ICNS store numbers with the high byte first, unlike ICO, whose directory is read
    /// with BitConverter.
    /// </summary>
    private static int Be32(byte[] b, int o) => b[o] << 24 | b[o + 1] << 16 | b[o + 2] << 8 | b[o + 3];

    [Theory]
    [InlineData(48)]
    [InlineData(256)]
    public void The_png_icon_has_its_size_and_is_not_empty(int size)
    {
        var png = IconFiles.Png(size);
        Assert.Equal(size, Be32(png, 16));
        Assert.Equal(size, Be32(png, 20));
        var img = NovaRaid.Game.Content.ArtLibrary.AppIcon(size);
        // the ship sits in the middle; the corners outside the rounded box are clear
        Assert.True(img.GetPixel(size / 2, size / 2).A > 0.9f);
        Assert.True(img.GetPixel(0, 0).A < 0.05f);
    }

    [Fact]
    public void The_ico_directory_points_at_each_png_entry()
    {
        using var ms = new MemoryStream();
        IconFiles.WriteIco(ms, [16, 256]);
        var b = ms.ToArray();
        Assert.Equal(new byte[] { 0, 0, 1, 0, 2, 0 }, b[..6]);
        for (int i = 0; i < 2; i++)
        {
            // A 6 byte header precedes 16 byte directory entries, which hold the data length at +8
            // and the file offset at +12.
            int e = 6 + 16 * i;
            int len = BitConverter.ToInt32(b, e + 8), off = BitConverter.ToInt32(b, e + 12);
            Assert.Equal(0x89, b[off]);
            Assert.Equal("PNG", System.Text.Encoding.ASCII.GetString(b, off + 1, 3));
            Assert.True(off + len <= b.Length);
            Assert.Equal(i == 0 ? 16 : 0, b[e]); // 0 means 256
        }
    }

    [Fact]
    public void The_icns_lengths_add_up()
    {
        using var ms = new MemoryStream();
        IconFiles.WriteIcns(ms);
        var b = ms.ToArray();
        Assert.Equal("icns", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal(b.Length, Be32(b, 4));
        int at = 8, n = 0;
        // An entry's length includes its own 8 byte header, so adding it lands on the next entry;
        // the walk must stop exactly at the end of the file.
        while (at < b.Length) { at += Be32(b, at + 4); n++; }
        Assert.Equal(b.Length, at);
        Assert.Equal(IconFiles.IcnsEntries.Length, n);
    }
}
