using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// What an autoplay run of a level adds to the headless report for the balance table: when the level was won,
/// the pickups that fell and the first-win reward paid. The autopilot feeds it as it looks at the screen.
/// </summary>
public sealed class AutoplayFigures
{
    /// <summary>How far past the view's edge an enemy's centre may be and still count as on screen (world units).</summary>
    public const float EdgeMargin = 1.0f;

    private readonly WaveFigures _waves;
    private float _idleRun;
    private int _idleRunWave;

    // Pickups and shots already counted, by the life of their copy (copies are reused); they live a few seconds.
    // Sized past their pruning points so that counting never grows them in play.
    private readonly HashSet<GameObjectRef> _seen = new(1024);
    private readonly HashSet<GameObjectRef> _seenShots = new(4096);
    // Pruned once a set has gained a block of entries since its last pruning: with more copies alive than a
    // fixed threshold, pruning on every add walked the whole set for each new shot.
    private int _pruneSeenAt = 256, _pruneShotsAt = 512;

    public AutoplayFigures(WaveFigures waves) => _waves = waves;

    /// <summary>Seconds of game time from the level's start to its win; -1 while not won.</summary>
    public float ClearSeconds { get; private set; } = -1f;
    public int CoinsDropped { get; private set; }
    public int DiamondsDropped { get; private set; }
    public int PowerUpsDropped { get; private set; }
    /// <summary>Enemy and boss bullets seen falling before the win: what the level asks a player to dodge.</summary>
    public int ShotsFired { get; private set; }
    /// <summary>Longest stretch of game seconds, up to the win, with no enemy alive in the view: time with nothing to shoot.</summary>
    public float IdleSeconds { get; private set; }
    /// <summary>Level time at which that stretch began.</summary>
    public float IdleFrom { get; private set; }
    /// <summary>The wave (1 = first) under way when that stretch began.</summary>
    public int IdleWave { get; private set; }

    internal void NoteWin(double seconds)
    {
        if (ClearSeconds < 0f && _waves.Spawner is { Won: true }) ClearSeconds = (float)seconds;
    }

    /// <summary>Once a frame with the level's enemies: extends or ends the current stretch without one in view.</summary>
    internal void NoteEnemies(List<GameObject> enemies, Camera camera, float dt, float now)
    {
        if (ClearSeconds >= 0f) return;
        // An enemy just over the edge shows part of itself and can already be shot.
        float halfW = camera.HalfWidth + EdgeMargin, halfH = camera.orthographicSize + EdgeMargin;
        var c = camera.transform.position;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            if (!e.activeInHierarchy || e.IsBeingDestroyed) continue;
            var p = e.transform.position;
            if (MathF.Abs(p.X - c.X) <= halfW && MathF.Abs(p.Y - c.Y) <= halfH) { _idleRun = 0f; return; }
        }
        if (_idleRun == 0f) _idleRunWave = _waves.Spawner is { } w ? w._EnemyCount + 1 : 0;
        _idleRun += dt;
        if (_idleRun > IdleSeconds) { IdleSeconds = _idleRun; IdleFrom = now - _idleRun; IdleWave = _idleRunWave; }
    }

    internal void NoteDrop(FallingPickup pickup)
    {
        // What falls after the win is not part of the level.
        if (ClearSeconds >= 0f) return;
        if (_seen.Count > _pruneSeenAt)
        {
            _seen.RemoveWhere(static r => !r.Exists);
            _pruneSeenAt = _seen.Count + 256;
        }
        if (!_seen.Add(new GameObjectRef(pickup.gameObject))) return;
        if (pickup is CoinDrop) CoinsDropped++;
        else if (pickup is DiamondDrop) DiamondsDropped++;
        else PowerUpsDropped++;
    }

    internal void NoteShot(Transform shot)
    {
        if (ClearSeconds >= 0f) return;
        if (_seenShots.Count > _pruneShotsAt)
        {
            _seenShots.RemoveWhere(static r => !r.Exists);
            _pruneShotsAt = _seenShots.Count + 512;
        }
        if (_seenShots.Add(new GameObjectRef(shot.gameObject))) ShotsFired++;
    }

    internal void AddTo(GameFigures f)
    {
        f.Add("clearSeconds", _ => ClearSeconds < 0f ? null : MathF.Round(ClearSeconds, 1));
        f.Add("coinsDropped", _ => CoinsDropped);
        f.Add("diamondsDropped", _ => DiamondsDropped);
        f.Add("powerUpsDropped", _ => PowerUpsDropped);
        f.Add("shotsFired", _ => ShotsFired);
        f.Add("idleSeconds", _ => MathF.Round(IdleSeconds, 1));
        f.Add("idleFrom", _ => MathF.Round(IdleFrom, 1));
        f.Add("idleWave", _ => IdleWave);
        f.Add("enemiesLeft", EnemiesLeft);
        f.Add("rewardCoins", rt => Keeper(rt) is { PaidLastWin: true } k ? k.money : 0);
        f.Add("rewardDiamonds", rt => Keeper(rt) is { PaidLastWin: true } k ? k.diamond : 0);
    }

    /// <summary>Where the enemies still alive at exit are: what kept a level from being won.</summary>
    private static string? EnemiesLeft(GameRuntime rt)
    {
        var scene = rt.Current;
        if (scene == null) return null;
        var left = new List<GameObject>();
        scene.FindGameObjectsWithTag(WaveSpawnerBase.EnemyTag, left);
        if (left.Count == 0) return null;
        return string.Join(" ", left.Take(8).Select(e =>
            FormattableString.Invariant($"{e.name}@{e.transform.position.X:0.0},{e.transform.position.Y:0.0}")));
    }

    private static LevelOutcomeKeeper? Keeper(GameRuntime rt) => rt.Current?.FindObjectOfType<LevelOutcomeKeeper>(true);
}
