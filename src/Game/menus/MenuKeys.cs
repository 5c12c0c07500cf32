using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The game's screens as a keyboard player leaves them: Escape on a screen presses its MENU button.</summary>
public static class MenuKeys
{
    public static void Attach(GameRuntime rt) => rt.Ui.Focus.IsScreenBack = IsScreenBack;

    public static bool IsScreenBack(UIButton b) =>
        UiFocus.DefaultScreenBack(b) || b.label is "MENU" or "MAIN MENU" || b.gameObject.name == "MenuButton";
}
