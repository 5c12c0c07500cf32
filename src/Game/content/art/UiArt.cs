/*
 * Draws the interface pictures by name: panels, buttons, bars, level nodes, the prize wheel, the
 * title and the icons. TryGenerate is the entry point and maps a name to a painter, which makes
 * its own canvas, paints back to front and returns the image. Stretchable pieces work in whole
 * pixels through PixelCanvas, while the others use centred units like the ships do. Glyphs
 * supplies the title's letters as shapes, and Kit, ShipArt and FxArt lend their drawing code to
 * some of the icons.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.Content.Pal;

namespace NovaRaid.Game.Content;

/// <summary>Stroke letters drawn from our own polylines; cell is about 1.3 h wide and 2 h tall.</summary>
internal static class Glyphs
{
    /// <summary>
    /// Scales the strokes by h, moves them to (cx, cy) and joins them into one shape. h is half the
    /// letter's height, because stroke coordinates run from -1 at the top to 1 at the bottom.
    /// Points are x, y pairs, so each stroke needs an even number of values.
    /// </summary>
    public static Sdf Letter(char ch, float cx, float cy, float h, float thick)
    {
        var strokes = Strokes(ch);
        var parts = new Sdf[strokes.Length];
        for (int i = 0; i < strokes.Length; i++)
        {
            var p = strokes[i];
            var q = new float[p.Length];
            for (int k = 0; k < p.Length; k += 2) { q[k] = cx + p[k] * h; q[k + 1] = cy + p[k + 1] * h; }
            parts[i] = Sd.Curve(q, thick, thick);
        }
        var shape = parts.Length == 1 ? parts[0] : Sd.Union(parts);
        // the letter's box is a cheap lower bound far away, so big words stay fast
        var box = Sd.Box(cx, cy, h * 0.75f + thick, h + thick);
        // Beyond half a letter height from the box the box distance is returned, which is never
        // more than the true one since the strokes lie inside. Closer in, the real shape is
        // measured. Effects that reach further than h * 0.5 from a letter would therefore follow
        // the box rather than the strokes.
        float margin = h * 0.5f;
        return (x, y) => { float b = box(x, y); return b > margin ? b : shape(x, y); };
    }

    /// <summary>
    /// Chains pieces into one polyline, so they must be listed in drawing order with each starting
    /// where the last one ended, or a stray line appears between them.
    /// </summary>
    private static float[] Join(params float[][] parts) => parts.SelectMany(p => p).ToArray();

    /// <summary>
    /// Each inner array is one pen stroke: A is the two slopes plus a separate crossbar, and R is
    /// the P outline plus a leg. A character without an entry becomes a single dot, so new title
    /// text needs its letters added here.
    /// </summary>
    private static float[][] Strokes(char ch) => ch switch
    {
        'N' => [[-0.6f, 1, -0.6f, -1, 0.6f, 1, 0.6f, -1]],
        'O' => [Join(Sd.Bezier(0, -1, 0.68f, -1, 0.68f, 0), Sd.Bezier(0.68f, 0, 0.68f, 1, 0, 1), Sd.Bezier(0, 1, -0.68f, 1, -0.68f, 0), Sd.Bezier(-0.68f, 0, -0.68f, -1, 0, -1))],
        'V' => [[-0.66f, -1, 0, 1, 0.66f, -1]],
        'A' => [[-0.7f, 1, 0, -1, 0.7f, 1], [-0.42f, 0.25f, 0.42f, 0.25f]],
        'R' => [Join([-0.58f, 1, -0.58f, -1, 0.1f, -1], Sd.Bezier(0.1f, -1, 0.66f, -1, 0.66f, -0.47f), Sd.Bezier(0.66f, -0.47f, 0.66f, 0.05f, 0.1f, 0.05f), [-0.58f, 0.05f]), [0.05f, 0.05f, 0.64f, 1]],
        'P' => [Join([-0.58f, 1, -0.58f, -1, 0.1f, -1], Sd.Bezier(0.1f, -1, 0.66f, -1, 0.66f, -0.47f), Sd.Bezier(0.66f, -0.47f, 0.66f, 0.05f, 0.1f, 0.05f), [-0.58f, 0.05f])],
        'I' => [[0, -1, 0, 1]],
        'D' => [Join([-0.58f, -1, -0.58f, 1, -0.05f, 1], Sd.Bezier(-0.05f, 1, 0.68f, 1, 0.68f, 0), Sd.Bezier(0.68f, 0, 0.68f, -1, -0.05f, -1), [-0.58f, -1])],
        _ => [[0, 0, 0, 0]],
    };
}

/// <summary>UI skin: translucent dark-blue glass with thin neon borders.</summary>
internal static class UiArt
{
    /// <summary>
    /// Each name has a case in Icon; one added here without a case makes Icon throw.
    /// </summary>
    public static readonly string[] Icons =
        ["icon_coin", "icon_diamond", "icon_pantheon", "icon_lock", "icon_boost", "icon_star", "icon_pause", "icon_settings", "icon_sound", "icon_music", "icon_trophy", "icon_medal"];

    private static readonly Color Cyan = Hex("#4AD8FF"), Gold = Hex("#F2B62A");

    /// <summary>
    /// An unknown name gives null, except that one starting with "icon_" goes to Icon, which throws
    /// if it has no such picture. The exact names are matched first. Nothing is cached, so every
    /// call paints again.
    /// </summary>
    public static ImageData? TryGenerate(string name) => name switch
    {
        "panel" => Panel(),
        "button" => Button(Hex("#1A5AC8"), Hex("#0E2A70"), Cyan, 0),
        "button_hover" => Button(Hex("#2A7AE8"), Hex("#1442A0"), Hex("#9AF0FF"), 0),
        "button_pressed" => Button(Hex("#0E3A90"), Hex("#0A1E50"), Cyan, 2),
        "button_disabled" => Button(Hex("#3A404C"), Hex("#22262E"), Hex("#6A7280"), 0),
        "slider_track" => SliderTrack(),
        "slider_knob" => SliderKnob(),
        "bar_track" => BarTrack(),
        "panel_solid" => Panel(solid: true),
        "bar_fill" => BarFill(),
        "level_node" => LevelNode(false),
        "level_node_locked" => LevelNode(true),
        "arrow" => Arrow(),
        "wheel" => Wheel(),
        "wheel_pointer" => WheelPointer(),
        "title" => Title(),
        "app_icon" => AppIcon(),
        _ when name.StartsWith("icon_", StringComparison.Ordinal) => Icon(name),
        _ => null,
    };

    /// <summary>Canvas in plain pixel units (origin top-left) for 9-slice pictures whose corners must be exact.</summary>
    private static Canvas PixelCanvas(int w, int h) { var c = new Canvas(w, h, 1f); c.Ox = 0; c.Oy = 0; return c; }

    /// <summary>A panel; the solid one hides what is behind it (text over a ship or over a fight stays readable).</summary>
    private static ImageData Panel(bool solid = false)
    {
        var c = PixelCanvas(96, 96);
        // The box spans 2 to 94 and its corners have radius 18, so they end 20 px from each edge;
        // a nine-slice cut closer than that would stretch the curve. Solid changes only the
        // opacity of the fill.
        var outer = Sd.Box(48, 48, 46, 46, 18);
        c.Glow(Sd.Outline(outer, 0.5f), Cyan, 3f, 0.35f, inside: false);
        c.FillVGradient(outer, new Color(0.06f, 0.12f, 0.28f, solid ? 1f : 0.9f), new Color(0.02f, 0.04f, 0.12f, solid ? 1f : 0.92f), 0, 96);
        c.Stroke(Sd.Grow(outer, -1.5f), 2f, Cyan);
        c.Stroke(Sd.Grow(outer, -5f), 1f, new Color(0.5f, 0.8f, 1f, 0.18f));
        return c.ToImage();
    }

    private static ImageData Button(Color top, Color bottom, Color rim, int press)
    {
        var c = PixelCanvas(96, 48);
        // Pressing lowers the top edge and keeps the bottom in place: press 0 spans y 3 to 45,
        // press 2 has centre 26 and half height 19 and spans 7 to 45.
        var body = Sd.Box(48, 24 + press, 45, 21 - press, 14);
        // The shadow keeps the unpressed outline while its offset shrinks from 2 to 0, so a
        // pressed button seems to sink onto it.
        c.Shadow(Sd.Box(48, 24, 45, 21, 14), 0, 2 - press, 1.5f, 0.5f);
        c.Glow(Sd.Outline(body, 0.5f), rim, 2.5f, 0.3f, inside: false);
        c.FillVGradient(body, top, bottom, 3, 45);
        c.Fill(Sd.Inter(body, Sd.Box(48, 12 + press, 45, 9)), new Color(1, 1, 1, 0.12f), Blend.Add);
        c.Stroke(Sd.Grow(body, -1f), 2f, rim);
        return c.ToImage();
    }

    /// <summary>Trough of a progress bar (nine-sliced): dark, with a light rim that reads on any panel.</summary>
    private static ImageData BarTrack()
    {
        var c = PixelCanvas(48, 20);
        var t = Sd.Box(24, 10, 23, 9, 5);
        c.FillVGradient(t, Hex("#03070F"), Hex("#0E1C34"), 1, 19);
        c.Stroke(Sd.Grow(t, -0.75f), 1.5f, Pal.A(Hex("#9FD8FF"), 0.75f));
        return c.ToImage();
    }

    /// <summary>
    /// The filled part of a progress bar: bright and even along its length (a part-filled bar is this picture cut
    /// short, so nothing may taper), lit along its top; tinted by the bar's colour.
    /// </summary>
    private static ImageData BarFill()
    {
        var c = PixelCanvas(64, 24);
        // Fills the canvas from edge to edge with square ends. White fading to grey leaves the hue
        // to the tint.
        var b = Sd.Box(32, 12, 32, 12);
        c.FillVGradient(b, new Color(1f, 1f, 1f, 1f), new Color(0.62f, 0.62f, 0.62f, 1f), 0, 24);
        c.Fill(Sd.Box(32, 5f, 32, 2f), new Color(1f, 1f, 1f, 0.3f), Blend.Add);
        return c.ToImage();
    }

    private static ImageData SliderTrack()
    {
        var c = PixelCanvas(96, 20);
        var t = Sd.Box(48, 10, 46, 6, 6);
        c.Fill(t, Hex("#06101E"));
        c.FillVGradient(Sd.Box(48, 10, 44, 4, 4), Hex("#0A1A34"), Hex("#12305A"), 6, 14);
        c.Stroke(t, 1.5f, Pal.A(Cyan, 0.8f));
        return c.ToImage();
    }

    private static ImageData SliderKnob()
    {
        var c = new Canvas(36, 36);
        c.Glow(Sd.Circle(0, 0, 0.7f), Cyan, 0.12f, 0.6f);
        c.Hull(Sd.Circle(0, 0, 0.72f), Hex("#DDEEFF"), 0.35f, 0.9f, Hex("#8AB0D8"));
        c.Stroke(Sd.Circle(0, 0, 0.72f), 0.08f, Cyan);
        c.Fill(Sd.Circle(0, 0, 0.22f), Cyan);
        return c.ToImage();
    }

    private static ImageData LevelNode(bool locked)
    {
        var c = new Canvas(80, 80);
        var disc = Sd.Circle(0, 0, 0.78f);
        Color rim = locked ? Hex("#6A7280") : Cyan;
        // A locked node loses its halo as well as its colour, and gets the padlock on top at the
        // end.
        if (!locked) c.Glow(Sd.Ring(0, 0, 0.82f, 0.02f), rim, 0.1f, 0.7f);
        c.Fill(Sd.Circle(0, 0.05f, 0.84f), new Color(0, 0, 0, 0.5f));
        c.FillRadial(disc, -0.2f, -0.3f, 1.1f, locked ? Hex("#3A404A") : Hex("#2A6AD8"), locked ? Hex("#16181E") : Hex("#0A1A50"));
        c.Fill(Sd.Inter(disc, Sd.Ellipse(0, -0.45f, 0.6f, 0.3f)), new Color(1, 1, 1, 0.15f), Blend.Add);
        c.Stroke(Sd.Circle(0, 0, 0.8f), 0.07f, rim);
        c.Stroke(Sd.Circle(0, 0, 0.62f), 0.025f, Pal.A(rim, 0.5f));
        if (locked) Lock(c, 0, 0.02f, 0.42f);
        return c.ToImage();
    }

    private static ImageData Arrow()
    {
        // points right (+x); rotate to follow the path
        var c = new Canvas(32, 32);
        var a = Sd.Polygon(-0.7f, -0.55f, 0.75f, 0, -0.7f, 0.55f, -0.35f, 0);
        c.Glow(a, Cyan, 0.12f, 0.7f);
        // Slightly larger than the arrow and painted under it, this leaves a dark outline that
        // separates the arrow from its glow.
        c.Fill(Sd.Grow(a, 0.06f), Hex("#06162A"));
        c.FillVGradient(a, Hex("#D8F6FF"), Cyan, -0.5f, 0.5f);
        return c.ToImage();
    }

    private static ImageData Wheel()
    {
        var c = new Canvas(420, 420);
        Color[] fills = [Hex("#5A1AA8"), Hex("#1A4AB8")];
        const float R = 0.94f;
        c.Glow(Sd.Ring(0, 0, R, 0.02f), Hex("#FFC84A"), 0.05f, 0.6f);
        // sector i spans ±15° around i*30° clockwise from the top
        c.Fill(Sd.Circle(0, 0, 0.88f), (x, y, d) =>
        {
            // With x first and -y second the angle is 0 at the top and grows clockwise; the left
            // half comes out negative and is moved up by a full turn.
            float ang = MathF.Atan2(x, -y);
            if (ang < 0) ang += MathF.Tau;
            // Adding 15 degrees centres sector 0 on the top, and % 12 wraps its left half back to
            // it: 350 degrees gives 365 / 30 = 12, thus 0, and 90 gives 105 / 30 = 3. An even
            // number of sectors is needed for the two colours to alternate all the way round.
            int i = (int)MathF.Floor((ang + MathF.PI / 12) / (MathF.PI / 6)) % 12;
            float r = MathF.Sqrt(x * x + y * y);
            var col = fills[i & 1];
            return Color.Lerp(Color.Lerp(col, Color.White, 0.18f), Pal.Mul(col, 0.6f), r / 0.88f);
        });
        // Turned by half a sector so that the lines fall on the borders between colours. The bulbs
        // below use the same offset, so the sector count has to change in the fill, here and there
        // together.
        var dividers = Sd.Radial(Sd.Capsule(0, -0.2f, 0, -0.88f, 0.008f), 0, 0, 12, MathF.PI / 12);
        c.Fill(dividers, Hex("#FFE08A"));
        c.Hull(Sd.Ring(0, 0, 0.91f, 0.04f), Gold, 0.03f, 0.9f, Hex("#B07A14"));
        for (int i = 0; i < 12; i++)
        {
            float a = i * MathF.PI / 6 + MathF.PI / 12;
            float x = MathF.Sin(a) * 0.91f, y = -MathF.Cos(a) * 0.91f;
            c.Glow(Sd.Circle(x, y, 0.018f), Hex("#FFF0B0"), 0.03f, 0.9f);
            c.Fill(Sd.Circle(x, y, 0.02f), Color.White);
        }
        c.Hull(Sd.Circle(0, 0, 0.18f), Hex("#2A2E3A"), 0.08f, 0.8f);
        c.Stroke(Sd.Circle(0, 0, 0.18f), 0.02f, Gold);
        c.Hull(Sd.Star(0, 0, 5, 0.1f, 0.045f), Hex("#FFD24A"), 0.03f, 0.9f);
        return c.ToImage();
    }

    private static ImageData WheelPointer()
    {
        // sits above the wheel, tip pointing down at the chosen sector
        var c = new Canvas(48, 64, 24);
        var p = Sd.Union(Sd.Circle(0, -0.55f, 0.55f), Sd.Polygon(-0.45f, -0.3f, 0.45f, -0.3f, 0, 1.25f));
        c.Shadow(p, 0.04f, 0.08f, 0.08f, 0.5f);
        c.Glow(p, Hex("#FF4A6A"), 0.1f, 0.5f);
        // The last two numbers are the top and bottom of the shape: -0.55 - 0.55 = -1.1 at the
        // circle and 1.25 at the tip.
        c.Hull(p, Hex("#E8304A"), 0.25f, 0.8f, Hex("#8A0E22"), -1.1f, 1.25f);
        c.Stroke(p, 0.06f, Hex("#FFE08A"));
        c.Hull(Sd.Circle(0, -0.55f, 0.2f), Gold, 0.12f, 0.9f);
        return c.ToImage();
    }

    private static ImageData Title()
    {
        var c = new Canvas(480, 160);
        const string text = "NOVA RAID";
        // proportional advances (in letter half-heights) so the narrow I does not leave holes
        static float Adv(char ch) => ch switch { ' ' => 0.7f, 'I' => 0.55f, 'O' or 'V' or 'A' => 1.75f, _ => 1.65f };
        float total = 0;
        foreach (var ch in text) total += Adv(ch);
        // The advances add up to 13.2, so h is about 0.394 and the word is always 5.2 units wide;
        // longer text gives smaller letters. Starting at -2.6 centres it.
        float h = 5.2f / total;
        float x = -2.7f + 0.1f;
        var letters = new List<Sdf>();
        foreach (var ch in text)
        {
            float a = Adv(ch) * h;
            if (ch != ' ') letters.Add(Glyphs.Letter(ch, x + a / 2, -0.08f, h, h * 0.17f));
            x += a;
        }
        var raw = Sd.Union(letters.ToArray());
        // Leans the word to the right by shifting the sample point according to its height. At the
        // top of the letters, 0.394 above their middle, the shift is about 0.087 units; at the
        // middle (y = -0.08) it is zero.
        Sdf word = (px, py) => raw(px + (py + 0.08f) * 0.22f, py);
        // blurred neon halo on its own layer, then the chrome letters over it
        var halo = new Canvas(480, 160);
        halo.Fill(Sd.Grow(word, 0.06f), Hex("#2A8AFF"));
        halo.Blur(9, 3);
        // This overwrites every pixel of c, so it has to come before anything is drawn there. Both
        // canvases need the same size for the indexes to match.
        for (int i = 0; i < c.Px.Length; i++) c.Px[i] = halo.Px[i] * 0.9f;
        var swoosh = Sd.Curve(Sd.Bezier(-2.6f, 0.72f, 0, 0.5f, 2.6f, 0.68f, 20), 0.015f, 0.004f);
        c.Neon(swoosh, Hex("#FF3AD0"), 0.06f, 0.5f);
        c.Fill(Sd.Grow(word, 0.035f), Hex("#040818"));
        c.Fill(word, (px, py, d) =>
        {
            // t runs from about 0.13 at the top of the letters to 0.85 at their foot. The jump
            // from pale to deep blue at 0.55, near y = -0.015, is deliberately hard: it forms the
            // horizon line of the chrome look.
            float t = (py + 0.62f) / 1.1f;
            var top = Color.Lerp(Hex("#FFFFFF"), Hex("#9AE8FF"), t * 1.6f);
            var col = t < 0.55f ? top : Color.Lerp(Hex("#2AA8FF"), Hex("#6A3AFF"), (t - 0.55f) / 0.45f);
            // Lightens the last 0.03 units inside the outline, giving the letters a bright rim.
            float edge = Smooth(-0.03f, 0f, d);
            return Color.Lerp(col, Hex("#DFF8FF"), edge * 0.6f);
        });
        // py + 0.1 is negative above y = -0.1, so the intersection limits the sheen to the upper
        // part of the word.
        c.Fill(Sd.Inter(word, (px, py) => py + 0.1f), new Color(1, 1, 1, 0.18f), Blend.Add);
        return c.ToImage();
    }

    /// <summary>The game's icon at any size (the window's is 64 px; the desktop's are drawn at their own size).</summary>
    public static ImageData AppIcon(int size = 64)
    {
        var c = new Canvas(size, size);
        var bg = Sd.Box(0, 0, 0.94f, 0.94f, 0.3f);
        c.FillRadial(bg, 0, -0.3f, 1.4f, Hex("#1A2A6A"), Hex("#050818"));
        c.Glow(Sd.Circle(0, 0.1f, 0.3f), Hex("#3A6AFF"), 0.3f, 0.4f);
        // Shrinks the ship to 78 percent so that it fits within the frame: at size 64 the scale
        // drops from 32 to 24.96. It has to be restored before the border is stroked, or the
        // border would shrink too.
        c.Scale = size / 2f * 0.78f;
        ShipArt.Draw(c, 1);
        c.Scale = size / 2f;
        c.Stroke(Sd.Grow(bg, -0.02f), 0.05f, Cyan);
        return c.ToImage();
    }

    private static void Lock(Canvas c, float cx, float cy, float s)
    {
        // The second shape is negative above cy - 0.2 * s, which keeps the upper part of the ring
        // as the arch. The legs sit at the ring's radius, 0.42 * s, and carry it down.
        var shackle = Sd.Inter(Sd.Ring(cx, cy - s * 0.35f, s * 0.42f, s * 0.1f), (x, y) => y - (cy - s * 0.2f));
        var legs = Sd.Union(Sd.Box(cx - s * 0.42f, cy - s * 0.2f, s * 0.1f, s * 0.2f), Sd.Box(cx + s * 0.42f, cy - s * 0.2f, s * 0.1f, s * 0.2f));
        Kit.Body(c, Sd.Union(shackle, legs), Hex("#B8C0CC"), s * 0.08f);
        // Its top edge is at cy - 0.1 * s while the legs reach down to cy, so the body, painted
        // later, hides their ends.
        var body = Sd.Box(cx, cy + s * 0.35f, s * 0.62f, s * 0.45f, s * 0.12f);
        Kit.Body(c, body, Gold, s * 0.2f, Hex("#A87414"));
        c.Fill(Sd.Union(Sd.Circle(cx, cy + s * 0.28f, s * 0.11f), Sd.Box(cx, cy + s * 0.45f, s * 0.05f, s * 0.14f)), Hex("#3A2404"));
    }

    private static ImageData Icon(string name)
    {
        var c = new Canvas(48, 48);
        Color ui = Hex("#E8F6FF");
        // Common look of the flat icons: glow, dark outline, then a gradient from a pale tint to
        // the full colour. Icons with a bevelled metal look skip it and use Kit.Body.
        void Glyph(Sdf s, Color col)
        {
            c.Glow(s, col, 0.1f, 0.55f);
            c.Fill(Sd.Grow(s, 0.05f), Hex("#06101E"));
            c.FillVGradient(s, Color.Lerp(col, Color.White, 0.6f), col, -0.9f, 0.9f);
        }
        switch (name)
        {
            case "icon_coin": FxArt.DrawCoin(c, 0, 0, 0.85f); break;
            case "icon_diamond": FxArt.DrawGem(c, 0, 0.05f, 0.9f); break;
            case "icon_pantheon":
            {
                var temple = Sd.Union(Sd.Polygon(0, -0.85f, 0.82f, -0.4f, -0.82f, -0.4f), Sd.Box(0, -0.32f, 0.78f, 0.06f),
                    Sd.Box(-0.5f, 0.18f, 0.1f, 0.4f), Sd.Box(0, 0.18f, 0.1f, 0.4f), Sd.Box(0.5f, 0.18f, 0.1f, 0.4f),
                    Sd.Box(0, 0.66f, 0.8f, 0.08f), Sd.Box(0, 0.82f, 0.9f, 0.07f));
                c.Glow(temple, Gold, 0.1f, 0.5f);
                Kit.Body(c, temple, Hex("#F4EEDC"), 0.06f, Hex("#C8B48A"));
                break;
            }
            case "icon_lock": Lock(c, 0, -0.05f, 0.9f); break;
            case "icon_boost": Glyph(Sd.Polygon(0.15f, -0.95f, -0.55f, 0.15f, -0.05f, 0.15f, -0.2f, 0.95f, 0.55f, -0.2f, 0.05f, -0.2f), Hex("#FFC82A")); break;
            case "icon_star":
                c.Glow(Sd.Star(0, 0.05f, 5, 0.9f, 0.4f), Gold, 0.1f, 0.5f);
                Kit.Body(c, Sd.Star(0, 0.05f, 5, 0.9f, 0.4f), Hex("#FFD24A"), 0.2f, Hex("#D88A14"));
                break;
            case "icon_pause": Glyph(Sd.Union(Sd.Box(-0.3f, 0, 0.15f, 0.65f, 0.06f), Sd.Box(0.3f, 0, 0.15f, 0.65f, 0.06f)), ui); break;
            case "icon_settings":
            {
                // The hole is subtracted after the eight teeth are joined to the disc, so nothing
                // can fill it again.
                var gear = Sd.Sub(Sd.Union(Sd.Circle(0, 0, 0.6f), Sd.Radial(Sd.Box(0, -0.7f, 0.13f, 0.18f, 0.04f), 0, 0, 8)), Sd.Circle(0, 0, 0.25f));
                Glyph(gear, ui);
                break;
            }
            case "icon_sound":
            {
                var spk = Sd.Polygon(-0.8f, -0.25f, -0.45f, -0.25f, 0f, -0.7f, 0f, 0.7f, -0.45f, 0.25f, -0.8f, 0.25f);
                // Negative where x exceeds 0.05 + 0.6 * |y|, a wedge that opens to the right. It
                // cuts the two rings down to arcs in front of the speaker; at y = 0.5 they begin
                // at x = 0.35.
                Sdf right = (x, y) => 0.05f - x + MathF.Abs(y) * 0.6f;
                var waves = Sd.Inter(Sd.Union(Sd.Ring(-0.05f, 0, 0.38f, 0.07f), Sd.Ring(-0.05f, 0, 0.7f, 0.07f)), right);
                Glyph(Sd.Union(spk, waves), ui);
                break;
            }
            case "icon_music":
            {
                var note = Sd.Union(Sd.Rotate(Sd.Ellipse(-0.3f, 0.55f, 0.3f, 0.21f), -0.3f, 0.55f, -0.4f), Sd.Box(-0.04f, -0.1f, 0.06f, 0.65f),
                    Sd.Curve(Sd.Bezier(-0.04f, -0.75f, 0.55f, -0.55f, 0.5f, 0.0f), 0.07f, 0.05f));
                Glyph(note, ui);
                break;
            }
            case "icon_trophy":
            {
                // Each handle is a ring cut in half at its own centre, x = -0.55 or 0.55, keeping
                // the outer half so that no ring shows across the cup.
                var cup = Sd.Union(Sd.Polygon(-0.6f, -0.8f, 0.6f, -0.8f, 0.45f, -0.1f, 0.12f, 0.2f, -0.12f, 0.2f, -0.45f, -0.1f),
                    Sd.Inter(Sd.Ring(-0.55f, -0.45f, 0.25f, 0.06f), (x, y) => x + 0.55f), Sd.Inter(Sd.Ring(0.55f, -0.45f, 0.25f, 0.06f), (x, y) => -(x - 0.55f)),
                    Sd.Box(0, 0.4f, 0.08f, 0.22f), Sd.Box(0, 0.72f, 0.45f, 0.12f, 0.04f));
                c.Glow(cup, Gold, 0.1f, 0.5f);
                Kit.Body(c, cup, Hex("#FFC83A"), 0.15f, Hex("#B87414"));
                c.Hull(Sd.Star(0, -0.42f, 5, 0.22f, 0.1f), Hex("#FFF0B0"), 0.05f, 0.9f);
                break;
            }
            case "icon_medal":
            {
                var ribbon = Sd.Union(Sd.Polygon(-0.55f, -0.95f, -0.2f, -0.95f, 0.15f, -0.2f, -0.15f, -0.1f), Sd.Polygon(0.55f, -0.95f, 0.2f, -0.95f, -0.15f, -0.2f, 0.15f, -0.1f));
                // Coloured by side rather than by strip, so the colours meet at the centre line
                // where the strips cross. The medal is painted afterwards and covers the lower
                // ends.
                c.Fill(ribbon, (x, y, d) => x < 0 ? Hex("#D83A4A") : Hex("#2A6AD8"));
                c.Glow(Sd.Circle(0, 0.3f, 0.55f), Gold, 0.1f, 0.5f);
                Kit.Body(c, Sd.Circle(0, 0.3f, 0.55f), Hex("#FFC83A"), 0.2f, Hex("#B87414"));
                c.Hull(Sd.Star(0, 0.3f, 5, 0.32f, 0.14f), Hex("#FFF0B0"), 0.08f, 0.9f);
                break;
            }
            default: throw new ArgumentException($"unknown icon '{name}'", nameof(name));
        }
        return c.ToImage();
    }
}
