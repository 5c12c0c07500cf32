/*
 * Paints the game's space pictures from noise and seeded random numbers. Backdrop picks a recipe
 * by name; each recipe fills a Canvas with a nebula or stars, lays planets, rings or ridges over
 * it from back to front, and returns it as an image. Slow noise goes through Field, which samples
 * it coarsely before the per-pixel pass. Scrolling pictures must stay periodic in every layer,
 * while the menu and map screens are built on SpaceBase and do not repeat. The seeds are
 * constants, so changing one redraws its picture.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.Content.Pal;

namespace NovaRaid.Game.Content;

/// <summary>Space backdrops. Scrolling ones use noise with a lattice period that divides the height, so they tile.</summary>
internal static class BackdropArt
{
    private const int W = 540, H = 960;

    public static ImageData Backdrop(string name) => name switch
    {
        "bg_map1" => Scroller(11, Hex("#3A4AD8"), Hex("#9A4AE8"), Hex("#05060F"), 1.1f),
        "bg_map2" => Scroller(22, Hex("#1A9A7A"), Hex("#2A6AC0"), Hex("#030A0C"), 0.85f),
        "bg_map3" => Scroller(33, Hex("#B02A1A"), Hex("#D8802A"), Hex("#0C0505"), 0.7f),
        "stars_far" => StarTile(256, 91, 140, 0.5f, 1.1f, 0.55f),
        "stars_near" => StarTile(256, 92, 28, 0.9f, 2.0f, 1f),
        "bg_menu" => Menu(),
        "map_screen1" => MapScreen1(),
        "map_screen2" => MapScreen2(),
        "map_screen3" => MapScreen3(),
        _ => throw new ArgumentException($"unknown backdrop '{name}'", nameof(name)),
    };

    /// <summary>Nebula density in 0..1; periodic in y over the picture height.</summary>
    private static float Nebula(float u, float v, uint seed, int cellsY, out float detail)
    {
        // u across (0..W/H*cells), v down in lattice units, period cellsY
        float wx = Noise.Fbm(u + 5.2f, v, seed + 3, 3, 0, cellsY) * 2.2f;
        // wx and wy displace the point where the main noise is read, which bends round blobs into
        // streaks. They repeat every cellsY themselves, so the displaced result still tiles.
        float wy = Noise.Fbm(u, v + 1.3f, seed + 7, 3, 0, cellsY) * 2.2f;
        float n = Noise.Fbm(u + wx, v + wy, seed, 5, 0, cellsY);
        // Coordinates are doubled for finer detail, so the period doubles too: with 4 cells, v * 2
        // runs to 8 over the height. A cellsY of 0 stays 0, meaning no period.
        detail = Noise.Fbm(u * 2 + wy, v * 2 + wx, seed + 11, 3, 0, cellsY * 2);
        return n;
    }

    /// <summary>Samples an expensive field on a half-resolution grid and interpolates; wrapY keeps the last row joined to the first.</summary>
    private sealed class Field
    {
        /// <summary>
        /// The two values of each sample, stored row by row, _w to a row.
        /// </summary>
        private readonly float[] _a, _b;
        private readonly int _w, _h;
        private readonly bool _wrap;

        public Field(int w, int h, bool wrapY, Func<float, float, (float, float)> f)
        {
            // The spare samples let At read a right and lower neighbour at the last pixel: for w =
            // 540, pixel 539 lies between samples 269 and 270 of 272.
            _w = w / 2 + 2; _h = h / 2 + 2; _wrap = wrapY;
            _a = new float[_w * _h]; _b = new float[_w * _h];
            for (int y = 0; y < _h; y++)
            for (int x = 0; x < _w; x++)
            {
                float py = y * 2f;
                // Sample row h / 2 stands for y = h and must equal row 0, or the last pixel row
                // would blend toward a value that does not meet the top. This needs an even h.
                if (wrapY) py %= h;
                var (a, b) = f(x * 2f, py);
                _a[y * _w + x] = a; _b[y * _w + x] = b;
            }
        }

        /// <summary>
        /// Blends the four samples around a pixel by distance: px = 5 gives fx = 2.5, halfway
        /// between the samples taken at x = 4 and x = 6. The pixel must lie inside the picture, as
        /// nothing is clamped.
        /// </summary>
        public (float, float) At(int px, int py)
        {
            float fx = px * 0.5f, fy = py * 0.5f;
            int x0 = (int)fx, y0 = (int)fy;
            float tx = fx - x0, ty = fy - y0;
            int i00 = y0 * _w + x0, i10 = i00 + 1, i01 = i00 + _w, i11 = i01 + 1;
            float a = (_a[i00] * (1 - tx) + _a[i10] * tx) * (1 - ty) + (_a[i01] * (1 - tx) + _a[i11] * tx) * ty;
            float b = (_b[i00] * (1 - tx) + _b[i10] * tx) * (1 - ty) + (_b[i01] * (1 - tx) + _b[i11] * tx) * ty;
            return (a, b);
        }
    }

    private static ImageData Scroller(uint seed, Color a, Color b, Color bg, float gain)
    {
        var c = new Canvas(W, H);
        const int cells = 4;
        // Pixels to lattice cells: 960 rows make exactly 4 cells, one full period, and 540 columns
        // make 2.25.
        float k = cells / (float)H;
        var field = new Field(W, H, true, (x, y) => { float n = Nebula(x * k, y * k, seed, cells, out float det); return (n, det); });
        // Colour mix at half the frequency, so its period is cells / 2; cells must stay even for
        // this layer to tile.
        var mixField = new Field(W, H, true, (x, y) => (Noise.Fbm(x * k * 0.5f + 9, y * k * 0.5f, seed + 21, 2, 0, cells / 2), 0));
        c.Shade((px, py) =>
        {
            var (n, det) = field.At(px, py);
            float dens = Smooth(0.4f, 0.75f, n);
            float wisp = Smooth(0.5f, 0.8f, det) * dens;
            float mixT = Smooth(0.3f, 0.7f, mixField.At(px, py).Item1);
            var neb = Color.Lerp(a, b, mixT);
            // Darkens toward the sides, from 1 in the middle column to 0.55 at the left edge. It
            // depends on px only, since a change along y would show as a seam.
            float vig = 1 - 0.45f * MathF.Pow(MathF.Abs(px / (float)W * 2 - 1), 2.5f);
            float lum = (dens * 0.5f + wisp * 0.4f) * vig * gain;
            var col = new Color(bg.R + neb.R * lum + wisp * 0.05f, bg.G + neb.G * lum + wisp * 0.05f, bg.B + neb.B * lum + wisp * 0.08f, 1);
            // dark dust lanes
            float dust = Smooth(0.55f, 0.75f, det) * (1 - dens) * 0.5f;
            // Dust dims the colour by at most half, and only where the nebula is thin, because of
            // the factor 1 - dens.
            return new Color(col.R * (1 - dust), col.G * (1 - dust), col.B * (1 - dust), 1);
        });
        Stars(c, seed, 260, 0.4f, 1.3f, 0.75f, wrapY: true, wrapX: false);
        return c.ToImage();
    }

    /// <summary>Scatters soft stars; bright ones get a small cross flare. Wrapping draws copies across edges.</summary>
    private static void Stars(Canvas c, uint seed, int count, float rMin, float rMax, float bright, bool wrapY, bool wrapX)
    {
        // All stars draw from one generator in a fixed order, so adding, removing or reordering a
        // draw in the loop moves every later star.
        var rng = new ArtRng(seed * 7919u + 1);
        for (int i = 0; i < count; i++)
        {
            float x = rng.Range(0, c.W), y = rng.Range(0, c.H);
            float t = rng.Float();
            // Cubing t keeps most stars small: t = 0.5 adds only an eighth of the range, so 0.4 to
            // 1.3 gives about 0.51.
            float r = rMin + (rMax - rMin) * t * t * t;
            float hue = rng.Float();
            var col = hue < 0.2f ? new Color(1f, 0.85f, 0.7f) : hue < 0.45f ? new Color(0.75f, 0.85f, 1f) : new Color(1, 1, 1);
            float a = bright * (0.35f + 0.65f * rng.Float());
            bool flare = r > rMax * 0.7f;
            // A star near an edge spills over it, and its copy one picture size away fills in the
            // opposite side. Copies wholly outside cost little, as Star clips its pixel range to
            // nothing.
            for (int oy = wrapY ? -1 : 0; oy <= (wrapY ? 1 : 0); oy++)
            for (int ox = wrapX ? -1 : 0; ox <= (wrapX ? 1 : 0); ox++)
                Star(c, x + ox * c.W, y + oy * c.H, r, col, a, flare);
        }
    }

    private static void Star(Canvas c, float x, float y, float r, Color col, float a, bool flare)
    {
        int ext = (int)MathF.Ceiling(r * (flare ? 6 : 3)) + 1;
        int x0 = Math.Max(0, (int)x - ext), x1 = Math.Min(c.W - 1, (int)x + ext);
        int y0 = Math.Max(0, (int)y - ext), y1 = Math.Min(c.H - 1, (int)y + ext);
        for (int py = y0; py <= y1; py++)
        for (int px = x0; px <= x1; px++)
        {
            float dx = px + 0.5f - x, dy = py + 0.5f - y;
            float d2 = (dx * dx + dy * dy) / (r * r);
            float v = MathF.Exp(-d2 * 1.6f);
            // Two crossed streaks, each narrow one way (0.35 r) and long the other (2.2 r). At the
            // centre they lift v to 1.7 before a is applied, hence the cap at 1 below.
            if (flare) v += 0.35f * (MathF.Exp(-MathF.Abs(dx) / (r * 0.35f)) * MathF.Exp(-MathF.Abs(dy) / (r * 2.2f)) + MathF.Exp(-MathF.Abs(dy) / (r * 0.35f)) * MathF.Exp(-MathF.Abs(dx) / (r * 2.2f)));
            v *= a;
            if (v > 0.004f) c.Put(px, py, new Color(col.R, col.G, col.B, Math.Min(1, v)), Blend.Add);
        }
    }

    private static ImageData StarTile(int size, uint seed, int count, float rMin, float rMax, float bright)
    {
        var c = new Canvas(size, size);
        // Wraps both ways, so the tile can repeat sideways as well as down.
        Stars(c, seed, count, rMin, rMax, bright, wrapY: true, wrapX: true);
        return c.ToImage();
    }

    private static Canvas SpaceBase(uint seed, Color a, Color b, Color bg, float amount)
    {
        var c = new Canvas(W, H);
        float k = 3f / H;
        // Period 0 and no wrap: these pictures stand still, so top and bottom need not match.
        var field = new Field(W, H, false, (x, y) => { float n = Nebula(x * k, y * k, seed, 0, out float det); return (n, det); });
        c.Shade((px, py) =>
        {
            var (n, det) = field.At(px, py);
            float dens = Smooth(0.45f, 0.8f, n) * amount;
            var neb = Color.Lerp(a, b, det);
            float lum = dens * 0.4f + Smooth(0.55f, 0.85f, det) * dens * 0.25f;
            return new Color(bg.R + neb.R * lum, bg.G + neb.G * lum, bg.B + neb.B * lum, 1);
        });
        Stars(c, seed, 220, 0.4f, 1.4f, 0.8f, false, false);
        return c;
    }

    /// <summary>Lit sphere with noise surface, terminator shading and an atmosphere rim (pixel coordinates).</summary>
    private static void Planet(Canvas c, float cx, float cy, float r, uint seed, Color dark, Color light, Color atmo, float bands, float lx = -0.5f, float ly = -0.7f, Color? lava = null)
    {
        // Scales the light direction (lx, ly, 0.5) to length 1; 0.25 is 0.5 squared. Since y grows
        // downward, a negative ly lights the planet from above.
        float ll = MathF.Sqrt(lx * lx + ly * ly + 0.25f);
        float Lx = lx / ll, Ly = ly / ll, Lz = 0.5f / ll;
        c.Shade((px, py) =>
        {
            float dx = (px + 0.5f - cx) / r, dy = (py + 0.5f - cy) / r;
            float d2 = dx * dx + dy * dy;
            float d = MathF.Sqrt(d2);
            if (d > 1.25f) return Color.Clear;
            // atmosphere halo outside the limb, brighter on the lit side
            float lit = Math.Clamp((dx * Lx + dy * Ly) / d * 0.5f + 0.6f, 0, 1);
            float halo = MathF.Exp(-MathF.Max(d - 1f, 0) * 14f) * lit * 0.9f;
            // Share of the pixel inside the disc, for a smooth edge: (1 - d) * r is the distance
            // to the limb in pixels, so a pixel centred on the limb gets 0.5.
            float cover = Math.Clamp((1 - d) * r + 0.5f, 0, 1);
            if (cover <= 0) return new Color(atmo.R, atmo.G, atmo.B, halo);
            // Edge pixels that are partly covered can have d just above 1, which would put a
            // negative number under the root.
            d = MathF.Min(d, 0.9999f); d2 = d * d;
            float z = MathF.Sqrt(1 - d2);
            // Dot product of the sphere's normal (dx, dy, z) and the light: 1 facing it, 0 on the
            // night side.
            float diff = Math.Clamp(dx * Lx + dy * Ly + z * Lz, 0, 1);
            // surface coordinates on the sphere so features bend with it
            float sx = dx / (z + 0.6f) * 2.5f, sy = dy / (z + 0.6f) * 2.5f;
            // With bands, noise is squeezed along y and stretched along x into stripes, and a
            // second noise makes them waver; 0 gives a plain mottled surface.
            float n = bands > 0 ? Noise.Fbm(sx * 0.6f + 4, sy * bands + Noise.Fbm(sx * 1.5f, sy * 1.5f, seed + 5, 3) * 1.6f, seed, 5)
                : Noise.Fbm(sx + 4, sy + 2, seed, 6);
            var surf = Color.Lerp(dark, light, Smooth(0.3f, 0.75f, n));
            float shade = 0.06f + 0.94f * MathF.Pow(diff, 0.8f);
            var col = Pal.Mul(surf, shade);
            // z is 1 at the centre and near 0 at the limb, so the atmosphere's tint gathers at the
            // edge, mainly on the lit side.
            float rim = MathF.Pow(1 - z, 3f) * Math.Clamp(diff * 1.5f + 0.1f, 0, 1);
            col = new Color(col.R + atmo.R * rim * 0.9f, col.G + atmo.G * rim * 0.9f, col.B + atmo.B * rim * 0.9f, 1);
            if (lava is Color lv)
            {
                // Cracks follow the lines where the noise passes 0.5 and fade out 0.03 to either
                // side.
                float crack = Smooth(0.03f, 0f, MathF.Abs(Noise.Fbm(sx * 2 + 1, sy * 2 + 7, seed + 9, 4) - 0.5f));
                // Lava shows at 0.4 strength in full light and at full strength in the dark.
                float glow = crack * (0.4f + 0.6f * (1 - diff));
                col = new Color(col.R + lv.R * glow, col.G + lv.G * glow, col.B + lv.B * glow, 1);
            }
            // Lays the surface over the halo, then divides by the joint alpha so the colour is not
            // darkened: cover 0.5 and halo 0.4 give ha 0.2, a 0.7.
            float ha = halo * (1 - cover), a = cover + ha;
            return new Color(Math.Min(1, (col.R * cover + atmo.R * ha) / a), Math.Min(1, (col.G * cover + atmo.G * ha) / a), Math.Min(1, (col.B * cover + atmo.B * ha) / a), a);
        });
    }

    private static void Darken(Canvas c, float top, float bottom)
    {
        for (int y = 0; y < c.H; y++)
        {
            // Brightness factor running linearly from top in the first row to bottom in the last.
            // It scales what is already painted, so callers run it last; alpha, the fourth value,
            // is left alone.
            float k = top + (bottom - top) * y / (c.H - 1f);
            for (int x = 0; x < c.W; x++)
            {
                int i = (y * c.W + x) * 4;
                c.Px[i] *= k; c.Px[i + 1] *= k; c.Px[i + 2] *= k;
            }
        }
    }

    private static ImageData Menu()
    {
        var c = SpaceBase(41, Hex("#3A4AD8"), Hex("#B03AD8"), Hex("#04050E"), 1f);
        // The centre lies 420 below the picture with radius 780, so only a cap shows, its top at y
        // = 600, as a horizon.
        Planet(c, W * 0.5f, H + 420, 780, 42, Hex("#101A40"), Hex("#3A6AC8"), Hex("#5AB8FF"), 3f, 0.1f, -1f);
        // a small moon clear of the titles and menu columns
        Planet(c, W * 0.92f, H * 0.35f, 26, 43, Hex("#3A2A4A"), Hex("#B8A0C8"), Hex("#C8A0FF"), 0, -0.8f, 0.2f);
        return c.ToImage();
    }

    private static ImageData MapScreen1()
    {
        var c = SpaceBase(51, Hex("#2A3AB8"), Hex("#8A3AD8"), Hex("#04050E"), 0.9f);
        float cx = W * 0.55f, cy = H * 0.36f, r = 190;
        // rings behind and in front of the gas giant: draw the back half, planet, then the front half
        Rings(c, cx, cy, r, back: true);
        Planet(c, cx, cy, r, 52, Hex("#1A1A5A"), Hex("#8A8AE8"), Hex("#7AA0FF"), 5f, -0.7f, -0.4f);
        Rings(c, cx, cy, r, back: false);
        Planet(c, W * 0.1f, H * 0.13f, 28, 53, Hex("#2A3440"), Hex("#A8B8C8"), Hex("#A0C8FF"), 0, -0.9f, -0.2f);
        Darken(c, 0.9f, 0.7f);
        return c.ToImage();
    }

    private static void Rings(Canvas c, float cx, float cy, float r, bool back)
    {
        const float tilt = 0.28f, rot = -0.35f;
        float cs = MathF.Cos(rot), sn = MathF.Sin(rot);
        c.Shade((px, py) =>
        {
            float dx = px + 0.5f - cx, dy = py + 0.5f - cy;
            // Turns the pixel by rot and undoes the tilt, so the ellipse on screen becomes a
            // circle whose radius can be measured.
            float u = dx * cs + dy * sn, v = (-dx * sn + dy * cs) / tilt;
            // Each pixel belongs to one half only, so the two calls never paint the same spot
            // twice.
            if (back != (v < 0)) return Color.Clear;
            float rr = MathF.Sqrt(u * u + v * v) / r;
            if (rr < 1.35f || rr > 2.25f) return Color.Clear;
            float band = 0.5f + 0.5f * MathF.Sin(rr * 60f) * MathF.Sin(rr * 23f);
            float a = Smooth(1.35f, 1.45f, rr) * Smooth(2.25f, 2.1f, rr) * (0.35f + 0.45f * band);
            // A darker gap within the rings, at a fifth of their opacity.
            if (rr > 1.78f && rr < 1.84f) a *= 0.2f;
            var col = Color.Lerp(Hex("#8A90C8"), Hex("#D8C8E8"), band);
            return new Color(col.R, col.G, col.B, a * (back ? 0.7f : 0.9f));
        });
    }

    private static ImageData MapScreen2()
    {
        var c = SpaceBase(61, Hex("#1A9A7A"), Hex("#2A6AC0"), Hex("#030A0C"), 0.8f);
        // aurora curtain
        c.Shade((px, py) =>
        {
            float x = px / (float)W, y = py / (float)H;
            // Height of the curtain's middle as a share of the picture, staying between 0.25 and
            // 0.45.
            float wave = 0.35f + 0.06f * MathF.Sin(x * 9f) + 0.04f * MathF.Sin(x * 23f + 1);
            float a = MathF.Exp(-MathF.Pow((y - wave) / 0.07f, 2));
            if (a < 0.003f) return Color.Clear;
            a *= 0.5f + 0.5f * Noise.Fbm(x * 12, y * 2, 62, 3);
            return new Color(0.2f, 1f, 0.7f, a * 0.35f);
        }, Blend.Add);
        Planet(c, W * 0.5f, H + 900, 1500, 63, Hex("#020A08"), Hex("#0C3A26"), Hex("#2A9A80"), 0, 0.1f, -1f);
        // mountain ridge silhouettes in two layers
        Ridge(c, 64, H * 0.72f, 70, Hex("#0A1E1C"), Hex("#2AC8A0"));
        // The nearer ridge is lower and darker and must come second to cover the foot of the
        // first.
        Ridge(c, 65, H * 0.82f, 90, Hex("#041010"), Hex("#1A8A70"));
        Darken(c, 0.85f, 0.65f);
        return c.ToImage();
    }

    private static void Ridge(Canvas c, uint seed, float baseY, float amp, Color fill, Color rim)
    {
        var heights = new float[c.W];
        // Smaller y is higher: noise 0.3 sits on baseY, and 0.8 rises a full amp above it.
        for (int x = 0; x < c.W; x++) heights[x] = baseY - amp * (Noise.Fbm(x / 160f, 0.5f, seed, 5) - 0.3f) * 2f;
        c.Shade((px, py) =>
        {
            float h = heights[px];
            float d = py + 0.5f - h;
            if (d < -3) return Color.Clear;
            float a = Math.Clamp(d + 0.5f, 0, 1);
            // The rim light is strongest at the crest and fades within a few pixels below it.
            float lit = MathF.Exp(-MathF.Max(d, 0) / 3f);
            var col = Color.Lerp(fill, rim, lit * 0.8f);
            return new Color(col.R, col.G, col.B, a);
        });
    }

    private static ImageData MapScreen3()
    {
        var c = SpaceBase(71, Hex("#C0301A"), Hex("#E8902A"), Hex("#0C0505"), 0.9f);
        // The trailing colour is the lava argument, which turns on the glowing cracks.
        Planet(c, W * 0.42f, H * 0.5f, 250, 72, Hex("#1A0A08"), Hex("#5A2A1A"), Hex("#FF6A2A"), 0, 0.6f, -0.6f, Hex("#FF7A1A"));
        Planet(c, W * 0.9f, H * 0.24f, 24, 73, Hex("#3A2A20"), Hex("#C8A080"), Hex("#FFB070"), 0, -0.6f, 0.3f);
        Darken(c, 0.85f, 0.75f);
        return c.ToImage();
    }
}
