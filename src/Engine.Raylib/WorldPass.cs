using System.Numerics;
using Raylib_cs;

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
    }

    // A cached delegate: sorting through an IComparer would wrap it in a new delegate every frame.
    private static readonly Comparison<Item> ItemOrder = static (a, b) =>
        a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Page != b.Page ? a.Page.CompareTo(b.Page) : a.Seq.CompareTo(b.Seq);

    private const int TextPage = int.MaxValue;
    private readonly SpriteAtlas _atlas;
    private readonly TextRenderer _text;
    private readonly Shader _flash;
    private readonly bool _hasFlash;
    private Item[] _items = new Item[256];
    private Vector2[] _points = new Vector2[64];
    private Vector2[] _normals = new Vector2[64];
    private int _count;
    private Raylib_cs.BlendMode _blend;

    // Camera mapping of the current frame: target pixels per world unit and the view centre.
    private float _k, _camX, _camY, _halfW, _halfH;

    /// <summary>Sprites drawn in the last frame (diagnostics).</summary>
    public int DrawnSprites { get; private set; }

    public WorldPass(SpriteAtlas atlas, TextRenderer text, Shader flash, bool hasFlash)
    {
        _atlas = atlas; _text = text; _flash = flash; _hasFlash = hasFlash;
    }

    public void Draw(Scene scene, float scale, int targetW, int targetH)
    {
        var cam = scene.Camera;
        var cp = cam.transform.position;
        _k = cam.PixelsPerUnit * scale;
        _camX = cp.X + cam.shakeOffset.X; _camY = cp.Y + cam.shakeOffset.Y;
        _halfW = targetW / 2f; _halfH = targetH / 2f;
        Collect(scene);
        _items.AsSpan(0, _count).Sort(ItemOrder);
        _blend = (Raylib_cs.BlendMode)(-1);
        SetBlend(Raylib_cs.BlendMode.AlphaPremultiply);
        int drawn = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var it = ref _items[i];
            switch (it.Kind)
            {
                case Kind.Sprite: if (DrawSprite((SpriteRenderer)it.C, targetW, targetH)) drawn++; break;
                case Kind.Line: DrawLine((LineRenderer)it.C); break;
                case Kind.Text: DrawText((WorldText)it.C); break;
            }
            it.C = null!;
        }
        SetBlend(Raylib_cs.BlendMode.AlphaPremultiply);
        DrawnSprites = drawn;
    }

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

    private void SetBlend(Raylib_cs.BlendMode mode)
    {
        if (_blend == mode) return;
        _blend = mode;
        Raylib.BeginBlendMode(mode);
    }

    private bool DrawSprite(SpriteRenderer r, int targetW, int targetH)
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
        float rad = t.rotationZ * (MathF.PI / 180f);
        float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
        var tl = ToScreen(pos.X + x0 * cs - y1 * sn, pos.Y + x0 * sn + y1 * cs);
        var tr = ToScreen(pos.X + x1 * cs - y1 * sn, pos.Y + x1 * sn + y1 * cs);
        var br = ToScreen(pos.X + x1 * cs - y0 * sn, pos.Y + x1 * sn + y0 * cs);
        var bl = ToScreen(pos.X + x0 * cs - y0 * sn, pos.Y + x0 * sn + y0 * cs);
        float minX = MathF.Min(MathF.Min(tl.X, tr.X), MathF.Min(br.X, bl.X)), maxX = MathF.Max(MathF.Max(tl.X, tr.X), MathF.Max(br.X, bl.X));
        float minY = MathF.Min(MathF.Min(tl.Y, tr.Y), MathF.Min(br.Y, bl.Y)), maxY = MathF.Max(MathF.Max(tl.Y, tr.Y), MathF.Max(br.Y, bl.Y));
        if (maxX < 0 || maxY < 0 || minX > targetW || minY > targetH) return false;

        int iw = sp.Image.Width, ih = sp.Image.Height;
        float u0, v0, u1, v1;
        if (sp.Repeat)
        {
            // Like a material on a quad: the texture spans the whole quad once and the offset scrolls it.
            u0 = r.textureOffset.X * iw; u1 = u0 + iw;
            v0 = -r.textureOffset.Y * ih; v1 = v0 + ih;
        }
        else
        {
            u0 = sp.AtlasX; u1 = sp.AtlasX + iw; v0 = sp.AtlasY; v1 = sp.AtlasY + ih;
        }
        if (r.flipX) (u0, u1) = (u1, u0);
        if (r.flipY) (v0, v1) = (v1, v0);
        var tex = _atlas.Page(sp.Page);
        if (r.color.A > 0f)
        {
            SetBlend(r.blend == BlendMode.Additive ? Raylib_cs.BlendMode.AddColors : Raylib_cs.BlendMode.AlphaPremultiply);
            Quads.Draw(tex, tl, tr, br, bl, u0, v0, u1, v1, Quads.Premul(r.color));
        }
        if (r.flash > 0f)
        {
            byte f = Quads.ToByte(Math.Clamp(r.flash, 0f, 1f));
            if (_hasFlash)
            {
                // The flash shader draws the sprite's silhouette in white: a true mix towards white.
                SetBlend(Raylib_cs.BlendMode.AlphaPremultiply);
                Raylib.BeginShaderMode(_flash);
                Quads.Draw(tex, tl, tr, br, bl, u0, v0, u1, v1, new Raylib_cs.Color(f, f, f, f));
                Raylib.EndShaderMode();
            }
            else
            {
                SetBlend(Raylib_cs.BlendMode.AddColors);
                Quads.Draw(tex, tl, tr, br, bl, u0, v0, u1, v1, new Raylib_cs.Color(f, f, f, f));
            }
        }
        return true;
    }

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
        SetBlend(lr.blend == BlendMode.Additive ? Raylib_cs.BlendMode.AddColors : Raylib_cs.BlendMode.AlphaPremultiply);
        for (int i = 0; i < n - 1; i++)
        {
            float fa = i / (float)(n - 1), fb = (i + 1) / (float)(n - 1);
            var ca = Quads.Premul(Engine.Color.Lerp(lr.startColor, lr.endColor, fa));
            var cb = Quads.Premul(Engine.Color.Lerp(lr.startColor, lr.endColor, fb));
            Quads.Segment(tex, _points[i] + _normals[i], _points[i] - _normals[i], _points[i + 1] + _normals[i + 1], _points[i + 1] - _normals[i + 1],
                ua + (ub - ua) * fa, ua + (ub - ua) * fb, v0, v1, ca, cb);
        }
    }

    private void DrawText(WorldText wt)
    {
        var p = wt.transform.position;
        var face = _text.Get(wt.fontSize * _k, false);
        SetBlend(Raylib_cs.BlendMode.AlphaPremultiply);
        _text.DrawCentered(face, wt.text, ToScreen(p.X, p.Y), Quads.Premul(wt.color));
    }
}
