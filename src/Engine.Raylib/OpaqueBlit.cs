using System.Runtime.InteropServices;
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// Puts an opaque repeating picture that maps texel for pixel (a backdrop) into the window with framebuffer blits
/// instead of drawing it: a software renderer then copies rows rather than shading every pixel of the view. The
/// picture is kept upside down in a texture of its own, since a blit reads rows bottom-up and a flipping blit
/// would be shaded after all.
/// </summary>
internal sealed unsafe class OpaqueBlit : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40;
    private const int ColorBufferBit = 0x4000;
    private readonly Dictionary<Sprite, (Texture2D Tex, uint Fbo)> _sources = new();
    private readonly HashSet<Sprite> _refused = new();

    // raylib's own entry (nearest, corners as given); the binding of this raylib version declares it without them.
    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer", CallingConvention = CallingConvention.Cdecl)]
    private static extern void Blit(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    /// <summary>
    /// Fills the view at (viewX, viewY) (window pixels, top-down) so that its pixel (x, y) shows the picture's
    /// texel ((x + shiftX) mod width, (y + shiftY) mod height). False when the picture cannot be blitted, or is
    /// smaller than the view; then nothing was drawn.
    /// </summary>
    public bool Fill(Sprite s, int shiftX, int shiftY, int viewX, int viewY, int viewW, int viewH, int windowH)
    {
        int w = s.Image.Width, h = s.Image.Height;
        if (w < viewW || h < viewH || !Source(s, out uint fbo)) return false;
        shiftX = ((shiftX % w) + w) % w;
        shiftY = ((shiftY % h) + h) % h;
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        // At most one wrap on each axis: two column runs times two row runs.
        int colsA = Math.Min(viewW, w - shiftX), rowsA = Math.Min(viewH, h - shiftY);
        Rows(0, rowsA, shiftY);
        if (rowsA < viewH) Rows(rowsA, viewH, 0);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;

        void Rows(int j0, int j1, int k0)
        {
            // View rows j0..j1 (top-down) show picture rows k0..; in the upside-down copy picture row k is row h-1-k,
            // and window row j is row windowH-1-(viewY+j) counted from the bottom.
            int k1 = k0 + (j1 - j0);
            int srcY0 = h - k1, srcY1 = h - k0;
            int dstY0 = windowH - viewY - j1, dstY1 = windowH - viewY - j0;
            Blit(shiftX, srcY0, shiftX + colsA, srcY1, viewX, dstY0, viewX + colsA, dstY1, ColorBufferBit);
            if (colsA < viewW) Blit(0, srcY0, viewW - colsA, srcY1, viewX + colsA, dstY0, viewX + viewW, dstY1, ColorBufferBit);
        }
    }

    /// <summary>
    /// Makes the picture's source and blits one pixel of it to the window's corner: the renderer's first blit of
    /// a picture costs tens of milliseconds, which would otherwise fall on the first frame of its scene. The pixel
    /// is drawn over by the frame that follows. False when the picture cannot be blitted.
    /// </summary>
    public bool Warm(Sprite s, int windowH)
    {
        if (_sources.ContainsKey(s) || !Source(s, out uint fbo)) return false;
        Rlgl.BindFramebuffer(ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(DrawFramebuffer, 0);
        Blit(0, 0, 1, 1, 0, windowH - 1, 1, windowH, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        return true;
    }

    /// <summary>Where the pictures' textures are (set when the window is joined to the game).</summary>
    public SpriteAtlas? Atlas { get; set; }

    private bool Source(Sprite s, out uint fbo)
    {
        fbo = 0;
        if (_sources.TryGetValue(s, out var known)) { fbo = known.Fbo; return true; }
        if (_refused.Contains(s)) return false;
        // Flipped from the picture's own texture by the renderer: the pixels in memory may be given up already.
        if (Atlas == null || s.Page < 0 || s.Page >= Atlas.PageCount || !s.Repeat) { _refused.Add(s); return false; }
        var own = Atlas.Page(s.Page);
        int w = s.Image.Width, h = s.Image.Height;
        var tex = new Texture2D { Id = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1), Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        uint f = tex.Id != 0 ? Rlgl.LoadFramebuffer() : 0;
        if (f != 0) Rlgl.FramebufferAttach(f, tex.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        uint read = f != 0 && Rlgl.FramebufferComplete(f) ? Rlgl.LoadFramebuffer() : 0;
        if (read != 0) Rlgl.FramebufferAttach(read, own.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (read == 0 || !Rlgl.FramebufferComplete(read) || own.Width != w || own.Height != h)
        {
            if (read != 0) Rlgl.UnloadFramebuffer(read);
            if (f != 0) Rlgl.UnloadFramebuffer(f);
            if (tex.Id != 0) Raylib.UnloadTexture(tex);
            Rlgl.BindFramebuffer(Framebuffer, 0);
            _refused.Add(s);
            return false;
        }
        // Once per picture the flipping copy is shaded; every blit from the copy after it copies rows.
        Rlgl.BindFramebuffer(ReadFramebuffer, read);
        Rlgl.BindFramebuffer(DrawFramebuffer, f);
        Blit(0, 0, w, h, 0, h, w, 0, ColorBufferBit);
        Rlgl.BindFramebuffer(Framebuffer, 0);
        Rlgl.UnloadFramebuffer(read);
        _sources[s] = (tex, f);
        fbo = f;
        return true;
    }

    public void Dispose()
    {
        foreach (var (tex, fbo) in _sources.Values)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Raylib.UnloadTexture(tex);
        }
        _sources.Clear();
    }
}
