using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// Packs every sprite into a few texture pages once, so drawing stays in one batch per page.
/// Pixels are premultiplied, which keeps bilinear edges free of dark fringes. Repeat sprites and
/// sprites too large for a page get a texture of their own.
/// </summary>
internal sealed unsafe class SpriteAtlas : IDisposable
{
    public const int PageSize = 2048;
    private const int Pad = 2;

    private readonly List<Texture2D> _pages = new();
    private readonly HashSet<Sprite> _opaque = new();
    private readonly List<Sprite> _loose = new();
    private int _version = -1;

    /// <summary>A 4x4 white block and a soft disc for shapes the UI draws without a sprite.</summary>
    public readonly Sprite White = new("__white", Solid(4, 4));
    public readonly Sprite Disc = new("__disc", MakeDisc(64));

    public Texture2D Page(int i) => _pages[i];
    public int PageCount => _pages.Count;
    /// <summary>Whether every pixel of the sprite is fully opaque (such a layer may be drawn without blending).</summary>
    public bool IsOpaque(Sprite s) => _opaque.Contains(s);

    /// <summary>Repacks when the library changed since the last pack.</summary>
    public void Sync(SpriteLibrary library)
    {
        if (library.Version == _version) return;
        _version = library.Version;
        Rebuild(library);
    }

    /// <summary>Whether the sprite can be drawn; a sprite never added to the library gets a texture of its own.</summary>
    public bool Ensure(Sprite s)
    {
        if (s.Page >= 0 && s.Page < _pages.Count) return true;
        _loose.Add(s);
        NoteOpacity(s);
        NoteTiles(s);
        s.Page = AddSingle(s.Image, s.Repeat);
        s.AtlasX = s.Repeat ? 0 : Pad; s.AtlasY = s.Repeat ? 0 : Pad;
        return true;
    }

    private void Rebuild(SpriteLibrary library)
    {
        Unload();
        foreach (var s in _loose) s.Page = -1;
        _loose.Clear();
        var packed = new List<Sprite> { White, Disc };
        foreach (var s in library.All)
        {
            NoteOpacity(s);
            NoteTiles(s);
            if (s.Repeat || s.Image.Width + 2 * Pad > PageSize || s.Image.Height + 2 * Pad > PageSize)
            {
                s.Page = AddSingle(s.Image, s.Repeat);
                s.AtlasX = s.Repeat ? 0 : Pad; s.AtlasY = s.Repeat ? 0 : Pad;
            }
            else packed.Add(s);
        }
        // Tallest first keeps the shelves tight.
        packed.Sort(static (a, b) => b.Image.Height != a.Image.Height ? b.Image.Height.CompareTo(a.Image.Height) : string.CompareOrdinal(a.Name, b.Name));
        byte[]? page = null;
        int pageIndex = -1, x = 0, y = 0, shelf = 0;
        foreach (var s in packed)
        {
            int w = s.Image.Width + 2 * Pad, h = s.Image.Height + 2 * Pad;
            if (page != null && x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (page == null || y + h > PageSize)
            {
                if (page != null) _pages[pageIndex] = Load(page, PageSize, PageSize, false);
                page = new byte[PageSize * PageSize * 4];
                pageIndex = _pages.Count;
                _pages.Add(default);
                x = 0; y = 0; shelf = 0;
            }
            Blit(s.Image, page, PageSize, x + Pad, y + Pad, extrude: true);
            s.Page = pageIndex; s.AtlasX = x + Pad; s.AtlasY = y + Pad;
            x += w;
            shelf = Math.Max(shelf, h);
        }
        if (page != null) _pages[pageIndex] = Load(page, PageSize, PageSize, false);
    }

    /// <summary>
    /// Which tiles of a repeat sprite hold any colour, counting a one-texel border (wrapped) so bilinear samples
    /// just outside a tile are covered too: an additive layer need not be drawn over the dark rest.
    /// </summary>
    internal sealed class LitTiles
    {
        public const int Size = 8;
        public int Cols, Rows;
        public bool[] Lit = null!;
    }

    private readonly Dictionary<Sprite, LitTiles> _tiles = new();

    /// <summary>The lit tiles of a mostly dark repeat sprite; null when most of it is lit.</summary>
    public LitTiles? TilesOf(Sprite s) => _tiles.GetValueOrDefault(s);

    private void NoteTiles(Sprite s)
    {
        var img = s.Image;
        int w = img.Width, h = img.Height, t = LitTiles.Size;
        // Tiles line up with each repeat of the texture only when its size is a multiple of theirs.
        if (!s.Repeat || w % t != 0 || h % t != 0) return;
        var lt = new LitTiles { Cols = (w + t - 1) / t, Rows = (h + t - 1) / t };
        lt.Lit = new bool[lt.Cols * lt.Rows];
        var px = img.Pixels;
        int lit = 0;
        for (int ty = 0; ty < lt.Rows; ty++)
            for (int tx = 0; tx < lt.Cols; tx++)
            {
                bool any = false;
                for (int y = ty * t - 1; y <= Math.Min(h, (ty + 1) * t) && !any; y++)
                {
                    int wy = (y % h + h) % h;
                    for (int x = tx * t - 1; x <= Math.Min(w, (tx + 1) * t) && !any; x++)
                    {
                        int i = (wy * w + (x % w + w) % w) * 4;
                        // Premultiplied: a texel of zero alpha adds nothing.
                        any = px[i + 3] != 0;
                    }
                }
                lt.Lit[ty * lt.Cols + tx] = any;
                if (any) lit++;
            }
        if (lit * 10 < lt.Lit.Length * 7) _tiles[s] = lt;
    }

    private void NoteOpacity(Sprite s)
    {
        var px = s.Image.Pixels;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) return;
        _opaque.Add(s);
    }

    private int AddSingle(ImageData img, bool repeat)
    {
        int pad = repeat ? 0 : Pad;
        int w = img.Width + 2 * pad, h = img.Height + 2 * pad;
        var px = new byte[w * h * 4];
        Blit(img, px, w, pad, pad, extrude: !repeat);
        _pages.Add(Load(px, w, h, repeat));
        return _pages.Count - 1;
    }

    private static Texture2D Load(byte[] pixels, int w, int h, bool repeat)
    {
        Texture2D tex;
        fixed (byte* p = pixels)
        {
            var img = new Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(tex, repeat ? TextureWrap.Repeat : TextureWrap.Clamp);
        return tex;
    }

    /// <summary>Copies premultiplied pixels; with extrude the edge pixels are repeated into the padding.</summary>
    private static void Blit(ImageData img, byte[] dst, int dstWidth, int ox, int oy, bool extrude)
    {
        int w = img.Width, h = img.Height;
        var src = img.Pixels;
        int lo = extrude ? -Pad : 0;
        for (int y = lo; y < h - lo; y++)
        {
            int sy = Math.Clamp(y, 0, h - 1);
            int dy = oy + y;
            for (int x = lo; x < w - lo; x++)
            {
                int sx = Math.Clamp(x, 0, w - 1);
                int si = (sy * w + sx) * 4, di = (dy * dstWidth + ox + x) * 4;
                int a = src[si + 3];
                dst[di] = (byte)((src[si] * a + 127) / 255);
                dst[di + 1] = (byte)((src[si + 1] * a + 127) / 255);
                dst[di + 2] = (byte)((src[si + 2] * a + 127) / 255);
                dst[di + 3] = (byte)a;
            }
        }
    }

    private static ImageData Solid(int w, int h)
    {
        var img = new ImageData(w, h);
        Array.Fill(img.Pixels, (byte)255);
        return img;
    }

    private static ImageData MakeDisc(int size)
    {
        var img = new ImageData(size, size);
        float r = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - r, dy = y + 0.5f - r;
                float a = Math.Clamp(r - 0.5f - MathF.Sqrt(dx * dx + dy * dy), 0, 1);
                img.SetPixel(x, y, new Color(1, 1, 1, a));
            }
        return img;
    }

    private void Unload()
    {
        foreach (var t in _pages) if (t.Id != 0) Raylib.UnloadTexture(t);
        _pages.Clear();
        _opaque.Clear();
        _tiles.Clear();
    }

    public void Dispose() => Unload();
}
