/*
 * Paints ship pictures, a separate wing and a shield bubble from distance shapes. Ship picks a
 * canvas size by number, Draw passes the canvas to the painter for that craft, and the painter
 * builds shapes with Sd and lays them down mostly through the Kit helpers. Coordinates are
 * centred, with x to the right, y downwards and the front towards negative y. Painting goes back
 * to front: later calls cover earlier ones, so engines go down before the hulls that overlap them,
 * and reordering calls changes the picture.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.Content.Pal;

namespace NovaRaid.Game.Content;

/// <summary>Shared ship parts so every craft reads as the same art direction.</summary>
internal static class Kit
{
    /// <summary>
    /// The shadow has to go down before the hull, or it would darken the part that casts it. Each
    /// call casts its own shadow, so shapes joined with Sd.Union and passed once act as one piece,
    /// while separate calls make the later part look raised. Painters that want a flat plate call
    /// c.Hull directly and get no shadow.
    /// </summary>
    public static void Body(Canvas c, Sdf s, Color col, float bevel = 0.12f, Color? col2 = null, float gloss = 0.55f)
    {
        c.Shadow(s, 0.015f, 0.035f, 0.04f, 0.45f);
        c.Hull(s, col, bevel, gloss, col2);
    }

    public static void Cockpit(Canvas c, float cx, float cy, float rx, float ry, Color tint)
    {
        var s = Sd.Ellipse(cx, cy, rx, ry);
        // Grown by 0.022, the ellipse leaves a dark frame once the glass is painted over its
        // middle.
        c.Fill(Sd.Grow(s, 0.022f), Hex("#0B0F18"));
        // The blend factor runs from 0 at the top of the glass to 1 at the bottom, shifted by up
        // to 0.2 towards the right, so the tint is strongest at the upper left. The centre gives
        // (0 + 1) * 0.5 = 0.5; the clamp is needed because the lower right edge passes 1.
        c.Fill(s, (x, y, d) => Color.Lerp(Mul(tint, 1.1f), Hex("#06101C"), Math.Clamp(((y - cy) / ry + 1) * 0.5f + (x - cx) / rx * 0.2f, 0f, 1f)));
        c.Fill(Sd.Ellipse(cx - rx * 0.3f, cy - ry * 0.45f, rx * 0.28f, ry * 0.25f), new Color(1, 1, 1, 0.65f));
        c.Glow(s, tint, 0.03f, 0.25f, inside: false);
    }

    /// <summary>Nozzle plus an exhaust plume trailing down (towards +y).</summary>
    public static void Engine(Canvas c, float x, float y, float r, Color flame, float len = 2.2f)
    {
        // The plume ends at y + 1.15 * r * len (centre 0.55 plus half height 0.6). With y 0.8, r
        // 0.1 and the default len that is 1.053, so check the canvas edge before lengthening a
        // flame or lowering a nozzle.
        var plume = Sd.Ellipse(x, y + r * len * 0.55f, r * 0.75f, r * len * 0.6f);
        c.Glow(plume, flame, r * 0.6f, 0.9f);
        c.Fill(Sd.Ellipse(x, y + r * len * 0.35f, r * 0.38f, r * len * 0.4f), new Color(1, 1, 1, 0.85f), Blend.Add);
        // Painted after the flame so that the nozzle hides where the plume starts; the pale
        // ellipse that follows makes its opening look hot.
        var noz = Sd.Box(x, y, r * 0.85f, r * 0.45f, r * 0.25f);
        c.Hull(noz, Hex("#3A3F4A"), r * 0.5f, 0.3f);
        c.Fill(Sd.Ellipse(x, y + r * 0.3f, r * 0.6f, r * 0.2f), Color.Lerp(flame, Color.White, 0.5f));
    }

    public static void Neon(Canvas c, Sdf s, Color neon, float glow = 0.035f) => c.Neon(s, neon, glow, 0.45f);

    /// <summary>Panel seam clipped to a hull.</summary>
    public static void Seam(Canvas c, Sdf line, Sdf clip, float alpha = 0.45f) =>
        c.Fill(Sd.Inter(Sd.Outline(line, 0.006f), Sd.Grow(clip, -0.02f)), new Color(0.02f, 0.03f, 0.06f, alpha));

    /// <summary>
    /// Lights are placed one at a time rather than mirrored, which lets the two sides differ in
    /// colour; a symmetrical craft needs two calls with opposite x.
    /// </summary>
    public static void Light(Canvas c, float x, float y, Color col, float r = 0.025f)
    {
        c.Glow(Sd.Circle(x, y, r), col, r * 1.6f, 1f);
        c.Fill(Sd.Circle(x, y, r * 0.6f), Color.White, Blend.Add);
    }

    /// <summary>
    /// The caller describes only the half at positive x. The result is a single shape, so one Body
    /// or Neon call paints both sides.
    /// </summary>
    public static Sdf Pair(Sdf rightSide) => Sd.MirrorX(rightSide);
}

internal static class ShipArt
{
    /// <summary>
    /// Pictures at twice the sizes the ships were first drawn at, so a 1080x1920 window (a flying ship 184 px
    /// tall, the store's 400) still has a texel for every pixel; every use sets its own display size.
    /// </summary>
    public const int Detail = 2;
    /// <summary>
    /// Edge length in pixels of each square picture, indexed by ship number minus one: ship 1 gets
    /// 112 * 2 = 224. The order has to match the switch in Draw.
    /// </summary>
    public static readonly int[] Sizes = [112 * Detail, 112 * Detail, 120 * Detail, 112 * Detail, 112 * Detail, 120 * Detail, 96 * Detail,
        112 * Detail, 120 * Detail, 120 * Detail, 128 * Detail, 128 * Detail, 128 * Detail];

    /// <summary>
    /// n must lie in 1..13; the array lookup throws for anything else before a canvas exists. The
    /// ship is painted anew on each call, so a caller that needs it often should keep the result.
    /// </summary>
    public static ImageData Ship(int n)
    {
        var c = new Canvas(Sizes[n - 1], Sizes[n - 1]);
        Draw(c, n);
        return c.ToImage();
    }

    /// <summary>Draws ship n onto any canvas at the canvas's current scale (the app icon reuses this).</summary>
    public static void Draw(Canvas c, int n)
    {
        switch (n)
        {
            case 1: Mustang(c); break;
            case 2: Lightning(c); break;
            case 3: Sentinel(c); break;
            case 4: Salazar(c); break;
            case 5: Kraken(c); break;
            case 6: Phoenix(c); break;
            case 7: Bilbo(c); break;
            case 8: Venom(c); break;
            case 9: Pantheon(c); break;
            case 10: Turtle(c); break;
            case 11: BigBoy(c); break;
            case 12: RedDragon(c); break;
            // Ship 13 lands here, and so does any number without a case, since Draw makes no range
            // check of its own.
            default: SuperDestroyer(c); break;
        }
    }

    private static void Mustang(Canvas c)
    {
        Color white = Hex("#E6ECF4"), blue = Hex("#2F6FE8"), neon = Hex("#56C8FF");
        var wings = Sd.Sym(0, -0.25f, 0.22f, -0.1f, 0.86f, 0.32f, 0.9f, 0.48f, 0.58f, 0.46f, 0.18f, 0.42f, 0, 0.42f);
        var fins = Kit.Pair(Sd.Polygon(0.1f, 0.38f, 0.36f, 0.62f, 0.38f, 0.78f, 0.1f, 0.7f));
        var body = Sd.Sym(0, -0.96f, 0.07f, -0.78f, 0.14f, -0.42f, 0.17f, 0.1f, 0.16f, 0.62f, 0.1f, 0.8f, 0, 0.78f);
        Kit.Engine(c, 0, 0.8f, 0.1f, neon);
        // Joined so that wings and fins share one shadow and bevel; the white fuselage comes later
        // and covers their inner ends.
        Kit.Body(c, Sd.Union(wings, fins), blue, 0.1f, Hex("#1D3F9A"));
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.24f, -0.08f, 0.86f, 0.34f, 0.012f)), neon);
        Kit.Body(c, body, white, 0.1f, Hex("#AEB9CC"));
        // A line of zero thickness is enough, because Seam gives it its width and also keeps it
        // 0.02 inside the clip shape, away from the hull's edge.
        Kit.Seam(c, Kit.Pair(Sd.Capsule(0.08f, -0.1f, 0.08f, 0.6f, 0)), body);
        Kit.Seam(c, Sd.Capsule(-0.2f, 0.25f, 0.2f, 0.25f, 0), body);
        c.Fill(Sd.Inter(Sd.Box(0, 0.05f, 0.2f, 0.02f), body), Pal.A(blue, 0.9f));
        Kit.Cockpit(c, 0, -0.45f, 0.075f, 0.17f, neon);
        // Red on the right and green on the left; Wing uses the same sides for its tip lights.
        Kit.Light(c, 0.88f, 0.46f, Hex("#FF4060"));
        Kit.Light(c, -0.88f, 0.46f, Hex("#40FF80"));
    }

    private static void Lightning(Canvas c)
    {
        Color yel = Hex("#FFC72C"), dark = Hex("#2A2E38"), neon = Hex("#FFE866"), flame = Hex("#6FD8FF");
        var wings = Sd.Sym(0, -0.35f, 0.2f, -0.3f, 0.95f, 0.55f, 0.92f, 0.68f, 0.55f, 0.5f, 0.3f, 0.5f, 0.18f, 0.2f, 0, 0.2f);
        var body = Sd.Sym(0, -0.98f, 0.06f, -0.8f, 0.12f, -0.3f, 0.14f, 0.55f, 0.08f, 0.7f, 0, 0.7f);
        var pods = Kit.Pair(Sd.Box(0.27f, 0.45f, 0.07f, 0.22f, 0.05f));
        Kit.Engine(c, 0.27f, 0.7f, 0.075f, flame);
        Kit.Engine(c, -0.27f, 0.7f, 0.075f, flame);
        Kit.Body(c, wings, yel, 0.1f, Hex("#D98A10"));
        var zig = Kit.Pair(Sd.Curve([0.3f, -0.1f, 0.55f, 0.2f, 0.45f, 0.25f, 0.8f, 0.52f], 0.014f, 0.01f));
        Kit.Neon(c, zig, neon);
        // The pods go over the wing and its neon zigzag, and the fuselage over both. Pods and
        // engines share x = 0.27 and have to be moved together.
        Kit.Body(c, pods, dark, 0.06f);
        Kit.Body(c, body, dark, 0.09f, Hex("#14161C"));
        c.Fill(Sd.Inter(Sd.Box(0, -0.1f, 0.03f, 0.6f), body), yel);
        Kit.Cockpit(c, 0, -0.5f, 0.065f, 0.16f, Hex("#FFB02E"));
        Kit.Light(c, 0.92f, 0.64f, neon, 0.02f);
        Kit.Light(c, -0.92f, 0.64f, neon, 0.02f);
    }

    private static void Sentinel(Canvas c)
    {
        Color green = Hex("#3E9E4C"), dark = Hex("#1E3A26"), neon = Hex("#7CFF6E");
        var wings = Sd.Union(Sd.Box(0, 0.15f, 0.72f, 0.22f, 0.06f), Kit.Pair(Sd.Box(0.78f, 0.1f, 0.12f, 0.42f, 0.07f)));
        var body = Sd.Sym(0, -0.9f, 0.16f, -0.82f, 0.28f, -0.45f, 0.3f, 0.6f, 0.2f, 0.82f, 0, 0.82f);
        Kit.Engine(c, 0, 0.85f, 0.12f, neon);
        Kit.Engine(c, 0.78f, 0.55f, 0.08f, neon);
        Kit.Engine(c, -0.78f, 0.55f, 0.08f, neon);
        Kit.Body(c, wings, dark, 0.1f);
        // The end pods are already part of the dark wing union; painting the same box again in
        // green recolours them. The numbers are repeated, so change both places.
        Kit.Body(c, Kit.Pair(Sd.Box(0.78f, 0.1f, 0.12f, 0.42f, 0.07f)), green, 0.08f, Hex("#2A6E35"));
        Kit.Body(c, Kit.Pair(Sd.Box(0.78f, -0.42f, 0.035f, 0.14f, 0.02f)), Hex("#9AA4A8"), 0.03f);
        Kit.Body(c, body, green, 0.14f, Hex("#2A6E35"));
        for (int i = 0; i < 3; i++) Kit.Seam(c, Sd.Capsule(-0.3f, 0.1f + i * 0.17f, 0.3f, 0.1f + i * 0.17f, 0), body, 0.6f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.45f, 0.15f, 0.62f, 0.15f, 0.014f)), neon);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.78f, -0.18f, 0.78f, 0.35f, 0.012f)), neon);
        Kit.Cockpit(c, 0, -0.42f, 0.12f, 0.2f, neon);
    }

    private static void Salazar(Canvas c)
    {
        Color purple = Hex("#7B3FD4"), dark = Hex("#26164A"), neon = Hex("#D47CFF");
        var prongs = Kit.Pair(Sd.Polygon(0.18f, -0.98f, 0.3f, -0.6f, 0.34f, 0.1f, 0.14f, 0.2f, 0.12f, -0.55f));
        var body = Sd.Sym(0, -0.45f, 0.14f, -0.35f, 0.2f, 0.3f, 0.15f, 0.75f, 0, 0.8f);
        var wings = Sd.Sym(0, -0.05f, 0.5f, 0.2f, 0.82f, 0.62f, 0.62f, 0.62f, 0.4f, 0.45f, 0, 0.5f);
        Kit.Engine(c, 0, 0.78f, 0.1f, neon);
        Kit.Body(c, wings, dark, 0.1f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.45f, 0.24f, 0.76f, 0.6f, 0.013f)), neon);
        Kit.Body(c, prongs, purple, 0.08f, Hex("#4A2290"));
        // Light only, with no solid shape: it fills the gap between the prongs, whose inner edges
        // stay at least 0.12 from the centre line.
        c.Glow(Sd.Capsule(0, -0.98f, 0, -0.6f, 0.02f), neon, 0.08f, 0.6f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.2f, -0.85f, 0.25f, -0.2f, 0.01f)), neon, 0.025f);
        Kit.Body(c, body, purple, 0.1f, Hex("#3A1B78"));
        Kit.Cockpit(c, 0, -0.12f, 0.08f, 0.16f, Hex("#E8A0FF"));
        Kit.Light(c, 0.72f, 0.6f, neon);
        Kit.Light(c, -0.72f, 0.6f, neon);
    }

    private static void Kraken(Canvas c)
    {
        Color teal = Hex("#1FA8A2"), dark = Hex("#0D3A44"), neon = Hex("#5CFFE4");
        var tent = new List<Sdf>();
        float[] xs = [0.22f, 0.45f, 0.66f];
        for (int i = 0; i < 3; i++)
        {
            // A tentacle starts at 0.6 of its xs value, bulges outwards and comes back to 0.9 of
            // it; outer ones start lower, end higher and are thinner. For i = 0 the curve leaves
            // (0.132, 0.05), is pulled towards (0.52, 0.3) and ends at (0.198, 0.92). Pair turns
            // the three into six.
            float x0 = xs[i] * 0.6f, y0 = 0.05f + i * 0.05f;
            tent.Add(Kit.Pair(Sd.Curve(Sd.Bezier(x0, y0, xs[i] + 0.3f, 0.3f + i * 0.05f, xs[i] * 0.9f, 0.92f - i * 0.08f), 0.075f - i * 0.01f, 0.012f)));
        }
        var tentacles = Sd.Union(tent.ToArray());
        var head = Sd.SmoothUnion(Sd.Ellipse(0, -0.35f, 0.32f, 0.55f), Sd.Ellipse(0, 0.2f, 0.22f, 0.3f), 0.1f);
        Kit.Engine(c, 0, 0.52f, 0.09f, neon);
        Kit.Body(c, tentacles, dark, 0.06f, Hex("#146070"));
        for (int i = 0; i < 3; i++)
            Kit.Neon(c, Kit.Pair(Sd.Circle(xs[i] * 0.95f + 0.05f, 0.6f - i * 0.05f, 0.018f)), neon, 0.03f);
        // The head follows the tentacles so that it hides the roots of the innermost pair.
        Kit.Body(c, head, teal, 0.16f, Hex("#0E6670"));
        Kit.Seam(c, Kit.Pair(Sd.Curve(Sd.Bezier(0.1f, -0.8f, 0.28f, -0.3f, 0.12f, 0.3f), 0, 0)), head, 0.5f);
        Kit.Neon(c, Sd.Ring(0, -0.2f, 0.2f, 0.008f), neon, 0.03f);
        Kit.Cockpit(c, 0, -0.45f, 0.1f, 0.15f, neon);
    }

    private static void Phoenix(Canvas c)
    {
        Color orange = Hex("#FF7A1E"), red = Hex("#C4261C"), neon = Hex("#FFCB45");
        // wings sweep up and out with a serrated feather edge
        var wing = Sd.Polygon(0.1f, -0.1f, 0.5f, -0.55f, 0.95f, -0.5f, 0.85f, -0.3f, 0.92f, -0.2f, 0.78f, -0.04f, 0.84f, 0.08f,
            0.66f, 0.16f, 0.7f, 0.3f, 0.5f, 0.32f, 0.48f, 0.45f, 0.2f, 0.35f);
        var wings = Kit.Pair(wing);
        var tail = Sd.Sym(0, 0.3f, 0.14f, 0.4f, 0.28f, 0.9f, 0.12f, 0.78f, 0, 0.96f);
        var body = Sd.Sym(0, -0.92f, 0.08f, -0.74f, 0.14f, -0.3f, 0.15f, 0.35f, 0.08f, 0.55f, 0, 0.55f);
        Kit.Engine(c, 0, 0.55f, 0.09f, neon, 2.6f);
        Kit.Body(c, Sd.Union(wings, tail), orange, 0.1f, red);
        // Each step moves the feather seam 0.12 outwards and shortens it, from (0.2, 0.25)-(0.55,
        // -0.45) to (0.44, 0.15)-(0.79, -0.21). Clipping to the wings alone, not to the joined
        // shape, keeps the seams off the tail.
        for (int i = 0; i < 3; i++)
            Kit.Seam(c, Kit.Pair(Sd.Capsule(0.2f + i * 0.12f, 0.25f - i * 0.05f, 0.55f + i * 0.12f, -0.45f + i * 0.12f, 0)), wings, 0.5f);
        Kit.Neon(c, Kit.Pair(Sd.Curve(Sd.Bezier(0.12f, -0.12f, 0.4f, -0.5f, 0.92f, -0.5f), 0.014f, 0.008f)), neon);
        Kit.Body(c, body, red, 0.1f, Hex("#7A1410"));
        c.Fill(Sd.Inter(Sd.Sym(0, -0.9f, 0.05f, -0.3f, 0, 0.3f), body), Pal.A(neon, 0.8f));
        Kit.Cockpit(c, 0, -0.45f, 0.07f, 0.14f, Hex("#FFD27A"));
    }

    private static void Bilbo(Canvas c)
    {
        Color brown = Hex("#8C5A2C"), gold = Hex("#E8B83E"), neon = Hex("#FFDD70");
        var stubs = Kit.Pair(Sd.Box(0.6f, 0.15f, 0.2f, 0.09f, 0.06f));
        var body = Sd.Circle(0, 0, 0.55f);
        Kit.Engine(c, 0.22f, 0.5f, 0.09f, neon, 2f);
        Kit.Engine(c, -0.22f, 0.5f, 0.09f, neon, 2f);
        Kit.Body(c, stubs, gold, 0.06f, Hex("#A87A1C"));
        // The lights sit on the stub tips, 0.6 + 0.2 = 0.8. The stubs begin at x = 0.4, inside the
        // 0.55 disc, which is painted next and hides their inner ends.
        Kit.Light(c, 0.8f, 0.15f, neon, 0.03f);
        Kit.Light(c, -0.8f, 0.15f, neon, 0.03f);
        Kit.Body(c, body, brown, 0.2f, Hex("#5A3414"));
        Kit.Body(c, Sd.Ring(0, 0, 0.42f, 0.05f), gold, 0.05f, Hex("#B07F1E"));
        for (int i = 0; i < 8; i++)
        {
            // Angle 0 is at the top and grows clockwise because y points down: i = 0 lands on (0,
            // -0.42) and i = 2 on (0.42, 0). The radius is that of the gold ring, so the lights
            // stay on it.
            float a = i * MathF.Tau / 8;
            Kit.Light(c, MathF.Sin(a) * 0.42f, -MathF.Cos(a) * 0.42f, neon, 0.018f);
        }
        Kit.Cockpit(c, 0, -0.05f, 0.2f, 0.22f, Hex("#FFC86A"));
    }

    private static void Venom(Canvas c)
    {
        Color black = Hex("#17191C"), toxic = Hex("#86FF2E");
        var spikes = Kit.Pair(Sd.Union(
            Sd.Polygon(0.12f, -0.4f, 0.62f, -0.7f, 0.3f, -0.2f),
            Sd.Polygon(0.2f, -0.1f, 0.95f, -0.15f, 0.3f, 0.12f),
            Sd.Polygon(0.25f, 0.15f, 0.85f, 0.55f, 0.22f, 0.4f),
            Sd.Polygon(0.1f, 0.4f, 0.4f, 0.95f, 0.02f, 0.6f)));
        var body = Sd.Sym(0, -0.98f, 0.1f, -0.6f, 0.25f, -0.2f, 0.3f, 0.2f, 0.18f, 0.6f, 0, 0.72f);
        Kit.Engine(c, 0, 0.66f, 0.09f, toxic);
        Kit.Body(c, spikes, black, 0.06f, Hex("#283020"));
        Kit.Neon(c, Kit.Pair(Sd.Union(Sd.Capsule(0.3f, -0.05f, 0.85f, -0.14f, 0.01f), Sd.Capsule(0.3f, 0.25f, 0.75f, 0.52f, 0.01f))), toxic);
        Kit.Body(c, body, black, 0.12f, Hex("#222820"), 0.8f);
        // The glow has to follow the nearly black hull, which would otherwise paint over it.
        c.Glow(Sd.Sym(0, -0.75f, 0.05f, -0.3f, 0.1f, 0.3f, 0, 0.5f), toxic, 0.05f, 0.35f);
        Kit.Neon(c, Sd.Sym(0, -0.1f, 0.12f, 0.15f, 0, 0.45f), toxic, 0.04f);
        Kit.Cockpit(c, 0, -0.45f, 0.07f, 0.16f, toxic);
    }

    private static void Pantheon(Canvas c)
    {
        Color marble = Hex("#F1EEE4"), gold = Hex("#D8A83A"), neon = Hex("#FFE9A0");
        var pediment = Sd.Sym(0, -0.95f, 0.62f, -0.42f, 0.62f, -0.32f, 0, -0.32f);
        var columns = new List<Sdf>();
        // Columns stand at x = 0.12, 0.32 and 0.52, mirrored to six. Their feet reach 0.08 + 0.36
        // = 0.44, exactly the top of the plinth at 0.52 - 0.08.
        for (int i = 0; i < 3; i++) columns.Add(Kit.Pair(Sd.Box(0.12f + i * 0.2f, 0.08f, 0.055f, 0.36f, 0.02f)));
        var cols = Sd.Union(columns.ToArray());
        var plinth = Sd.Box(0, 0.52f, 0.7f, 0.08f, 0.02f);
        var base2 = Sd.Box(0, 0.66f, 0.55f, 0.06f, 0.02f);
        var core = Sd.Box(0, 0.05f, 0.55f, 0.36f);
        foreach (var x in new[] { -0.4f, 0f, 0.4f }) Kit.Engine(c, x, 0.72f, 0.08f, neon);
        // A flat dark backdrop and a warm glow go down before the columns, so the light shows
        // through the gaps between them.
        c.Fill(core, Hex("#1A1C28"));
        c.Glow(Sd.Box(0, 0.05f, 0.5f, 0.3f), Hex("#FFD36A"), 0.1f, 0.35f);
        Kit.Body(c, cols, marble, 0.05f, Hex("#BFB8A4"));
        Kit.Body(c, Sd.Union(plinth, base2), gold, 0.05f, Hex("#9C7420"));
        Kit.Body(c, pediment, marble, 0.08f, Hex("#CFC8B4"));
        Kit.Body(c, Sd.Sym(0, -0.78f, 0.36f, -0.46f, 0, -0.46f), gold, 0.04f, Hex("#9C7420"));
        Kit.Neon(c, Sd.Capsule(-0.6f, -0.37f, 0.6f, -0.37f, 0.012f), neon);
        Kit.Cockpit(c, 0, -0.56f, 0.07f, 0.05f, Hex("#FFE28A"));
    }

    private static void Turtle(Canvas c)
    {
        Color shell = Hex("#3F8F3B"), light = Hex("#A8D45A"), neon = Hex("#C9FF78");
        var flippers = Kit.Pair(Sd.Union(Sd.Ellipse(0.78f, -0.2f, 0.2f, 0.1f), Sd.Ellipse(0.62f, 0.45f, 0.16f, 0.09f)));
        var head = Sd.Ellipse(0, -0.72f, 0.16f, 0.2f);
        var body = Sd.Ellipse(0, 0.02f, 0.72f, 0.58f);
        Kit.Engine(c, 0.25f, 0.55f, 0.08f, neon);
        Kit.Engine(c, -0.25f, 0.55f, 0.08f, neon);
        Kit.Body(c, Sd.Union(flippers, head), light, 0.08f, Hex("#6E9A34"));
        Kit.Body(c, body, shell, 0.22f, Hex("#24562A"));
        // hexagonal scutes
        var hexes = new List<Sdf> { Sd.RegularPoly(0, 0, 6, 0.2f, MathF.PI / 6) };
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.Tau / 6;
            // Six plates surround the central one on an ellipse of 0.4 by 0.32, flattened like the
            // shell. For i = 1 (60 degrees) the centre is (0.346, -0.16).
            hexes.Add(Sd.RegularPoly(MathF.Sin(a) * 0.4f, -MathF.Cos(a) * 0.32f, 6, 0.16f, MathF.PI / 6));
        }
        var scutes = Sd.Union(hexes.ToArray());
        // Trimming against the shell shrunk by 0.06 leaves a plain rim around the plates. The neon
        // outline below uses the same trim, so change both together.
        c.Hull(Sd.Inter(scutes, Sd.Grow(body, -0.06f)), Hex("#5FAE4A"), 0.06f, 0.4f);
        Kit.Neon(c, Sd.Inter(Sd.Outline(scutes, 0.006f), Sd.Grow(body, -0.06f)), neon, 0.02f);
        Kit.Cockpit(c, 0, -0.74f, 0.08f, 0.08f, neon);
    }

    private static void BigBoy(Canvas c)
    {
        Color grey = Hex("#8B919B"), dark = Hex("#474C55"), neon = Hex("#FFA640");
        var body = Sd.Sym(0, -0.85f, 0.3f, -0.82f, 0.5f, -0.6f, 0.55f, 0.6f, 0.42f, 0.78f, 0, 0.78f);
        var side = Kit.Pair(Sd.Box(0.72f, 0.15f, 0.18f, 0.5f, 0.08f));
        // Kit.Engine does not mirror, so both signs are listed: 0.72 lines up with the side pods
        // and 0.25 lies under the main hull.
        foreach (var x in new[] { -0.72f, -0.25f, 0.25f, 0.72f }) Kit.Engine(c, x, 0.74f, 0.1f, Hex("#FF9A40"));
        Kit.Body(c, side, dark, 0.09f);
        Kit.Body(c, Kit.Pair(Sd.Box(0.72f, -0.45f, 0.05f, 0.16f, 0.02f)), Hex("#2A2D33"), 0.04f);
        Kit.Body(c, body, grey, 0.14f, Hex("#5E646E"), 0.4f);
        var plates = Sd.Union(Sd.Box(0, -0.15f, 0.38f, 0.2f, 0.04f), Sd.Box(0, 0.35f, 0.4f, 0.18f, 0.04f));
        c.Hull(plates, Hex("#A2A8B0"), 0.05f, 0.3f);
        Kit.Seam(c, Sd.Capsule(0, 0.2f, 0, 0.6f, 0), body, 0.6f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.72f, -0.1f, 0.72f, 0.4f, 0.016f)), neon);
        Kit.Neon(c, Sd.Capsule(-0.25f, 0.08f, 0.25f, 0.08f, 0.012f), neon);
        Kit.Cockpit(c, 0, -0.6f, 0.2f, 0.1f, Hex("#FFB060"));
    }

    private static void RedDragon(Canvas c)
    {
        Color red = Hex("#D2262B"), dark = Hex("#4A0D12"), neon = Hex("#FF6E3A");
        // bat wing: bony leading edge with scalloped membrane
        var wing = Sd.Polygon(0.12f, -0.2f, 0.55f, -0.62f, 0.98f, -0.35f, 0.92f, 0.05f, 0.82f, -0.02f, 0.74f, 0.3f, 0.6f, 0.18f, 0.45f, 0.45f, 0.32f, 0.28f, 0.14f, 0.38f);
        var wings = Kit.Pair(wing);
        // Torso and tail are blended over 0.05 so that they take one bevel without a crease. The
        // tail swings right and ends left of the centre line at x = -0.05, so this body is not
        // symmetrical and cannot go through Pair.
        var body = Sd.SmoothUnion(Sd.Sym(0, -0.98f, 0.08f, -0.8f, 0.12f, -0.5f, 0.2f, -0.1f, 0.18f, 0.35f, 0, 0.5f),
            Sd.Curve(Sd.Bezier(0, 0.3f, 0.15f, 0.65f, -0.05f, 0.98f), 0.07f, 0.015f), 0.05f);
        var horns = Kit.Pair(Sd.Curve(Sd.Bezier(0.07f, -0.72f, 0.2f, -0.8f, 0.22f, -0.95f), 0.03f, 0.005f));
        Kit.Engine(c, 0.12f, 0.28f, 0.07f, neon);
        Kit.Engine(c, -0.12f, 0.28f, 0.07f, neon);
        Kit.Body(c, wings, red, 0.08f, dark);
        // The three thin struts fan out from one joint at (0.55, -0.58) and end on the inward
        // notches of the wing polygon: (0.6, 0.18), (0.82, -0.02) and (0.32, 0.28). Moving a notch
        // means moving its strut.
        Kit.Neon(c, Kit.Pair(Sd.Union(Sd.Curve([0.14f, -0.18f, 0.55f, -0.6f, 0.97f, -0.34f], 0.018f, 0.008f),
            Sd.Capsule(0.55f, -0.58f, 0.6f, 0.18f, 0.006f), Sd.Capsule(0.55f, -0.58f, 0.82f, -0.02f, 0.006f), Sd.Capsule(0.55f, -0.58f, 0.32f, 0.28f, 0.006f))), neon, 0.025f);
        Kit.Body(c, horns, Hex("#E8D8C0"), 0.02f);
        Kit.Body(c, body, dark, 0.1f, Hex("#2A0608"));
        for (int i = 0; i < 5; i++) Kit.Body(c, Sd.Sym(0, -0.55f + i * 0.2f, 0.05f, -0.45f + i * 0.2f, 0, -0.42f + i * 0.2f), red, 0.02f);
        Kit.Neon(c, Kit.Pair(Sd.Circle(0.05f, -0.76f, 0.018f)), Hex("#FFD040"), 0.03f);
    }

    private static void SuperDestroyer(Canvas c)
    {
        Color black = Hex("#12151B"), cyan = Hex("#19E2FF");
        var hull = Sd.Sym(0, -0.98f, 0.12f, -0.75f, 0.62f, 0.42f, 0.92f, 0.55f, 0.9f, 0.72f, 0.3f, 0.8f, 0, 0.72f);
        var tower = Sd.Sym(0, -0.35f, 0.14f, -0.15f, 0.16f, 0.45f, 0, 0.5f);
        foreach (var x in new[] { -0.55f, -0.2f, 0.2f, 0.55f }) Kit.Engine(c, x, 0.74f, 0.08f, cyan);
        Kit.Body(c, hull, black, 0.12f, Hex("#1E2430"), 0.7f);
        Kit.Seam(c, Kit.Pair(Sd.Capsule(0.05f, -0.7f, 0.5f, 0.5f, 0)), hull, 0.8f);
        // This strip and the next trace the hull's slanted side and its rear flare. They repeat
        // the hull's corner points by hand, nudged slightly, so a change to the hull has to be
        // carried over here.
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.13f, -0.72f, 0.6f, 0.4f, 0.01f)), cyan, 0.03f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.6f, 0.42f, 0.9f, 0.55f, 0.01f)), cyan, 0.03f);
        Kit.Neon(c, Sd.Capsule(-0.8f, 0.66f, 0.8f, 0.66f, 0.008f), cyan, 0.03f);
        // Four small blocks a side step 0.1 outwards and 0.13 back, from (0.3, 0.05) to (0.6,
        // 0.44), which keeps them inside the widening hull.
        for (int i = 0; i < 4; i++)
            Kit.Body(c, Kit.Pair(Sd.Box(0.3f + i * 0.1f, 0.05f + i * 0.13f, 0.03f, 0.02f, 0.01f)), Hex("#3A4350"), 0.02f);
        Kit.Body(c, tower, Hex("#222833"), 0.08f);
        Kit.Neon(c, Sd.Box(0, 0.15f, 0.05f, 0.2f, 0.02f), cyan, 0.04f);
        Kit.Cockpit(c, 0, -0.2f, 0.06f, 0.08f, cyan);
    }

    public static ImageData Wing(bool left)
    {
        // The third argument is pixels per unit: 96 by 128 pixels at 48 per unit give 2 by about
        // 2.67 units around the centre.
        var c = new Canvas(48 * Detail, 64 * Detail, 24 * Detail);
        Color blue = Hex("#4A6FA8"), neon = Hex("#56C8FF");
        // right wing drawn in design units (x 0..2 wide, y -1.33..1.33)
        var w = Sd.Polygon(-0.8f, -0.9f, -0.35f, -1.1f, 0.85f, 0.5f, 0.85f, 0.95f, -0.8f, 0.6f);
        Kit.Engine(c, 0.2f, 0.95f, 0.16f, neon, 1.6f);
        Kit.Body(c, w, blue, 0.2f, Hex("#243C66"));
        Kit.Neon(c, Sd.Capsule(-0.3f, -0.9f, 0.75f, 0.5f, 0.04f), neon, 0.1f);
        Kit.Body(c, Sd.Box(-0.55f, -0.3f, 0.1f, 0.55f, 0.05f), Hex("#2A3340"), 0.08f);
        // Picked before the flip below: for the left wing the green light is painted on the right
        // and ends up at the left tip.
        Kit.Light(c, 0.78f, 0.7f, left ? Hex("#40FF80") : Hex("#FF4060"), 0.08f);
        if (left)
        {
            // Flipping the finished picture mirrors the shading too. A pixel is four consecutive
            // entries in Pixels, and in a row of 96 the one at x = 0 goes to 95. A second image is
            // needed because writing in place would overwrite pixels not yet read.
            var img = c.ToImage();
            var o = new ImageData(img.Width, img.Height);
            for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
                Array.Copy(img.Pixels, (y * img.Width + x) * 4, o.Pixels, (y * img.Width + (img.Width - 1 - x)) * 4, 4);
            return o;
        }
        return c.ToImage();
    }

    public static ImageData Shield()
    {
        var c = new Canvas(160, 160);
        Color cyan = Hex("#5FD8FF");
        // d is the distance to the rim, negative inside. Opacity stays at 0.02 up to radius 0.4 (d
        // = -0.5) and climbs to 0.30 at the rim, so whatever is in the middle remains visible.
        c.Fill(Sd.Circle(0, 0, 0.9f), (x, y, d) => new Color(0.3f, 0.7f, 1f, 0.28f * Pal.Smooth(-0.5f, 0f, d) + 0.02f), Blend.Add);
        c.Glow(Sd.Ring(0, 0, 0.88f, 0.015f), cyan, 0.06f, 1f);
        c.Fill(Sd.Ring(0, 0, 0.88f, 0.012f), new Color(0.85f, 0.97f, 1f));
        // One box at the top, repeated six times around the centre, cuts the thin ring into six
        // short arcs.
        var arcs = Sd.Inter(Sd.Ring(0, 0, 0.8f, 0.008f), Sd.Radial(Sd.Box(0, -0.8f, 0.25f, 0.1f), 0, 0, 6));
        c.Glow(arcs, cyan, 0.03f, 0.7f);
        c.Fill(Sd.Ellipse(-0.35f, -0.45f, 0.22f, 0.1f), new Color(1, 1, 1, 0.25f), Blend.Add);
        return c.ToImage();
    }
}
