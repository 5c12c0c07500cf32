using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Link to the privacy-policy document.</summary>
public class PrivacyMoveToWEB : Component
{
    public void OpenWeb() => WebLinks.Open(Runtime, WebLinks.Settings(Runtime).PrivacyUrl);
}
