using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Which maps the player can reach: map 1 always, map 2 once map 1's last level is won, map 3 once map 2's is.
/// The picker and the map screens' next-map buttons follow this one rule.
/// </summary>
public static class MapProgress
{
    public const int LevelsPerMap = 20;

    /// <summary>Whether map 0 (map 1), 1 (map 2) or 2 (map 3) is open.</summary>
    public static bool IsOpen(IPrefs prefs, int map) => map switch
    {
        0 => true,
        1 => prefs.GetInt(PrefKeys.LevelReached, PrefKeys.LevelReachedDefault) > LevelsPerMap,
        2 => prefs.GetInt(PrefKeys.LevelReached2, PrefKeys.LevelReachedDefault) > LevelsPerMap,
        _ => false,
    };

    /// <summary>The one line that says how a locked map opens.</summary>
    public static string HowToOpen(int map) => $"Map {map + 1} opens when map {map} is finished";

    /// <summary>The same, short enough for the picker's map button.</summary>
    public static string HowToOpenShort(int map) => $"FINISH MAP {map} TO OPEN";
}
