/*
 * Keeps the acceptance flag in a field that Start loads, the buttons change and Update turns into
 * the canvas's visibility. Ticking the box only enables the confirm button; Button3Accept sets the
 * flag, and SaveTerms must follow for the choice to survive to the next Start.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The terms-of-use gate: its canvas stays up every frame until the terms are accepted.</summary>
public class PrivacyAccept : Component, IStart, IUpdate
{
    public UIButton? TickNotaccepted;
    public UIButton? TickAccepted;
    public int GameSettingAcceptTerms;
    public UIButton? AcceptTermsConfirm;
    public GameObject? CanvasTermsToAccept;

    public void Start() => GameSettingAcceptTerms = Prefs.GetInt(PrefKeys.GameSettingAcceptTerms, 0);

    public void Update()
    {
        if (CanvasTermsToAccept == null) return;
        // Only the value 1 hides the canvas; SetActive is called just when the state differs.
        bool show = GameSettingAcceptTerms != 1;
        if (CanvasTermsToAccept.activeSelf != show) CanvasTermsToAccept.SetActive(show);
    }

    public void Button1()
    {
        TickNotaccepted?.gameObject.SetActive(false);
        TickAccepted?.gameObject.SetActive(true);
        if (AcceptTermsConfirm != null) AcceptTermsConfirm.interactable = true;
    }

    public void Button2()
    {
        TickNotaccepted?.gameObject.SetActive(true);
        TickAccepted?.gameObject.SetActive(false);
        if (AcceptTermsConfirm != null) AcceptTermsConfirm.interactable = false;
    }

    public void Button3Accept() => GameSettingAcceptTerms = 1;

    public void SaveTerms() => Prefs.SetInt(PrefKeys.GameSettingAcceptTerms, GameSettingAcceptTerms);

    /// <summary>
    /// Resets the field alone; the stored value stays until SaveTerms runs.
    /// </summary>
    public void resettoPrev()
    {
        GameSettingAcceptTerms = 0;
        CanvasTermsToAccept?.SetActive(true);
    }
}
