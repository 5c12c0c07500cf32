using System.Numerics;
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>Textured quads and fans straight into raylib's batch (premultiplied colours).</summary>
internal static class Quads
{
    /// <summary>Quads issued since the host last reset it (diagnostics).</summary>
    public static int Count;
    /// <summary>Target pixels covered by the quads since the host last reset it (overdraw counted; diagnostics).</summary>
    public static double Pixels;

    private static void Cover(Vector2 a, Vector2 b, Vector2 c, Vector2 d)
    {
        // Half the cross product of the diagonals: the area of any convex quad.
        float x1 = c.X - a.X, y1 = c.Y - a.Y, x2 = d.X - b.X, y2 = d.Y - b.Y;
        Pixels += MathF.Abs(x1 * y2 - y1 * x2) * 0.5f;
    }

    private static float _flash = float.NaN;

    /// <summary>
    /// The world shader's mix towards white for the quads that follow (0..1). It rides in the vertex normal,
    /// as (f, 1 - f, 0): raylib normalises normals, and the shader takes f back as x / (x + y).
    /// </summary>
    public static void SetFlash(float f)
    {
        if (f == _flash) return;
        _flash = f;
        RlglFast.Normal3f(f, 1f - f, 0f);
    }

    /// <summary>Forgets the last flash value (a new frame: raylib's state may have changed meanwhile).</summary>
    public static void ResetFlash() => _flash = float.NaN;

    /// <summary>Premultiplied colour bytes of a tint with an extra opacity factor.</summary>
    public static Raylib_cs.Color Premul(Engine.Color c, float alpha = 1f)
    {
        float a = Math.Clamp(c.A * alpha, 0f, 1f);
        return new Raylib_cs.Color(ToByte(c.R * a), ToByte(c.G * a), ToByte(c.B * a), ToByte(a));
    }

    public static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>
    /// A quad with corners top-left, top-right, bottom-right, bottom-left (target pixels) and texel
    /// coordinates u0..u1, v0..v1 of the texture.
    /// </summary>
    public static void Draw(in Texture2D tex, Vector2 tl, Vector2 tr, Vector2 br, Vector2 bl,
        float u0, float v0, float u1, float v1, Raylib_cs.Color c)
    {
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        u0 *= iw; u1 *= iw; v0 *= ih; v1 *= ih;
        Count++;
        Cover(tl, tr, br, bl);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        RlglFast.Color4ub(c.R, c.G, c.B, c.A);
        RlglFast.TexCoord2f(u0, v0); RlglFast.Vertex2f(tl.X, tl.Y);
        RlglFast.TexCoord2f(u0, v1); RlglFast.Vertex2f(bl.X, bl.Y);
        RlglFast.TexCoord2f(u1, v1); RlglFast.Vertex2f(br.X, br.Y);
        RlglFast.TexCoord2f(u1, v0); RlglFast.Vertex2f(tr.X, tr.Y);
        Rlgl.End();
    }

    /// <summary>An axis-aligned quad.</summary>
    public static void Rect(in Texture2D tex, float x, float y, float w, float h,
        float u0, float v0, float u1, float v1, Raylib_cs.Color c) =>
        Draw(tex, new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h), u0, v0, u1, v1, c);

    /// <summary>A strip segment with its own colour at each end (lines).</summary>
    public static void Segment(in Texture2D tex, Vector2 a0, Vector2 a1, Vector2 b0, Vector2 b1,
        float ua, float ub, float v0, float v1, Raylib_cs.Color ca, Raylib_cs.Color cb)
    {
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        Count++;
        Cover(a0, b0, b1, a1);
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        RlglFast.Color4ub(ca.R, ca.G, ca.B, ca.A);
        RlglFast.TexCoord2f(ua * iw, v0 * ih); RlglFast.Vertex2f(a0.X, a0.Y);
        RlglFast.TexCoord2f(ua * iw, v1 * ih); RlglFast.Vertex2f(a1.X, a1.Y);
        RlglFast.Color4ub(cb.R, cb.G, cb.B, cb.A);
        RlglFast.TexCoord2f(ub * iw, v1 * ih); RlglFast.Vertex2f(b1.X, b1.Y);
        RlglFast.TexCoord2f(ub * iw, v0 * ih); RlglFast.Vertex2f(b0.X, b0.Y);
        Rlgl.End();
    }

    /// <summary>A triangle as a degenerate quad, so it shares the quad batch (radial fills).</summary>
    public static void Triangle(in Texture2D tex, Vector2 a, Vector2 b, Vector2 c, Vector2 ta, Vector2 tb, Vector2 tc, Raylib_cs.Color col)
    {
        float iw = 1f / tex.Width, ih = 1f / tex.Height;
        Count++;
        Pixels += MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X)) * 0.5f;
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin((int)DrawMode.Quads);
        RlglFast.Color4ub(col.R, col.G, col.B, col.A);
        RlglFast.TexCoord2f(ta.X * iw, ta.Y * ih); RlglFast.Vertex2f(a.X, a.Y);
        RlglFast.TexCoord2f(tb.X * iw, tb.Y * ih); RlglFast.Vertex2f(b.X, b.Y);
        RlglFast.TexCoord2f(tc.X * iw, tc.Y * ih); RlglFast.Vertex2f(c.X, c.Y);
        RlglFast.TexCoord2f(tc.X * iw, tc.Y * ih); RlglFast.Vertex2f(c.X, c.Y);
        Rlgl.End();
    }
}
