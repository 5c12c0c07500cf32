using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Game figures the headless host adds to its one JSON line at exit (for example "levelScore").
/// Values may be null, bool, a number or a string; anything else is written as its text.
/// </summary>
public static class HeadlessFigures
{
    private static readonly List<KeyValuePair<string, Func<GameRuntime, object?>>> Figures = new();

    /// <summary>Registers a figure; registering a name again replaces the earlier one.</summary>
    public static void Add(string name, Func<GameRuntime, object?> value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        lock (Figures)
        {
            int i = Figures.FindIndex(f => f.Key == name);
            var entry = new KeyValuePair<string, Func<GameRuntime, object?>>(name, value);
            if (i >= 0) Figures[i] = entry; else Figures.Add(entry);
        }
    }

    /// <summary>The registered figures in registration order.</summary>
    public static IReadOnlyList<KeyValuePair<string, Func<GameRuntime, object?>>> All
    {
        get { lock (Figures) return Figures.ToArray(); }
    }
}
