using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Shows the loading canvas (whose LoadingScreen then starts the background load).</summary>
public class LoadingGamescene : Component
{
    public GameObject? Canvias;

    public void LoadingScreen()
    {
        Time.timeScale = 1f;
        Canvias?.SetActive(true);
    }
}
