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

    private readonly HashSet<int> _pointPages = new();

    /// <summary>Nearest or bilinear sampling for a page; a GL call only when it changes.</summary>
    public void SetPointFilter(int page, bool point)
    {
        if (point ? !_pointPages.Add(page) : !_pointPages.Remove(page)) return;
        Raylib.SetTextureFilter(_pages[page], point ? TextureFilter.Point : TextureFilter.Bilinear);
    }
    public int PageCount => _pages.Count;
    /// <summary>Whether every pixel of the sprite is fully opaque (such a layer may be drawn without blending).</summary>
    public bool IsOpaque(Sprite s) => _opaque.Contains(s);
    /// <summary>The opaque pictures (backdrops among them), for warming their first use ahead.</summary>
    public IReadOnlyCollection<Sprite> Opaque => _opaque;

    /// <summary>
    /// Starts packing the library's pictures on a worker thread (no GL calls), so the window can open meanwhile;
    /// the next <see cref="Sync"/> uploads the result.
    /// </summary>
    public void Prepare(SpriteLibrary library)
    {
        var sprites = new List<Sprite>(library.All);
        int version = library.Version;
        _pending = Task.Run(() => MakePlan(sprites, version));
    }

    private Task<Plan>? _pending;

    /// <summary>
    /// Gives up each packed picture's pixels once its page is uploaded: what is drawn is the copy in video memory,
    /// and nothing else reads them (tens of MB the process would otherwise keep twice).
    /// </summary>
    public bool ReleaseUploaded { get; set; }
    private bool _released;

    /// <summary>
    /// Uploads the pack <see cref="Prepare"/> started as soon as it is done (GL thread), while the game may still be
    /// loading its first scene: the pixels are kept until the next <see cref="Sync"/>, which packs again only if
    /// the library changed meanwhile.
    /// </summary>
    public void UploadPrepared()
    {
        if (_pending == null) return;
        var plan = _pending.GetAwaiter().GetResult();
        _pending = null;
        bool release = ReleaseUploaded;
        ReleaseUploaded = false;
        Apply(plan);
        ReleaseUploaded = release;
        _held = plan.Places;
    }

    // Placed by an early upload, their pixels not yet given up.
    private List<(Sprite S, int Page, int X, int Y)>? _held;

    /// <summary>Repacks when the library changed since the last pack.</summary>
    public void Sync(SpriteLibrary library)
    {
        if (_pending != null)
        {
            var plan = _pending.GetAwaiter().GetResult();
            _pending = null;
            if (plan.Version == library.Version) { Apply(plan); return; }
        }
        if (_held != null && ReleaseUploaded && library.Version == _version)
        {
            foreach (var (s, _, _, _) in _held) s.Image.ReleasePixels();
            _held = null;
            _released = true;
        }
        if (library.Version == _version) return;
        if (_released)
        {
            // The packed pictures cannot be packed again: they stay where they are, and a new one gets a texture of its own.
            foreach (var s in library.All) if (s.Page < 0 || s.Page >= _pages.Count) Ensure(s);
            _version = library.Version;
            return;
        }
        Apply(MakePlan(new List<Sprite>(library.All), library.Version));
    }

    /// <summary>Whether the sprite can be drawn; a sprite never added to the library gets a texture of its own.</summary>
    public bool Ensure(Sprite s)
    {
        if (s.Page >= 0 && s.Page < _pages.Count) return true;
        if (!s.Image.HasPixels) return false;
        _loose.Add(s);
        NoteOpacity(s);
        NoteBoxes(s);
        s.Page = AddSingle(s.Image, s.Repeat);
        s.AtlasX = s.Repeat ? 0 : Pad; s.AtlasY = s.Repeat ? 0 : Pad;
        return true;
    }

    /// <summary>The CPU half of a pack: every texture's pixels and every sprite's place.</summary>
    private sealed class Plan
    {
        public int Version;
        public readonly List<(byte[] Pixels, int W, int H, bool Repeat)> Textures = new();
        public readonly List<(Sprite S, int Page, int X, int Y)> Places = new();
        public readonly List<Sprite> Opaque = new();
        public readonly List<(Sprite S, LitBoxes B)> Boxes = new();
        public readonly List<(Sprite S, Trim T)> Trims = new();
    }

    private bool Single(Sprite s) => s.Repeat || s.Image.Width + 2 * Pad > PageSize || s.Image.Height + 2 * Pad > PageSize;

    /// <summary>Looks at, places and copies every picture; the work per picture runs in parallel.</summary>
    private Plan MakePlan(List<Sprite> sprites, int version)
    {
        var plan = new Plan { Version = version };
        var all = new List<Sprite>(sprites.Count + 2) { White, Disc };
        all.AddRange(sprites);
        var opaque = new bool[all.Count];
        var boxes = new LitBoxes?[all.Count];
        var trims = new Trim[all.Count];
        Parallel.For(0, all.Count, i =>
        {
            var s = all[i];
            opaque[i] = AllOpaque(s.Image);
            if (s.Repeat) boxes[i] = FindLitBoxes(s.Image);
            else if (!Single(s)) trims[i] = FindTrim(s.Image);
        });
        var packed = new List<Sprite>();
        var jobs = new List<(ImageData Img, byte[] Dst, int DstW, int X, int Y, bool Extrude)>();
        for (int i = 0; i < all.Count; i++)
        {
            var s = all[i];
            if (opaque[i] && i >= 2) plan.Opaque.Add(s);
            if (boxes[i] != null) plan.Boxes.Add((s, boxes[i]!));
            var t = trims[i];
            if (t.Left + t.Top + t.Right + t.Bottom > 0) plan.Trims.Add((s, t));
            if (i < 2) { packed.Add(s); continue; }
            if (Single(s))
            {
                int pad = s.Repeat ? 0 : Pad;
                int w = s.Image.Width + 2 * pad, h = s.Image.Height + 2 * pad;
                var px = new byte[w * h * 4];
                jobs.Add((s.Image, px, w, pad, pad, !s.Repeat));
                plan.Places.Add((s, plan.Textures.Count, pad, pad));
                plan.Textures.Add((px, w, h, s.Repeat));
            }
            else packed.Add(s);
        }
        // Tallest first keeps the shelves tight.
        packed.Sort(static (a, b) => b.Image.Height != a.Image.Height ? b.Image.Height.CompareTo(a.Image.Height) : string.CompareOrdinal(a.Name, b.Name));
        var spots = Place(packed.ConvertAll(static s => (s.Image.Width + 2 * Pad, s.Image.Height + 2 * Pad)), out var heights);
        int first = plan.Textures.Count;
        foreach (int h in heights) plan.Textures.Add((new byte[PageSize * h * 4], PageSize, h, false));
        for (int i = 0; i < packed.Count; i++)
        {
            var (p, x, y) = spots[i];
            jobs.Add((packed[i].Image, plan.Textures[first + p].Pixels, PageSize, x + Pad, y + Pad, true));
            plan.Places.Add((packed[i], first + p, x + Pad, y + Pad));
        }
        // Each picture has its own rectangle of its page, so the copies never overlap.
        Parallel.For(0, jobs.Count, i => { var j = jobs[i]; Blit(j.Img, j.Dst, j.DstW, j.X, j.Y, j.Extrude); });
        return plan;
    }

    /// <summary>
    /// Shelves rectangles (in the order given, tallest first is best) onto pages <see cref="PageSize"/> wide: the
    /// page, x and y of each, and each page's height. Every page is <see cref="PageSize"/> tall but the last, which is
    /// only as tall as its shelves (rounded up to 16 rows): a page mostly empty would cost its full size in video memory.
    /// </summary>
    internal static (int Page, int X, int Y)[] Place(IReadOnlyList<(int W, int H)> sizes, out List<int> heights)
    {
        var spots = new (int Page, int X, int Y)[sizes.Count];
        heights = new List<int>();
        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            if (heights.Count > 0 && x + w > PageSize) { x = 0; y += shelf; shelf = 0; }
            if (heights.Count == 0 || y + h > PageSize)
            {
                heights.Add(0);
                x = 0; y = 0; shelf = 0;
            }
            spots[i] = (heights.Count - 1, x, y);
            x += w;
            shelf = Math.Max(shelf, h);
            heights[^1] = Math.Max(heights[^1], y + h);
        }
        for (int p = 0; p < heights.Count - 1; p++) heights[p] = PageSize;
        if (heights.Count > 0) heights[^1] = Math.Min(PageSize, (heights[^1] + 15) & ~15);
        return spots;
    }

    /// <summary>Uploads a plan's textures (GL thread) and puts every sprite in its place.</summary>
    private void Apply(Plan plan)
    {
        Unload();
        foreach (var s in _loose) s.Page = -1;
        _loose.Clear();
        foreach (var t in plan.Textures) _pages.Add(Load(t.Pixels, t.W, t.H, t.Repeat));
        foreach (var (s, page, x, y) in plan.Places) { s.Page = page; s.AtlasX = x; s.AtlasY = y; }
        foreach (var s in plan.Opaque) _opaque.Add(s);
        foreach (var (s, b) in plan.Boxes) _boxes[s] = b;
        foreach (var (s, t) in plan.Trims) _trims[s] = t;
        _version = plan.Version;
        _held = null;
        if (!ReleaseUploaded) return;
        foreach (var (s, _, _, _) in plan.Places) s.Image.ReleasePixels();
        _released = true;
    }

    /// <summary>
    /// Rectangles of a mostly dark repeat sprite (texels, inside one repeat, never overlapping) that hold all its
    /// colour plus a one-texel border, so bilinear samples just outside a star are covered too: an additive layer
    /// need not be drawn over the dark rest. One box per star (boxes that would overlap are joined), so the
    /// pixels drawn stay close to the lit ones.
    /// </summary>
    internal sealed class LitBoxes
    {
        public int Width, Height;
        /// <summary>x0, y0, x1, y1 of each box (ends exclusive).</summary>
        public int[] Boxes = null!;
        public int Count => Boxes.Length / 4;
    }

    private readonly Dictionary<Sprite, LitBoxes> _boxes = new();

    /// <summary>The lit boxes of a mostly dark repeat sprite; null when most of it is lit.</summary>
    public LitBoxes? BoxesOf(Sprite s) => _boxes.GetValueOrDefault(s);

    private void NoteBoxes(Sprite s)
    {
        if (!s.Repeat) return;
        var found = FindLitBoxes(s.Image);
        if (found != null) _boxes[s] = found;
    }

    /// <summary>The lit boxes of a picture that repeats both ways; null when they would cover 70 % of it or more.</summary>
    internal static LitBoxes? FindLitBoxes(ImageData img)
    {
        int w = img.Width, h = img.Height;
        var px = img.Pixels;
        // Boxes hold at least the lit texels: a mostly lit picture is done without looking further.
        long lit = 0;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 0) lit++;
        if (lit * 10 >= (long)w * h * 7) return null;
        // Lit texels grown by one (wrapping, as the texture repeats).
        var grown = new bool[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (px[(y * w + x) * 4 + 3] == 0) continue;
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                        grown[((y + dy + h) % h) * w + (x + dx + w) % w] = true;
            }
        // Bounding boxes of the grown patches within one repeat (a star across the edge gives one box each side).
        var boxes = new List<(int X0, int Y0, int X1, int Y1)>();
        var seen = new bool[w * h];
        var stack = new Stack<int>();
        for (int i = 0; i < grown.Length; i++)
        {
            if (!grown[i] || seen[i]) continue;
            int x0 = w, y0 = h, x1 = 0, y1 = 0;
            seen[i] = true; stack.Push(i);
            while (stack.Count > 0)
            {
                int j = stack.Pop(), x = j % w, y = j / w;
                x0 = Math.Min(x0, x); y0 = Math.Min(y0, y); x1 = Math.Max(x1, x + 1); y1 = Math.Max(y1, y + 1);
                for (int dy = -1; dy <= 1; dy++)
                    for (int dx = -1; dx <= 1; dx++)
                    {
                        int nx = x + dx, ny = y + dy;
                        if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                        int k = ny * w + nx;
                        if (grown[k] && !seen[k]) { seen[k] = true; stack.Push(k); }
                    }
            }
            boxes.Add((x0, y0, x1, y1));
        }
        // Additive light drawn twice would show, so overlapping boxes become their union until none overlap.
        for (bool merged = true; merged;)
        {
            merged = false;
            for (int a = 0; a < boxes.Count && !merged; a++)
                for (int b = a + 1; b < boxes.Count; b++)
                {
                    var p = boxes[a]; var q = boxes[b];
                    if (p.X0 >= q.X1 || q.X0 >= p.X1 || p.Y0 >= q.Y1 || q.Y0 >= p.Y1) continue;
                    boxes[a] = (Math.Min(p.X0, q.X0), Math.Min(p.Y0, q.Y0), Math.Max(p.X1, q.X1), Math.Max(p.Y1, q.Y1));
                    boxes.RemoveAt(b);
                    merged = true;
                    break;
                }
        }
        long area = 0;
        foreach (var b in boxes) area += (long)(b.X1 - b.X0) * (b.Y1 - b.Y0);
        if (area * 10 >= (long)w * h * 7) return null;
        var result = new LitBoxes { Width = w, Height = h, Boxes = new int[boxes.Count * 4] };
        for (int i = 0; i < boxes.Count; i++)
        {
            result.Boxes[i * 4] = boxes[i].X0; result.Boxes[i * 4 + 1] = boxes[i].Y0;
            result.Boxes[i * 4 + 2] = boxes[i].X1; result.Boxes[i * 4 + 3] = boxes[i].Y1;
        }
        return result;
    }

    /// <summary>Transparent margins of a packed sprite in texels (left, top, right, bottom), a texel short of its colour.</summary>
    internal readonly record struct Trim(int Left, int Top, int Right, int Bottom);

    private readonly Dictionary<Sprite, Trim> _trims = new();

    /// <summary>The sprite's transparent margins; drawing only the rest covers fewer pixels for the same picture.</summary>
    public bool TryGetTrim(Sprite s, out Trim trim) => _trims.TryGetValue(s, out trim);

    /// <summary>
    /// Margins of fully transparent texels, keeping one of them beside the colour so that bilinear samples
    /// at the new edge read what they read before.
    /// </summary>
    internal static Trim FindTrim(ImageData img)
    {
        int w = img.Width, h = img.Height;
        var px = img.Pixels;
        int x0 = w, y0 = h, x1 = 0, y1 = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                if (px[(y * w + x) * 4 + 3] == 0) continue;
                if (x < x0) x0 = x;
                if (x >= x1) x1 = x + 1;
                if (y < y0) y0 = y;
                y1 = y + 1;
            }
        // Nothing lit: keep the sprite whole rather than draw nothing (it may be tinted by a flash).
        if (x1 == 0) return default;
        return new Trim(Math.Max(0, x0 - 1), Math.Max(0, y0 - 1), Math.Max(0, w - x1 - 1), Math.Max(0, h - y1 - 1));
    }

    private void NoteOpacity(Sprite s)
    {
        if (AllOpaque(s.Image)) _opaque.Add(s);
    }

    private static bool AllOpaque(ImageData img)
    {
        var px = img.Pixels;
        for (int i = 3; i < px.Length; i += 4) if (px[i] != 255) return false;
        return true;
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
        _pointPages.Clear();
        _opaque.Clear();
        _boxes.Clear();
        _trims.Clear();
    }

    public void Dispose() => Unload();
}
