/*
 * Paints the boss sprites in code. Boss picks a square canvas by number, hands it to one private
 * painter and converts the finished pixels to image data. Painters build shapes with Sd and colour
 * them through Kit or the canvas, using coordinates of roughly -1 to 1 around the centre with the
 * nose at -y, so the same numbers serve any canvas size. Nothing is sorted by depth: a later call
 * covers an earlier one, so the order of calls is the layering, and moving a line changes what is
 * hidden. Core, Turret and Engines are the parts the painters share, and the canvas is all that
 * passes between them.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.Content.Pal;

namespace NovaRaid.Game.Content;

/// <summary>Thirteen bosses, each with its own silhouette; drawn nose-up and flipped to face the player.</summary>
internal static class BossArt
{
    /// <summary>
    /// Side of the square canvas in pixels, with boss n at index n - 1. The order must match the
    /// cases in Boss, so boss 4, the Manta, gets 352.
    /// </summary>
    public static readonly int[] Sizes = [288, 320, 288, 352, 320, 320, 320, 304, 320, 320, 384, 320, 384];

    /// <summary>
    /// Takes n from 1 to 13. A number outside that range fails on the Sizes lookup before the
    /// switch is reached, so the default case only ever paints boss 13. A new boss therefore needs
    /// both a size and a case.
    /// </summary>
    public static ImageData Boss(int n)
    {
        var c = new Canvas(Sizes[n - 1], Sizes[n - 1]);
        // Cleared by the painters whose figure should stay as drawn: Eye, StarStation and
        // Mothership, which are built around the centre and have no nose to turn.
        bool flip = true;
        switch (n)
        {
            case 1: Carrier(c); break;
            case 2: Crab(c); break;
            case 3: Eye(c); flip = false; break;
            case 4: Manta(c); break;
            case 5: Fortress(c); break;
            case 6: Hydra(c); break;
            case 7: Scorpion(c); break;
            case 8: StarStation(c); flip = false; break;
            case 9: Trident(c); break;
            case 10: Skull(c); break;
            case 11: Dreadnought(c); break;
            case 12: Wasp(c); break;
            default: Mothership(c); flip = false; break;
        }
        // Flipping works on the finished drawing, so it has to follow the painter and precede
        // ToImage. Painters can then treat -y as forward throughout.
        if (flip) c.FlipVertical();
        return c.ToImage();
    }

    /// <summary>
    /// Builds a glowing power core from the outside in, with everything scaled by r. For r = 0.1
    /// the dark socket has radius 0.125, the neon ring sits at 0.105 and the hot centre is 0.045,
    /// so the ring always lands on the socket and stands out from the hull. Callers paint it after
    /// the hull beneath it.
    /// </summary>
    private static void Core(Canvas c, float x, float y, float r, Color col)
    {
        c.Fill(Sd.Circle(x, y, r * 1.25f), Hex("#0A0A10"));
        c.Glow(Sd.Circle(x, y, r * 0.6f), col, r * 0.7f, 1f);
        c.Fill(Sd.Circle(x, y, r * 0.45f), Color.Lerp(col, Color.White, 0.75f));
        Kit.Neon(c, Sd.Ring(x, y, r * 1.05f, r * 0.06f), col, r * 0.3f);
    }

    /// <summary>Round turret base with twin barrels pointing nose-wards (-y).</summary>
    private static void Turret(Canvas c, float x, float y, float r, Color accent)
    {
        // Barrels go first so that the round base, painted next, hides their rear ends. Their
        // centres lie 1.1 r ahead of the turret centre, which leaves the muzzles sticking out.
        Kit.Body(c, Sd.Union(Sd.Box(x - r * 0.3f, y - r * 1.1f, r * 0.14f, r * 0.7f, r * 0.05f), Sd.Box(x + r * 0.3f, y - r * 1.1f, r * 0.14f, r * 0.7f, r * 0.05f)), Hex("#4A4E58"), r * 0.1f);
        Kit.Body(c, Sd.Circle(x, y, r), Hex("#3A3C46"), r * 0.5f);
        c.Fill(Sd.Circle(x, y, r * 0.35f), Hex("#14141A"));
        c.Glow(Sd.Circle(x, y, r * 0.2f), accent, r * 0.3f, 0.9f);
    }

    /// <summary>
    /// Paints one flame per x, all sharing the same y, radius and colour. Nothing is mirrored here,
    /// so callers list both sides, and a craft with nozzles at different heights or sizes needs one
    /// call for each row. Call it before the hull that should cover the nozzles.
    /// </summary>
    private static void Engines(Canvas c, float y, float r, Color col, params float[] xs)
    {
        foreach (var x in xs) Kit.Engine(c, x, y, r, col, 1.8f);
    }

    private static void Carrier(Canvas c)
    {
        Color hull = Hex("#8A1E2C"), dark = Hex("#3A0A12"), neon = Hex("#FF4A5E");
        var body = Sd.Sym(0, -0.95f, 0.25f, -0.75f, 0.92f, 0.3f, 0.92f, 0.55f, 0.55f, 0.7f, 0, 0.62f);
        Engines(c, 0.62f, 0.07f, neon, -0.7f, -0.4f, 0.4f, 0.7f);
        Kit.Body(c, body, hull, 0.12f, dark);
        // Three bay openings step outwards and back along the swept wing, at (0.3, 0.05), (0.5,
        // 0.17) and (0.7, 0.29), each mirrored by Pair. The glow is asked for outside the shape
        // only, which keeps the openings dark.
        for (int i = 0; i < 3; i++)
        {
            var bay = Kit.Pair(Sd.Box(0.3f + i * 0.2f, 0.05f + i * 0.12f, 0.07f, 0.12f, 0.02f));
            c.Fill(bay, Hex("#0C0608"));
            c.Glow(bay, neon, 0.02f, 0.4f, inside: false);
        }
        Kit.Body(c, Sd.Sym(0, -0.7f, 0.14f, -0.5f, 0.18f, 0.5f, 0, 0.55f), Hex("#3A3A46"), 0.08f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.27f, -0.7f, 0.88f, 0.28f, 0.008f)), neon, 0.025f);
        Turret(c, 0.55f, 0.45f, 0.07f, neon); Turret(c, -0.55f, 0.45f, 0.07f, neon);
        Core(c, 0, -0.1f, 0.1f, neon);
    }

    private static void Crab(Canvas c)
    {
        Color shell = Hex("#D2462A"), dark = Hex("#5A140C"), neon = Hex("#FFB040");
        // Each pincer is a tapering curve with a circle cut out near its tip at (0.45, -0.95); the
        // bite is what makes the end read as an open claw.
        var pincer = Kit.Pair(Sd.Sub(Sd.Curve(Sd.Bezier(0.35f, 0.0f, 0.95f, -0.3f, 0.45f, -0.95f), 0.17f, 0.06f), Sd.Circle(0.42f, -0.86f, 0.12f)));
        var legs = Kit.Pair(Sd.Union(Sd.Curve([0.4f, 0.2f, 0.8f, 0.3f, 0.9f, 0.6f], 0.04f, 0.015f), Sd.Curve([0.35f, 0.35f, 0.65f, 0.55f, 0.7f, 0.85f], 0.04f, 0.015f)));
        Kit.Body(c, legs, dark, 0.04f);
        Kit.Body(c, pincer, shell, 0.1f, dark);
        Kit.Neon(c, Kit.Pair(Sd.Curve(Sd.Bezier(0.5f, -0.1f, 0.8f, -0.35f, 0.55f, -0.72f), 0.012f, 0.006f)), neon, 0.03f);
        // The body is painted after the legs and pincers so that it covers their inner ends.
        var body = Sd.Ellipse(0, 0.12f, 0.48f, 0.38f);
        Engines(c, 0.45f, 0.08f, neon, -0.2f, 0.2f);
        Kit.Body(c, body, shell, 0.2f, dark);
        c.Hull(Sd.Ellipse(0, 0.1f, 0.3f, 0.22f), Hex("#9A2A18"), 0.08f, 0.3f);
        Kit.Body(c, Kit.Pair(Sd.Circle(0.16f, -0.22f, 0.07f)), Hex("#2A0A06"), 0.03f);
        Kit.Light(c, 0.16f, -0.22f, neon, 0.035f); Kit.Light(c, -0.16f, -0.22f, neon, 0.035f);
        Core(c, 0, 0.12f, 0.08f, neon);
    }

    private static void Eye(Canvas c)
    {
        Color neon = Hex("#FF3FD0");
        // One plate drawn at the top is repeated ten times around the centre, 36 degrees apart.
        // The neon strips below use the same count so that each lies on a plate, and they start at
        // radius 0.74, clear of the 0.68 disc that covers the plates' inner edges.
        var plates = Sd.Radial(Sd.Box(0, -0.8f, 0.14f, 0.14f, 0.03f), 0, 0, 10);
        Kit.Body(c, plates, Hex("#6A1A5C"), 0.05f, Hex("#3A0A30"));
        Kit.Neon(c, Sd.Radial(Sd.Capsule(0, -0.88f, 0, -0.74f, 0.012f), 0, 0, 10), neon, 0.03f);
        Kit.Body(c, Sd.Circle(0, 0, 0.68f), Hex("#2E2A38"), 0.22f);
        Kit.Neon(c, Sd.Ring(0, 0, 0.6f, 0.008f), neon, 0.04f);
        // Shades by distance from the centre divided by the long radius. The sides reach 0.45 /
        // 0.45 = 1, the full edge colour, while the top and bottom stop at 0.3 / 0.45, about two
        // thirds of the blend.
        c.Fill(Sd.Ellipse(0, 0, 0.45f, 0.3f), (x, y, d) => Color.Lerp(Hex("#FFE8F0"), Hex("#D8B8C8"), MathF.Sqrt(x * x + y * y) / 0.45f));
        c.Fill(Sd.Circle(0, 0, 0.22f), (x, y, d) => Color.Lerp(Hex("#FF6AE0"), Hex("#5A0A4A"), MathF.Sqrt(x * x + y * y) / 0.22f));
        c.Glow(Sd.Circle(0, 0, 0.2f), neon, 0.08f, 0.5f, inside: false);
        c.Fill(Sd.Ellipse(0, 0, 0.05f, 0.14f), Hex("#0A0008"));
        c.Fill(Sd.Circle(-0.08f, -0.08f, 0.04f), new Color(1, 1, 1, 0.85f));
        // The rim comes last so that it lies over the edge of the white; its ellipse must keep the
        // same radii as the fill above.
        c.Stroke(Sd.Ellipse(0, 0, 0.45f, 0.3f), 0.03f, Hex("#3A1030"));
    }

    private static void Manta(Canvas c)
    {
        Color hull = Hex("#5A2A9A"), dark = Hex("#1E0E3A"), neon = Hex("#C06AFF");
        var wing = Sd.Sym(0, -0.5f, 0.35f, -0.42f, 0.75f, -0.1f, 0.98f, 0.3f, 0.7f, 0.25f, 0.35f, 0.45f, 0.12f, 0.4f, 0, 0.45f);
        var horns = Kit.Pair(Sd.Curve(Sd.Bezier(0.15f, -0.45f, 0.25f, -0.8f, 0.1f, -0.95f), 0.06f, 0.015f));
        var tail = Sd.Curve([0, 0.4f, 0, 0.7f, 0.05f, 0.98f], 0.05f, 0.01f);
        Engines(c, 0.35f, 0.07f, neon, -0.3f, 0.3f);
        Kit.Body(c, Sd.Union(horns, tail), dark, 0.05f);
        Kit.Body(c, wing, hull, 0.16f, dark);
        // Four wing veins fan from the body. Their starts move back from y -0.35 to -0.11 while
        // their outer ends draw in from x 0.85 to 0.61, which keeps them apart at the root and
        // inside the narrowing wing.
        for (int i = 0; i < 4; i++)
            Kit.Neon(c, Kit.Pair(Sd.Curve(Sd.Bezier(0.15f, -0.35f + i * 0.08f, 0.5f, -0.2f + i * 0.1f, 0.85f - i * 0.08f, 0.25f), 0.008f, 0.004f)), neon, 0.02f);
        Kit.Body(c, Sd.Ellipse(0, -0.1f, 0.16f, 0.34f), Hex("#7A4AC0"), 0.1f);
        Core(c, 0, -0.1f, 0.08f, neon);
        Kit.Light(c, 0.95f, 0.28f, neon, 0.025f); Kit.Light(c, -0.95f, 0.28f, neon, 0.025f);
    }

    private static void Fortress(Canvas c)
    {
        Color neon = Hex("#FF5A3A");
        var body = Sd.Box(0, 0, 0.62f, 0.62f, 0.12f);
        // Tower centres sit on the corners of the 0.62 hull box. The turret positions further down
        // repeat these four points, so move both together.
        var towers = Sd.Union(Kit.Pair(Sd.Circle(0.62f, -0.62f, 0.22f)), Kit.Pair(Sd.Circle(0.62f, 0.62f, 0.22f)));
        Engines(c, 0.75f, 0.08f, neon, -0.25f, 0.25f);
        Kit.Body(c, body, Hex("#5A5E68"), 0.14f, Hex("#33363D"), 0.4f);
        Kit.Body(c, towers, Hex("#7A2A22"), 0.12f, Hex("#3A100C"));
        c.Hull(Sd.Box(0, 0, 0.42f, 0.42f, 0.06f), Hex("#44474F"), 0.06f, 0.3f);
        for (int i = -1; i <= 1; i++) Kit.Seam(c, Sd.Capsule(-0.6f, i * 0.28f, 0.6f, i * 0.28f, 0), body, 0.5f);
        Kit.Neon(c, Sd.Outline(Sd.Box(0, 0, 0.42f, 0.42f, 0.06f), 0.006f), neon, 0.03f);
        foreach (var (x, y) in new[] { (0.62f, -0.62f), (-0.62f, -0.62f), (0.62f, 0.62f), (-0.62f, 0.62f) }) Turret(c, x, y, 0.1f, neon);
        Core(c, 0, 0, 0.14f, neon);
    }

    private static void Hydra(Canvas c)
    {
        Color scale = Hex("#3A8A3A"), dark = Hex("#123A18"), neon = Hex("#B0FF3A"), eye = Hex("#FF3A3A");
        var necks = new List<Sdf>();
        // Each head centre lies 0.1 beyond the end of its neck: the middle neck stops at y -0.75
        // and its head is at -0.85, the side ones at -0.52 and -0.62. The head outline reaches
        // 0.12 back, so it overlaps the neck without a gap.
        var heads = new List<(float x, float y)> { (0, -0.85f), (0.55f, -0.62f), (-0.55f, -0.62f) };
        necks.Add(Sd.Curve(Sd.Bezier(0, 0.1f, 0.1f, -0.4f, 0, -0.75f), 0.12f, 0.07f));
        necks.Add(Sd.Curve(Sd.Bezier(0.2f, 0.15f, 0.5f, -0.1f, 0.55f, -0.52f), 0.11f, 0.06f));
        necks.Add(Sd.Curve(Sd.Bezier(-0.2f, 0.15f, -0.5f, -0.1f, -0.55f, -0.52f), 0.11f, 0.06f));
        var body = Sd.SmoothUnion(Sd.Ellipse(0, 0.35f, 0.5f, 0.4f), Sd.Curve([0, 0.6f, 0.1f, 0.85f, 0, 0.98f], 0.12f, 0.02f), 0.08f);
        var wings = Kit.Pair(Sd.Polygon(0.4f, 0.15f, 0.95f, 0.0f, 0.85f, 0.45f, 0.45f, 0.6f));
        Kit.Body(c, wings, dark, 0.08f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.45f, 0.16f, 0.93f, 0.02f, 0.01f)), neon, 0.03f);
        Kit.Body(c, Sd.Union(necks.ToArray()), scale, 0.08f, dark);
        foreach (var (x, y) in heads)
        {
            // Outlined around the origin and then moved into place, so one shape serves all three
            // heads; the eyes are offset from the same x and y.
            var head = Sd.Sym(0, -0.16f, 0.08f, -0.1f, 0.12f, 0.05f, 0.06f, 0.12f, 0, 0.1f);
            Kit.Body(c, Sd.Move(head, x, y), scale, 0.05f, dark);
            Kit.Light(c, x + 0.05f, y - 0.02f, eye, 0.02f); Kit.Light(c, x - 0.05f, y - 0.02f, eye, 0.02f);
        }
        // Painted after the necks to bury their roots, and before the back plates and core that
        // sit on it.
        Kit.Body(c, body, scale, 0.2f, dark);
        for (int i = 0; i < 4; i++) Kit.Body(c, Sd.Sym(0, 0.05f + i * 0.15f, 0.1f, 0.12f + i * 0.15f, 0, 0.16f + i * 0.15f), Hex("#5AAA48"), 0.03f);
        Core(c, 0, 0.35f, 0.09f, neon);
    }

    private static void Scorpion(Canvas c)
    {
        Color shell = Hex("#C8781E"), dark = Hex("#4A2408"), neon = Hex("#FFD24A");
        var segs = new List<Sdf>();
        // Bezier returns a flat list of x, y pairs. Ten segments are read from it, up to index 19,
        // so the 9 passed here and the loop count of 10 belong together.
        var tailPts = Sd.Bezier(0, 0.35f, 0.75f, 0.3f, 0.55f, -0.75f, 9);
        for (int i = 0; i < 10; i++) segs.Add(Sd.Ellipse(tailPts[i * 2], tailPts[i * 2 + 1], 0.1f - i * 0.004f, 0.1f - i * 0.004f));
        var stinger = Sd.Polygon(0.45f, -0.72f, 0.5f, -0.98f, 0.62f, -0.75f);
        var claws = Kit.Pair(Sd.Sub(Sd.Curve(Sd.Bezier(0.2f, -0.2f, 0.5f, -0.5f, 0.2f, -0.85f), 0.1f, 0.04f), Sd.Circle(0.15f, -0.82f, 0.07f)));
        var legs = Kit.Pair(Sd.Union(Sd.Curve([0.25f, 0.05f, 0.6f, 0f, 0.75f, 0.2f], 0.025f, 0.01f), Sd.Curve([0.25f, 0.2f, 0.55f, 0.3f, 0.65f, 0.5f], 0.025f, 0.01f)));
        Kit.Body(c, legs, dark, 0.03f);
        Kit.Body(c, claws, shell, 0.07f, dark);
        Kit.Body(c, Sd.Ellipse(0, 0.1f, 0.26f, 0.4f), shell, 0.15f, dark);
        for (int i = 0; i < 4; i++) Kit.Seam(c, Sd.Capsule(-0.3f, -0.05f + i * 0.12f, 0.3f, -0.05f + i * 0.12f, 0), Sd.Ellipse(0, 0.1f, 0.26f, 0.4f), 0.6f);
        // Runs from the tip back to the root so that each segment overlaps the one further out.
        // The colour darkens towards the tip, but i / 14 peaks at 9 / 14, about 0.64, so the last
        // segment keeps some of the shell colour.
        for (int i = 9; i >= 0; i--) Kit.Body(c, segs[i], Color.Lerp(shell, dark, i / 14f), 0.05f, dark);
        Kit.Body(c, stinger, Hex("#2A1A10"), 0.03f);
        c.Glow(Sd.Circle(0.52f, -0.82f, 0.04f), neon, 0.05f, 1f);
        Core(c, 0, -0.15f, 0.07f, neon);
    }

    private static void StarStation(Canvas c)
    {
        Color neon = Hex("#FF5AB4");
        var star = Sd.Star(0, 0, 6, 0.95f, 0.45f);
        Kit.Body(c, star, Hex("#8A2A5E"), 0.2f, Hex("#3A0A26"));
        Kit.Neon(c, Sd.Radial(Sd.Capsule(0, -0.85f, 0, -0.5f, 0.01f), 0, 0, 6), neon, 0.03f);
        Kit.Body(c, Sd.RegularPoly(0, 0, 6, 0.42f, 0), Hex("#3A3442"), 0.12f);
        Kit.Neon(c, Sd.Outline(Sd.RegularPoly(0, 0, 6, 0.34f, 0), 0.006f), neon, 0.03f);
        for (int i = 0; i < 6; i++)
        {
            // The extra 30 degrees puts the turrets between the six neon spokes, the first at
            // about (0.25, -0.43). Only the position goes round: Turret takes no angle, so all
            // barrels stay parallel to -y.
            float a = i * MathF.Tau / 6 + MathF.PI / 6;
            Turret(c, MathF.Sin(a) * 0.5f, -MathF.Cos(a) * 0.5f, 0.06f, neon);
        }
        Core(c, 0, 0, 0.15f, neon);
    }

    private static void Trident(Canvas c)
    {
        Color steel = Hex("#5A6A80"), dark = Hex("#242A36"), neon = Hex("#FF3A4A");
        var prongs = Sd.Union(Sd.Sym(0, -0.98f, 0.08f, -0.7f, 0.08f, -0.2f, 0, -0.2f),
            Kit.Pair(Sd.Polygon(0.55f, -0.9f, 0.66f, -0.6f, 0.62f, -0.1f, 0.45f, -0.1f, 0.48f, -0.6f)));
        // Covers the roots of the prongs, and is in turn covered in the middle by the body, so the
        // three must be painted in this order.
        var crossbar = Sd.Sym(0, -0.25f, 0.68f, -0.25f, 0.5f, 0.05f, 0, 0.1f);
        var body = Sd.Sym(0, -0.25f, 0.22f, -0.1f, 0.3f, 0.6f, 0.15f, 0.85f, 0, 0.85f);
        // Two calls because the central nozzle is larger and sits further back than the side pair.
        Engines(c, 0.82f, 0.09f, neon, 0);
        Engines(c, 0.55f, 0.06f, neon, -0.26f, 0.26f);
        Kit.Body(c, prongs, steel, 0.06f, dark);
        Kit.Neon(c, Sd.Union(Sd.Capsule(0, -0.92f, 0, -0.3f, 0.01f), Kit.Pair(Sd.Capsule(0.57f, -0.82f, 0.55f, -0.2f, 0.01f))), neon, 0.03f);
        Kit.Body(c, crossbar, dark, 0.08f);
        Kit.Body(c, body, steel, 0.14f, dark);
        Kit.Seam(c, Sd.Capsule(-0.3f, 0.3f, 0.3f, 0.3f, 0), body, 0.6f);
        Turret(c, 0.4f, -0.12f, 0.06f, neon); Turret(c, -0.4f, -0.12f, 0.06f, neon);
        Core(c, 0, 0.2f, 0.1f, neon);
    }

    /// <summary>
    /// Drawn with the jaw towards -y, so on the canvas the skull is upside down: teeth at -0.72,
    /// nose at about -0.3, eye sockets at -0.1. The flip in Boss turns it upright, which is why
    /// positions here read in reverse.
    /// </summary>
    private static void Skull(Canvas c)
    {
        Color bone = Hex("#D8CCB4"), dark = Hex("#3A2A22"), neon = Hex("#FF2A2A");
        var cranium = Sd.SmoothUnion(Sd.Ellipse(0, 0.1f, 0.7f, 0.62f), Sd.Box(0, -0.5f, 0.4f, 0.3f, 0.12f), 0.15f);
        var teeth = new List<Sdf>();
        // Seven teeth centred from x -0.3 to 0.3. They are spaced 0.1 apart, slightly more than a
        // tooth's width, so the dark mouth painted beneath them shows through the gaps.
        for (int i = -3; i <= 3; i++) teeth.Add(Sd.Box(i * 0.1f, -0.72f, 0.038f, 0.08f, 0.02f));
        var horns = Kit.Pair(Sd.Curve(Sd.Bezier(0.55f, 0.2f, 1.0f, 0.1f, 0.85f, -0.5f), 0.1f, 0.015f));
        Engines(c, 0.7f, 0.08f, neon, -0.3f, 0.3f);
        Kit.Body(c, horns, Hex("#8A7A60"), 0.06f, dark);
        Kit.Body(c, cranium, bone, 0.2f, Hex("#8A7A64"));
        c.Fill(Sd.Box(0, -0.68f, 0.38f, 0.12f, 0.04f), Hex("#120806"));
        Kit.Body(c, Sd.Union(teeth.ToArray()), Hex("#EDE4D2"), 0.02f);
        var sockets = Kit.Pair(Sd.Ellipse(0.28f, -0.1f, 0.17f, 0.14f));
        c.Fill(sockets, Hex("#0C0404"));
        c.Glow(Kit.Pair(Sd.Circle(0.28f, -0.1f, 0.05f)), neon, 0.08f, 1f);
        c.Fill(Kit.Pair(Sd.Circle(0.28f, -0.1f, 0.03f)), Hex("#FFD0C0"));
        c.Fill(Sd.Sym(0, -0.38f, 0.07f, -0.28f, 0, -0.22f), Hex("#120806"));
        Kit.Seam(c, Sd.Curve([0, 0.7f, 0.05f, 0.4f, -0.04f, 0.2f, 0.02f, 0.05f], 0, 0), cranium, 0.6f);
        Kit.Neon(c, Sd.Curve([0.3f, 0.5f, 0.45f, 0.3f, 0.55f, 0.35f], 0.01f, 0.006f), neon, 0.03f);
    }

    private static void Dreadnought(Canvas c)
    {
        Color hull = Hex("#4A4E5C"), dark = Hex("#1E2028"), neon = Hex("#FF4A3A");
        var body = Sd.Sym(0, -0.98f, 0.14f, -0.8f, 0.34f, -0.2f, 0.4f, 0.6f, 0.3f, 0.88f, 0, 0.88f);
        var sponsons = Kit.Pair(Sd.Polygon(0.3f, -0.1f, 0.75f, 0.15f, 0.75f, 0.55f, 0.38f, 0.6f));
        // The stern row sits near the end of the main hull at y 0.88, the outer pair near the end
        // of the sponsons at 0.6.
        Engines(c, 0.86f, 0.07f, neon, -0.2f, 0, 0.2f);
        Engines(c, 0.56f, 0.06f, neon, -0.6f, 0.6f);
        Kit.Body(c, sponsons, dark, 0.08f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.4f, 0.0f, 0.72f, 0.17f, 0.008f)), neon, 0.025f);
        Kit.Body(c, body, hull, 0.12f, dark, 0.4f);
        // Six cross seams from y -0.5 to 0.6. Each line reaches 0.4 to either side although the
        // hull is only about 0.24 wide from the centre at the first one, so the hull shape is
        // passed along with the line.
        for (int i = 0; i < 6; i++) Kit.Seam(c, Sd.Capsule(-0.4f, -0.5f + i * 0.22f, 0.4f, -0.5f + i * 0.22f, 0), body, 0.5f);
        Kit.Body(c, Sd.Box(0, 0.2f, 0.12f, 0.3f, 0.04f), Hex("#5E6372"), 0.06f);
        c.Glow(Sd.Box(0, 0.2f, 0.06f, 0.22f, 0.02f), neon, 0.04f, 0.6f);
        foreach (var y in new[] { -0.55f, -0.2f, 0.5f }) Turret(c, 0, y, 0.07f, neon);
        Turret(c, 0.58f, 0.35f, 0.06f, neon); Turret(c, -0.58f, 0.35f, 0.06f, neon);
        Turret(c, 0.22f, 0.15f, 0.05f, neon); Turret(c, -0.22f, 0.15f, 0.05f, neon);
    }

    private static void Wasp(Canvas c)
    {
        Color yellow = Hex("#F2C21E"), black = Hex("#1A1810"), neon = Hex("#FF6A2A");
        var wings = Kit.Pair(Sd.Union(Sd.Ellipse(0.5f, -0.25f, 0.45f, 0.16f), Sd.Ellipse(0.45f, 0.05f, 0.36f, 0.12f)));
        // Wings are see-through, so they are filled directly instead of through Kit.Body. With d
        // being the signed distance, negative inside, opacity rises from 0.35 deep in the wing to
        // 0.55 at its edge over the last 0.1.
        c.Fill(wings, (x, y, d) => new Color(0.7f, 0.85f, 1f, 0.35f + 0.2f * Smooth(-0.1f, 0f, d)));
        Kit.Neon(c, Sd.Outline(wings, 0.004f), Hex("#FFE27A"), 0.02f);
        Kit.Seam(c, Kit.Pair(Sd.Capsule(0.15f, -0.2f, 0.9f, -0.25f, 0)), wings, 0.4f);
        var abdomen = Sd.Ellipse(0, 0.52f, 0.22f, 0.4f);
        var thorax = Sd.Ellipse(0, -0.12f, 0.2f, 0.24f);
        var head = Sd.Ellipse(0, -0.55f, 0.16f, 0.14f);
        var mandibles = Kit.Pair(Sd.Curve(Sd.Bezier(0.08f, -0.62f, 0.18f, -0.8f, 0.04f, -0.9f), 0.035f, 0.01f));
        Kit.Body(c, mandibles, black, 0.03f);
        Kit.Body(c, abdomen, yellow, 0.14f, Hex("#A07A10"));
        // Bands at y 0.35, 0.52 and 0.69 are wider than the abdomen and get trimmed to it.
        // Shrinking the abdomen by 0.005 first leaves a thin yellow rim around the stripes.
        for (int i = 0; i < 3; i++) c.Fill(Sd.Inter(Sd.Box(0, 0.35f + i * 0.17f, 0.3f, 0.045f), Sd.Grow(abdomen, -0.005f)), Pal.A(black, 0.92f));
        c.Fill(Sd.Polygon(-0.03f, 0.88f, 0, 0.99f, 0.03f, 0.88f), black);
        Kit.Body(c, thorax, black, 0.1f, Hex("#2A2818"), 0.7f);
        Kit.Body(c, head, yellow, 0.08f, Hex("#A07A10"));
        c.Glow(Kit.Pair(Sd.Ellipse(0.09f, -0.58f, 0.05f, 0.06f)), neon, 0.04f, 1f);
        Core(c, 0, -0.12f, 0.07f, neon);
    }

    private static void Mothership(Canvas c)
    {
        Color hull = Hex("#3A2E5A"), dark = Hex("#140E24"), neon = Hex("#FF3A8A"), neon2 = Hex("#9A5AFF");
        var ring = Sd.Ring(0, 0, 0.78f, 0.16f);
        var spokes = Sd.Radial(Sd.Box(0, -0.45f, 0.07f, 0.25f), 0, 0, 4, MathF.PI / 4);
        // Pods are painted before the ring, which covers their inner parts. Their lights come
        // after the ring so that they stay visible.
        var pods = Sd.Radial(Sd.Circle(0, -0.85f, 0.14f), 0, 0, 8);
        Kit.Body(c, pods, dark, 0.08f);
        Kit.Body(c, ring, hull, 0.1f, dark);
        Kit.Neon(c, Sd.Ring(0, 0, 0.78f, 0.006f), neon, 0.03f);
        for (int i = 0; i < 8; i++)
        {
            // Same radius and 45 degree step as the pods, beginning at the top: i = 0 gives (0,
            // -0.85) and i = 2 gives (0.85, 0), so every light lands on a pod centre.
            float a = i * MathF.Tau / 8;
            Kit.Light(c, MathF.Sin(a) * 0.85f, -MathF.Cos(a) * 0.85f, neon2, 0.04f);
        }
        Kit.Body(c, spokes, Hex("#4A4060"), 0.05f);
        Kit.Body(c, Sd.Circle(0, 0, 0.32f), hull, 0.14f, dark);
        // Intersecting the thin ring with six boxes set around the centre breaks it into six arcs.
        Kit.Neon(c, Sd.Inter(Sd.Ring(0, 0, 0.25f, 0.01f), Sd.Radial(Sd.Box(0, -0.25f, 0.12f, 0.1f), 0, 0, 6)), neon2, 0.03f);
        Core(c, 0, 0, 0.15f, neon);
    }
}
