using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>
/// The figures a headless run adds to its one JSON line at exit (for example "levelScore"), and the parts that
/// gather them by following <see cref="GameEvents"/>. One per runtime, made by <see cref="GameSetup.Figures"/>, so
/// runtimes side by side share nothing. A value may be null, bool, a number or a string; anything else is written
/// as its text.
/// </summary>
public sealed class GameFigures
{
    private readonly List<KeyValuePair<string, Func<GameRuntime, object?>>> _figures = new();

    public readonly WaveFigures Waves;
    public readonly PlayerFigures Player;
    public readonly AutoplayFigures Autoplay;

    public GameFigures(GameEvents events)
    {
        Waves = new WaveFigures(events);
        Player = new PlayerFigures(events);
        Autoplay = new AutoplayFigures(Waves);
        // The order of the line's fields.
        Autoplay.AddTo(this);
        Player.AddTo(this);
        EnemyFireFigures.AddTo(this);
        Waves.AddTo(this);
        HubFigures.AddTo(this);
        NoticeFigures.AddTo(this);
    }

    /// <summary>The figures of a runtime; null when the game's set-up has not made them (a bare engine).</summary>
    public static GameFigures? Of(GameRuntime rt) => rt.GetService<GameFigures>();

    /// <summary>Adds a figure to the line; adding a name again replaces the earlier one in its place.</summary>
    public void Add(string name, Func<GameRuntime, object?> value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(value);
        var entry = new KeyValuePair<string, Func<GameRuntime, object?>>(name, value);
        for (int i = 0; i < _figures.Count; i++)
            if (_figures[i].Key == name) { _figures[i] = entry; return; }
        _figures.Add(entry);
    }

    /// <summary>The figures in the order they were added.</summary>
    public IReadOnlyList<KeyValuePair<string, Func<GameRuntime, object?>>> All => _figures;
}
