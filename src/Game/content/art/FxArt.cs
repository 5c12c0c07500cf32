/*
 * Draws shots, pickups and effects in code and returns them as ImageData. TryGenerate maps a
 * sprite name to a recipe, which makes a Canvas, layers Sd shapes on it and ends with ToImage.
 * Later layers cover earlier ones, so halos go down first. Shapes use design units, where the
 * shorter canvas side runs from -1 to 1 and y grows down, while Shade callbacks get raw pixel
 * indices. DrawCoin and DrawGem paint on a caller's canvas at a chosen place and size. Explosion
 * is not reached by name but takes a frame number.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.Content.Pal;

namespace NovaRaid.Game.Content;

/// <summary>Projectiles, pickups and effects. Player fire is cool and elongated, enemy fire warm and round.</summary>
internal static class FxArt
{
    /// <summary>
    /// Each name here needs an arm in TryGenerate, or asking for its picture yields null.
    /// </summary>
    public static readonly string[] Projectiles =
        ["bolt_blue", "bolt_green", "bolt_yellow", "bolt_purple", "bolt_cyan", "bolt_white", "bolt_violet", "plasma_ball", "fragment", "beam", "missile"];

    public static readonly string[] EnemyProjectiles = ["ebullet_round", "ebullet_diamond", "ebullet_long", "ebullet_big", "ebullet_ring"];

    /// <summary>
    /// Builds a fresh picture on each call. An unknown name gives null rather than an exception, so
    /// callers must handle null.
    /// </summary>
    public static ImageData? TryGenerate(string name) => name switch
    {
        "bolt_blue" => Bolt(Hex("#3A7CFF")),
        "bolt_green" => Bolt(Hex("#3AFF8A")),
        "bolt_yellow" => Bolt(Hex("#F4F06A")),
        "bolt_purple" => Bolt(Hex("#8A5AFF")),
        "bolt_cyan" => Bolt(Hex("#2AE8FF")),
        "bolt_white" => Bolt(Hex("#B8D8FF")),
        "bolt_violet" => Bolt(Hex("#B46AFF")),
        "plasma_ball" => Plasma(),
        "fragment" => Fragment(),
        "beam" => Beam(),
        "missile" => Missile(),
        "ebullet_round" => ERound(20, Hex("#FF3A3A")),
        "ebullet_diamond" => EDiamond(),
        "ebullet_long" => ELong(),
        "ebullet_big" => ERound(40, Hex("#FF5A1E")),
        "ebullet_ring" => ERing(),
        "coin" => Coin(48, true),
        "diamond" => Diamond(48),
        "powerup" => Capsule(Hex("#3AE86A"), true),
        "superfire" => Capsule(Hex("#FF8A1E"), false),
        "spark" => Soft(16, Color.White, 2.2f),
        "flash" => Soft(64, Color.White, 1.2f),
        "glow" => Soft(64, Color.White, 2f),
        "hitflash" => HitFlash(),
        _ => null,
    };

    private static ImageData Bolt(Color col)
    {
        // A scale of 8 pixels per unit makes this canvas 2 units wide and 6 tall, which is why y
        // reaches beyond 1 here.
        var c = new Canvas(16, 48);
        var s = Sd.Capsule(0, -2.2f, 0, 2.2f, 0.35f);
        c.Glow(s, col, 0.35f, 1f);
        // The two inner capsules stop short of the lower end (1.6 and 1.2 against 2.2), so the
        // white heat gathers at the top and the tail keeps the tint.
        c.Fill(Sd.Capsule(0, -2f, 0, 1.6f, 0.3f), Color.Lerp(col, Color.White, 0.55f), Blend.Add);
        c.Fill(Sd.Capsule(0, -1.9f, 0, 1.2f, 0.16f), Color.White);
        return c.ToImage();
    }

    private static ImageData Plasma()
    {
        var c = new Canvas(32, 32);
        Color col = Hex("#3AFFD8");
        c.Glow(Sd.Circle(0, 0, 0.4f), col, 0.22f, 1f);
        // The gradient is centred up and left of the disc and falls to alpha 0.2 at its outer
        // colour, so the ball looks lit from one side and stays thin at the rim.
        c.FillRadial(Sd.Circle(0, 0, 0.45f), -0.1f, -0.1f, 0.55f, Color.White, Pal.A(col, 0.2f), Blend.Add);
        c.Stroke(Sd.Circle(0, 0, 0.5f), 0.05f, Pal.A(Color.Lerp(col, Color.White, 0.4f), 0.8f), Blend.Add);
        return c.ToImage();
    }

    private static ImageData Fragment()
    {
        var c = new Canvas(16, 16);
        var s = Sd.Polygon(0, -0.9f, 0.4f, -0.1f, 0.15f, 0.85f, -0.35f, 0.2f);
        c.Glow(s, Hex("#6AD8FF"), 0.2f, 0.8f);
        // The divisor spans nearly the whole height: the top point at y = -0.9 gives 0 (white) and
        // y = 0.8 gives 1 (pale blue).
        c.Fill(s, (x, y, d) => Color.Lerp(Color.White, Hex("#8AE0FF"), (y + 0.9f) / 1.7f));
        return c.ToImage();
    }

    private static ImageData Beam()
    {
        // constant along y except a ripple with a whole number of periods, so it tiles
        var c = new Canvas(32, 64, 16);
        Color col = Hex("#3AD8FF");
        c.Shade((px, py) =>
        {
            float x = (px + 0.5f - 16) / 16f;
            // Two full periods over 64 rows, so row 64 would equal row 0. A new height or a
            // fractional count would show a seam.
            float ripple = 0.06f * MathF.Sin((py + 0.5f) / 64f * MathF.Tau * 2);
            float w = 0.42f + ripple;
            float halo = MathF.Exp(-MathF.Abs(x) / (w * 0.7f)) * 0.8f;
            // The edges are given high to low, so this ramp falls: without ripple it is 1 up to
            // 0.08 from the axis and 0 from 0.22 on.
            float core = Smooth(0.22f + ripple * 0.5f, 0.08f, MathF.Abs(x));
            var k = Color.Lerp(col, Color.White, core);
            // The Smooth term takes the halo to zero between 0.85 and 1, so the beam has no hard
            // cut at the sides of the image.
            return new Color(k.R, k.G, k.B, Math.Clamp(halo * (1 - Smooth(0.85f, 1f, MathF.Abs(x))) + core, 0, 1));
        });
        return c.ToImage();
    }

    private static ImageData Missile()
    {
        var c = new Canvas(16, 40);
        // Flame, fins, then hull: each later part hides the root of the one before.
        Kit.Engine(c, 0, 1.5f, 0.28f, Hex("#6AD8FF"), 2.2f);
        var fins = Sd.Sym(0, 0.6f, 0.75f, 1.3f, 0.75f, 1.6f, 0, 1.4f);
        Kit.Body(c, fins, Hex("#3A6AB8"), 0.2f);
        var body = Sd.Sym(0, -2.4f, 0.22f, -1.9f, 0.36f, -1.2f, 0.36f, 1.5f, 0, 1.5f);
        Kit.Body(c, body, Hex("#DCE4EE"), 0.25f, Hex("#8A96A8"));
        // The band is 0.5 wide each side, more than the hull's 0.36, so the intersection is what
        // trims it to the hull's outline.
        c.Fill(Sd.Inter(Sd.Box(0, -1.5f, 0.5f, 0.12f), body), Hex("#2AE8FF"));
        return c.ToImage();
    }

    // Enemy fire speaks one colour no enemy, pickup or backdrop uses: a white-hot core in a chartreuse rim, held
    // in a near-black outline, drawn over the backdrop (not added to it), so it reads on the purple, blue and red
    // nebulas alike and is never taken for an enemy's red core or a gold coin.
    private static readonly Color FireRim = Hex("#E2FF3C");
    private static readonly Color FireCore = Hex("#FFFFF0");
    private static readonly Color FireEdge = Hex("#061004");

    private static ImageData ERound(int size, Color col)
    {
        _ = col;
        // The proportions are in design units, so the size only changes resolution: the dark
        // outline between 0.56 and 0.72 is 1.6 pixels wide at size 20 and 3.2 at size 40.
        var c = new Canvas(size, size);
        c.Glow(Sd.Circle(0, 0, 0.62f), FireRim, 0.2f, 0.55f);
        c.Fill(Sd.Circle(0, 0, 0.72f), FireEdge);
        c.FillRadial(Sd.Circle(0, 0, 0.56f), -0.1f, -0.1f, 0.62f, FireCore, FireRim);
        c.Fill(Sd.Circle(0, 0, 0.24f), FireCore);
        return c.ToImage();
    }

    private static ImageData EDiamond()
    {
        var c = new Canvas(20, 28);
        var s = Sd.Polygon(0, -1.3f, 0.75f, 0, 0, 1.3f, -0.75f, 0);
        c.Glow(s, FireRim, 0.2f, 0.55f);
        c.Fill(Sd.Grow(s, 0.14f), FireEdge);
        // d is 0 at the edge and negative inside, so the edge gets the full rim colour, 0.1 deep
        // gets half, and 0.2 or deeper is pure core.
        c.Fill(s, (x, y, d) => Color.Lerp(FireCore, FireRim, Math.Clamp(1f + d * 5f, 0f, 1f)));
        return c.ToImage();
    }

    private static ImageData ELong()
    {
        var c = new Canvas(12, 32);
        // The single point at y = 2.4 is the lowest, so this shot is drawn pointing down the
        // screen.
        var s = Sd.Polygon(0, 2.4f, 0.55f, 0.2f, 0.4f, -2.2f, -0.4f, -2.2f, -0.55f, 0.2f);
        c.Glow(s, FireRim, 0.3f, 0.55f);
        c.Fill(Sd.Grow(s, 0.16f), FireEdge);
        // The factor 0.9 keeps a tenth of the core colour even at the edge; the blend reaches pure
        // core 0.22 inside.
        c.Fill(s, (x, y, d) => Color.Lerp(FireCore, FireRim, Smooth(-0.22f, 0f, d) * 0.9f));
        return c.ToImage();
    }

    private static ImageData ERing()
    {
        var c = new Canvas(32, 32);
        // The band covers radii 0.44 to 0.76 and its outline 0.34 to 0.86. The gap down to the
        // centre dot at 0.16 is left almost clear, which is what makes it read as a ring.
        var s = Sd.Ring(0, 0, 0.6f, 0.16f);
        c.Glow(s, FireRim, 0.15f, 0.6f);
        c.Fill(Sd.Grow(s, 0.1f), FireEdge);
        c.Fill(s, FireRim);
        c.Fill(Sd.Ring(0, 0, 0.6f, 0.06f), FireCore);
        c.Fill(Sd.Circle(0, 0, 0.16f), FireEdge);
        c.Fill(Sd.Circle(0, 0, 0.1f), FireCore);
        return c.ToImage();
    }

    /// <summary>Gold coin; reused small for the coin icon.</summary>
    public static ImageData Coin(int size, bool pickupRim)
    {
        var c = new Canvas(size, size);
        Color gold = Hex("#F2B62A");
        if (pickupRim) c.Glow(Sd.Circle(0, 0, 0.72f), Hex("#FFD24A"), 0.12f, 0.7f);
        // With the halo the coin shrinks from 0.9 to 0.78 to leave it room within the canvas.
        DrawCoin(c, 0, 0, pickupRim ? 0.78f : 0.9f);
        return c.ToImage();
    }

    /// <summary>
    /// Paints a coin of radius r onto c. Every offset and bevel is a multiple of r, so it keeps its
    /// look at other sizes, but the dark disc sits 0.06 r lower, so leave 1.06 r of space below the
    /// centre.
    /// </summary>
    public static void DrawCoin(Canvas c, float cx, float cy, float r)
    {
        Color gold = Hex("#F2B62A");
        c.Fill(Sd.Circle(cx, cy + r * 0.06f, r), Hex("#7A4A08"));
        // The gradient limits are the coin's own top and bottom; Hull's defaults of -1 and 1 would
        // suit only a coin that fills the canvas.
        c.Hull(Sd.Circle(cx, cy, r * 0.97f), gold, r * 0.35f, 0.8f, Hex("#C88414"), cy - r, cy + r);
        c.Hull(Sd.Ring(cx, cy, r * 0.76f, r * 0.05f), Hex("#B8780E"), r * 0.05f, 0.3f);
        c.Hull(Sd.Star(cx, cy, 5, r * 0.5f, r * 0.22f), Hex("#FFE07A"), r * 0.15f, 0.9f);
    }

    public static ImageData Diamond(int size)
    {
        var c = new Canvas(size, size);
        c.Glow(Sd.Circle(0, 0, 0.6f), Hex("#3AE8FF"), 0.14f, 0.6f);
        DrawGem(c, 0, 0, 0.85f);
        return c.ToImage();
    }

    /// <summary>
    /// Paints a gem onto c. It is not centred on cy: it reaches 0.55 r above and 0.85 r below, plus
    /// a 0.06 r outline.
    /// </summary>
    public static void DrawGem(Canvas c, float cx, float cy, float r)
    {
        float top = cy - r * 0.55f, mid = cy - r * 0.2f, bot = cy + r * 0.85f;
        var gem = Sd.Polygon(cx - r * 0.45f, top, cx + r * 0.45f, top, cx + r * 0.85f, mid, cx, bot, cx - r * 0.85f, mid);
        c.Fill(Sd.Grow(gem, r * 0.06f), Hex("#0A3A5A"));
        // facets: crown band and pavilion triangles in alternating light
        c.Fill(gem, Hex("#2AB8E8"));
        c.Fill(Sd.Polygon(cx - r * 0.45f, top, cx + r * 0.45f, top, cx + r * 0.85f, mid, cx - r * 0.85f, mid), Hex("#7AE8FF"));
        c.Fill(Sd.Polygon(cx - r * 0.2f, top, cx + r * 0.2f, top, cx + r * 0.35f, mid, cx - r * 0.35f, mid), Hex("#D8FAFF"));
        c.Fill(Sd.Polygon(cx - r * 0.35f, mid, cx + r * 0.35f, mid, cx, bot), Hex("#4ACCF4"));
        c.Fill(Sd.Polygon(cx + r * 0.35f, mid, cx + r * 0.85f, mid, cx, bot), Hex("#1A88C8"));
        c.Fill(Sd.Circle(cx - r * 0.35f, top + r * 0.12f, r * 0.07f), Color.White, Blend.Add);
    }

    private static ImageData Capsule(Color col, bool letterP)
    {
        var c = new Canvas(48, 48);
        // The corner radius 0.55 is just below the half height 0.62, so the ends are almost fully
        // round.
        var cap = Sd.Box(0, 0, 0.82f, 0.62f, 0.55f);
        c.Glow(cap, col, 0.12f, 0.8f);
        c.Fill(Sd.Grow(cap, 0.04f), Hex("#0A1410"));
        c.Hull(cap, Pal.Mul(col, 0.55f), 0.3f, 0.7f);
        // The dark panel must follow the Hull call, as it covers the middle of the metal and
        // leaves only a frame for the symbol to stand in.
        c.Fill(Sd.Box(0, 0, 0.66f, 0.46f, 0.42f), Hex("#081210"));
        c.Stroke(Sd.Box(0, 0, 0.66f, 0.46f, 0.42f), 0.05f, Color.Lerp(col, Color.White, 0.3f));
        if (letterP)
        {
            var p = Glyphs.Letter('P', 0, 0, 0.32f, 0.07f);
            c.Glow(p, col, 0.08f, 0.9f);
            c.Fill(p, Color.Lerp(col, Color.White, 0.6f));
        }
        else
        {
            var s = Sd.Star(0, 0.02f, 5, 0.36f, 0.15f);
            c.Glow(s, col, 0.08f, 0.9f);
            c.Fill(s, Color.Lerp(col, Color.White, 0.5f));
        }
        c.Fill(Sd.Ellipse(-0.2f, -0.42f, 0.38f, 0.07f), new Color(1, 1, 1, 0.35f), Blend.Add);
        return c.ToImage();
    }

    /// <summary>
    /// White-hot dot fading to nothing at the edge. A higher falloff gathers it: halfway out, 1.2
    /// leaves alpha 0.44 and 2.2 leaves 0.22.
    /// </summary>
    private static ImageData Soft(int size, Color col, float falloff)
    {
        var c = new Canvas(size, size);
        c.Shade((px, py) =>
        {
            float x = (px + 0.5f) / size * 2 - 1, y = (py + 0.5f) / size * 2 - 1;
            float r = MathF.Sqrt(x * x + y * y);
            // The check for r >= 1 comes first because the corners lie outside the circle, where a
            // negative base under a fractional power would be NaN.
            float a = r >= 1 ? 0 : MathF.Pow(1 - r, falloff) * (1 - Smooth(0.9f, 1f, r));
            return new Color(col.R, col.G, col.B, a);
        });
        return c.ToImage();
    }

    private static ImageData HitFlash()
    {
        var c = new Canvas(48, 48);
        c.Glow(Sd.Circle(0, 0, 0.12f), Hex("#FFF4D8"), 0.18f, 1f);
        // One upward spike is repeated every 45 degrees. Its blunt base at 0.15 is hidden by the
        // white disc drawn last.
        var rays = Sd.Radial(Sd.Polygon(-0.06f, -0.15f, 0, -0.95f, 0.06f, -0.15f), 0, 0, 8);
        c.Glow(rays, Hex("#FFE8A0"), 0.05f, 0.8f);
        c.Fill(Sd.Circle(0, 0, 0.16f), Color.White);
        return c.ToImage();
    }

    /// <summary>
    /// Draws one frame of the blast. f runs from 0 to 7, giving t from 0 to 1; a negative f would
    /// put NaN into the square root below.
    /// </summary>
    public static ImageData Explosion(int f)
    {
        var c = new Canvas(128, 128);
        float t = f / 7f;
        const uint seed = 7717;
        // The square root makes the fireball burst out fast and then slow (0.25 to 0.8), while the
        // ring moves at constant speed from 0.2 to 0.98.
        float fireR = 0.25f + 0.55f * MathF.Sqrt(t);
        float heat = 1 - t;
        float ringR = 0.2f + 0.78f * t, ringA = f == 0 ? 0 : (1 - t) * 0.9f;
        c.Shade((px, py) =>
        {
            float x = (px + 0.5f) / 64f - 1, y = (py + 0.5f) / 64f - 1;
            float r = MathF.Sqrt(x * x + y * y);
            float ang = MathF.Atan2(y, x);
            // Noise is sampled on the cosine and sine of the angle, not the angle itself, which
            // would tear where Atan2 jumps from pi to -pi. Adding t lets the pattern drift between
            // frames.
            float n = Noise.Fbm(MathF.Cos(ang) * 2 + 3 + t * 1.5f, MathF.Sin(ang) * 2 + 3 + r * 3f, seed, 4);
            float edge = fireR * (0.75f + 0.5f * n);
            float inside = Smooth(edge, edge * 0.82f, r);
            // core fades from white-hot to ember red, then to smoke
            float core = Math.Clamp(1 - r / edge, 0, 1);
            float temp = Math.Clamp(core * 1.2f * heat + heat * 0.35f + (n - 0.5f) * 0.3f, 0, 1);
            Color fire = temp > 0.66f ? Color.Lerp(Hex("#FFC24A"), Hex("#FFFBE8"), (temp - 0.66f) * 3f)
                : temp > 0.33f ? Color.Lerp(Hex("#E8501A"), Hex("#FFC24A"), (temp - 0.33f) * 3f)
                : Color.Lerp(Hex("#3A3030"), Hex("#E8501A"), temp * 3f);
            // Smoke remains at the end: on the last frame heat gives 0.5 and the late fade 0.47,
            // so alpha is about 0.23 inside the cloud.
            float alpha = inside * (0.5f + 0.5f * MathF.Min(1, heat * 1.6f)) * (t > 0.6f ? 1 - (t - 0.6f) / 0.75f : 1f);
            var o = new Color(fire.R, fire.G, fire.B, Math.Clamp(alpha, 0, 1));
            // expanding shock ring
            float ring = MathF.Exp(-MathF.Pow((r - ringR) / 0.04f, 2)) * ringA * (0.6f + 0.6f * n);
            if (ring > 0.01f)
            {
                var rc = Hex("#FFD8A0");
                float a2 = ring + o.A * (1 - ring);
                // The ring is laid over the fire by hand. Both colours are weighted by alpha, then
                // divided by a2 because Put expects colour not yet multiplied by alpha; ring >
                // 0.01 keeps a2 above zero.
                o = new Color((rc.R * ring + o.R * o.A * (1 - ring)) / a2, (rc.G * ring + o.G * o.A * (1 - ring)) / a2, (rc.B * ring + o.B * o.A * (1 - ring)) / a2, Math.Clamp(a2, 0, 1));
            }
            return o;
        });
        if (f <= 2)
        {
            float fr = 0.55f - f * 0.12f;
            c.Glow(Sd.Circle(0, 0, fr * 0.5f), Hex("#FFFFF0"), fr * 0.5f, 1f - f * 0.3f);
        }
        // debris sparks flying outwards
        var rng = new ArtRng(seed);
        for (int i = 0; i < 14; i++)
        {
            float a = rng.Range(0, MathF.Tau), sp = rng.Range(0.5f, 1f);
            float d0 = 0.15f + t * 0.8f * sp, d1 = d0 + 0.1f * (1 - t);
            if (f == 0 || d1 > 0.98f) continue;
            var s = Sd.Capsule(MathF.Cos(a) * d0, MathF.Sin(a) * d0, MathF.Cos(a) * d1, MathF.Sin(a) * d1, 0.012f);
            c.Glow(s, Hex("#FFC060"), 0.02f, 1 - t);
        }
        return c.ToImage();
    }
}
