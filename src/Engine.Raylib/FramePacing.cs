using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// How frames are paced. The software renderer under Xvfb gains nothing from vsync (it only rounds a late
/// frame up to the next refresh), so a normal run caps by timer; measuring runs draw as fast as they can.
/// </summary>
public enum FramePacing
{
    /// <summary>Timer cap at 60 frames per second, no vsync.</summary>
    Capped60,
    /// <summary>No cap and no vsync: frame times are the real cost.</summary>
    Uncapped,
    /// <summary>Wait for the display's refresh.</summary>
    VSync,
}

/// <summary>The one window setup both the game's host and the bare measuring loop use.</summary>
public static class WindowSetup
{
    public const int TargetFps = 60;

    public static void Open(int width, int height, FramePacing pacing)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (pacing == FramePacing.VSync) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Nova Raid");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?)");
        Raylib.SetTargetFPS(pacing == FramePacing.Capped60 ? TargetFps : 0);
    }
}
