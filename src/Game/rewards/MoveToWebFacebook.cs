using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Link to the game's social page.</summary>
public class MoveToWebFacebook : Component
{
    public void OpenWeb() => WebLinks.Open(Runtime, WebLinks.Settings(Runtime).SocialUrl);
}
