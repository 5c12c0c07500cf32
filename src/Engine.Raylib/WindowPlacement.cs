using System.Numerics;
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// The window's size, position and full-screen state across runs. The first start fits the portrait view to the
/// monitor's usable height, centred; later starts put the window back where the player left it (if that is
/// still on a monitor). Changes are written once they have settled, so a killed process keeps them too.
/// </summary>
public sealed class WindowPlacement
{
    public const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", XKey = "WindowX", YKey = "WindowY",
        FullscreenKey = "WindowFullscreen";
    /// <summary>Room kept for the title bar, panels and task bar, as a part of the monitor's height and in pixels.</summary>
    public const float UsableShare = 0.92f;
    public const int DecorationPixels = 48;
    private const double SettleSeconds = 0.5;

    private readonly IPrefs _prefs;
    private readonly ILog _log;
    private readonly bool _remembered;
    private readonly int _viewW, _viewH;
    private int _w, _h, _x, _y;
    private bool _fullscreen;
    // What was last written (or read), and since when the window has differed from it.
    private (int W, int H, int X, int Y, bool Full) _stored;
    private long _changedAt;

    private WindowPlacement(IPrefs prefs, ILog log, GameProfile view)
    {
        _prefs = prefs; _log = log;
        _viewW = view.ViewWidth; _viewH = view.ViewHeight;
        _remembered = prefs.HasKey(WidthKey) && prefs.HasKey(HeightKey);
        _w = prefs.GetInt(WidthKey, _viewW);
        _h = prefs.GetInt(HeightKey, _viewH);
        _x = prefs.GetInt(XKey, int.MinValue);
        _y = prefs.GetInt(YKey, int.MinValue);
        _fullscreen = prefs.GetInt(FullscreenKey, 0) == 1;
        if (!prefs.HasKey(XKey) || !prefs.HasKey(YKey)) { _x = int.MinValue; _y = int.MinValue; }
        _stored = (_w, _h, _x, _y, _fullscreen);
    }

    /// <summary>
    /// Reads the remembered placement (call on the thread that owns the store, before the window opens); the
    /// profile gives the view the first start fits to the monitor.
    /// </summary>
    public static WindowPlacement Read(IPrefs prefs, ILog log, GameProfile view) => new(prefs, log, view);

    /// <summary>The size to open the window with: the remembered one, else the view's.</summary>
    public (int Width, int Height) OpenSize =>
        _remembered ? (Math.Clamp(_w, _viewW / 4, 16384), Math.Clamp(_h, _viewH / 4, 16384)) : (_viewW, _viewH);

    /// <summary>The largest window at the view's aspect whose height fits a monitor of this height.</summary>
    public static (int Width, int Height) FitToHeight(int monitorHeight, int viewWidth, int viewHeight)
    {
        int h = Math.Max(viewHeight / 4, (int)(monitorHeight * UsableShare) - DecorationPixels);
        int w = (int)MathF.Round(h * viewWidth / (float)viewHeight);
        return (w, h);
    }

    private (int Width, int Height) Fit(int monitorHeight) => FitToHeight(monitorHeight, _viewW, _viewH);

    /// <summary>Whether a window's centre lies on one of the monitors (x, y, width, height).</summary>
    public static bool OnAMonitor(int x, int y, int w, int h, ReadOnlySpan<(int X, int Y, int W, int H)> monitors)
    {
        if (x == int.MinValue || y == int.MinValue) return false;
        long cx = x + (long)w / 2, cy = y + (long)h / 2;
        foreach (var m in monitors)
            if (cx >= m.X && cx < m.X + (long)m.W && cy >= m.Y && cy < m.Y + (long)m.H) return true;
        return false;
    }

    /// <summary>After the window opened: fit a first start to the monitor, else put the window back.</summary>
    public void Apply()
    {
        int count = Math.Clamp(Raylib.GetMonitorCount(), 0, 16);
        Span<(int X, int Y, int W, int H)> monitors = stackalloc (int, int, int, int)[Math.Max(1, count)];
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            monitors[i] = ((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i));
        }
        if (count == 0) { _log.Info("Window: no monitor reported; keeping the default size"); return; }
        int current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, count - 1);
        var mon = monitors[current];
        int w, h;
        if (_remembered) (w, h) = OpenSize;
        else (w, h) = Fit(mon.H);
        // Never taller than the monitor the window lands on, whatever was remembered.
        var fit = Fit(mon.H);
        if (h > fit.Height + DecorationPixels) { h = fit.Height; w = fit.Width; }
        int x = _x, y = _y;
        if (!_remembered || !OnAMonitor(x, y, w, h, monitors[..count]))
        {
            x = mon.X + (mon.W - w) / 2;
            y = mon.Y + Math.Max(0, (mon.H - h) / 2);
        }
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition(x, y);
        _w = w; _h = h; _x = x; _y = y;
        _log.Info($"Window: {w}x{h} at {x},{y}{(_remembered ? " (remembered)" : " (fitted to the monitor)")}");
        if (_fullscreen && !Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode)) Raylib.ToggleBorderlessWindowed();
        _changedAt = 0;
    }

    /// <summary>Once per frame: notes the window's placement and writes it once it has settled.</summary>
    public void Track()
    {
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();
        _fullscreen = full;
        if (!full)
        {
            // Full screen keeps the windowed size and place to come back to.
            _w = Raylib.GetScreenWidth(); _h = Raylib.GetScreenHeight();
            var p = Raylib.GetWindowPosition();
            _x = (int)p.X; _y = (int)p.Y;
        }
        var now = (_w, _h, _x, _y, _fullscreen);
        long t = System.Diagnostics.Stopwatch.GetTimestamp();
        if (now == _stored) { _changedAt = 0; return; }
        if (_changedAt == 0) { _changedAt = t; return; }
        if ((t - _changedAt) / (double)System.Diagnostics.Stopwatch.Frequency >= SettleSeconds) Save();
    }

    /// <summary>Writes the placement now (also when the game ends).</summary>
    public void Save()
    {
        var now = (_w, _h, _x, _y, _fullscreen);
        _changedAt = 0;
        if (now == _stored && _remembered) return;
        try
        {
            _prefs.SetInt(WidthKey, _w);
            _prefs.SetInt(HeightKey, _h);
            if (_x != int.MinValue && _y != int.MinValue) { _prefs.SetInt(XKey, _x); _prefs.SetInt(YKey, _y); }
            _prefs.SetInt(FullscreenKey, _fullscreen ? 1 : 0);
            _stored = now;
        }
        catch (Exception ex) { _log.Warning($"Window placement not saved: {ex.Message}"); }
    }
}
