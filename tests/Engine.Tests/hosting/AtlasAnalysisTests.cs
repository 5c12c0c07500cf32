/*
 * Checks three calculations of SpriteAtlas on small pictures built in memory: boxes around the lit
 * texels, the transparent margins that can be cut off, and the placing of pictures on pages. Boxes
 * and placements are tested by their properties (inside the bounds, no overlap, nothing left out),
 * so another valid layout would also pass. Trims and page heights are compared with exact numbers.
 */
using NovaRaid.Engine;
using NovaRaid.Engine.RaylibBackend;
using Xunit;

namespace NovaRaid.Engine.Tests.Hosting;

/// <summary>What the window's atlas learns about a picture before drawing it (pure pixel work, no GL).</summary>
public class AtlasAnalysisTests
{
    /// <summary>
    /// Only the listed pixels are set, at half alpha; the rest stay as the new image has them,
    /// which the tests rely on being transparent.
    /// </summary>
    private static ImageData Picture(int w, int h, params (int, int)[] lit)
    {
        var img = new ImageData(w, h);
        foreach (var (x, y) in lit) img.SetPixel(x, y, new Color(1, 1, 1, 0.5f));
        return img;
    }

    public static TheoryData<string, (int, int)[]> StarFields => new()
    {
        { "one star", new[] { (10, 12) } },
        { "stars on every edge and corner (they wrap)", new[] { (0, 5), (31, 9), (7, 0), (20, 31), (0, 0), (31, 31) } },
        { "stars whose grown borders touch", new[] { (5, 5), (7, 5), (9, 7), (20, 20), (22, 23) } },
        { "a star cluster and strays", new[] { (3, 3), (4, 4), (5, 3), (16, 28), (28, 16), (12, 12), (13, 14) } },
        { "a diagonal line crossing boxes of others", new[] { (2, 2), (3, 3), (4, 4), (5, 5), (6, 6), (4, 8), (8, 2) } },
    };

    [Theory]
    [MemberData(nameof(StarFields))]
    public void Lit_boxes_cover_every_texel_a_bilinear_sample_can_light_and_never_overlap(string field, (int, int)[] stars)
    {
        const int W = 32, H = 32;
        var boxes = SpriteAtlas.FindLitBoxes(Picture(W, H, stars));
        Assert.True(boxes != null, field);
        var cover = new int[W * H];
        for (int i = 0; i < boxes!.Count; i++)
        {
            // Each box is four consecutive integers: left, top, right, bottom. Right and bottom
            // are exclusive, so a box around one texel and its neighbours spans 3 by 3.
            int x0 = boxes.Boxes[i * 4], y0 = boxes.Boxes[i * 4 + 1], x1 = boxes.Boxes[i * 4 + 2], y1 = boxes.Boxes[i * 4 + 3];
            Assert.True(x0 >= 0 && y0 >= 0 && x1 <= W && y1 <= H && x1 > x0 && y1 > y0, $"{field}: box {i} leaves the picture");
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++) cover[y * W + x]++;
        }
        // Drawn additively, a texel under two boxes would be lit twice.
        Assert.True(cover.All(c => c <= 1), $"{field}: boxes overlap");
        // Neighbours wrap round the picture's edges. For the star at (0, 5), dx = -1 gives (0 - 1
        // + 32) % 32 = 31, so column 31 must be covered too.
        foreach (var (sx, sy) in stars)
            for (int dy = -1; dy <= 1; dy++)
                for (int dx = -1; dx <= 1; dx++)
                    Assert.True(cover[((sy + dy + H) % H) * W + (sx + dx + W) % W] == 1, $"{field}: texel beside ({sx},{sy}) left out");
    }

    [Fact]
    public void A_mostly_lit_picture_has_no_boxes()
    {
        var img = new ImageData(16, 16);
        // Lights 204 of the 256 pixels. The gaps lie on diagonals, so each dark pixel has a lit
        // one beside it and boxes would save nothing.
        for (int y = 0; y < 16; y++) for (int x = 0; x < 16; x++) if ((x + y) % 5 != 0) img.SetPixel(x, y, Color.White);
        Assert.Null(SpriteAtlas.FindLitBoxes(img));
    }

    /// <summary>
    /// The last four numbers are the texels cut from each side, never below zero. In the first row
    /// the left is 10 - 1 = 9 and the right is 64 - 30 - 1 = 33.
    /// </summary>
    [Theory]
    [InlineData(10, 20, 30, 40, 9, 19, 33, 23)]   // lit 10..29 x 20..39 of 64x64: a texel of margin kept on each side
    [InlineData(0, 0, 64, 64, 0, 0, 0, 0)]        // lit to every edge
    [InlineData(1, 0, 63, 64, 0, 0, 0, 0)]        // one transparent column each side: kept as the bilinear border
    [InlineData(5, 63, 6, 64, 4, 62, 57, 0)]      // one lit texel in the bottom row
    public void Trim_keeps_every_lit_texel_and_one_transparent_texel_beside_it(int x0, int y0, int x1, int y1, int left, int top, int right, int bottom)
    {
        var img = new ImageData(64, 64);
        for (int y = y0; y < y1; y++) for (int x = x0; x < x1; x++) img.SetPixel(x, y, Color.White);
        Assert.Equal(new SpriteAtlas.Trim(left, top, right, bottom), SpriteAtlas.FindTrim(img));
    }

    /// <summary>
    /// With no lit texel there are no bounds to trim to, so the result is the default value, which
    /// cuts nothing.
    /// </summary>
    [Fact]
    public void A_fully_transparent_picture_is_not_trimmed()
    {
        Assert.Equal(default, SpriteAtlas.FindTrim(new ImageData(8, 8)));
    }

    /// <summary>
    /// The numbers at the end are the expected page heights. Shelf heights add up and the sum fits
    /// a rounding up to a multiple of 16: 70 gives 80, and shelves of 300 and 200 give 512. In the
    /// last case the six shelves start with heights 260, 236, 209, 179, 143 and 92, together 1119,
    /// so 1120. A new page starts when a shelf no longer fits, as with 1500 + 600 on a page of
    /// 2048.
    /// </summary>
    public static TheoryData<string, (int, int)[], int[]> Placements => new()
    {
        { "nothing", Array.Empty<(int, int)>(), Array.Empty<int>() },
        { "one small picture: a small last page", new[] { (100, 70) }, new[] { 80 } },
        { "a row that wraps to a second shelf", new[] { (1500, 300), (1000, 200), (600, 100) }, new[] { 512 } },
        { "a page exactly full", new[] { (2048, 1024), (2048, 1024) }, new[] { 2048 } },
        { "a second page only a little used", new[] { (2048, 1500), (2048, 600), (300, 40) }, new[] { 2048, 640 } },
        { "many, tallest first", Enumerable.Range(0, 60).Select(i => (260 - i * 3, 260 - i * 3)).ToArray(), new[] { 1120 } },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Pictures_are_shelved_apart_within_their_pages_and_the_last_page_is_cut_to_its_shelves(string what, (int, int)[] sizes, int[] heights)
    {
        var spots = SpriteAtlas.Place(sizes, out var got);
        Assert.Equal(heights, got);
        for (int i = 0; i < sizes.Length; i++)
        {
            var (p, x, y) = spots[i];
            var (w, h) = sizes[i];
            // The lower bound is the height of the picture's own page after cutting, not the full
            // page size.
            Assert.True(x >= 0 && y >= 0 && x + w <= SpriteAtlas.PageSize && y + h <= got[p], $"{what}: picture {i} outside page {p}");
            for (int j = 0; j < i; j++)
            {
                var (q, x2, y2) = spots[j];
                var (w2, h2) = sizes[j];
                // The strict comparisons let pictures share an edge; only a common texel counts as
                // an overlap.
                Assert.False(p == q && x < x2 + w2 && x2 < x + w && y < y2 + h2 && y2 < y + h, $"{what}: pictures {j} and {i} overlap");
            }
        }
    }
}
