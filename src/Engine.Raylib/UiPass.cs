/*
 * Draws one frame's UI elements in logical units multiplied by the window scale, and makes the
 * fonts they need ahead of time. Draw stores the scale, asks the runtime for its draw list and
 * paints the elements in list order, so later ones cover earlier ones. Each drawing helper
 * converts its rectangle with that stored scale, gets its sprite into the atlas before using the
 * page, and hands premultiplied colours to Quads or the text renderer. WarmOneFace spreads font
 * making over several calls, while FacesOf only lists sizes for a caller to make at once. Both
 * must compute sizes the way the drawing code does, or the prepared faces go unused.
 */
using System.Numerics;
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>Draws the UI draw list over the world, at the window's scale so text stays sharp.</summary>
internal sealed class UiPass
{
    private readonly SpriteAtlas _atlas;
    private readonly TextRenderer _text;
    /// <summary>
    /// Window pixels per logical pixel, set at the start of Draw. The drawing helpers read it, so
    /// they must run only from there.
    /// </summary>
    private float _s;

    private static readonly Engine.Color TrackColor = new(0.12f, 0.14f, 0.22f, 0.9f);
    private static readonly Engine.Color ShadowColor = new(0f, 0f, 0f, 0.55f);

    public UiPass(SpriteAtlas atlas, TextRenderer text) { _atlas = atlas; _text = text; }

    private Scene? _warmScene;
    private float _warmScale;
    /// <summary>
    /// Faces still to be made for the warmed scene and scale, without duplicates and taken from the
    /// end.
    /// </summary>
    private readonly List<(float Px, bool Bold)> _toWarm = new();

    /// <summary>
    /// Makes one text size a call that the scene's labels (hidden panels included) will need and the renderer has not
    /// made yet: a panel shown for the first time (a level's end, pause) then draws without rasterising a font, which
    /// took a 20-40 ms frame. Looks the scene over again after a change of scene or scale.
    /// </summary>
    public void WarmOneFace(Scene? scene, float scale)
    {
        if (scene == null) return;
        // The scene is searched only when it or the scale changes; other calls just work off the
        // queue.
        if (scene != _warmScene || scale != _warmScale)
        {
            _warmScene = scene; _warmScale = scale;
            _toWarm.Clear();
            var texts = new List<UIText>();
            scene.FindObjectsOfType(texts, includeHidden: true);
            // Empty labels count too, since their text may be set before they are shown.
            foreach (var t in texts) Want(t.fontSize * scale, t.bold);
            var buttons = new List<UIButton>();
            scene.FindObjectsOfType(buttons, includeHidden: true);
            foreach (var b in buttons) if (b.label.Length > 0) Want(b.fontSize * scale, true);
        }
        // Without room in the renderer the queue is kept for a later call. Faces made elsewhere in
        // the meantime are skipped, and the first one really made ends the call, which bounds the
        // cost per frame.
        while (_toWarm.Count > 0 && _text.HasRoom)
        {
            var (px, bold) = _toWarm[^1];
            _toWarm.RemoveAt(_toWarm.Count - 1);
            if (_text.Has(px, bold)) continue;
            _text.Get(px, bold);
            return;
        }

        void Want(float px, bool bold)
        {
            if (!_text.Has(px, bold) && !_toWarm.Contains((px, bold))) _toWarm.Add((px, bold));
        }
    }

    /// <summary>
    /// The text sizes a scene's shown labels, buttons and world captions are drawn at (pixel size, bold, beyond
    /// ASCII), so the faces can be made before its first frame; a label shrunk to fit may still need one more.
    /// </summary>
    public static List<(float Px, bool Bold, bool Full)> FacesOf(Scene? scene, float scale)
    {
        var wanted = new List<(float Px, bool Bold, bool Full)>();
        if (scene == null) return wanted;
        var texts = new List<UIText>();
        scene.FindObjectsOfType(texts);
        // A number label counts even when its text is empty, because DrawText formats its digits
        // instead. Sizes shared by several labels appear several times in the result.
        foreach (var t in texts)
            if (t.text.Length > 0 || t.showsNumber) wanted.Add((t.fontSize * scale, t.bold, BeyondAscii(t.text)));
        var buttons = new List<UIButton>();
        scene.FindObjectsOfType(buttons);
        foreach (var b in buttons)
            if (b.label.Length > 0) wanted.Add((b.fontSize * scale, true, BeyondAscii(b.label)));
        var captions = new List<WorldText>();
        scene.FindObjectsOfType(captions);
        // Captions are sized in world units, so the camera's pixels per unit comes in as well;
        // this must match the size WorldPass asks for, never bold.
        foreach (var c in captions)
            if (c.text.Length > 0) wanted.Add((c.fontSize * scene.Camera.PixelsPerUnit * scale, false, BeyondAscii(c.text)));
        return wanted;

        static bool BeyondAscii(string text)
        {
            // The limit is 127, so the delete character also counts as beyond ASCII.
            foreach (char ch in text) if (ch >= 127) return true;
            return false;
        }
    }

    public void Draw(GameRuntime rt, float scale)
    {
        _s = scale;
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        var list = rt.Ui.BuildDrawList();
        // Null while the focus is hidden, so the ring is left out.
        var focused = rt.Ui.Focus.Visible ? rt.Ui.Focus.Focused : null;
        for (int i = 0; i < list.Count; i++)
        {
            switch (list[i])
            {
                case UIImage img: DrawImage(img); break;
                case UIButton b: DrawButton(b); break;
                case UISlider sl: DrawSlider(sl); break;
                case UIText t: DrawText(t); break;
            }
            if (list[i] == focused) DrawFocusRing(list[i].ScreenRect);
        }
    }

    private static readonly Engine.Color FocusColor = new(1f, 0.85f, 0.3f, 1f);

    /// <summary>A bright frame around the element with the keyboard focus, drawn with it so panels above cover it.</summary>
    private void DrawFocusRing(Rect r)
    {
        var (x, y, w, h) = Px(r);
        // The gap scales freely but the thickness stays at 2 pixels or more: at scale 0.5 the pad
        // is 2.5 and the bar 2 rather than 1.5.
        float pad = 5f * _s, t = MathF.Max(2f, 3f * _s);
        x -= pad; y -= pad; w += 2 * pad; h += 2 * pad;
        var white = _atlas.White;
        if (!_atlas.Ensure(white)) return;
        var tex = _atlas.Page(white.Page);
        // Samples from one texel inside the white sprite's top left, so filtering does not pull in
        // its atlas neighbours there.
        float u0 = white.AtlasX + 1, v0 = white.AtlasY + 1, u1 = white.AtlasX + 3, v1 = white.AtlasY + 3;
        var c = Quads.Premul(FocusColor);
        Quads.Rect(tex, x, y, w, t, u0, v0, u1, v1, c);
        Quads.Rect(tex, x, y + h - t, w, t, u0, v0, u1, v1, c);
        // The side bars run between the top and bottom ones, so the corners are not painted twice.
        Quads.Rect(tex, x, y + t, t, h - 2 * t, u0, v0, u1, v1, c);
        Quads.Rect(tex, x + w - t, y + t, t, h - 2 * t, u0, v0, u1, v1, c);
    }

    private (float X, float Y, float W, float H) Px(Rect r) => (r.X * _s, r.Y * _s, r.W * _s, r.H * _s);

    private void DrawImage(UIImage img)
    {
        if (img.color.A <= 0f || img.fillAmount <= 0f) return;
        var sp = img.sprite ?? _atlas.White;
        // Page and atlas position are read only after Ensure has succeeded; otherwise the image is
        // skipped for this frame.
        if (!_atlas.Ensure(sp)) return;
        var (x, y, w, h) = Px(img.ScreenRect);
        if (img.preserveAspect && img.sprite != null)
        {
            float aspect = sp.Image.Width / (float)sp.Image.Height;
            // Shrinks the longer side and centres the rest: a square sprite in a 200x100 box has
            // aspect 1 against 2, so it becomes 100 wide and moves right by 50.
            if (w / h > aspect) { float nw = h * aspect; x += (w - nw) / 2; w = nw; }
            else { float nh = w / aspect; y += (h - nh) / 2; h = nh; }
        }
        var c = Quads.Premul(img.color);
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        // A full image takes the nine-slice path; a partial one below is cut from the sprite
        // stretched as a whole.
        if (fill >= 1f) { DrawSprite(sp, x, y, w, h, c); return; }
        var tex = _atlas.Page(sp.Page);
        float u0 = sp.AtlasX, v0 = sp.AtlasY, u1 = sp.AtlasX + sp.Image.Width, v1 = sp.AtlasY + sp.Image.Height;
        switch (img.fillMethod)
        {
            case FillMethod.Horizontal:
                // Width and texels are cut by the same share, so the picture is revealed, not
                // squeezed: at 0.25 a 200 pixel bar shows its left 50 pixels.
                Quads.Rect(tex, x, y, w * fill, h, u0, v0, u0 + (u1 - u0) * fill, v1, c);
                break;
            case FillMethod.Vertical:
                // Fills from the bottom up.
                Quads.Rect(tex, x, y + h * (1 - fill), w, h * fill, u0, v0 + (v1 - v0) * (1 - fill), u1, v1, c);
                break;
            default:
                DrawRadial(tex, x, y, w, h, u0, v0, u1, v1, fill, c);
                break;
        }
    }

    /// <summary>A pie clockwise from twelve o'clock, cut at the rectangle's edges.</summary>
    private static void DrawRadial(in Texture2D tex, float x, float y, float w, float h, float u0, float v0, float u1, float v1, float fill, Raylib_cs.Color c)
    {
        var centre = new Vector2(x + w / 2, y + h / 2);
        var tc = new Vector2((u0 + u1) / 2, (v0 + v1) / 2);
        float end = fill * MathF.Tau;
        // Corner angles (clockwise from up, y down) split the edge so each triangle lies on one side.
        float cornerA = MathF.Atan2(w / 2, h / 2);
        // At most six stops: the start, four corners and the end.
        Span<float> stops = stackalloc float[6];
        int n = 0;
        stops[n++] = 0;
        // Corners are tested in rising angle, which keeps the stops sorted. In a square at fill
        // 0.5 the end is 180 degrees, giving stops 0, 45, 135 and 180 and so three triangles.
        if (cornerA < end) stops[n++] = cornerA;
        if (MathF.PI - cornerA < end) stops[n++] = MathF.PI - cornerA;
        if (MathF.PI + cornerA < end) stops[n++] = MathF.PI + cornerA;
        if (MathF.Tau - cornerA < end) stops[n++] = MathF.Tau - cornerA;
        stops[n++] = end;
        for (int i = 0; i < n - 1; i++)
        {
            var pa = EdgePoint(stops[i], w, h); var pb = EdgePoint(stops[i + 1], w, h);
            // An edge offset divided by the rectangle's size is the same share of the texel range,
            // so the picture stays in place as the pie grows.
            Quads.Triangle(tex, centre, centre + pa, centre + pb,
                tc, tc + new Vector2(pa.X / w * (u1 - u0), pa.Y / h * (v1 - v0)), tc + new Vector2(pb.X / w * (u1 - u0), pb.Y / h * (v1 - v0)), c);
        }
    }

    private static Vector2 EdgePoint(float angle, float w, float h)
    {
        var d = new Vector2(MathF.Sin(angle), -MathF.Cos(angle));
        // Finds how far the ray travels to the side edges and to the top or bottom; the nearer is
        // where it leaves the rectangle. A near-zero component gets a huge distance instead of a
        // division by zero, and a unit direction cannot have both near zero.
        float tx = MathF.Abs(d.X) > 1e-6f ? (w / 2) / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? (h / 2) / MathF.Abs(d.Y) : float.MaxValue;
        return d * MathF.Min(tx, ty);
    }

    /// <summary>A sprite stretched over a rectangle; nine-sliced when it has a border.</summary>
    private void DrawSprite(Sprite sp, float x, float y, float w, float h, Raylib_cs.Color c)
    {
        var tex = _atlas.Page(sp.Page);
        float u0 = sp.AtlasX, v0 = sp.AtlasY, u1 = sp.AtlasX + sp.Image.Width, v1 = sp.AtlasY + sp.Image.Height;
        int b = sp.Border;
        if (b <= 0 || sp.Repeat) { Quads.Rect(tex, x, y, w, h, u0, v0, u1, v1, c); return; }
        // Capped at half the shorter image side so opposite borders do not overlap: a border of 12
        // on a 20x16 image becomes 8.
        float bt = Math.Min(b, Math.Min(sp.Image.Width, sp.Image.Height) / 2f);
        // Borders keep their size in logical pixels, shrunk only when the rectangle is too small for them.
        float bd = Math.Min(bt * _s, Math.Min(w, h) / 2f);
        // One sprite to whoever counts, whatever its nine pieces.
        int counted = Quads.Count + 1;
        Span<float> xs = stackalloc float[] { x, x + bd, x + w - bd, x + w };
        Span<float> ys = stackalloc float[] { y, y + bd, y + h - bd, y + h };
        Span<float> us = stackalloc float[] { u0, u0 + bt, u1 - bt, u1 };
        Span<float> vs = stackalloc float[] { v0, v0 + bt, v1 - bt, v1 };
        for (int j = 0; j < 3; j++)
            for (int i = 0; i < 3; i++)
            {
                float dw = xs[i + 1] - xs[i], dh = ys[j + 1] - ys[j];
                // Middle pieces vanish when the borders meet: a 12 texel border at scale 2 wants
                // 24 pixels, but a 30 pixel high rectangle allows 15, leaving no middle row.
                if (dw <= 0 || dh <= 0) continue;
                Quads.Rect(tex, xs[i], ys[j], dw, dh, us[i], vs[j], us[i + 1], vs[j + 1], c);
            }
        Quads.Count = counted;
    }

    private void DrawButton(UIButton b)
    {
        var (x, y, w, h) = Px(b.ScreenRect);
        Sprite? sp = b.sprite;
        var tint = b.color;
        // Disabled wins over pressed, and pressed over hovered. A state's own sprite is drawn with
        // the normal tint; without one the tint itself is changed.
        if (!b.interactable)
        {
            if (b.disabledSprite != null) sp = b.disabledSprite;
            else tint = new Engine.Color(tint.R * 0.55f, tint.G * 0.55f, tint.B * 0.55f, tint.A * 0.7f);
        }
        else if (b.Pressed)
        {
            if (b.pressedSprite != null) sp = b.pressedSprite;
            else tint = new Engine.Color(tint.R * 0.75f, tint.G * 0.75f, tint.B * 0.75f, tint.A);
        }
        else if (b.Hovered)
        {
            // The added 0.05 lets even a black button light up, and the cap keeps channels in
            // range: 0.5 becomes 0.625, 1 stays 1.
            if (b.hoverSprite != null) sp = b.hoverSprite;
            else tint = new Engine.Color(MathF.Min(1, tint.R * 1.15f + 0.05f), MathF.Min(1, tint.G * 1.15f + 0.05f), MathF.Min(1, tint.B * 1.15f + 0.05f), tint.A);
        }
        if (sp != null && tint.A > 0f && _atlas.Ensure(sp)) DrawSprite(sp, x, y, w, h, Quads.Premul(tint));
        if (b.label.Length > 0)
        {
            var lc = b.labelColor;
            if (!b.interactable) lc = lc.WithAlpha(lc.A * 0.6f);
            // Button labels are bold, which is why both font-preparing methods request bold for
            // them.
            DrawLabel(b.label, b.fontSize, true, true, false, TextAlign.Center, x, y, w, h, lc);
        }
    }

    private void DrawSlider(UISlider sl)
    {
        var (x, y, w, h) = Px(sl.ScreenRect);
        // The track takes 40% of the height, centred: 12 pixels of 30, starting 9 down.
        float th = h * 0.4f, ty = y + (h - th) / 2f;
        var track = sl.trackSprite ?? _atlas.White;
        if (!_atlas.Ensure(track)) return;
        DrawSprite(track, x, ty, w, th, Quads.Premul(sl.trackSprite != null ? Engine.Color.White : TrackColor));
        float v = Math.Clamp(sl.Normalized, 0f, 1f);
        var fill = _atlas.White;
        var ftex = _atlas.Page(fill.Page);
        Quads.Rect(ftex, x, ty, w * v, th, fill.AtlasX + 1, fill.AtlasY + 1, fill.AtlasX + 3, fill.AtlasY + 3,
            Quads.Premul(sl.fillColor, sl.interactable ? 1f : 0.5f));
        var knob = sl.knobSprite ?? _atlas.Disc;
        if (!_atlas.Ensure(knob)) return;
        // The knob is centred on the end of the fill, so at either extreme half of it reaches past
        // the track.
        float kd = h * 1.1f;
        DrawSprite(knob, x + w * v - kd / 2, y + (h - kd) / 2, kd, kd, Quads.Premul(Engine.Color.White, sl.interactable ? 1f : 0.6f));
    }

    // Digits of a number label, formatted here each frame rather than into a new string.
    private readonly char[] _digits = new char[32];

    private void DrawText(UIText t)
    {
        ReadOnlySpan<char> text = t.text;
        // If the number does not fit the buffer, formatting fails and the label's text is drawn
        // instead. The span points into the shared buffer, so it must be used before the next
        // number label.
        if (t.showsNumber && t.number.TryFormat(_digits, out int n, UIText.NumberFormat, System.Globalization.CultureInfo.InvariantCulture))
            text = _digits.AsSpan(0, n);
        if (text.Length == 0 || t.color.A <= 0f) return;
        var (x, y, w, h) = Px(t.ScreenRect);
        float size = t.fontSize;
        if (t.shrinkToFit)
        {
            float at = _text.Measure(_text.Get(size * _s, t.bold), text, t.monoDigits, out _);
            // Faces come in whole pixels: round down so the smaller face fits too.
            float fitted = UIText.FittedSize(size * _s, at, w);
            // Divided by the scale because DrawLabel multiplies again: 30 pixels fitted to 25.6 at
            // scale 1.5 gives 25 / 1.5, which becomes a 25 pixel face.
            if (fitted < size * _s) size = MathF.Floor(fitted) / _s;
        }
        DrawLabel(text, size, t.bold, t.shadow, t.monoDigits, t.align, x, y, w, h, t.color);
    }

    private void DrawLabel(ReadOnlySpan<char> text, float fontSize, bool bold, bool shadow, bool monoDigits, TextAlign align,
        float x, float y, float w, float h, Engine.Color color)
    {
        var face = _text.Get(fontSize * _s, bold);
        if (shadow)
        {
            // Whole pixels, at least one: a 40 pixel face gives 2.4, so 2; a 12 pixel face gives
            // 0.72, so 1.
            float o = MathF.Max(1f, MathF.Round(face.Size * 0.06f));
            // Drawn first so the text covers it, and faded by the text's alpha so both disappear
            // together.
            _text.DrawInBox(face, text, x + o, y + o, w, h, align, monoDigits, Quads.Premul(ShadowColor, color.A));
        }
        _text.DrawInBox(face, text, x, y, w, h, align, monoDigits, Quads.Premul(color));
    }
}
