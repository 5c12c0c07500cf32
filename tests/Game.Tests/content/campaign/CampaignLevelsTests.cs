using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Campaign;

/// <summary>
/// Every one of the sixty level scenes loads, carries what a level needs and is won by the autopilot with an
/// untouchable ship. The runs fly the top ship at its top upgrade, at three times game speed and with short
/// pauses between waves, so the whole campaign fits in a few minutes; the caption timing that decides when a
/// wave counts is left as the levels have it.
/// </summary>
public class CampaignLevelsTests
{
    public static IEnumerable<object[]> Levels()
    {
        for (int g = 1; g <= 6; g++)
            for (int k = 1; k <= 10; k++) yield return new object[] { SceneTable.LevelScene(g, k) };
    }

    private static int MapLevel(int scene)
    {
        int g = SceneTable.GroupOf(scene);
        return (g - 1) % 2 * 10 + scene - SceneTable.GroupStart[g - 1] + 1;
    }

    /// <summary>Every class the waves bring into play, their shots and shots' shots included.</summary>
    private static void Collect(GameObject go, HashSet<string> types, HashSet<GameObject> seen)
    {
        if (!seen.Add(go)) return;
        foreach (var c in go.Components)
        {
            types.Add(c.GetType().Name);
            foreach (var f in c.GetType().GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance))
            {
                if (f.GetValue(c) is GameObject t) Collect(t, types, seen);
                else if (f.GetValue(c) is IEnumerable<GameObject> list) foreach (var x in list) if (x != null) Collect(x, types, seen);
            }
        }
        for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, types, seen);
    }

    public static IEnumerable<object[]> Kinds() => new[]
    {
        // the movers (each enemy template flies its own), so every enemy template too
        new object[] { new[] { "EnemyMovement", "EnemyMovement1", "EnemyMovement2", "EnemyMovement3", "MovementA1A2A3", "MovementA1A2A31",
            "MovementA1A2A32", "MovementA1A2A33", "Movement2E1", "Movement3E1", "Movement3E2", "FollowThePath",
            "MoveForward", "MoveForward1", "MoveForward2" } },
        new object[] { new[] { "EnemyIsShooting", "EnemyIsShooting2", "EnemyIsShooting3", "E1", "SpawnBullets" } },
        new object[] { new[] { "EnemyLaser", "LaserLeft", "LaserRight", "laserleft2", "laserleft3", "laserleft4",
            "laserright2", "laserright3", "laserright4" } },
        new object[] { new[] { "BossMovement", "BossMovement01", "BossMovement02", "BossMovement03", "BossMovement04", "BossMovement05",
            "BossMovement06", "BossMovement07", "BossMovement08", "BossMovement09", "BossMovement10", "BossMovement11", "BossMovement12" } },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_campaign_brings_every_kind_into_play(string[] kinds) => Assert.All(kinds, k => Assert.Contains(k, InPlay.Value));

    // Loading the sixty scenes once serves every row.
    private static readonly Lazy<HashSet<string>> InPlay = new(() =>
    {
        var types = new HashSet<string>();
        var seen = new HashSet<GameObject>();
        foreach (var row in Levels())
        {
            var w = new TestWorld().WithGameContent();
            w.Load((int)row[0]);
            foreach (var wave in w.Scene.FindObjectOfType<LevelWaveSpawner>(includeHidden: true)!.waves) Collect(wave.enemy!, types, seen);
        }
        return types;
    });

    [Theory]
    [MemberData(nameof(Levels))]
    public void Level_is_won_by_the_autopilot(int scene)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.SelectedAvatar, 12);
        prefs.SetInt(PrefKeys.ShipPurchased(12), 1);
        prefs.SetInt(PrefKeys.LevelUpgrade(12), 10);
        var w = new TestWorld(seed: scene, prefs: prefs).WithGameContent();
        w.Runtime.SetService(new GameOptions { Autoplay = true, Untouchable = true, Headless = true });
        w.Load(scene);
        w.Step();

        int map = SceneTable.MapOf(scene);
        int mapLevel = MapLevel(scene);
        var spawner = w.Scene.FindObjectOfType<LevelWaveSpawner>(includeHidden: true)!;
        Assert.NotNull(spawner);
        Assert.Equal(map switch { 1 => typeof(WaveSpawner), 2 => typeof(WaveSpawner1), _ => typeof(WaveSpawner2) }, spawner.GetType());
        var keeper = w.Scene.FindObjectOfType<LevelOutcomeKeeper>(includeHidden: true)!;
        Assert.True(keeper.money > 0 && keeper.diamond > 0, "a first win pays coins and diamonds");
        Assert.NotNull(w.Scene.Find("Player"));
        Assert.Equal(12, w.Scene.FindObjectOfType<Change_Character>()!.selectedAvatar);
        Assert.True(spawner.numberEnemyWaves >= 3 && spawner.numberEnemyWaves <= spawner.waves.Count);
        var won = w.Scene.Index.FindByName("LevelWon", true)!;
        Assert.NotNull(won.GetComponentInChildren<ADSManager04X2coins>(true));

        if (mapLevel is 10 or 20)
        {
            // The map's tenth and twentieth levels end on a boss, announced by the warning and its sound.
            Assert.NotNull(spawner.waves[^1].enemy!.GetComponent<BossMovementBase>());
            Assert.Equal(1, spawner.WarningBossSpawn);
            Assert.NotNull(spawner.WarningBoss!.GetComponent<BossCommingSound>());
            Assert.Contains(spawner.WarningBoss, spawner.WavesToChange);
        }

        w.Runtime.Time.timeScale = 3f;
        spawner.timeBetweenWaves = 1f;
        spawner.waveCountdown = Math.Min(spawner.waveCountdown, 1f);
        Assert.True(w.RunUntil(() => spawner.Won, 60 * 60 * 5),
            $"scene {scene}: {spawner._EnemyCount}/{spawner.numberEnemyWaves} waves cleared");
        w.Step();
        Assert.True(won.activeSelf);
        Assert.True(keeper.PaidLastWin);
        Assert.Equal(mapLevel + 1, w.Prefs.GetInt(keeper.ProgressKey, 1));
    }
}
