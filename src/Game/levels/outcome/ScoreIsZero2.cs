using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Turns an armed reset flag (1) into the forcing state (2) and keeps the stored flag in step with it.</summary>
public sealed class ScoreIsZero2 : Component, IStart, IUpdate
{
    public int SetDefaultIs;

    public void Start()
    {
        Change_Character.SetDefault = Prefs.GetInt(PrefKeys.SetDefaultIs, 0);
        if (Change_Character.SetDefault == 1) Change_Character.SetDefault = 2;
    }

    public void Update()
    {
        SetDefaultIs = Change_Character.SetDefault;
        Prefs.SetInt(PrefKeys.SetDefaultIs, SetDefaultIs);
    }

    /// <summary>Button action: ends the forcing state.</summary>
    public void SetToDefault()
    {
        if (Change_Character.SetDefault == 2) Change_Character.SetDefault = 0;
        Prefs.SetInt(PrefKeys.SetDefaultIs, Change_Character.SetDefault);
    }
}
