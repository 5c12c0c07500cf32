namespace NovaRaid.Engine;

/// <summary>An RGBA8 picture in memory (row-major, top row first). Art is generated into these.</summary>
public sealed class ImageData
{
    public readonly int Width;
    public readonly int Height;
    /// <summary>
    /// Width * Height * 4 bytes, R G B A, straight (not premultiplied) alpha; empty once <see cref="ReleasePixels"/>
    /// gave them up.
    /// </summary>
    public byte[] Pixels { get; private set; }

    /// <summary>False once the pixels were given up (the size stays known).</summary>
    public bool HasPixels => Pixels.Length != 0;

    /// <summary>
    /// Gives up the pixels, keeping the size: for a picture whose only use left is its copy in video memory.
    /// </summary>
    public void ReleasePixels() => Pixels = Array.Empty<byte>();

    public ImageData(int width, int height)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "image size must be positive");
        Width = width; Height = height; Pixels = new byte[width * height * 4];
    }

    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = ToByte(c.R); Pixels[i + 1] = ToByte(c.G); Pixels[i + 2] = ToByte(c.B); Pixels[i + 3] = ToByte(c.A);
    }

    /// <summary>Alpha-blends <paramref name="c"/> over the pixel (source-over).</summary>
    public void BlendPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A <= 0f) return;
        var d = GetPixel(x, y);
        float a = c.A + d.A * (1 - c.A);
        if (a <= 0f) { SetPixel(x, y, Color.Clear); return; }
        SetPixel(x, y, new Color((c.R * c.A + d.R * d.A * (1 - c.A)) / a, (c.G * c.A + d.G * d.A * (1 - c.A)) / a,
            (c.B * c.A + d.B * d.A * (1 - c.A)) / a, a));
    }

    /// <summary>Adds light: colour times alpha added to the pixel, alpha raised.</summary>
    public void AddPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || c.A <= 0f) return;
        var d = GetPixel(x, y);
        SetPixel(x, y, new Color(Math.Min(1, d.R + c.R * c.A), Math.Min(1, d.G + c.G * c.A), Math.Min(1, d.B + c.B * c.A), Math.Min(1, d.A + c.A)));
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
