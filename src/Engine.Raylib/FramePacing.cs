using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// How frames are paced. A normal run asks for vsync (no tearing on a real display) and also caps at 60 by
/// timer, since the software renderer under Xvfb has no refresh to wait for; measuring runs draw as fast as
/// they can.
/// </summary>
public enum FramePacing
{
    /// <summary>Vsync where the display has it, and a timer cap at 60 frames per second.</summary>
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
        // raylib's X11 start-up does not survive a failed display connection (the process dies), so ask first.
        if (OperatingSystem.IsLinux() && DisplayProblem() is { } problem) throw new InvalidOperationException(problem);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow;
        if (pacing != FramePacing.Uncapped) flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(width, height, "Nova Raid");
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?)");
        Raylib.SetTargetFPS(pacing == FramePacing.Capped60 ? TargetFps : 0);
    }

    /// <summary>Why no X display can be reached; null when one can (or when there is no X library to ask).</summary>
    private static unsafe string? DisplayProblem()
    {
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) return "no display (DISPLAY is not set)";
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out var x11)) return null;
        try
        {
            if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !System.Runtime.InteropServices.NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
            var dpy = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (dpy == 0) return $"cannot connect to the display {name}";
            ((delegate* unmanaged<nint, int>)close)(dpy);
            return null;
        }
        finally { System.Runtime.InteropServices.NativeLibrary.Free(x11); }
    }
}
