/*
 * Paints pictures from signed distance functions. Sd builds shapes as closures and combines them;
 * nothing is computed until Canvas samples them. Fill, Glow, Hull and the other shape painters go
 * through Apply, which picks the pixels near a shape, asks a Paint for a colour and blends it with
 * Put. Shade skips the shape and calls Put for the whole canvas. The canvas holds premultiplied
 * floats until ToImage converts them to bytes with plain alpha. ArtRng and Noise give repeatable
 * variation from a seed, and Pal holds colour helpers.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game.Content;

/// <summary>Signed distance in design units: negative inside, positive outside.</summary>
internal delegate float Sdf(float x, float y);

/// <summary>Colour for a design-space point at signed distance d; alpha is the paint's own opacity.</summary>
internal delegate Color Paint(float x, float y, float d);

internal enum Blend { Over, Add }

/// <summary>Small xorshift source, seeded per picture so every picture is reproducible on its own.</summary>
internal struct ArtRng
{
    /// <summary>
    /// Must not be zero, since xorshift would then return zero for ever; the constructors see to
    /// that, but a default struct does not. Being a struct, a copy replays the same numbers.
    /// </summary>
    private uint _s;
    public ArtRng(uint seed) { _s = seed == 0 ? 0x9E3779B9u : seed; Next(); Next(); }
    public ArtRng(string name) : this(Hash(name)) { }

    public uint Next() { _s ^= _s << 13; _s ^= _s >> 17; _s ^= _s << 5; return _s; }
    /// <summary>
    /// Keeps the top 24 bits, which a float holds exactly, so the result is at least 0 and below 1.
    /// </summary>
    public float Float() => (Next() >> 8) * (1f / 16777216f);
    public float Range(float a, float b) => a + (b - a) * Float();
    /// <summary>
    /// Gives 0 to n - 1. n must be positive; zero throws.
    /// </summary>
    public int Int(int n) => (int)(Next() % (uint)n);

    /// <summary>
    /// FNV-1a over UTF-16 units. Unlike string.GetHashCode, it gives the same value in each run, so
    /// named pictures stay the same.
    /// </summary>
    public static uint Hash(string s)
    {
        uint h = 2166136261;
        foreach (char c in s) { h ^= c; h *= 16777619; }
        return h;
    }
}

/// <summary>Distance-field shapes and combinators in design units.</summary>
internal static class Sd
{
    public static Sdf Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>
    /// Only an estimate unless rx equals ry: it reads too small along the long axis. With radii
    /// 0.38 and 0.07, a point 0.1 past the long end reports about 0.018, so edges and glows spread
    /// there.
    /// </summary>
    public static Sdf Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float u = (x - cx) / rx, v = (y - cy) / ry;
        float k = MathF.Sqrt(u * u + v * v);
        return (k - 1f) * MathF.Min(rx, ry);
    };

    /// <summary>
    /// hw and hh are the outer half sizes with rounding included; round is cut out of the corners
    /// and should not exceed the smaller of the two.
    /// </summary>
    public static Sdf Box(float cx, float cy, float hw, float hh, float round = 0f) => (x, y) =>
    {
        float qx = MathF.Abs(x - cx) - hw + round, qy = MathF.Abs(y - cy) - hh + round;
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - round;
    };

    public static Sdf Capsule(float ax, float ay, float bx, float by, float r) => (x, y) => SegDist(x, y, ax, ay, bx, by) - r;

    public static float SegDist(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
        float ee = ex * ex + ey * ey;
        // The clamp holds the nearest point within the segment, which gives capsules round ends.
        // Equal endpoints give ee = 0 and plain distance to a point.
        float h = ee > 0 ? Math.Clamp((px * ex + py * ey) / ee, 0f, 1f) : 0f;
        float dx = px - ex * h, dy = py - ey * h;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Tapered stroke along a polyline (radius lerps from r0 to r1).</summary>
    public static Sdf Curve(float[] pts, float r0, float r1)
    {
        // Points are flat x, y pairs. With fewer than two, the loop never runs and the distance
        // stays at float.MaxValue, so nothing is drawn.
        int n = pts.Length / 2;
        return (x, y) =>
        {
            float best = float.MaxValue;
            for (int i = 0; i < n - 1; i++)
            {
                float ax = pts[i * 2], ay = pts[i * 2 + 1], bx = pts[i * 2 + 2], by = pts[i * 2 + 3];
                float px = x - ax, py = y - ay, ex = bx - ax, ey = by - ay;
                float ee = ex * ex + ey * ey;
                float h = ee > 0 ? Math.Clamp((px * ex + py * ey) / ee, 0f, 1f) : 0f;
                float dx = px - ex * h, dy = py - ey * h;
                // The taper goes by segment number, not length: with three points the middle one
                // has t = 0.5 however uneven the spacing. Bezier output is therefore not tapered
                // strictly by length.
                float t = (i + h) / (n - 1);
                float d = MathF.Sqrt(dx * dx + dy * dy) - (r0 + (r1 - r0) * t);
                if (d < best) best = d;
            }
            return best;
        };
    }

    /// <summary>Quadratic bezier sampled into a polyline.</summary>
    public static float[] Bezier(float ax, float ay, float cx, float cy, float bx, float by, int steps = 12)
    {
        // Holds steps + 1 points, both ends included: 12 steps make 26 floats. steps must be at
        // least 1.
        var p = new float[(steps + 1) * 2];
        for (int i = 0; i <= steps; i++)
        {
            float t = i / (float)steps, u = 1 - t;
            p[i * 2] = u * u * ax + 2 * u * t * cx + t * t * bx;
            p[i * 2 + 1] = u * u * ay + 2 * u * t * cy + t * t * by;
        }
        return p;
    }

    public static Sdf Polygon(params float[] pts)
    {
        // The outline closes itself from last point to first, and either winding works. The array
        // is captured, so changing it later changes the shape.
        int n = pts.Length / 2;
        return (x, y) =>
        {
            // d holds a squared distance through the loop, so one square root at the end is
            // enough.
            float d = (x - pts[0]) * (x - pts[0]) + (y - pts[1]) * (y - pts[1]);
            float s = 1f;
            for (int i = 0, j = n - 1; i < n; j = i, i++)
            {
                float vix = pts[i * 2], viy = pts[i * 2 + 1], vjx = pts[j * 2], vjy = pts[j * 2 + 1];
                float ex = vjx - vix, ey = vjy - viy, wx = x - vix, wy = y - viy;
                float ee = ex * ex + ey * ey;
                float h = ee > 0 ? Math.Clamp((wx * ex + wy * ey) / ee, 0f, 1f) : 0f;
                float bx = wx - ex * h, by = wy - ey * h;
                float bb = bx * bx + by * by;
                if (bb < d) d = bb;
                bool c1 = y >= viy, c2 = y < vjy, c3 = ex * wy > ey * wx;
                // Flips the sign for each edge that a horizontal ray from the point crosses; an
                // odd count leaves it negative, meaning inside. The pair >= and < counts a shared
                // corner once.
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
            }
            return s * MathF.Sqrt(d);
        };
    }

    /// <summary>Symmetric polygon from its right half, listed nose to tail (x ≥ 0).</summary>
    public static Sdf Sym(params float[] half)
    {
        int n = half.Length / 2;
        var pts = new List<float>(half.Length * 2);
        for (int i = 0; i < n; i++) { pts.Add(half[i * 2]); pts.Add(half[i * 2 + 1]); }
        for (int i = n - 1; i >= 0; i--)
        {
            // Points on the axis are their own mirror image, so they are not added twice. Five
            // points with both ends at x = 0 become eight. Walking backwards keeps the outline
            // from crossing itself.
            if (half[i * 2] == 0f) continue;
            pts.Add(-half[i * 2]); pts.Add(half[i * 2 + 1]);
        }
        return Polygon(pts.ToArray());
    }

    public static Sdf Star(float cx, float cy, int points, float ro, float ri, float rot = 0f)
    {
        var p = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            // Subtracting a quarter turn puts the first tip at the top, as y grows down. Even
            // steps use the outer radius ro, odd ones ri.
            float a = rot + MathF.PI * i / points - MathF.PI / 2;
            float r = (i & 1) == 0 ? ro : ri;
            p[i * 2] = cx + MathF.Cos(a) * r; p[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return Polygon(p);
    }

    /// <summary>
    /// r reaches the corners, so the flat sides lie nearer: 0.866 r for a hexagon.
    /// </summary>
    public static Sdf RegularPoly(float cx, float cy, int sides, float r, float rot = 0f)
    {
        var p = new float[sides * 2];
        for (int i = 0; i < sides; i++)
        {
            float a = rot + MathF.Tau * i / sides - MathF.PI / 2;
            p[i * 2] = cx + MathF.Cos(a) * r; p[i * 2 + 1] = cy + MathF.Sin(a) * r;
        }
        return Polygon(p);
    }

    public static Sdf Ring(float cx, float cy, float r, float halfThick) => (x, y) =>
        MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - halfThick;

    /// <summary>
    /// Needs at least one shape, as s[0] is read unconditionally.
    /// </summary>
    public static Sdf Union(params Sdf[] s) => (x, y) =>
    {
        float d = s[0](x, y);
        for (int i = 1; i < s.Length; i++) d = MathF.Min(d, s[i](x, y));
        return d;
    };

    public static Sdf SmoothUnion(Sdf a, Sdf b, float k) => (x, y) =>
    {
        float da = a(x, y), db = b(x, y);
        float h = Math.Clamp(0.5f + 0.5f * (db - da) / k, 0f, 1f);
        // The last term adds material at the join, most where both distances are equal: the
        // surface grows there by k / 4. k must not be zero.
        return db + (da - db) * h - k * h * (1 - h);
    };

    /// <summary>
    /// Cutting and intersecting with Max gives a distance that may be too small near corners but
    /// not too large, which is the side Apply's tile skipping can tolerate.
    /// </summary>
    public static Sdf Sub(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), -b(x, y));
    public static Sdf Inter(Sdf a, Sdf b) => (x, y) => MathF.Max(a(x, y), b(x, y));
    public static Sdf Grow(Sdf a, float r) => (x, y) => a(x, y) - r;
    public static Sdf Outline(Sdf a, float halfWidth) => (x, y) => MathF.Abs(a(x, y)) - halfWidth;
    /// <summary>
    /// Samples just the half at x &gt;= 0 and reflects it; whatever the shape has at x &lt; 0 is
    /// lost.
    /// </summary>
    public static Sdf MirrorX(Sdf a) => (x, y) => a(MathF.Abs(x), y);
    public static Sdf Move(Sdf a, float dx, float dy) => (x, y) => a(x - dx, y - dy);
    public static Sdf FlipY(Sdf a) => (x, y) => a(x, -y);

    /// <summary>
    /// Turns the sample point backwards, which turns the shape forwards; a positive angle is
    /// clockwise on screen because y grows down.
    /// </summary>
    public static Sdf Rotate(Sdf a, float cx, float cy, float angle)
    {
        float c = MathF.Cos(-angle), s = MathF.Sin(-angle);
        return (x, y) => { float dx = x - cx, dy = y - cy; return a(cx + dx * c - dy * s, cy + dx * s + dy * c); };
    }

    /// <summary>Repeats a shape around a centre n times (angular symmetry).</summary>
    public static Sdf Radial(Sdf a, float cx, float cy, int n, float offset = 0f) => (x, y) =>
    {
        float dx = x - cx, dy = y - cy;
        // Angles start at straight up and run clockwise. Each point is folded into the sector
        // around up: with n = 8, one at 100 degrees is sampled at 10. So the shape should point up
        // and fit half a sector to each side, or it is cut off.
        float ang = MathF.Atan2(dx, -dy) - offset;
        float sector = MathF.Tau / n;
        float k = MathF.Round(ang / sector);
        float r = MathF.Sqrt(dx * dx + dy * dy);
        float a2 = ang - k * sector;
        return a(cx + MathF.Sin(a2) * r, cy - MathF.Cos(a2) * r);
    };
}

/// <summary>Float RGBA canvas (premultiplied) with coverage-based anti-aliasing from distance fields.</summary>
internal sealed class Canvas
{
    public readonly int W, H;
    /// <summary>
    /// Four floats per pixel in RGBA order, row by row from the top. Colour is already multiplied
    /// by alpha, and additive blending may push it above alpha.
    /// </summary>
    public readonly float[] Px;
    /// <summary>Pixels per design unit; design origin sits at (Ox, Oy) pixels, y grows down.</summary>
    public float Scale, Ox, Oy;

    public Canvas(int w, int h, float? scale = null)
    {
        W = w; H = h; Px = new float[w * h * 4];
        // By default the shorter side spans -1 to 1: a 16 by 48 canvas gets scale 8 and y from -3
        // to 3.
        Scale = scale ?? MathF.Min(w, h) / 2f; Ox = w / 2f; Oy = h / 2f;
    }

    public float Aa => 1f / Scale;

    /// <summary>
    /// Turns distance into edge coverage: 0.5 on the outline, 1 half a pixel inside, 0 half a pixel
    /// outside.
    /// </summary>
    public float Cov(float d) => Math.Clamp(0.5f - d * Scale, 0f, 1f);

    /// <summary>Runs f for every pixel within <paramref name="reach"/> of the shape, skipping far tiles.</summary>
    public void Apply(Sdf s, float reach, Paint f, Blend blend = Blend.Over)
    {
        const int T = 8;
        float px1 = 1f / Scale;
        // Slightly more than half a tile's diagonal (0.7072 against 0.7071), so the circle around
        // the tile centre covers all its pixels.
        float tileR = T * 0.7072f * px1;
        // The extra pixel keeps the soft outer edge of a Fill, whose reach is 0.
        float limit = reach + px1;
        for (int ty = 0; ty < H; ty += T)
        for (int tx = 0; tx < W; tx += T)
        {
            float cx = (tx + T * 0.5f - Ox) / Scale, cy = (ty + T * 0.5f - Oy) / Scale;
            // One sample at the centre rules out the tile. This relies on the distance not being
            // overstated; a shape that stretches distances would lose whole tiles.
            if (s(cx, cy) > tileR + limit) continue;
            int ye = Math.Min(ty + T, H), xe = Math.Min(tx + T, W);
            for (int py = ty; py < ye; py++)
            for (int px = tx; px < xe; px++)
            {
                float x = (px + 0.5f - Ox) / Scale, y = (py + 0.5f - Oy) / Scale;
                float d = s(x, y);
                if (d > limit) continue;
                var c = f(x, y, d);
                if (c.A <= 0f) continue;
                Put(px, py, c, blend);
            }
        }
    }

    /// <summary>
    /// Takes colour not yet multiplied by alpha and does no bounds check. Over lets the new colour
    /// hide what is below; Add sums light and stops alpha at 1 while colour may go on rising.
    /// </summary>
    public void Put(int px, int py, Color c, Blend blend)
    {
        int i = (py * W + px) * 4;
        float a = Math.Clamp(c.A, 0f, 1f);
        if (blend == Blend.Over)
        {
            float k = 1 - a;
            Px[i] = c.R * a + Px[i] * k; Px[i + 1] = c.G * a + Px[i + 1] * k; Px[i + 2] = c.B * a + Px[i + 2] * k; Px[i + 3] = a + Px[i + 3] * k;
        }
        else
        {
            Px[i] += c.R * a; Px[i + 1] += c.G * a; Px[i + 2] += c.B * a; Px[i + 3] = MathF.Min(1f, Px[i + 3] + a);
        }
    }

    /// <summary>
    /// Coverage is applied to a local, because c is captured and serves every pixel of the fill.
    /// </summary>
    public void Fill(Sdf s, Color c, Blend blend = Blend.Over) =>
        Apply(s, 0, (x, y, d) => { var k = c; k.A *= Cov(d); return k; }, blend);

    public void Fill(Sdf s, Paint p, Blend blend = Blend.Over) =>
        Apply(s, 0, (x, y, d) => { var k = p(x, y, d); k.A *= Cov(d); return k; }, blend);

    /// <summary>Vertical gradient fill between design y0 (colour a) and y1 (colour b).</summary>
    public void FillVGradient(Sdf s, Color a, Color b, float y0, float y1, Blend blend = Blend.Over) =>
        Fill(s, (x, y, d) => Color.Lerp(a, b, (y - y0) / (y1 - y0)), blend);

    public void FillRadial(Sdf s, float cx, float cy, float r, Color inner, Color outer, Blend blend = Blend.Over) =>
        Fill(s, (x, y, d) => Color.Lerp(inner, outer, MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) / r), blend);

    /// <summary>Additive soft halo around a shape (analytic blur of its mask).</summary>
    public void Glow(Sdf s, Color c, float radius, float strength = 1f, bool inside = true) =>
        Apply(s, radius * 4.5f, (x, y, d) =>
        {
            // k is squared below, so one radius out about 0.135 of the strength is left, and at
            // the 4.5 radius cut about 0.0001, too little to show an edge.
            float k = d <= 0 ? (inside ? 1f : 0f) : MathF.Exp(-d / radius);
            var o = c; o.A *= k * k * strength;
            return o;
        }, Blend.Add);

    /// <summary>
    /// width is the full line width, centred on the outline, so half of it falls outside the shape.
    /// </summary>
    public void Stroke(Sdf s, float width, Color c, Blend blend = Blend.Over) => Fill(Sd.Outline(s, width * 0.5f), c, blend);

    /// <summary>Neon line: coloured halo plus a bright core.</summary>
    public void Neon(Sdf s, Color c, float glowRadius, float core = 0.5f)
    {
        Glow(s, c, glowRadius, 0.9f);
        Fill(s, Color.Lerp(c, Color.White, core), Blend.Over);
    }

    /// <summary>Bevelled, lit metal surface: a light from the upper left, darker rim and an inner edge highlight.</summary>
    public void Hull(Sdf s, Color baseCol, float bevel = 0.1f, float gloss = 0.5f, Color? tint2 = null, float y0 = -1f, float y1 = 1f)
    {
        // Points towards the light, up, left and out of the screen, with a length close to 1.
        const float lx = -0.45f, ly = -0.65f, lz = 0.62f;
        float e = 0.5f / Scale;
        Fill(s, (x, y, d) =>
        {
            // The slope of the distance field points out of the shape and serves as the surface
            // direction. It costs four more samples of s per pixel, so deeply nested shapes get
            // slow here.
            float gx = s(x + e, y) - s(x - e, y), gy = s(x, y + e) - s(x, y - e);
            float gl = MathF.Sqrt(gx * gx + gy * gy);
            // The slope can vanish at a centre or ridge; it is then left as it is instead of being
            // divided by almost zero.
            if (gl > 1e-6f) { gx /= gl; gy /= gl; }
            float depth = Math.Clamp(-d / bevel, 0f, 1f);
            float slope = 1 - depth; slope *= slope;
            // The surface tilts fully at the edge and is flat from bevel inwards. There the normal
            // is (0, 0, 1), diff is 0.62 and lit is about 0.88, so flat areas come out a little
            // darker than the base colour.
            float nx = gx * slope, ny = gy * slope, nz = 1 - slope * 0.8f;
            float nl = MathF.Sqrt(nx * nx + ny * ny + nz * nz);
            float diff = MathF.Max(0f, (nx * lx + ny * ly + nz * lz) / nl);
            float hz = (nz / nl + lz) * 0.5f;
            float shine = MathF.Pow(MathF.Max(0f, (nx * lx + ny * ly) / nl * 0.5f + hz * 0.5f + 0.05f), 18f) * gloss;
            var bc = tint2 is Color t2 ? Color.Lerp(baseCol, t2, (y - y0) / (y1 - y0)) : baseCol;
            float lit = 0.32f + 0.9f * diff;
            // Measured in pixels, so the dark rim stays 1.2 pixels wide at any scale; a shape
            // thinner than twice that is dark throughout.
            float rim = -d * Scale < 1.2f ? 0.55f : 1f;
            return new Color(Math.Min(1, (bc.R * lit + shine) * rim), Math.Min(1, (bc.G * lit + shine) * rim), Math.Min(1, (bc.B * lit + shine) * rim), baseCol.A);
        });
    }

    /// <summary>Soft drop shadow under a sprite shape.</summary>
    public void Shadow(Sdf s, float dx, float dy, float radius, float alpha) =>
        Apply(Sd.Move(s, dx, dy), radius * 3f, (x, y, d) =>
        {
            // Blended with Over, so draw the shadow before the sprite that casts it.
            float k = d <= 0 ? 1f : MathF.Exp(-d / radius);
            return new Color(0, 0, 0.02f, alpha * k * k);
        });

    /// <summary>Runs a per-pixel shader over the whole canvas (pixel coordinates).</summary>
    public void Shade(Func<int, int, Color> f, Blend blend = Blend.Over)
    {
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W; x++)
        {
            // f gets whole pixel indices; callers add 0.5 themselves when they want the pixel
            // centre.
            var c = f(x, y);
            if (c.A > 0) Put(x, y, c, blend);
        }
    }

    /// <summary>Separable box blur (a few passes approximate a gaussian); wrapY keeps tiling seamless.</summary>
    public void Blur(int radius, int passes = 3, bool wrapX = false, bool wrapY = false)
    {
        var tmp = new float[Px.Length];
        for (int p = 0; p < passes; p++)
        {
            BlurPass(Px, tmp, W, H, 4, W * 4, radius, wrapX);
            // The same pass runs down the columns by swapping the lengths and strides, and it
            // brings the result back into Px.
            BlurPass(tmp, Px, H, W, W * 4, 4, radius, wrapY);
        }
    }

    private static void BlurPass(float[] src, float[] dst, int len, int lines, int step, int lineStep, int r, bool wrap)
    {
        float inv = 1f / (2 * r + 1);
        for (int l = 0; l < lines; l++)
        {
            int b = l * lineStep;
            for (int ch = 0; ch < 4; ch++)
            {
                float acc = 0;
                // Sums the window around pixel 0 once; each step then adds one sample and drops
                // one, so cost does not grow with the radius. src and dst must differ, as old
                // values are read again when they leave.
                for (int k = -r; k <= r; k++) acc += src[b + Idx(k, len, wrap) * step + ch];
                for (int i = 0; i < len; i++)
                {
                    dst[b + i * step + ch] = acc * inv;
                    acc += src[b + Idx(i + r + 1, len, wrap) * step + ch] - src[b + Idx(i - r, len, wrap) * step + ch];
                }
            }
        }
    }

    /// <summary>
    /// The second modulo is for negative indices, since % keeps the sign in C#: -1 with length 64
    /// becomes 63. Without wrap the edge pixel repeats.
    /// </summary>
    private static int Idx(int i, int len, bool wrap) => wrap ? ((i % len) + len) % len : Math.Clamp(i, 0, len - 1);

    /// <summary>Copies the left half onto the right, mirrored, for perfectly symmetric ships.</summary>
    public void MirrorLeftToRight()
    {
        for (int y = 0; y < H; y++)
        for (int x = 0; x < W / 2; x++)
        {
            int s = (y * W + x) * 4, d = (y * W + (W - 1 - x)) * 4;
            for (int c = 0; c < 4; c++) Px[d + c] = Px[s + c];
        }
    }

    public void FlipVertical()
    {
        int row = W * 4;
        var tmp = new float[row];
        for (int y = 0; y < H / 2; y++)
        {
            Array.Copy(Px, y * row, tmp, 0, row);
            Array.Copy(Px, (H - 1 - y) * row, Px, y * row, row);
            Array.Copy(tmp, 0, Px, (H - 1 - y) * row, row);
        }
    }

    /// <summary>Multiplies the alpha of every pixel (premultiplied, so colour scales too).</summary>
    public void Fade(float k) { for (int i = 0; i < Px.Length; i++) Px[i] *= k; }

    public ImageData ToImage()
    {
        var img = new ImageData(W, H);
        var o = img.Pixels;
        for (int i = 0; i < W * H; i++)
        {
            int j = i * 4;
            float a = Math.Clamp(Px[j + 3], 0f, 1f);
            // Alpha that would round to 0 is cleared fully, which also avoids dividing by almost
            // nothing.
            if (a <= 0.5f / 255f) { o[j] = o[j + 1] = o[j + 2] = o[j + 3] = 0; continue; }
            // Undoes the premultiplying: red 0.25 at alpha 0.5 becomes 0.5, stored as 128. Colour
            // beyond alpha is cut to 255 in B.
            float inv = 1f / MathF.Max(a, Px[j + 3]);
            o[j] = B(Px[j] * inv); o[j + 1] = B(Px[j + 1] * inv); o[j + 2] = B(Px[j + 2] * inv); o[j + 3] = B(a);
        }
        return img;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>Seeded value noise with optional periodic lattice (for tileable backdrops).</summary>
internal static class Noise
{
    private static float Hash(int x, int y, uint seed)
    {
        uint h = (uint)x * 374761393u + (uint)y * 668265263u + seed * 2246822519u;
        h = (h ^ (h >> 13)) * 1274126177u;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / 16777215f;
    }

    /// <summary>Value noise; px/py are the lattice periods (0 = none).</summary>
    public static float Value(float x, float y, uint seed, int px = 0, int py = 0)
    {
        // Floor, unlike a cast, rounds down for negatives: -0.5 gives cell -1 and fraction 0.5, so
        // the noise runs on smoothly across zero.
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        fx = fx * fx * (3 - 2 * fx); fy = fy * fy * (3 - 2 * fy);
        int x0 = Wrap(ix, px), x1 = Wrap(ix + 1, px), y0 = Wrap(iy, py), y1 = Wrap(iy + 1, py);
        float a = Hash(x0, y0, seed), b = Hash(x1, y0, seed), c = Hash(x0, y1, seed), d = Hash(x1, y1, seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static int Wrap(int i, int p) => p > 0 ? ((i % p) + p) % p : i;

    /// <summary>Fractal sum in 0..1; periods double each octave so tiling survives.</summary>
    public static float Fbm(float x, float y, uint seed, int octaves, int px = 0, int py = 0)
    {
        float sum = 0, amp = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Each octave has its own seed, so the layers do not repeat one lattice at different
            // sizes.
            sum += Value(x, y, seed + (uint)o * 101u, px, py) * amp;
            norm += amp; amp *= 0.5f; x *= 2; y *= 2; px *= 2; py *= 2;
        }
        // Dividing by the summed weights (0.9375 for four octaves) brings the result back to 0..1.
        // octaves must be at least 1, or this is 0 / 0.
        return sum / norm;
    }
}

internal static class Pal
{
    public static Color Hex(string s) { Color.TryParseHex(s, out var c); return c; }
    /// <summary>
    /// Scales brightness only; alpha is kept and nothing is clamped.
    /// </summary>
    public static Color Mul(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);
    public static Color A(Color c, float a) => c.WithAlpha(a);
    /// <summary>
    /// Eased step from 0 at e0 to 1 at e1. Passing e0 above e1 reverses it: Smooth(0.22, 0.08, x)
    /// is 1 at 0.08, 0.5 at 0.15 and 0 at 0.22. The two must differ.
    /// </summary>
    public static float Smooth(float e0, float e1, float x) { float t = Math.Clamp((x - e0) / (e1 - e0), 0f, 1f); return t * t * (3 - 2 * t); }
}
