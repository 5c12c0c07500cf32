using System.Numerics;
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// Text from the shipped TTF fonts, rasterised at the exact pixel size it is drawn at (so it stays sharp at
/// any window scale) and cached per size. Falls back to raylib's built-in font if a font is missing.
/// </summary>
internal sealed unsafe class TextRenderer : IDisposable
{
    private const int Padding = 2;
    private const int MaxFaces = 48;
    private static readonly int[] Codepoints = BuildCodepoints();
    // Most text is plain ASCII: a face starts with those glyphs (a third of the full set, so a third of the
    // rasterising at start-up) and gets the rest the first time a text needs one.
    private static readonly int[] Basic = BuildBasic();

    internal sealed class Face
    {
        public Font Font;
        public int Size;
        public int[] Index = null!;
        public Dictionary<int, int> Extra = null!;
        public int Fallback;
        public float DigitAdvance;
        public bool Owned;
        public bool Full;
        public bool Bold;
    }

    /// <summary>A font file: read in place from the program's image where it lies mapped, else a copy.</summary>
    private sealed class FontFile
    {
        public byte[]? Copy;
        public byte* Mapped;
        // Kept (never disposed) with the pointer into it; the image stays mapped for the life of the process.
        public UnmanagedMemoryStream? Stream;
        public int Length;
    }

    private readonly FontFile? _regular, _bold;
    private readonly Dictionary<int, Face> _faces = new();
    private readonly ILog _log;
    private bool _defaultPremultiplied;

    public TextRenderer(ILog log)
    {
        _log = log;
        _regular = ReadResource("Fonts.DejaVuSans.ttf");
        _bold = ReadResource("Fonts.DejaVuSans-Bold.ttf") ?? _regular;
        if (_regular == null) _log.Warning("Font not found in the program; using the built-in pixel font");
    }

    private static FontFile? ReadResource(string name)
    {
        var s = typeof(TextRenderer).Assembly.GetManifestResourceStream(name);
        if (s == null) return null;
        // The resource lies in the mapped program file: no copy of the 0.7 MB on the heap.
        if (s is UnmanagedMemoryStream u && u.Length <= int.MaxValue)
            return new FontFile { Stream = u, Mapped = u.PositionPointer, Length = (int)u.Length };
        using (s)
        {
            var data = new byte[s.Length];
            s.ReadExactly(data);
            return new FontFile { Copy = data, Length = data.Length };
        }
    }

    private static int[] BuildBasic()
    {
        var list = new int[127 - 32];
        for (int c = 32; c < 127; c++) list[c - 32] = c;
        return list;
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 384; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x00D7 });
        return list.Distinct().ToArray();
    }

    /// <summary>Drops cached sizes when too many piled up (window resizes); call before any text is drawn.</summary>
    public void BeginFrame()
    {
        if (_faces.Count <= MaxFaces) return;
        foreach (var f in _faces.Values) Unload(f);
        _faces.Clear();
    }

    /// <summary>Room for another face before the cache is dropped (warming must never push it over).</summary>
    public bool HasRoom => _faces.Count < MaxFaces;

    /// <summary>True when the face of this size is made already (drawing it costs no rasterising).</summary>
    public bool Has(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 4, 400);
        return _faces.ContainsKey(size * 2 + (bold ? 1 : 0));
    }

    public Face Get(float pixelSize, bool bold)
    {
        int size = Math.Clamp((int)MathF.Round(pixelSize), 4, 400);
        int key = size * 2 + (bold ? 1 : 0);
        if (_faces.TryGetValue(key, out var f)) return f;
        f = new Face { Size = size, Bold = bold };
        Load(f, bold ? _bold : _regular, Basic);
        _faces[key] = f;
        return f;
    }

    /// <summary>Gives the face every glyph when the text has one beyond ASCII; call before measuring or drawing it.</summary>
    private void Cover(Face f, ReadOnlySpan<char> text)
    {
        if (f.Full) return;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] < 127) continue;
            Unload(f);
            Load(f, f.Bold ? _bold : _regular, Codepoints);
            return;
        }
    }

    /// <summary>A face's glyphs rasterised into an image: CPU work only, so any thread may make one.</summary>
    private struct Raster
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    private static Raster Rasterise(FontFile data, int size, int[] codepoints)
    {
        fixed (byte* copy = data.Copy)
        fixed (int* cps = codepoints)
        {
            byte* d = data.Mapped != null ? data.Mapped : copy;
            var r = new Raster { Glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default) };
            Rectangle* recs = null;
            r.Atlas = Raylib.GenImageFontAtlas(r.Glyphs, &recs, codepoints.Length, size, Padding, 0);
            r.Recs = recs;
            // The glyphs' own bitmaps are in the atlas now; drawing reads only the texture, so raylib's copies go.
            for (int i = 0; i < codepoints.Length; i++)
            {
                Raylib.UnloadImage(r.Glyphs[i].Image);
                r.Glyphs[i].Image = default;
            }
            // Premultiplied like the sprites, so text and sprites share one blend mode.
            Raylib.ImageAlphaPremultiply(&r.Atlas);
            return r;
        }
    }

    /// <summary>
    /// Makes these faces (pixel size, bold, every glyph rather than ASCII) before a frame asks for them: their
    /// glyphs are rasterised on worker threads while the caller goes on; <see cref="FinishFaces"/> makes their
    /// textures (GL thread). Sizes made already are left out.
    /// </summary>
    public Task StartFaces(IEnumerable<(float Px, bool Bold, bool Full)> wanted)
    {
        var jobs = new List<(Face Face, FontFile Data, int[] Codepoints)>();
        foreach (var (px, bold, full) in wanted)
        {
            var data = bold ? _bold : _regular;
            if (data == null) break;
            int size = Math.Clamp((int)MathF.Round(px), 4, 400);
            int key = size * 2 + (bold ? 1 : 0);
            if (_faces.ContainsKey(key) || jobs.Exists(j => j.Face.Size == size && j.Face.Bold == bold)) continue;
            if (_faces.Count + jobs.Count >= MaxFaces) break;
            jobs.Add((new Face { Size = size, Bold = bold }, data, full ? Codepoints : Basic));
        }
        var rasters = new Raster[jobs.Count];
        _started = (jobs, rasters);
        return jobs.Count == 0 ? Task.CompletedTask
            : Task.Run(() => Parallel.For(0, jobs.Count, i => rasters[i] = Rasterise(jobs[i].Data, jobs[i].Face.Size, jobs[i].Codepoints)));
    }

    private (List<(Face Face, FontFile Data, int[] Codepoints)> Jobs, Raster[] Rasters)? _started;

    /// <summary>The faces <see cref="StartFaces"/> rasterised, made ready to draw (GL thread; waits for the workers).</summary>
    public void FinishFaces(Task started)
    {
        started.GetAwaiter().GetResult();
        if (_started is not { } s) return;
        _started = null;
        for (int i = 0; i < s.Jobs.Count; i++)
        {
            var (face, _, codepoints) = s.Jobs[i];
            face.Full = codepoints == Codepoints;
            Upload(face, s.Rasters[i], codepoints.Length);
            _faces[face.Size * 2 + (face.Bold ? 1 : 0)] = face;
        }
    }

    private void Upload(Face face, Raster r, int count)
    {
        var tex = Raylib.LoadTextureFromImage(r.Atlas);
        Raylib.UnloadImage(r.Atlas);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        face.Font = new Font { BaseSize = face.Size, GlyphCount = count, GlyphPadding = Padding, Texture = tex, Recs = r.Recs, Glyphs = r.Glyphs };
        face.Owned = true;
        Index(face);
    }

    private void Load(Face face, FontFile? data, int[] codepoints)
    {
        face.Full = data == null || codepoints == Codepoints;
        int size = face.Size;
        if (data == null)
        {
            face.Font = Raylib.GetFontDefault();
            face.Owned = false;
            if (!_defaultPremultiplied)
            {
                var img = Raylib.LoadImageFromTexture(face.Font.Texture);
                Raylib.ImageAlphaPremultiply(&img);
                Raylib.UpdateTexture(face.Font.Texture, img.Data);
                Raylib.UnloadImage(img);
                _defaultPremultiplied = true;
            }
            Index(face);
        }
        else Upload(face, Rasterise(data, size, codepoints), codepoints.Length);
    }

    /// <summary>The face's glyph lookup and its widest digit.</summary>
    private static void Index(Face face)
    {
        var font = face.Font;
        face.Index = new int[384];
        face.Extra = new Dictionary<int, int>();
        Array.Fill(face.Index, -1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < face.Index.Length) face.Index[cp] = i;
            else face.Extra[cp] = i;
        }
        face.Fallback = face.Index['?'] >= 0 ? face.Index['?'] : 0;
        float digit = 0;
        for (int c = '0'; c <= '9'; c++) digit = MathF.Max(digit, Advance(face, GlyphOf(face, c)));
        face.DigitAdvance = digit;
    }

    private static int GlyphOf(Face f, int cp)
    {
        if (cp >= 0 && cp < f.Index.Length) { int i = f.Index[cp]; return i >= 0 ? i : f.Fallback; }
        return f.Extra.TryGetValue(cp, out int j) ? j : f.Fallback;
    }

    /// <summary>Scale from the face's glyph pixels to the wanted size (1 except for the fallback font).</summary>
    private static float Scale(Face f) => f.Owned ? 1f : f.Size / (float)Math.Max(1, f.Font.BaseSize);

    private static float Advance(Face f, int glyph)
    {
        var g = f.Font.Glyphs[glyph];
        float adv = g.AdvanceX != 0 ? g.AdvanceX : f.Font.Recs[glyph].Width;
        return f.Owned ? adv : (adv + 1) * Scale(f);
    }

    public float LineHeight(Face f) => MathF.Ceiling(f.Size * 1.2f);

    /// <summary>Width of the widest line and the number of lines.</summary>
    public float Measure(Face f, ReadOnlySpan<char> text, bool monoDigits, out int lines)
    {
        Cover(f, text);
        float width = 0, line = 0;
        lines = 1;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') { width = MathF.Max(width, line); line = 0; lines++; continue; }
            line += monoDigits && ch >= '0' && ch <= '9' ? f.DigitAdvance : Advance(f, GlyphOf(f, ch));
        }
        return MathF.Max(width, line);
    }

    /// <summary>Width of one line of the text, starting at character <paramref name="start"/>.</summary>
    private float LineWidth(Face f, ReadOnlySpan<char> text, int start, bool monoDigits)
    {
        float w = 0;
        for (int i = start; i < text.Length && text[i] != '\n'; i++)
        {
            char ch = text[i];
            w += monoDigits && ch >= '0' && ch <= '9' ? f.DigitAdvance : Advance(f, GlyphOf(f, ch));
        }
        return w;
    }

    /// <summary>Draws the text aligned in a box (target pixels), lines centred vertically.</summary>
    public void DrawInBox(Face f, ReadOnlySpan<char> text, float x, float y, float w, float h, TextAlign align, bool monoDigits, Raylib_cs.Color color)
    {
        if (text.Length == 0) return;
        Cover(f, text);
        int lines = 1;
        for (int i = 0; i < text.Length; i++) if (text[i] == '\n') lines++;
        float lh = LineHeight(f);
        float total = f.Size + (lines - 1) * lh;
        float py = MathF.Round(y + (h - total) / 2f);
        int start = 0;
        while (start <= text.Length)
        {
            float lw = LineWidth(f, text, start, monoDigits);
            float px = align switch
            {
                TextAlign.Left => x,
                TextAlign.Right => x + w - lw,
                _ => x + (w - lw) / 2f,
            };
            start = DrawLine(f, text, start, MathF.Round(px), py, monoDigits, color) + 1;
            py += lh;
        }
    }

    /// <summary>Draws one line from <paramref name="start"/>; returns the index of its end.</summary>
    private int DrawLine(Face f, ReadOnlySpan<char> text, int start, float x, float y, bool monoDigits, Raylib_cs.Color color)
    {
        var tex = f.Font.Texture;
        float scale = Scale(f);
        float pad = f.Font.GlyphPadding;
        int i = start;
        for (; i < text.Length; i++)
        {
            char ch = text[i];
            if (ch == '\n') break;
            int gi = GlyphOf(f, ch);
            float adv = Advance(f, gi);
            float cell = monoDigits && ch >= '0' && ch <= '9' ? f.DigitAdvance : adv;
            if (ch != ' ' && ch != '\t')
            {
                var g = f.Font.Glyphs[gi];
                var r = f.Font.Recs[gi];
                float ox = MathF.Round((cell - adv) / 2f);
                float dx = x + ox + (g.OffsetX - pad) * scale, dy = y + (g.OffsetY - pad) * scale;
                float dw = (r.Width + 2 * pad) * scale, dh = (r.Height + 2 * pad) * scale;
                Quads.Rect(tex, dx, dy, dw, dh, r.X - pad, r.Y - pad, r.X + r.Width + pad, r.Y + r.Height + pad, color);
            }
            x += cell;
        }
        return i;
    }

    /// <summary>Draws a single line centred on a point (world captions).</summary>
    public void DrawCentered(Face f, ReadOnlySpan<char> text, Vector2 centre, Raylib_cs.Color color)
    {
        float w = Measure(f, text, false, out int lines);
        float h = f.Size + (lines - 1) * LineHeight(f);
        DrawInBox(f, text, centre.X - w / 2f, centre.Y - h / 2f, w, h, TextAlign.Center, false, color);
    }

    private static void Unload(Face f)
    {
        if (f.Owned) Raylib.UnloadFont(f.Font);
    }

    public void Dispose()
    {
        foreach (var f in _faces.Values) Unload(f);
        _faces.Clear();
    }
}
