/*
 * Loads the stored prompt state on start, then shows the panel from each late update while that
 * state is 1. Both answers set 2 as they hide the panel, since a state left at 1 would show it
 * again; the new state stays in memory until SaveChoice stores it.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The one-time rating prompt: 0 not due, 1 due (panel shown), 2 answered.</summary>
public partial class RateUS : Component, IStart, ILateUpdate
{
    public GameObject? PanelRate;
    public UIButton? Yes;
    public UIButton? No;

    public void Start() => RateGameint = Prefs.GetInt(PrefKeys.RateGameint);

    public void LateUpdate()
    {
        if (RateGameint == 1) PanelRate?.SetActive(true);
    }

    public void ButtonYes()
    {
        if (!Alive(Yes)) return;
        RateGameint = 2;
        PanelRate?.SetActive(false);
        WebLinks.Open(Runtime, WebLinks.Settings(Runtime).StoreUrl);
    }

    public void ButtonNo()
    {
        if (!Alive(No)) return;
        RateGameint = 2;
        PanelRate?.SetActive(false);
    }

    public void SaveChoice() => Prefs.SetInt(PrefKeys.RateGameint, RateGameint);
    public void AddMinus() => RateGameint = 0;
    public void AddPoints() => RateGameint = 1;
}
