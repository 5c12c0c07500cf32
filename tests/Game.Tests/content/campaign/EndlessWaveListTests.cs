using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Campaign;

/// <summary>
/// The endless run's wave list, made from the campaign's enemy copies: every wave can be played and counts
/// once, the run opens gently and climbs to the last map's enemies and bosses.
/// </summary>
public class EndlessWaveListTests
{
    private static List<WaveSpawnerBase.Wave> WavesOf(int scene, out int needed)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(scene);
        var sp = w.Scene.FindObjectOfType<WaveSpawnerBase>(includeHidden: true)!;
        needed = sp.numberEnemyWaves;
        return sp.waves;
    }

    /// <summary>Each enemy a spawn of <paramref name="go"/> brings (a mixed pair brings two).</summary>
    private static void Members(GameObject go, List<GameObject> into)
    {
        if (go.GetComponent<EnemyHealth>() != null || go.GetComponent<BossHealth>() != null) { into.Add(go); return; }
        for (int i = 0; i < go.transform.childCount; i++) Members(go.transform.GetChild(i).gameObject, into);
    }

    private static float HitPoints(GameObject enemy) =>
        (enemy.GetComponent<EnemyHealth>()?.maxHealth ?? 0) + (enemy.GetComponent<BossHealth>()?.maxHealth ?? 0);

    private static bool IsBoss(GameObject enemy) => enemy.GetComponent<BossMovementBase>() != null;

    private static float WaveHitPoints(WaveSpawnerBase.Wave wave)
    {
        var m = new List<GameObject>();
        Members(wave.enemy!, m);
        return wave.count * m.Sum(HitPoints);
    }

    [Fact]
    public void Every_wave_spawns_something_with_a_caption_and_counts_once()
    {
        var waves = WavesOf(SceneTable.Endless, out int needed);
        Assert.Equal(needed, waves.Count);
        Assert.All(waves, wave =>
        {
            Assert.NotNull(wave.enemy);
            Assert.InRange(wave.count, 1, 12);
            // one spawn per caption step: the spawn and caption routines end together, so a cleared wave counts once
            Assert.Equal(1f / WaveSpawnerBase.CaptionSeconds, wave.rate, 4);
            Assert.NotEmpty(wave.WaveSpawnText);
            var m = new List<GameObject>();
            Members(wave.enemy!, m);
            Assert.NotEmpty(m);
            Assert.All(m, e => Assert.True(HitPoints(e) > 0, $"{e.name} has hit points"));
        });
    }

    [Fact]
    public void The_run_opens_gently_and_climbs()
    {
        var waves = WavesOf(SceneTable.Endless, out _);
        var first = WavesOf(SceneTable.LevelScene(1, 1), out _);
        float firstLevel = first.Max(WaveHitPoints);
        // the opening waves are no harder than the campaign's first level and hold no boss
        for (int i = 0; i < 5; i++)
        {
            Assert.False(IsBoss(waves[i].enemy!), $"wave {i + 1} is a boss");
            Assert.True(WaveHitPoints(waves[i]) <= firstLevel, $"wave {i + 1}: {WaveHitPoints(waves[i])} hit points, level 1's largest wave {firstLevel}");
        }
        // a boss before the run is a quarter through
        Assert.Contains(waves.Take(waves.Count / 4), w => IsBoss(w.enemy!));
        float opening = waves.Take(10).Where(w => !IsBoss(w.enemy!)).Average(WaveHitPoints);
        float closing = waves.Skip(waves.Count - 10).Where(w => !IsBoss(w.enemy!)).Average(WaveHitPoints);
        Assert.True(closing >= 8 * opening, $"last ten waves {closing} hit points each, first ten {opening}");
    }

    [Fact]
    public void The_run_reaches_the_last_maps_enemies_and_bosses()
    {
        var waves = WavesOf(SceneTable.Endless, out _);
        var last = WavesOf(SceneTable.LevelScene(6, 10), out _);
        var lastMembers = new List<GameObject>();
        foreach (var wave in last) Members(wave.enemy!, lastMembers);
        var endless = new List<GameObject>();
        foreach (var wave in waves.Skip(waves.Count / 2)) Members(wave.enemy!, endless);

        // its strongest enemy is as tough as the campaign's last level's, within a few levels of growth
        float lastTough = lastMembers.Where(e => !IsBoss(e)).Max(HitPoints);
        Assert.True(endless.Where(e => !IsBoss(e)).Max(HitPoints) >= 0.85f * lastTough);
        // and the bosses of the last map's levels fly in its second half
        var lastBossKinds = lastMembers.Where(IsBoss).Select(e => e.GetComponent<BossMovementBase>()!.GetType()).ToHashSet();
        Assert.Contains(endless, e => IsBoss(e) && lastBossKinds.Contains(e.GetComponent<BossMovementBase>()!.GetType()));
        Assert.True(endless.Where(IsBoss).Select(e => e.GetComponent<BossMovementBase>()!.GetType()).Distinct().Count() >= 3);
    }
}
