/*
 * Paints the ordinary enemy sprites in code. Enemy maps a name to a canvas size and one private
 * painter, flips the result where the craft has a front, and returns image data. Painters place Sd
 * shapes in coordinates of roughly -1 to 1 with -y forward, and colour them through Kit or the
 * canvas. Later calls cover earlier ones, so engines and wings come before the bodies that overlap
 * them, and lights come last.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.Content.Pal;

namespace NovaRaid.Game.Content;

/// <summary>Enemy craft: drawn nose-up with the ship kit, then flipped so they face the player.</summary>
internal static class EnemyArt
{
    /// <summary>
    /// Every name here has a case in Enemy. Keep the two in step, because a name without a case
    /// makes Enemy throw.
    /// </summary>
    public static readonly string[] Families =
        ["enemy_scout", "enemy_fighter", "enemy_bomber", "enemy_drone", "enemy_gunship", "enemy_interceptor", "enemy_mine", "enemy_heavy"];

    /// <summary>
    /// Each case creates its own canvas, so size and painter are chosen together. An unknown or
    /// null name falls to the default and throws before anything is drawn. Drone and Mine skip the
    /// flip and appear just as they are painted.
    /// </summary>
    public static ImageData Enemy(string name)
    {
        Canvas c;
        bool flip = true;
        switch (name)
        {
            case "enemy_scout": c = new Canvas(64, 64); Scout(c); break;
            case "enemy_fighter": c = new Canvas(80, 80); Fighter(c); break;
            case "enemy_bomber": c = new Canvas(96, 96); Bomber(c); break;
            case "enemy_drone": c = new Canvas(64, 64); Drone(c); flip = false; break;
            case "enemy_gunship": c = new Canvas(96, 96); Gunship(c); break;
            case "enemy_interceptor": c = new Canvas(72, 72); Interceptor(c); break;
            case "enemy_mine": c = new Canvas(64, 64); Mine(c); flip = false; break;
            case "enemy_heavy": c = new Canvas(96, 96); Heavy(c); break;
            default: throw new ArgumentException($"unknown enemy '{name}'", nameof(name));
        }
        if (flip) c.FlipVertical();
        return c.ToImage();
    }

    /// <summary>
    /// Accent colours shared between painters, so a change to one recolours several craft: Amber,
    /// for instance, lights both the bomber and the gunship.
    /// </summary>
    private static readonly Color Hot = Hex("#FF3B5C"), Magenta = Hex("#FF3FD0"), Amber = Hex("#FF8A2A");

    private static void Scout(Canvas c)
    {
        var wings = Sd.Sym(0, -0.3f, 0.7f, 0.35f, 0.75f, 0.6f, 0.3f, 0.35f, 0, 0.5f);
        var body = Sd.Sym(0, -0.95f, 0.14f, -0.4f, 0.18f, 0.5f, 0, 0.7f);
        Kit.Engine(c, 0, 0.62f, 0.12f, Hot, 1.6f);
        Kit.Body(c, wings, Hex("#8E1E2E"), 0.12f, Hex("#4A0E1A"));
        // Runs just inside the wing's leading edge, which passes from (0, -0.3) to (0.7, 0.35); if
        // the wing outline moves, this line has to follow.
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.2f, -0.1f, 0.7f, 0.42f, 0.02f)), Hot, 0.05f);
        Kit.Body(c, body, Hex("#3A3A46"), 0.12f);
        Kit.Cockpit(c, 0, -0.3f, 0.08f, 0.18f, Hot);
    }

    private static void Fighter(Canvas c)
    {
        var claws = Kit.Pair(Sd.Curve(Sd.Bezier(0.3f, 0.4f, 0.8f, 0f, 0.42f, -0.92f), 0.12f, 0.02f));
        // The smooth union blends the round hull into the long spine over 0.1, avoiding a hard
        // crease where they meet.
        var body = Sd.SmoothUnion(Sd.Circle(0, 0.05f, 0.34f), Sd.Sym(0, -0.7f, 0.12f, -0.3f, 0.2f, 0.75f, 0, 0.8f), 0.1f);
        Kit.Engine(c, 0.16f, 0.72f, 0.08f, Magenta);
        Kit.Engine(c, -0.16f, 0.72f, 0.08f, Magenta);
        Kit.Body(c, claws, Hex("#7A1E6A"), 0.08f, Hex("#3A0A34"));
        Kit.Neon(c, Kit.Pair(Sd.Curve(Sd.Bezier(0.42f, 0.25f, 0.68f, -0.05f, 0.44f, -0.8f), 0.015f, 0.008f)), Magenta, 0.04f);
        Kit.Body(c, body, Hex("#2E2B3A"), 0.15f);
        c.Glow(Sd.Circle(0, 0.05f, 0.14f), Magenta, 0.1f, 0.8f);
        // Filled after the glow and smaller than its source, which leaves a pale hot centre within
        // the magenta.
        c.Fill(Sd.Circle(0, 0.05f, 0.1f), Hex("#FFD0F4"));
    }

    private static void Bomber(Canvas c)
    {
        var wing = Sd.Sym(0, -0.55f, 0.35f, -0.35f, 0.95f, 0.25f, 0.9f, 0.42f, 0.55f, 0.3f, 0.35f, 0.55f, 0, 0.45f);
        Kit.Engine(c, 0.3f, 0.52f, 0.09f, Amber);
        Kit.Engine(c, -0.3f, 0.52f, 0.09f, Amber);
        Kit.Body(c, wing, Hex("#6A1420"), 0.14f, Hex("#3A0810"));
        // Three pods per wing at (0.28, 0.05), (0.46, 0.13) and (0.64, 0.21), stepping back with
        // the sweep; Pair supplies the other side.
        for (int i = 0; i < 3; i++)
            Kit.Body(c, Kit.Pair(Sd.Ellipse(0.28f + i * 0.18f, 0.05f + i * 0.08f, 0.05f, 0.11f)), Hex("#3A3C44"), 0.04f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.35f, -0.32f, 0.9f, 0.24f, 0.015f)), Amber, 0.04f);
        Kit.Body(c, Sd.Ellipse(0, -0.15f, 0.16f, 0.32f), Hex("#8A2430"), 0.1f);
        Kit.Cockpit(c, 0, -0.3f, 0.08f, 0.1f, Amber);
        Kit.Light(c, 0.9f, 0.36f, Hot, 0.03f);
        Kit.Light(c, -0.9f, 0.36f, Hot, 0.03f);
    }

    private static void Drone(Canvas c)
    {
        // The fin is drawn pointing to -y, and the half turn moves the first of the three to +y.
        // As the drone is not flipped, that fin points towards the player.
        var fins = Sd.Radial(Sd.Polygon(-0.12f, -0.5f, 0, -0.95f, 0.12f, -0.5f), 0, 0, 3, MathF.PI);
        Kit.Body(c, fins, Hex("#7A1E5E"), 0.08f, Hex("#3A0A2C"));
        Kit.Body(c, Sd.Circle(0, 0, 0.55f), Hex("#34313E"), 0.22f);
        Kit.Neon(c, Sd.Ring(0, 0, 0.44f, 0.018f), Magenta, 0.05f);
        c.Fill(Sd.Circle(0, 0.05f, 0.26f), Hex("#12060E"));
        // The lens sits slightly towards +y, off the body's centre, so the unflipped drone seems
        // to look at the player.
        c.Glow(Sd.Circle(0, 0.08f, 0.13f), Hot, 0.12f, 1f);
        c.Fill(Sd.Circle(0, 0.08f, 0.08f), Hex("#FFE0E6"));
    }

    private static void Gunship(Canvas c)
    {
        var body = Sd.Sym(0, -0.7f, 0.3f, -0.62f, 0.42f, -0.2f, 0.42f, 0.55f, 0.3f, 0.7f, 0, 0.7f);
        var pods = Kit.Pair(Sd.Box(0.66f, 0.05f, 0.16f, 0.34f, 0.08f));
        var barrels = Kit.Pair(Sd.Union(Sd.Box(0.6f, -0.5f, 0.035f, 0.22f, 0.01f), Sd.Box(0.72f, -0.5f, 0.035f, 0.22f, 0.01f)));
        Kit.Engine(c, 0.66f, 0.4f, 0.09f, Amber, 1.6f);
        Kit.Engine(c, -0.66f, 0.4f, 0.09f, Amber, 1.6f);
        Kit.Engine(c, 0, 0.7f, 0.12f, Amber, 1.6f);
        // Barrels, pods, struts and hull are layered in that order: pods hide the rear ends of the
        // barrels, and the hull hides the inner ends of the struts that reach out to the pods.
        Kit.Body(c, barrels, Hex("#4A4E58"), 0.03f);
        Kit.Body(c, pods, Hex("#5A1620"), 0.1f);
        Kit.Body(c, Sd.Box(0.42f, 0.05f, 0.24f, 0.09f, 0.03f), Hex("#3A3C46"), 0.05f);
        Kit.Body(c, Sd.Box(-0.42f, 0.05f, 0.24f, 0.09f, 0.03f), Hex("#3A3C46"), 0.05f);
        Kit.Body(c, body, Hex("#8C2430"), 0.14f, Hex("#4A0E16"));
        c.Hull(Sd.Box(0, 0.1f, 0.22f, 0.3f, 0.05f), Hex("#5A1A24"), 0.06f, 0.3f);
        Kit.Neon(c, Sd.Capsule(-0.2f, 0.5f, 0.2f, 0.5f, 0.015f), Amber, 0.04f);
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.66f, -0.18f, 0.66f, 0.25f, 0.015f)), Hot, 0.04f);
        Kit.Cockpit(c, 0, -0.42f, 0.16f, 0.09f, Hot);
    }

    private static void Interceptor(Canvas c)
    {
        // The wings start at y 0, well behind the nose at -0.98, which gives the craft its long
        // dart shape. The body then covers the wing roots.
        var wings = Sd.Sym(0, 0f, 0.25f, 0.05f, 0.9f, 0.75f, 0.8f, 0.85f, 0.2f, 0.55f, 0, 0.55f);
        var body = Sd.Sym(0, -0.98f, 0.06f, -0.6f, 0.12f, 0.2f, 0.1f, 0.75f, 0, 0.8f);
        Kit.Engine(c, 0, 0.75f, 0.08f, Magenta, 2f);
        Kit.Body(c, wings, Hex("#B0306E"), 0.1f, Hex("#5A0E38"));
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.26f, 0.08f, 0.85f, 0.76f, 0.012f)), Hex("#FF7AD8"), 0.04f);
        Kit.Body(c, body, Hex("#2A2633"), 0.09f);
        Kit.Cockpit(c, 0, -0.35f, 0.05f, 0.16f, Magenta);
    }

    private static void Mine(Canvas c)
    {
        var spikes = Sd.Radial(Sd.Polygon(-0.09f, -0.4f, 0, -0.95f, 0.09f, -0.4f), 0, 0, 8);
        Kit.Body(c, spikes, Hex("#6A6E78"), 0.06f, Hex("#3A3D44"));
        Kit.Body(c, Sd.Circle(0, 0, 0.52f), Hex("#4A1420"), 0.25f, Hex("#2A060E"));
        // Turned by half of the 45 degree spacing, so that the eight neon marks fall between the
        // spikes instead of in line with them.
        Kit.Neon(c, Sd.Radial(Sd.Capsule(0, -0.45f, 0, -0.28f, 0.02f), 0, 0, 8, MathF.PI / 8), Hot, 0.04f);
        c.Glow(Sd.Circle(0, 0, 0.16f), Hot, 0.14f, 1f);
        c.Fill(Sd.Circle(0, 0, 0.1f), Hex("#FFD8D8"));
    }

    private static void Heavy(Canvas c)
    {
        // The inner plate below repeats this centre and rotation with a smaller radius, which
        // keeps the two hexagons' edges parallel. The glow and the bright centre use the same y of
        // -0.05.
        var hex = Sd.RegularPoly(0, -0.05f, 6, 0.62f, MathF.PI / 6);
        var arms = Kit.Pair(Sd.Polygon(0.45f, -0.35f, 0.95f, -0.1f, 0.92f, 0.45f, 0.45f, 0.35f));
        var prow = Sd.Sym(0, -0.98f, 0.2f, -0.55f, 0, -0.5f);
        Kit.Engine(c, 0.3f, 0.6f, 0.11f, Hot, 1.6f);
        Kit.Engine(c, -0.3f, 0.6f, 0.11f, Hot, 1.6f);
        // Arms and prow are joined so that they are shaded as one piece, and go in before the
        // hexagon that covers their inner ends.
        Kit.Body(c, Sd.Union(arms, prow), Hex("#5A1640"), 0.1f, Hex("#2A0A20"));
        Kit.Body(c, Kit.Pair(Sd.Box(0.82f, -0.3f, 0.04f, 0.2f, 0.01f)), Hex("#4A4E58"), 0.03f);
        Kit.Body(c, hex, Hex("#8A1E34"), 0.2f, Hex("#3A0816"));
        var inner = Sd.RegularPoly(0, -0.05f, 6, 0.36f, MathF.PI / 6);
        c.Hull(inner, Hex("#3A3440"), 0.1f, 0.4f);
        Kit.Neon(c, Sd.Outline(inner, 0.01f), Magenta, 0.04f);
        c.Glow(Sd.Circle(0, -0.05f, 0.12f), Magenta, 0.1f, 1f);
        c.Fill(Sd.Circle(0, -0.05f, 0.08f), Hex("#FFD6F2"));
        Kit.Neon(c, Kit.Pair(Sd.Capsule(0.55f, -0.2f, 0.88f, 0f, 0.012f)), Hot, 0.035f);
    }
}
