using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Settings control that switches the window between fullscreen and windowed.</summary>
public class FullscreenToggle : Component
{
    public void ToggleFullscreen() => Runtime.App.ToggleFullscreen();
}
