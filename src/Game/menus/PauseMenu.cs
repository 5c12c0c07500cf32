using NovaRaid.Engine;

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
        ui.SetActive(!ui.activeSelf);
        Time.timeScale = ui.activeSelf ? 0f : 1f;
    }

    public void Retry()
    {
        Toggle();
        sceneFader?.FadeTo(Runtime.CurrentSceneName);
    }

    public void Menu()
    {
        Toggle();
        sceneFader?.FadeTo(menuSceneName);
    }

    public void OpePanel()
    {
        if (Panel == null) return;
        Panel.SetActive(!Panel.activeSelf);
        Time.timeScale = Panel.activeSelf ? 0f : 1f;
    }
}
