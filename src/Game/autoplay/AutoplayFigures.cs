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
        lock (Seen) Seen.Clear();
        lock (SeenShots) SeenShots.Clear();
    }

    internal static void NoteWin(double seconds)
    {
        if (ClearSeconds < 0f && WaveSpawnerBase.Latest != null && WaveSpawnerBase.Latest.Won) ClearSeconds = (float)seconds;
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
