namespace NovaRaid.Server;

/// <summary>The game build and content whose replays this server verifies: the game assemblies it runs, unless configured.</summary>
public sealed record GameVersion(string Value)
{
    public static string OfGame() => NovaRaid.Game.Platform.OnlineGameServices.VersionOfGame();
}
