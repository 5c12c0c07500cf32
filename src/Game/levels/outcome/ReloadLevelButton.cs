using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Stand-in action for the level panels' buttons: plays the current scene again.</summary>
public sealed class ReloadLevelButton : Component
{
    public void ReloadLevel()
    {
        Time.timeScale = 1f;
        Runtime.LoadScene(Runtime.CurrentBuildIndex);
    }
}
