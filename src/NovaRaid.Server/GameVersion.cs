using System.Reflection;

namespace NovaRaid.Server;

/// <summary>The game version whose replays this server verifies: the game assembly it runs, unless configured.</summary>
public sealed record GameVersion(string Value)
{
    public static string OfGame() =>
        typeof(NovaRaid.Game.GameSetup).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion.Split('+')[0]
        ?? typeof(NovaRaid.Game.GameSetup).Assembly.GetName().Version?.ToString() ?? "0";
}
