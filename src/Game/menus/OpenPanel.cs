/*
 * Flips the panel between shown and hidden; with none assigned, nothing happens.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Flips one panel.</summary>
public class OpenPanel : Component
{
    public GameObject? Panel;

    public void OpePanel()
    {
        if (Panel != null) Panel.SetActive(!Panel.activeSelf);
    }
}
