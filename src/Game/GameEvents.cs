using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Moments of play that code watching the game follows (the figures of a headless run, the replay probe): the
/// game classes raise them and know nothing of who listens. One per runtime, made by <see cref="GameSetup.Figures"/>;
/// listeners subscribe once at set-up, so raising one allocates nothing.
/// </summary>
public sealed class GameEvents
{
    /// <summary>A ship has started flying (once per ship object, in its first frame).</summary>
    public event Action<Player>? ShipStarted;
    /// <summary>Something hit the ship; <c>shrugged</c> is true when it was untouchable and lost no life.</summary>
    public event Action<Player, bool>? HitTaken;
    /// <summary>The ship's last life is gone: the game-over panel is up.</summary>
    public event Action<Player>? ShipLost;
    /// <summary>A level's wave spawner has started (its level's waves begin to count down).</summary>
    public event Action<WaveSpawnerBase>? SpawnerStarted;

    /// <summary>The events of a runtime; null when the game's set-up has not made them (a bare engine).</summary>
    public static GameEvents? Of(GameRuntime rt) => rt.GetService<GameEvents>();

    internal void RaiseShipStarted(Player ship) => ShipStarted?.Invoke(ship);
    internal void RaiseHitTaken(Player ship, bool shrugged) => HitTaken?.Invoke(ship, shrugged);
    internal void RaiseShipLost(Player ship) => ShipLost?.Invoke(ship);
    internal void RaiseSpawnerStarted(WaveSpawnerBase spawner) => SpawnerStarted?.Invoke(spawner);
}
