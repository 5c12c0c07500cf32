using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid;

/// <summary>The application around the game: quitting, the browser, the clock and the fullscreen toggle.</summary>
public sealed class HostApplication : IApplication
{
    private readonly ILog _log;
    private readonly bool _headless;
    /// <summary>Set by the window host.</summary>
    public Action? FullscreenToggle;

    public HostApplication(ILog log, bool headless) { _log = log; _headless = headless; }

    public bool QuitRequested { get; private set; }
    public void Quit() => QuitRequested = true;
    public long ClockTicks => SystemClock.Instance.Ticks;
    public void ToggleFullscreen() => FullscreenToggle?.Invoke();

    public bool OpenUrl(string url)
    {
        // A headless run (tests, CI, autoplay) checks the address but never starts a browser.
        if (_headless)
        {
            if (!UrlOpener.IsAllowed(url, out string reason)) { _log.Warning($"Refused to open URL: {reason}"); return false; }
            _log.Info($"Headless: not opening {url}");
            return true;
        }
        return UrlOpener.Open(url, _log);
    }
}
