using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>The in-level pause panel; retry and menu leave through the scene fader without saving.</summary>
public class PauseMenu : Component, IUpdate, IFocusLost
{
    public GameObject? ui;
    public GameObject? Panel;
    public string menuSceneName = "MainMenu";
    public SceneFader? sceneFader;
    /// <summary>Key that opens and closes the panel (desktop builds).</summary>
    public string pauseKey = "Escape";

    public void Update()
    {
        if (pauseKey.Length > 0 && Input.GetKeyDown(pauseKey)) Toggle();
    }

    // Leaving the window mid-fight should not cost lives: show the panel.
    public void OnApplicationFocusLost()
    {
        if (ui != null && !ui.activeSelf) Toggle();
    }

    public void Toggle()
    {
        if (ui == null) return;
        if (!ui.activeSelf && !CanOpen) return;
        ui.SetActive(!ui.activeSelf);
        Time.timeScale = ui.activeSelf ? 0f : 1f;
    }

    /// <summary>
    /// The panel opens only over a level still in play: not over the won or game-over panel (they carry their own
    /// ways out, and a pause there would stop the fade of the one taken), nor under an advertisement playing.
    /// </summary>
    public bool CanOpen
    {
        get
        {
            if (Scene.FindObjectOfType<OutcomePanel>() != null) return false;
            var ads = Runtime.GetService<AdsService>();
            return ads == null || !ads.IsShowing;
        }
    }

    public void Retry()
    {
        Resume();
        sceneFader?.FadeTo(Runtime.CurrentSceneName);
    }

    public void Menu()
    {
        Resume();
        sceneFader?.FadeTo(menuSceneName);
    }

    // Retry and menu are also bound on the level-won and game-over panels, where the pause panel is closed:
    // flipping it there would open it and stop time, and the fade would then never finish.
    private void Resume()
    {
        if (ui != null && ui.activeSelf) Toggle();
        else Time.timeScale = 1f;
    }

    public void OpePanel()
    {
        if (Panel == null) return;
        Panel.SetActive(!Panel.activeSelf);
        Time.timeScale = Panel.activeSelf ? 0f : 1f;
    }
}
