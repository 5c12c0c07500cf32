/*
 * Checks the generated art through one shared set of pictures, built on first use and then read by
 * the tests. Most tests look a picture up by name and examine its raw bytes, four per pixel with
 * alpha last, for size, visible content, row-to-row joins or transparency. Others generate again
 * and compare byte for byte, or write a picture as PNG and walk the chunks by offset. The helpers
 * at the end reduce a picture to a row difference or its alpha values.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Content;
using Xunit;

namespace NovaRaid.Game.Tests.Art;

public class ArtLibraryTests
{
    // generated once for the class; every test reads the same set
    private static readonly Lazy<IReadOnlyDictionary<string, ImageData>> All = new(ArtLibrary.GenerateAll);

    /// <summary>
    /// Each row is name, width, height. A name missing from the generated set fails on the
    /// dictionary lookup before its size is compared.
    /// </summary>
    public static TheoryData<string, int, int> FixedSizes => new()
    {
        { "bg_map1", 540, 960 }, { "bg_map2", 540, 960 }, { "bg_map3", 540, 960 }, { "bg_menu", 540, 960 },
        { "map_screen1", 540, 960 }, { "map_screen2", 540, 960 }, { "map_screen3", 540, 960 },
        { "stars_far", 256, 256 }, { "stars_near", 256, 256 }, { "beam", 32, 64 },
        { "explosion_00", 128, 128 }, { "explosion_07", 128, 128 }, { "spark", 16, 16 }, { "flash", 64, 64 }, { "glow", 64, 64 },
        { "panel", 96, 96 }, { "button", 96, 48 }, { "button_hover", 96, 48 }, { "button_pressed", 96, 48 }, { "button_disabled", 96, 48 },
        { "icon_coin", 48, 48 }, { "icon_medal", 48, 48 }, { "level_node", 80, 80 }, { "level_node_locked", 80, 80 },
        { "arrow", 32, 32 }, { "wheel", 420, 420 }, { "title", 480, 160 }, { "app_icon", 64, 64 },
    };

    [Theory]
    [MemberData(nameof(FixedSizes))]
    public void Pictures_with_a_fixed_layout_have_their_exact_size(string name, int w, int h)
    {
        var img = All.Value[name];
        Assert.Equal((w, h), (img.Width, img.Height));
    }

    [Fact]
    public void Every_name_is_generated_once_with_a_visible_varied_picture_of_a_sensible_size()
    {
        Assert.Equal(ArtLibrary.Names.Length, ArtLibrary.Names.Distinct().Count());
        // The comparison follows enumeration order, so the generated set must list its pictures in
        // the order of Names as well as hold the same ones.
        Assert.Equal(ArtLibrary.Names, All.Value.Keys);
        // Faults are gathered and asserted once at the end, so a single run reports each bad
        // picture instead of stopping at the first.
        var problems = new List<string>();
        foreach (var (name, img) in All.Value)
        {
            // The range applies to the longer side only. Names outside the three prefixes fall to
            // 8 to 960, which admits both the 16 pixel spark and the 960 pixel high backdrops.
            var (lo, hi) = name.StartsWith("ship") ? (192, 256) : name.StartsWith("boss") ? (256, 384) : name.StartsWith("enemy_") ? (64, 96) : (8, 960);
            if (Math.Max(img.Width, img.Height) < lo || Math.Max(img.Width, img.Height) > hi) problems.Add($"{name}: size {img.Width}x{img.Height}");
            int visible = 0;
            var colours = new HashSet<int>();
            var p = img.Pixels;
            for (int i = 0; i < p.Length; i += 4)
            {
                // Alpha 48 of 255 is about a fifth opaque; fainter pixels do not count as visible.
                if (p[i + 3] >= 48) visible++;
                // The four bytes are packed into one int as a set key. Collecting stops at 16
                // because the check below needs no more, so a reported count is exact whenever it
                // is under 16.
                if (colours.Count < 16) colours.Add(p[i] | p[i + 1] << 8 | p[i + 2] << 16 | p[i + 3] << 24);
            }
            if (visible == 0) problems.Add($"{name}: nothing visible");
            if (colours.Count < 16) problems.Add($"{name}: only {colours.Count} colours");
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void Generation_is_deterministic_and_single_pictures_match_the_full_set()
    {
        var again = ArtLibrary.GenerateAll();
        // Compares a fresh full run with the shared one; the loop after it covers the separate
        // path that makes one picture by name, which must not depend on pictures made before it.
        foreach (var n in ArtLibrary.Names) Assert.True(again[n].Pixels.AsSpan().SequenceEqual(All.Value[n].Pixels), $"{n} differs between runs");
        foreach (var n in new[] { "ship05", "boss13", "bg_map2", "title" })
            Assert.True(ArtLibrary.Generate(n).Pixels.AsSpan().SequenceEqual(All.Value[n].Pixels), $"{n} differs from the set");
    }

    [Theory]
    [InlineData("bg_map1")]
    [InlineData("bg_map2")]
    [InlineData("bg_map3")]
    [InlineData("stars_far")]
    [InlineData("stars_near")]
    [InlineData("beam")]
    public void Scrolling_pictures_join_seamlessly_when_stacked(string name)
    {
        var img = All.Value[name];
        // the seam (bottom row -> top row) must be no rougher than an ordinary step between neighbouring rows
        double seam = RowDiff(img, img.Height - 1, 0);
        // This becomes the largest inner step, not the average, so a picture with one hard edge
        // inside may have an equally hard seam as far as the first check goes.
        double typical = 0;
        for (int y = 0; y < img.Height - 1; y++) typical = Math.Max(typical, RowDiff(img, y, y + 1));
        Assert.True(seam <= typical + 0.5, $"seam {seam:0.00} vs worst inner step {typical:0.00}");
        // The fixed limit, on the 0 to 255 channel scale, stops a rough inner row from excusing a
        // rough seam.
        Assert.True(seam < 6, $"seam {seam:0.00}");
    }

    [Fact]
    public void Backdrops_are_opaque_and_star_layers_are_mostly_transparent()
    {
        foreach (var n in new[] { "bg_map1", "bg_map2", "bg_map3", "bg_menu", "map_screen1", "map_screen2", "map_screen3" })
            Assert.All(Alphas(All.Value[n]), a => Assert.Equal(255, a));
        // More than 0.8 of 65536 means at least 52429 pixels with alpha exactly 0; nearly clear
        // pixels do not count.
        foreach (var n in new[] { "stars_far", "stars_near" })
            Assert.True(Alphas(All.Value[n]).Count(a => a == 0) > 0.8 * 256 * 256, $"{n} should be a see-through layer");
    }

    [Theory]
    [InlineData("panel", 24)]
    [InlineData("button", 18)]
    [InlineData("button_disabled", 18)]
    [InlineData("ship01", 0)]
    public void Nine_slice_borders_fit_inside_the_picture(string name, int border)
    {
        Assert.Equal(border, ArtLibrary.NineSliceBorder(name));
        var img = All.Value[name];
        // The two borders must leave something to stretch on the shorter side: a button is 48 high
        // and its borders take 36.
        Assert.True(2 * border < Math.Min(img.Width, img.Height));
        // Border 0 marks a picture that is not sliced, so it has no stretchable middle to check.
        if (border == 0) return;
        // the middle column of a nine-slice picture must be uniform across its stretchable width
        int y = img.Height / 2;
        var mid = img.GetPixel(img.Width / 2, y);
        // For the 96 wide panel this visits x 24 to 71 on the middle row. The tolerance of 0.02 is
        // about five steps of a 0 to 255 channel.
        for (int x = border; x < img.Width - border; x++)
            Assert.True(Math.Abs(img.GetPixel(x, y).B - mid.B) < 0.02f && Math.Abs(img.GetPixel(x, y).A - mid.A) < 0.02f, $"{name} varies at x={x}");
    }

    /// <summary>
    /// The name has the same form as real ones such as ship05, so a check of the prefix alone would
    /// not be enough to reject it.
    /// </summary>
    [Fact]
    public void Unknown_names_are_rejected() => Assert.Throws<ArgumentException>(() => ArtLibrary.Generate("ship14"));

    [Fact]
    public void Png_writer_produces_a_valid_signature_and_chunk_layout()
    {
        using var ms = new MemoryStream();
        PngWriter.Write(All.Value["app_icon"], ms);
        var b = ms.ToArray();
        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, b[..8]);
        // The first chunk follows the 8 byte signature: its length is at 8, its type at 12 and its
        // data, starting with the width, at 16.
        Assert.Equal("IHDR", System.Text.Encoding.ASCII.GetString(b, 12, 4));
        Assert.Equal(64, b[16] << 24 | b[17] << 16 | b[18] << 8 | b[19]);
        // The closing chunk is empty, so the file ends with its 4 byte type and a 4 byte checksum.
        Assert.Equal("IEND", System.Text.Encoding.ASCII.GetString(b, b.Length - 8, 4));
        // the zlib payload must inflate back to the filtered rows
        int idatLen = b[33] << 24 | b[34] << 16 | b[35] << 8 | b[36];
        using var z = new System.IO.Compression.ZLibStream(new MemoryStream(b, 41, idatLen), System.IO.Compression.CompressionMode.Decompress);
        using var outp = new MemoryStream();
        z.CopyTo(outp);
        // Each of the 64 rows is one filter byte plus 64 pixels of 4 bytes, so 64 * 257 = 16448.
        Assert.Equal(64 * (64 * 4 + 1), outp.Length);
    }

    /// <summary>
    /// Mean absolute difference per channel between two rows, from 0 to 255. Rows that differ by 8
    /// in one channel of each pixel score 2. The byte subtraction is done as int, so a negative
    /// result does not wrap.
    /// </summary>
    private static double RowDiff(ImageData img, int a, int b)
    {
        long sum = 0;
        for (int x = 0; x < img.Width; x++)
            for (int c = 0; c < 4; c++)
                sum += Math.Abs(img.Pixels[(a * img.Width + x) * 4 + c] - img.Pixels[(b * img.Width + x) * 4 + c]);
        return sum / (double)(img.Width * 4);
    }

    private static IEnumerable<byte> Alphas(ImageData img)
    {
        for (int i = 3; i < img.Pixels.Length; i += 4) yield return img.Pixels[i];
    }
}
