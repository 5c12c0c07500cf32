using System.Runtime.CompilerServices;

namespace NovaRaid.Game;

/// <summary>
/// What an autoplay run of a level adds to the headless report for the balance table: when the level was won,
/// the pickups that fell and the first-win reward paid.
/// </summary>
public static class AutoplayFigures
{
    /// <summary>Seconds of game time from the level's start to its win; -1 while not won.</summary>
    public static float ClearSeconds = -1f;
    public static int CoinsDropped, DiamondsDropped, PowerUpsDropped;
    /// <summary>Enemy and boss bullets seen falling before the win: what the level asks a player to dodge.</summary>
    public static int ShotsFired;
    /// <summary>Longest stretch of game seconds, up to the win, with no enemy alive in the view: time with nothing to shoot.</summary>
    public static float IdleSeconds;
    /// <summary>Level time at which that stretch began.</summary>
    public static float IdleFrom;
    /// <summary>The wave (1 = first) under way when that stretch began.</summary>
    public static int IdleWave;
    private static float _idleRun;
    /// <summary>How far past the view's edge an enemy's centre may be and still count as on screen (world units).</summary>
    public const float EdgeMargin = 1.0f;
    private static int _idleRunWave;

    // Pickups and shots already counted, by the life of their copy (copies are reused); they live a few seconds.
    // Process-wide like the figures (one game per process), but runtimes in parallel (tests) share them: the sets
    // are locked, and sized past their pruning points so that counting never grows them in play.
    private static readonly HashSet<NovaRaid.Engine.GameObjectRef> Seen = new(1024);
    private static readonly HashSet<NovaRaid.Engine.GameObjectRef> SeenShots = new(4096);

    [ResetOnStart]
    internal static void Reset()
    {
        ClearSeconds = -1f;
        CoinsDropped = DiamondsDropped = PowerUpsDropped = ShotsFired = 0;
        IdleSeconds = IdleFrom = _idleRun = 0f;
        IdleWave = _idleRunWave = 0;
        lock (Seen) Seen.Clear();
        lock (SeenShots) SeenShots.Clear();
    }

    internal static void NoteWin(double seconds)
    {
        if (ClearSeconds < 0f && WaveSpawnerBase.Latest != null && WaveSpawnerBase.Latest.Won) ClearSeconds = (float)seconds;
    }

    /// <summary>Once a frame with the level's enemies: extends or ends the current stretch without one in view.</summary>
    internal static void NoteEnemies(List<NovaRaid.Engine.GameObject> enemies, NovaRaid.Engine.Camera camera, float dt, float now)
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
        if (_idleRun == 0f) _idleRunWave = WaveSpawnerBase.Latest is { } w ? w._EnemyCount + 1 : 0;
        _idleRun += dt;
        if (_idleRun > IdleSeconds) { IdleSeconds = _idleRun; IdleFrom = now - _idleRun; IdleWave = _idleRunWave; }
    }

    internal static void NoteDrop(FallingPickup pickup)
    {
        // What falls after the win is not part of the level.
        if (ClearSeconds >= 0f) return;
        lock (Seen)
        {
            if (Seen.Count > 256) Seen.RemoveWhere(static r => !r.Exists);
            if (!Seen.Add(new NovaRaid.Engine.GameObjectRef(pickup.gameObject))) return;
        }
        if (pickup is CoinDrop) CoinsDropped++;
        else if (pickup is DiamondDrop) DiamondsDropped++;
        else PowerUpsDropped++;
    }

    internal static void NoteShot(NovaRaid.Engine.Transform shot)
    {
        if (ClearSeconds >= 0f) return;
        lock (SeenShots)
        {
            if (SeenShots.Count > 512) SeenShots.RemoveWhere(static r => !r.Exists);
            if (SeenShots.Add(new NovaRaid.Engine.GameObjectRef(shot.gameObject))) ShotsFired++;
        }
    }

#pragma warning disable CA2255 // the figures must be known before the host's first scene
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        HeadlessFigures.Add("clearSeconds", _ => ClearSeconds < 0f ? null : MathF.Round(ClearSeconds, 1));
        HeadlessFigures.Add("coinsDropped", _ => CoinsDropped);
        HeadlessFigures.Add("diamondsDropped", _ => DiamondsDropped);
        HeadlessFigures.Add("powerUpsDropped", _ => PowerUpsDropped);
        HeadlessFigures.Add("shotsFired", _ => ShotsFired);
        HeadlessFigures.Add("idleSeconds", _ => MathF.Round(IdleSeconds, 1));
        HeadlessFigures.Add("idleFrom", _ => MathF.Round(IdleFrom, 1));
        HeadlessFigures.Add("idleWave", _ => IdleWave);
        HeadlessFigures.Add("enemiesLeft", EnemiesLeft);
        HeadlessFigures.Add("rewardCoins", rt => Keeper(rt) is { PaidLastWin: true } k ? k.money : 0);
        HeadlessFigures.Add("rewardDiamonds", rt => Keeper(rt) is { PaidLastWin: true } k ? k.diamond : 0);
    }

    /// <summary>Where the enemies still alive at exit are: what kept a level from being won.</summary>
    private static string? EnemiesLeft(NovaRaid.Engine.GameRuntime rt)
    {
        var scene = rt.Current;
        if (scene == null) return null;
        var left = new List<NovaRaid.Engine.GameObject>();
        scene.FindGameObjectsWithTag(WaveSpawnerBase.EnemyTag, left);
        if (left.Count == 0) return null;
        return string.Join(" ", left.Take(8).Select(e =>
            FormattableString.Invariant($"{e.name}@{e.transform.position.X:0.0},{e.transform.position.Y:0.0}")));
    }

    private static LevelOutcomeKeeper? Keeper(NovaRaid.Engine.GameRuntime rt) => rt.Current?.FindObjectOfType<LevelOutcomeKeeper>(true);
}
