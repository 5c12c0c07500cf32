/*
 * Reads the passed-level count once in Start and turns it into the pressable state of two buttons;
 * level loads take the scene index straight from the caller.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The three-level demo map that goes with LevelControlScript's progress key.</summary>
public class GameMapMenu : Component, IStart
{
    public UIButton? level02Button;
    public UIButton? level03Button;
    public int levelPassed;

    public void Start()
    {
        levelPassed = Prefs.GetInt(PrefKeys.LevelPassed, 0);
        // Both lock first, so only a count of exactly 1 or 2 opens anything: 1 gives level 2, 2
        // gives both.
        SetPressable(false, false);
        if (levelPassed == 2) SetPressable(true, true);
        else if (levelPassed == 1) SetPressable(true, false);
    }

    private void SetPressable(bool two, bool three)
    {
        if (level02Button != null) level02Button.interactable = two;
        if (level03Button != null) level03Button.interactable = three;
    }

    public void levelToLoad(int level) => Runtime.LoadScene(level);

    public void resetAllPreferences()
    {
        SetPressable(false, false);
        Prefs.DeleteAll();
    }
}
