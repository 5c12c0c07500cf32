using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Shows the boss-warning picture for the first 4 seconds after its object starts.</summary>
public sealed class WarningBossScript : Component, IStart
{
    public const float ShowSeconds = 4.0f;
    public GameObject? Pic;

    public void Start() => StartCoroutine(HideLater());

    private IEnumerator<Wait> HideLater()
    {
        yield return Wait.ForSeconds(ShowSeconds);
        if (Pic != null && Pic.Exists) Pic.SetActive(false);
    }
}
