using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>
/// Keeps a replay played inside the running game away from everything the player owns: the store, the
/// process-wide values, the game-services client (scores, achievements), the random source and the flags are
/// set aside when the replay starts and put back when the scene after it is built. Nothing the replayed run
/// earns is kept.
/// </summary>
public sealed class ReplayIsolation
{
    private readonly GameRuntime _rt;
    private readonly IPrefs _prefs;
    private readonly object?[] _statics;
    private readonly object? _services;
    private readonly (uint, uint, uint, uint) _random;
    private readonly int _seed;
    private readonly bool _autoplay, _untouchable;
    private readonly float _timeScale;
    private readonly double _time, _unscaled;
    private readonly long _frame;
    private bool _restored;

    private ReplayIsolation(GameRuntime rt)
    {
        _rt = rt;
        _prefs = rt.Prefs is ReadTrackingPrefs t ? t.Inner : rt.Prefs;
        _statics = GameStatics.Capture();
        rt.Services.TryGetValue(typeof(IGameServices), out _services);
        _random = rt.Random.GetState();
        _seed = rt.Random.Seed;
        var o = rt.GetService<GameOptions>();
        _autoplay = o?.Autoplay ?? false;
        _untouchable = o?.Untouchable ?? false;
        _timeScale = rt.Time.timeScale;
        _time = rt.Time.time; _unscaled = rt.Time.unscaledTime; _frame = rt.Time.frameCount;
        var settings = rt.GetService<BuildSettings>() ?? BuildSettings.Defaults;
        rt.SetService<IGameServices>(new OfflineGameServices(new MemoryServicesStore(), settings, () => rt.App.ClockTicks, "replay", rt.Log));
        if (rt.GetService<RunRecorder>() is { } rec) rec.Enabled = false;
    }

    /// <summary>Sets the player's things aside; the replay's starting values go in when its scene is built.</summary>
    public static ReplayIsolation Enter(GameRuntime rt) => new(rt);

    /// <summary>Puts everything back as it was before the replay (call as the next scene is built).</summary>
    public void Restore()
    {
        if (_restored) return;
        _restored = true;
        _rt.Prefs = _prefs;
        GameStatics.Restore(_statics);
        if (_services != null) _rt.Services[typeof(IGameServices)] = _services;
        else _rt.Services.Remove(typeof(IGameServices));
        var (a, b, c, d) = _random;
        _rt.Random.SetState(_seed, a, b, c, d);
        var o = _rt.GetService<GameOptions>();
        if (o != null) { o.Autoplay = _autoplay; o.Untouchable = _untouchable; }
        // A replay puts the clock where its run found it; afterwards the game's clock never reads earlier than
        // before the replay (kept objects measure time across scenes).
        var t = _rt.Time;
        t.Restore(Math.Max(_time, t.time), Math.Max(_unscaled, t.unscaledTime), Math.Max(_frame, t.frameCount), _timeScale);
        if (_rt.GetService<RunRecorder>() is { } rec) rec.Enabled = true;
    }
}
