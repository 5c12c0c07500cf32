using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// The yardstick for drawing overhead: the plainest Raylib-cs loop there is, drawing a number of moving
/// sprites from one texture in the same window the game uses, with no scene, sorting or atlas behind it.
/// </summary>
public static class BareLoop
{
    /// <summary>When the last run's first frame was shown (local time), for start-up comparisons.</summary>
    public static DateTime FirstFrameAt { get; private set; }

    /// <summary>
    /// Runs <paramref name="frames"/> frames and returns the frame times of the steady ones. With
    /// <paramref name="backdrop"/> each frame starts with an opaque picture the size of the window, scrolling,
    /// drawn without blending and sampled texel for pixel, as the game draws its backdrops.
    /// </summary>
    public static FrameTimes Run(int sprites, int spriteSize, long frames, int width, int height, FramePacing pacing,
        int warmupFrames = FrameTimes.WarmupFrames, bool backdrop = false)
    {
        WindowSetup.Open(width, height, pacing);
        var tex = LoadDisc(spriteSize);
        var back = backdrop ? LoadBackdrop(width, height) : default;
        var pos = new Vector2[sprites];
        var vel = new Vector2[sprites];
        // A fixed LCG: the same layout every run, so two runs draw the same pixels.
        uint seed = 12345;
        float Next() { seed = seed * 1664525u + 1013904223u; return (seed >> 8) / 16777216f; }
        for (int i = 0; i < sprites; i++)
        {
            pos[i] = new Vector2(Next() * (width - spriteSize), Next() * (height - spriteSize));
            vel[i] = new Vector2(Next() * 240f - 120f, Next() * 240f - 120f);
        }
        var times = new FrameTimes(frames, warmupFrames);
        long last = Stopwatch.GetTimestamp();
        var white = new Raylib_cs.Color(255, 255, 255, 255);
        for (long f = 0; f < frames && !Raylib.WindowShouldClose(); f++)
        {
            float dt = 1f / 60f;
            float maxX = width - spriteSize, maxY = height - spriteSize;
            for (int i = 0; i < sprites; i++)
            {
                var p = pos[i] + vel[i] * dt;
                if (p.X < 0 || p.X > maxX) vel[i].X = -vel[i].X;
                if (p.Y < 0 || p.Y > maxY) vel[i].Y = -vel[i].Y;
                pos[i] = Vector2.Clamp(p, Vector2.Zero, new Vector2(maxX, maxY));
            }
            Raylib.BeginDrawing();
            if (backdrop)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableColorBlend();
                int scroll = (int)(f % height);
                Raylib.DrawTextureRec(back, new Rectangle(0, -scroll, width, height), Vector2.Zero, white);
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableColorBlend();
            }
            else Raylib.ClearBackground(new Raylib_cs.Color(5, 5, 15, 255));
            for (int i = 0; i < sprites; i++) Raylib.DrawTextureV(tex, pos[i], white);
            Raylib.EndDrawing();
            if (f == 0) FirstFrameAt = DateTime.Now;
            long now = Stopwatch.GetTimestamp();
            times.Record(f, now - last);
            last = now;
        }
        Raylib.UnloadTexture(tex);
        if (backdrop) Raylib.UnloadTexture(back);
        Raylib.CloseWindow();
        return times;
    }

    private static Texture2D LoadBackdrop(int width, int height)
    {
        var img = Raylib.GenImageGradientLinear(width, height, 0, new Raylib_cs.Color(10, 14, 40, 255), new Raylib_cs.Color(40, 20, 60, 255));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Point);
        Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
        return tex;
    }

    private static Texture2D LoadDisc(int size)
    {
        var img = Raylib.GenImageGradientRadial(size, size, 0.6f, new Raylib_cs.Color(255, 230, 160, 255), new Raylib_cs.Color(255, 120, 40, 0));
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        return tex;
    }
}
