using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Arms the selected-ship reset: sets the flag to 1 when its scene starts.</summary>
public sealed class ScoreIsZero : Component, IStart
{
    public int SetDefaultIs;

    public void Start()
    {
        Change_Character.SetDefault = 1;
        SetDefaultIs = Change_Character.SetDefault;
        Prefs.SetInt(PrefKeys.SetDefaultIs, SetDefaultIs);
    }
}
