namespace NovaRaid.Engine;

/// <summary>What the game asks of the application around it.</summary>
public interface IApplication
{
    void Quit();
    /// <summary>Opens an absolute http(s) URL in the system browser; anything else is refused.</summary>
    bool OpenUrl(string url);
    /// <summary>The local clock's tick count: 100-ns units since 1 January of year 1.</summary>
    long ClockTicks { get; }
    bool QuitRequested { get; }
    /// <summary>Fullscreen toggle of the window host (no effect headless).</summary>
    void ToggleFullscreen();
}

/// <summary>Application stand-in for tests and the headless host: records what was asked.</summary>
public sealed class TestApplication : IApplication
{
    public readonly List<string> OpenedUrls = new();
    public long ClockTicks { get; set; } = new DateTime(2026, 1, 1, 12, 0, 0).Ticks;
    public bool QuitRequested { get; private set; }
    public int FullscreenToggles;
    public Func<string, bool>? UrlFilter;
    public void Quit() => QuitRequested = true;
    public bool OpenUrl(string url)
    {
        if (UrlFilter != null && !UrlFilter(url)) return false;
        OpenedUrls.Add(url); return true;
    }
    public void ToggleFullscreen() => FullscreenToggles++;
}
