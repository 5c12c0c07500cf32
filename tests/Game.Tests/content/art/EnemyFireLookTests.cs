/*
 * Measures enemy projectile pictures pixel by pixel. One test reduces each picture to the mean hue
 * of its vivid pixels and requires a gap from the enemies and pickups; the other counts very dark
 * and very bright pixels. Both skip pixels with alpha under 200, so soft glow does not sway the
 * result.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Content;
using Xunit;

namespace NovaRaid.Game.Tests.Art;

/// <summary>Enemy fire is one colour no enemy and no pickup wears, and it keeps a dark edge that reads on any backdrop.</summary>
public class EnemyFireLookTests
{
    private static readonly Lazy<IReadOnlyDictionary<string, ImageData>> All = new(ArtLibrary.GenerateAll);

    /// <summary>Mean hue (degrees) of the picture's vivid pixels, and how many there are.</summary>
    private static (double hue, int count) VividHue(ImageData img)
    {
        double sx = 0, sy = 0;
        int n = 0;
        var p = img.Pixels;
        for (int i = 0; i < p.Length; i += 4)
        {
            if (p[i + 3] < 200) continue;
            float r = p[i] / 255f, g = p[i + 1] / 255f, b = p[i + 2] / 255f;
            float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b));
            // Testing the brightness first keeps max above zero for the division, and the
            // saturation test keeps max - min above zero for the hue below.
            if (max < 0.55f || (max - min) / max < 0.5f) continue;
            // Adding 6 before the remainder keeps reds that lean to blue positive: r 1, g 0, b 0.5
            // gives 5.5 * 60 = 330.
            double h = max == r ? 60 * (((g - b) / (max - min) + 6) % 6) : max == g ? 60 * ((b - r) / (max - min) + 2) : 60 * ((r - g) / (max - min) + 4);
            // Hues are summed as unit vectors because they wrap: 350 and 10 average to 0 this way,
            // not to 180.
            sx += Math.Cos(h * Math.PI / 180); sy += Math.Sin(h * Math.PI / 180); n++;
        }
        double mean = Math.Atan2(sy, sx) * 180 / Math.PI;
        // With no vivid pixel the hue comes out as 0, which means nothing, so callers must look at
        // the count too.
        return ((mean + 360) % 360, n);
    }

    /// <summary>
    /// Shortest way round the circle: 350 and 10 differ by 340, which becomes 20.
    /// </summary>
    private static double HueGap(double a, double b) { double d = Math.Abs(a - b) % 360; return d > 180 ? 360 - d : d; }

    [Fact]
    public void Enemy_fire_hue_is_far_from_every_enemy_and_pickup()
    {
        var fire = FxArt.EnemyProjectiles.Select(n => (n, VividHue(All.Value[n]))).ToList();
        var others = All.Value.Keys.Where(n => n.StartsWith("enemy_") || n is "coin" or "diamond" or "powerup" or "superfire").ToList();
        Assert.NotEmpty(others);
        var close = new List<string>();
        foreach (var (bullet, (hue, count)) in fire)
        {
            Assert.True(count > 10, $"{bullet}: hardly any vivid colour");
            foreach (var o in others)
            {
                var (oh, on) = VividHue(All.Value[o]);
                if (on > 20 && HueGap(hue, oh) < 25) close.Add($"{bullet} {hue:0} vs {o} {oh:0}");
            }
        }
        Assert.True(close.Count == 0, string.Join("\n", close));
    }

    [Fact]
    public void Every_enemy_bullet_has_a_near_black_edge_and_a_white_hot_core()
    {
        foreach (var name in FxArt.EnemyProjectiles)
        {
            var p = All.Value[name].Pixels;
            int dark = 0, white = 0;
            for (int i = 0; i < p.Length; i += 4)
            {
                if (p[i + 3] < 200) continue;
                int sum = p[i] + p[i + 1] + p[i + 2];
                // Under 90 is an average below 30 per channel; over 720 is an average above 240.
                if (sum < 90) dark++;
                if (sum > 720) white++;
            }
            Assert.True(dark >= 8, $"{name}: {dark} dark pixels");
            Assert.True(white >= 3, $"{name}: {white} white pixels");
        }
    }
}
