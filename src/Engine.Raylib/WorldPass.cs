using System.Numerics;
using Raylib_cs;
using LitBoxes = NovaRaid.Engine.RaylibBackend.SpriteAtlas.LitBoxes;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// Draws the scene's sprites, lines and world text through its camera, sorted by order and then by texture
/// so raylib's batch breaks as rarely as possible. Reuses its buffers: a steady frame allocates nothing.
/// </summary>
internal sealed class WorldPass
{
    private enum Kind : byte { Sprite, Line, Text }

    private struct Item
    {
        public Component C;
        public int Order;
        public int Page;
        public int Seq;
        public Kind Kind;
        public bool Visible;
    }

    private static bool Before(in Item a, in Item b) =>
        a.Order != b.Order ? a.Order < b.Order : a.Page != b.Page ? a.Page < b.Page : a.Seq < b.Seq;

    private const int TextPage = int.MaxValue;
    private readonly SpriteAtlas _atlas;
    private readonly TextRenderer _text;
    private readonly Shader _shader;
    private readonly bool _hasShader;
    // Room for a busy scene from the start: an array that doubles in play allocates in the middle of a level.
    private Item[] _items = new Item[2048];
    private Vector2[] _points = new Vector2[64];
    private Vector2[] _normals = new Vector2[64];
    private int _count;
    // Filled by Prepare, in the items' order: each sprite's corners and texels.
    private Quad[] _quads = new Quad[2048];
    private bool _opaqueBase;
    private int _targetW, _targetH;

    // Camera mapping of the current frame: target pixels per world unit and the view centre.
    private float _k, _camX, _camY, _halfW, _halfH;

    /// <summary>Sprites drawn in the last frame (diagnostics).</summary>
    public int DrawnSprites { get; private set; }

    /// <summary>
    /// With <paramref name="hasShader"/>, <paramref name="shader"/> is the world shader: the default one plus a
    /// per-quad mix towards white (hit flashes) in the same pass, so a flash breaks no batch.
    /// </summary>
    public WorldPass(SpriteAtlas atlas, TextRenderer text, Shader shader, bool hasShader)
    {
        _atlas = atlas; _text = text; _shader = shader; _hasShader = hasShader;
    }

    /// <summary>Target pixels of the opaque backdrop drawn in the last frame (0 without one); not counted in <see cref="Quads"/>.</summary>
    public double BackdropPixels { get; private set; }

    /// <summary>
    /// Works out what the next <see cref="Draw"/> shows: the scene's drawables in order, each sprite's corners and
    /// whether it is in view. No GL work, so it can run while the renderer is still busy with the frame before.
    /// </summary>
    // Fully optimised from its first call: its loops run thousands of times a frame, and a method left to tiering would be recompiled in place (on-stack replacement) in the middle of play, a frame of several milliseconds each time.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Prepare(Scene scene, float scale, int targetW, int targetH)
    {
        var cam = scene.Camera;
        var cp = cam.transform.position;
        _k = cam.PixelsPerUnit * scale;
        _camX = cp.X + cam.shakeOffset.X; _camY = cp.Y + cam.shakeOffset.Y;
        _halfW = targetW / 2f; _halfH = targetH / 2f;
        _targetW = targetW; _targetH = targetH;
        Collect(scene);
        SortItems();
        if (_quads.Length < _items.Length) _quads = new Quad[_items.Length];
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            if (it.Kind != Kind.Sprite) continue;
            Geometry((SpriteRenderer)it.C, out _quads[i]);
            it.Visible = InView(_quads[i], targetW, targetH);
        }
        _opaqueBase = OpaqueBase(targetW, targetH);
    }

    private Item[] _sortBuffer = new Item[2048];

    /// <summary>
    /// By order, then texture page, then collection order: a bottom-up merge sort of our own, fully optimised from the
    /// start (the runtime's sort for this struct is not precompiled and was recompiled in place in the middle of play).
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void SortItems()
    {
        int n = _count;
        if (_sortBuffer.Length < n) _sortBuffer = new Item[_items.Length];
        // Runs of 16 by insertion first.
        const int Run = 16;
        var a = _items;
        for (int lo = 0; lo < n; lo += Run)
        {
            int hi = Math.Min(lo + Run, n);
            for (int i = lo + 1; i < hi; i++)
            {
                var x = a[i];
                int j = i - 1;
                while (j >= lo && Before(x, a[j])) { a[j + 1] = a[j]; j--; }
                a[j + 1] = x;
            }
        }
        var src = a; var dst = _sortBuffer;
        for (int width = Run; width < n; width *= 2)
        {
            for (int lo = 0; lo < n; lo += 2 * width)
            {
                int mid = Math.Min(lo + width, n), hi = Math.Min(lo + 2 * width, n);
                int i = lo, j = mid, k = lo;
                while (i < mid && j < hi) dst[k++] = Before(src[j], src[i]) ? src[j++] : src[i++];
                while (i < mid) dst[k++] = src[i++];
                while (j < hi) dst[k++] = src[j++];
            }
            (src, dst) = (dst, src);
        }
        if (!ReferenceEquals(src, _items)) Array.Copy(src, _items, n);
        // The buffer keeps no components alive until the next sort.
        Array.Clear(_sortBuffer, 0, n);
    }

    /// <summary>Clears the target (unless an opaque backdrop hides it) and draws what <see cref="Prepare"/> found.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Draw(Raylib_cs.Color clear)
    {
        // One blend mode for the whole world: premultiplied "over" adds a colour whose alpha is 0, so additive
        // sprites need no mode of their own and the batch breaks only where the texture changes.
        Raylib.BeginBlendMode(Raylib_cs.BlendMode.AlphaPremultiply);
        if (_hasShader) Raylib.BeginShaderMode(_shader);
        Quads.ResetFlash();
        Quads.SetFlash(0f);
        if (!_opaqueBase) Raylib.ClearBackground(clear);
        BackdropPixels = 0;
        int drawn = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            switch (it.Kind)
            {
                case Kind.Sprite:
                    if (i == 0 && _opaqueBase) { DrawUnblended((SpriteRenderer)it.C, _quads[0]); drawn++; }
                    else if (it.Visible) { DrawSprite((SpriteRenderer)it.C, _quads[i], _targetW, _targetH); drawn++; }
                    break;
                case Kind.Line: DrawLine((LineRenderer)it.C); break;
                case Kind.Text: DrawText((WorldText)it.C); break;
            }
            it.C = null!;
        }
        _count = 0;
        if (_hasShader) Raylib.EndShaderMode();
        DrawnSprites = drawn;
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Collect(Scene scene)
    {
        _count = 0;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.activeInHierarchy || !go.Exists) continue;
            var comps = go.Components;
            for (int j = 0; j < comps.Count; j++)
            {
                var c = comps[j];
                if (!c.enabled) continue;
                if (c is SpriteRenderer sr)
                {
                    var sp = sr.sprite;
                    if (sp == null || (sr.color.A <= 0f && sr.flash <= 0f) || !_atlas.Ensure(sp)) continue;
                    Add(c, sr.sortingOrder, sp.Page, Kind.Sprite);
                }
                else if (c is LineRenderer lr)
                {
                    if (lr.points.Count < 2) continue;
                    var sp = lr.sprite ?? _atlas.White;
                    if (!_atlas.Ensure(sp)) continue;
                    Add(c, lr.sortingOrder, sp.Page, Kind.Line);
                }
                else if (c is WorldText wt)
                {
                    if (wt.text.Length == 0 || wt.color.A <= 0f) continue;
                    Add(c, wt.sortingOrder, TextPage, Kind.Text);
                }
            }
        }
    }

    private void Add(Component c, int order, int page, Kind kind)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = new Item { C = c, Order = order, Page = page, Seq = _count, Kind = kind };
        _count++;
    }

    private Vector2 ToScreen(float x, float y) => new((x - _camX) * _k + _halfW, _halfH - (y - _camY) * _k);

    /// <summary>Premultiplied tint; an additive one keeps alpha 0, so "over" adds it.</summary>
    private static Raylib_cs.Color Tint(Engine.Color color, bool additive)
    {
        var c = Quads.Premul(color);
        if (additive) c.A = 0;
        return c;
    }

    /// <summary>A sprite's corners in target pixels and its texel rectangle.</summary>
    private struct Quad
    {
        public Vector2 Tl, Tr, Br, Bl;
        public float U0, V0, U1, V1;
    }

    private void Geometry(SpriteRenderer r, out Quad q)
    {
        var sp = r.sprite!;
        var t = r.transform;
        var pos = t.position;
        var ls = t.lossyScale;
        bool sized = r.size.X != 0f || r.size.Y != 0f;
        float bw = sized ? r.size.X : sp.WorldWidth, bh = sized ? r.size.Y : sp.WorldHeight;
        float w = bw * ls.X, h = bh * ls.Y;
        float x0 = -sp.Pivot.X * w, x1 = (1f - sp.Pivot.X) * w;
        float y0 = -sp.Pivot.Y * h, y1 = (1f - sp.Pivot.Y) * h;
        int iw = sp.Image.Width, ih = sp.Image.Height;
        // Transparent margins are left out: the same texels land on the same pixels, fewer pixels are drawn.
        int tl = 0, tt = 0, tr = 0, tb = 0;
        if (!sp.Repeat && _atlas.TryGetTrim(sp, out var trim))
        {
            tl = trim.Left; tt = trim.Top; tr = trim.Right; tb = trim.Bottom;
            float fl = tl / (float)iw, fr = tr / (float)iw, ft = tt / (float)ih, fb = tb / (float)ih;
            if (r.flipX) (fl, fr) = (fr, fl);
            if (r.flipY) (ft, fb) = (fb, ft);
            x0 += fl * w; x1 -= fr * w;
            y1 -= ft * h; y0 += fb * h;
        }
        float rad = t.rotationZ * (MathF.PI / 180f);
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        q.Tl = ToScreen(pos.X + x0 * cs - y1 * sn, pos.Y + x0 * sn + y1 * cs);
        q.Tr = ToScreen(pos.X + x1 * cs - y1 * sn, pos.Y + x1 * sn + y1 * cs);
        q.Br = ToScreen(pos.X + x1 * cs - y0 * sn, pos.Y + x1 * sn + y0 * cs);
        q.Bl = ToScreen(pos.X + x0 * cs - y0 * sn, pos.Y + x0 * sn + y0 * cs);
        if (sp.Repeat)
        {
            // Like a material on a quad: the texture spans the whole quad once and the offset scrolls it.
            q.U0 = r.textureOffset.X * iw; q.U1 = q.U0 + iw;
            q.V0 = -r.textureOffset.Y * ih; q.V1 = q.V0 + ih;
        }
        else
        {
            q.U0 = sp.AtlasX + tl; q.U1 = sp.AtlasX + iw - tr; q.V0 = sp.AtlasY + tt; q.V1 = sp.AtlasY + ih - tb;
        }
        if (r.flipX) (q.U0, q.U1) = (q.U1, q.U0);
        if (r.flipY) (q.V0, q.V1) = (q.V1, q.V0);
    }

    /// <summary>
    /// An opaque sprite replaces what is under it exactly, so blending would only cost time. Drawn as one quad, which
    /// the renderer fills on all its threads (a framebuffer copy instead ran on the frame's own thread and cost more).
    /// </summary>
    private void DrawUnblended(SpriteRenderer r, in Quad q)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        // Texel for pixel (a 540x960 backdrop in a 540x960 view): nearest sampling gives the same picture for
        // less work; the scroll then moves in whole pixels.
        _atlas.SetPointFilter(r.sprite!.Page, OneToOne(q));
        int count = Quads.Count;
        double pixels = Quads.Pixels;
        Quads.Draw(_atlas.Page(r.sprite!.Page), q.Tl, q.Tr, q.Br, q.Bl, q.U0, q.V0, q.U1, q.V1, Quads.Premul(r.color));
        // The backdrop is told apart from the sprites, so a yardstick can draw the same.
        BackdropPixels += Quads.Pixels - pixels;
        Quads.Count = count;
        Quads.Pixels = pixels;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private static bool InView(in Quad q, int targetW, int targetH)
    {
        float minX = MathF.Min(MathF.Min(q.Tl.X, q.Tr.X), MathF.Min(q.Br.X, q.Bl.X)), maxX = MathF.Max(MathF.Max(q.Tl.X, q.Tr.X), MathF.Max(q.Br.X, q.Bl.X));
        float minY = MathF.Min(MathF.Min(q.Tl.Y, q.Tr.Y), MathF.Min(q.Br.Y, q.Bl.Y)), maxY = MathF.Max(MathF.Max(q.Tl.Y, q.Tr.Y), MathF.Max(q.Br.Y, q.Bl.Y));
        return !(maxX < 0 || maxY < 0 || minX > targetW || minY > targetH);
    }

    private void DrawSprite(SpriteRenderer r, in Quad q, int targetW, int targetH)
    {
        var tex = _atlas.Page(r.sprite!.Page);
        bool additive = r.blend == BlendMode.Additive;
        var c = Tint(r.color, additive);
        float flash = r.flash > 0f ? Quads.ToByte(Math.Clamp(r.flash, 0f, 1f)) / 255f : 0f;
        if (flash > 0f && _hasShader)
        {
            // The world shader mixes the sprite towards white over its silhouette in the same quad.
            Quads.SetFlash(flash);
            Quads.Draw(tex, q.Tl, q.Tr, q.Br, q.Bl, q.U0, q.V0, q.U1, q.V1, r.color.A > 0f ? c : default);
            Quads.SetFlash(0f);
            return;
        }
        if (r.color.A > 0f)
        {
            LitBoxes? boxes = additive ? _atlas.BoxesOf(r.sprite) : null;
            if (boxes != null && q.Tl.Y == q.Tr.Y && q.Tl.X == q.Bl.X && q.Tr.X > q.Tl.X && q.Bl.Y > q.Tl.Y && q.U1 > q.U0 && q.V1 > q.V0)
                DrawLitBoxes(tex, boxes, q, c, targetW, targetH);
            else
                Quads.Draw(tex, q.Tl, q.Tr, q.Br, q.Bl, q.U0, q.V0, q.U1, q.V1, c);
        }
        if (flash > 0f)
        {
            // Without the world shader a flash adds white light over the sprite.
            byte f = Quads.ToByte(flash);
            Quads.Draw(tex, q.Tl, q.Tr, q.Br, q.Bl, q.U0, q.V0, q.U1, q.V1, new Raylib_cs.Color(f, f, f, (byte)0));
        }
    }

    /// <summary>
    /// An additive repeat layer (a star field) drawn only over its lit boxes: on a software renderer the cost is
    /// in the pixels covered, and the dark rest would add zero.
    /// </summary>
    private void DrawLitBoxes(in Texture2D tex, LitBoxes boxes, in Quad q, Raylib_cs.Color c, int targetW, int targetH)
    {
        // One sprite to whoever counts, however many pieces it takes.
        int counted = Quads.Count + 1;
        float sx = (q.Tr.X - q.Tl.X) / (q.U1 - q.U0), sy = (q.Bl.Y - q.Tl.Y) / (q.V1 - q.V0);
        // Only the visible part of the quad, in texels.
        float vu0 = MathF.Max(q.U0, q.U0 + (0 - q.Tl.X) / sx), vu1 = MathF.Min(q.U1, q.U0 + (targetW - q.Tl.X) / sx);
        float vv0 = MathF.Max(q.V0, q.V0 + (0 - q.Tl.Y) / sy), vv1 = MathF.Min(q.V1, q.V0 + (targetH - q.Tl.Y) / sy);
        if (vu1 <= vu0 || vv1 <= vv0) { Quads.Count = counted; return; }
        int w = boxes.Width, h = boxes.Height;
        // Repeats of the texture that the visible range touches (it may wrap several times).
        int rx0 = (int)MathF.Floor(vu0 / w), rx1 = (int)MathF.Floor(vu1 / w);
        int ry0 = (int)MathF.Floor(vv0 / h), ry1 = (int)MathF.Floor(vv1 / h);
        var b = boxes.Boxes;
        for (int ry = ry0; ry <= ry1; ry++)
            for (int rx = rx0; rx <= rx1; rx++)
                for (int i = 0; i < b.Length; i += 4)
                {
                    float ua = MathF.Max(vu0, rx * w + b[i]), ub = MathF.Min(vu1, rx * w + b[i + 2]);
                    float va = MathF.Max(vv0, ry * h + b[i + 1]), vb = MathF.Min(vv1, ry * h + b[i + 3]);
                    if (ub <= ua || vb <= va) continue;
                    float xa = q.Tl.X + (ua - q.U0) * sx, xb = q.Tl.X + (ub - q.U0) * sx;
                    float ya = q.Tl.Y + (va - q.V0) * sy, yb = q.Tl.Y + (vb - q.V0) * sy;
                    Quads.Draw(tex, new Vector2(xa, ya), new Vector2(xb, ya), new Vector2(xb, yb), new Vector2(xa, yb), ua, va, ub, vb, c);
                }
        Quads.Count = counted;
    }

    /// <summary>
    /// Whether the first item is an untinted sprite of an opaque texture covering the whole target: then nothing
    /// under it shows, so the target need not be cleared and the sprite may be drawn without blending.
    /// </summary>
    private bool OpaqueBase(int targetW, int targetH)
    {
        if (_count == 0) return false;
        ref var it = ref _items[0];
        if (it.Kind != Kind.Sprite) return false;
        var r = (SpriteRenderer)it.C;
        if (r.blend != BlendMode.Alpha || r.color.A < 1f || r.flash > 0f || !_atlas.IsOpaque(r.sprite!)) return false;
        return Covers(_quads[0], targetW, targetH);
    }

    /// <summary>Axis-aligned, unflipped, one texel to one pixel, on whole pixels.</summary>
    private static bool OneToOne(in Quad q) =>
        q.Tl.Y == q.Tr.Y && q.Bl.Y == q.Br.Y && q.Tl.X == q.Bl.X && q.Tr.X == q.Br.X &&
        MathF.Abs(q.Tr.X - q.Tl.X - (q.U1 - q.U0)) < 1e-3f && MathF.Abs(q.Bl.Y - q.Tl.Y - (q.V1 - q.V0)) < 1e-3f &&
        MathF.Abs(q.Tl.X - MathF.Round(q.Tl.X)) < 1e-3f && MathF.Abs(q.Tl.Y - MathF.Round(q.Tl.Y)) < 1e-3f;

    /// <summary>Axis-aligned and spanning the whole target.</summary>
    private static bool Covers(in Quad q, int targetW, int targetH) =>
        q.Tl.Y == q.Tr.Y && q.Bl.Y == q.Br.Y && q.Tl.X == q.Bl.X && q.Tr.X == q.Br.X &&
        MathF.Min(q.Tl.X, q.Tr.X) <= 0f && MathF.Min(q.Tl.Y, q.Bl.Y) <= 0f &&
        MathF.Max(q.Tl.X, q.Tr.X) >= targetW && MathF.Max(q.Tl.Y, q.Bl.Y) >= targetH;

    private void DrawLine(LineRenderer lr)
    {
        var pts = lr.points;
        int n = pts.Count;
        if (_points.Length < n) { _points = new Vector2[n * 2]; _normals = new Vector2[n * 2]; }
        var t = lr.transform;
        for (int i = 0; i < n; i++)
        {
            var p = lr.useLocal ? t.TransformPoint(pts[i]) : pts[i];
            _points[i] = ToScreen(p.X, p.Y);
        }
        float hw = lr.width * _k * 0.5f;
        for (int i = 0; i < n; i++)
        {
            var d = _points[Math.Min(n - 1, i + 1)] - _points[Math.Max(0, i - 1)];
            float len = d.Length();
            _normals[i] = len > 1e-5f ? new Vector2(-d.Y, d.X) / len * hw : Vector2.Zero;
        }
        var sp = lr.sprite ?? _atlas.White;
        var tex = _atlas.Page(sp.Page);
        float ua = sp.Repeat ? 0 : sp.AtlasX + 0.5f, ub = sp.Repeat ? sp.Image.Width : sp.AtlasX + sp.Image.Width - 0.5f;
        float v0 = sp.Repeat ? 0 : sp.AtlasY + 0.5f, v1 = sp.Repeat ? sp.Image.Height : sp.AtlasY + sp.Image.Height - 0.5f;
        bool additive = lr.blend == BlendMode.Additive;
        for (int i = 0; i < n - 1; i++)
        {
            float fa = i / (float)(n - 1), fb = (i + 1) / (float)(n - 1);
            var ca = Tint(Engine.Color.Lerp(lr.startColor, lr.endColor, fa), additive);
            var cb = Tint(Engine.Color.Lerp(lr.startColor, lr.endColor, fb), additive);
            Quads.Segment(tex, _points[i] + _normals[i], _points[i] - _normals[i], _points[i + 1] + _normals[i + 1], _points[i + 1] - _normals[i + 1],
                ua + (ub - ua) * fa, ua + (ub - ua) * fb, v0, v1, ca, cb);
        }
    }

    private void DrawText(WorldText wt)
    {
        var p = wt.transform.position;
        var face = _text.Get(wt.fontSize * _k, false);
        _text.DrawCentered(face, wt.text, ToScreen(p.X, p.Y), Quads.Premul(wt.color));
    }
}
