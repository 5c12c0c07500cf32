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

    /// <param name="hidden">Opened unmapped; shown later with <c>ClearWindowState(HiddenWindow)</c>.</param>
    public static void Open(int width, int height, FramePacing pacing, bool hidden = false)
    {
        // raylib's X11 start-up does not survive a failed display connection (the process dies), so connect first,
        // and keep that connection open until the window is up: closing it just before GLFW opens its own made
        // GLFW's open fail often on a busy X server.
        var display = OperatingSystem.IsLinux() ? DisplayConnection.Connect() : null;
        try
        {
            if (display?.Problem is { } problem) throw new InvalidOperationException(problem);
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            var flags = ConfigFlags.ResizableWindow;
            if (pacing != FramePacing.Uncapped) flags |= ConfigFlags.VSyncHint;
            if (hidden) flags |= ConfigFlags.HiddenWindow;
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(width, height, "Nova Raid");
            if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (no display?)");
            Raylib.SetTargetFPS(pacing == FramePacing.Capped60 ? TargetFps : 0);
        }
        finally { display?.Dispose(); }
    }
}

/// <summary>
/// A connection to the X display made before raylib makes its own: tried a few times with a short back-off (a busy
/// server refuses some), and held open while the window starts.
/// </summary>
internal sealed unsafe class DisplayConnection : IDisposable
{
    private static readonly int[] BackoffMs = { 0, 50, 100, 200, 400, 800 };
    private nint _x11, _dpy;
    private delegate* unmanaged<nint, int> _close;

    /// <summary>Why no X display can be reached; null when one can (or when there is no X library to ask).</summary>
    public string? Problem { get; private set; }

    public static DisplayConnection Connect()
    {
        var c = new DisplayConnection();
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name)) { c.Problem = "no display (DISPLAY is not set)"; return c; }
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libX11.so.6", out c._x11)) return c;
        if (!System.Runtime.InteropServices.NativeLibrary.TryGetExport(c._x11, "XOpenDisplay", out var open) ||
            !System.Runtime.InteropServices.NativeLibrary.TryGetExport(c._x11, "XCloseDisplay", out var close)) return c;
        c._close = (delegate* unmanaged<nint, int>)close;
        foreach (int wait in BackoffMs)
        {
            if (wait > 0) Thread.Sleep(wait);
            c._dpy = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (c._dpy != 0) return c;
        }
        c.Problem = $"cannot connect to the display {name}";
        return c;
    }

    public void Dispose()
    {
        if (_dpy != 0) _close(_dpy);
        _dpy = 0;
        if (_x11 != 0) System.Runtime.InteropServices.NativeLibrary.Free(_x11);
        _x11 = 0;
    }
}
