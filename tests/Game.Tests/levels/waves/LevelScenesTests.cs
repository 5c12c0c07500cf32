/*
 * Plays whole levels with the real game content, flown by an autopilot whose ship is set
 * untouchable, and checks what a win unlocks, pays and shows. Autoplayed prepares the world, a
 * test loads a scene by build index, and RunUntil advances it until the spawner reports Won or a
 * frame limit is reached. Progress is read from the world's preference store. Scene 4 is the first
 * level and scene 13 the tenth, so a level's build index less 2 is the level it unlocks.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Waves;

public class LevelScenesTests
{
    /// <summary>
    /// The options are registered before any scene is loaded, so they are there when the level
    /// starts. Passing another world's prefs carries its progress over, as a second run on the same
    /// store.
    /// </summary>
    private static TestWorld Autoplayed(int seed = 3, MemoryPrefs? prefs = null)
    {
        var w = new TestWorld(seed, prefs).WithGameContent();
        w.Runtime.SetService(new GameOptions { Autoplay = true, Untouchable = true, Headless = true });
        return w;
    }

    private static WaveSpawnerBase Spawner(TestWorld w) => w.Scene.FindObjectOfType<WaveSpawnerBase>(includeHidden: true)!;

    [Fact]
    public void Level_one_is_won_by_the_autopilot_and_only_its_first_win_pays()
    {
        var w = Autoplayed();
        w.Load(4);
        w.Step();
        var spawner = Spawner(w);
        var keeper = (GameManager)((WaveSpawner)spawner).gameManager!;
        Assert.Equal(2, keeper.levelToUnlock);
        Assert.True(spawner.waves.Count >= 3);
        Assert.All(spawner.waves, wave => Assert.Equal("Enemy", wave.enemy!.tag));
        Assert.All(spawner.spawnPoints, p => Assert.True(p.position.Y > 6.5f)); // above the screen
        var panel = w.Scene.Index.FindByName("LevelWon", true)!;
        Assert.False(panel.activeSelf);

        Assert.True(w.RunUntil(() => spawner.Won, 60 * 300));
        // The win is given one more frame before its effects are read.
        w.Step();
        Assert.True(panel.activeSelf);
        Assert.Equal(2, w.Prefs.GetInt("levelReached", 1));
        Assert.True(keeper.PaidLastWin);
        Assert.False(w.Find("Player").GetComponent<CircleCollider2D>()!.enabled);

        // The panel's retry clears the level's coin count and plays the level again.
        ADSManager04X2coins.CoinCollected = 5;
        w.Click("Retry");
        w.Step();
        w.Step();
        Assert.Equal(0, ADSManager04X2coins.CoinCollected);
        // Retry has loaded the level anew, so spawner and panel are looked up again; the ones
        // found earlier belong to the finished run.
        Assert.False(Spawner(w).Won);
        Assert.False(w.Scene.Index.FindByName("LevelWon", true)!.activeSelf);

        // The same level again with the same store: a win, no pay.
        var again = Autoplayed(seed: 4, prefs: w.Prefs);
        again.Load(4);
        again.Step();
        var s2 = Spawner(again);
        Assert.True(again.RunUntil(() => s2.Won, 60 * 300));
        Assert.False(((GameManager)((WaveSpawner)s2).gameManager!).PaidLastWin);
        Assert.Equal(2, again.Prefs.GetInt("levelReached", 1));
    }

    [Fact]
    public void The_boss_level_warns_plays_the_approach_sound_and_brings_its_boss_among_the_waves()
    {
        var w = Autoplayed(seed: 6);
        var started = new List<string>();
        // Subscribed before the load, so that clips started during it are recorded too.
        w.Runtime.Audio.ClipStarted += c => started.Add(c.Name);
        w.Load(13);
        w.Step();
        var spawner = Spawner(w);
        int bossWave = spawner.waves.FindIndex(x => x.enemy!.GetComponent<BossMovementBase>() != null);
        // FindIndex gives -1 when no wave has a boss, so this rejects a missing boss as well as
        // one in the first wave.
        Assert.True(bossWave > 0, "the boss comes after other waves");
        // WavesToChange runs parallel to waves: the same index gives the object shown for that
        // wave.
        var stage = spawner.WavesToChange[bossWave];
        var pic = stage.transform.Find("Pic")!.gameObject;
        Assert.False(stage.activeSelf);

        Assert.True(w.RunUntil(() => stage.activeSelf, 60 * 200));
        double shown = w.Time.timeSinceLevelLoad;
        Assert.True(pic.activeSelf);
        // The warning has an order: the picture shows at once, the sound follows within 2.1
        // seconds, and the picture is gone by 4.1 seconds, about when the boss arrives.
        Assert.DoesNotContain("boss_coming", started);
        w.StepSeconds(2.1f);
        Assert.Contains("boss_coming", started);
        w.StepSeconds(2.0f);
        Assert.False(pic.activeSelf);

        Assert.True(w.RunUntil(() => w.Scene.FindObjectOfType<BossMovementBase>() != null, 60 * 10));
        Assert.InRange(w.Time.timeSinceLevelLoad - shown, 3.9, 5.5);
        Assert.True(w.RunUntil(() => spawner.Won, 60 * 400));
        Assert.Equal(11, w.Prefs.GetInt("levelReached", 1));

        // Continue goes back to the map through the hub, which keeps the reward.
        w.Step();
        w.Click("Continue");
        w.Step();
        w.Step();
        Assert.Equal(SceneTable.Map1, w.Runtime.CurrentBuildIndex);
        Assert.True(w.Prefs.GetInt("CoinsAmount") >= 2000);
        Assert.True(w.Prefs.GetInt("DiamondAmount") >= 10);
    }

    /// <summary>
    /// Each case starts with a fresh store and loads its level directly, without winning those
    /// before it. Build index 9, for example, must store 7 as the level reached.
    /// </summary>
    [Theory]
    [InlineData(5)]
    [InlineData(9)]
    [InlineData(12)]
    public void The_other_levels_of_the_first_group_unlock_the_next_one(int buildIndex)
    {
        var w = Autoplayed(seed: buildIndex);
        w.Load(buildIndex);
        w.Step();
        var spawner = (WaveSpawner)Spawner(w);
        Assert.Equal(buildIndex - 2, spawner.gameManager!.levelToUnlock);
        // Wave count, wave list and per-wave objects must agree in length, since one index is used
        // for all of them.
        Assert.Equal(spawner.numberEnemyWaves, spawner.waves.Count);
        Assert.Equal(spawner.numberEnemyWaves, spawner.WavesToChange.Count);
        Assert.True(w.RunUntil(() => spawner.Won, 60 * 400));
        Assert.Equal(buildIndex - 2, w.Prefs.GetInt("levelReached", 1));
    }
}
