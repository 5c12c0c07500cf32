/*
 * Runs the game's real endless scene, loaded with its content, to check its data and how its
 * objects are wired together. Endless loads the scene and steps one frame, so each test begins
 * with the objects started. The tests then read the spawner's lists, spawn its enemy kinds, press
 * the pause key or switch on the game-over object.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class EndlessSceneTests
{
    private static TestWorld Endless()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(SceneTable.Endless);
        w.Step();
        return w;
    }

    [Fact]
    public void The_run_has_42_stages_every_enemy_kind_and_bosses_now_and_then()
    {
        var w = Endless();
        var sp = w.Get<waveSpawnerEndless>("EndlessSpawner");
        Assert.Equal(42, sp.numberEnemyWaves);
        Assert.Equal(42, sp.WavesToChange.Count);
        // Waves and stages are separate lists: the 42 stages can run on fewer waves because the
        // wave list repeats.
        Assert.True(sp.waves.Count >= 14);
        Assert.All(sp.waves, wave => { Assert.NotNull(wave.enemy); Assert.True(wave.rate > 0); Assert.NotEmpty(wave.WaveSpawnText); });
        var kinds = sp.waves.Select(x => x.enemy!.name).Distinct().ToList();
        Assert.True(kinds.Count(k => k.StartsWith("Boss")) >= 3);
        Assert.True(kinds.Count(k => !k.StartsWith("Boss")) >= 10);
        Assert.True(w.Find("Stage1").activeInHierarchy);
    }

    /// <summary>
    /// Nothing is asserted after the last step: the eight seconds only have to run without an
    /// exception reaching the test. The enemy count is a minimum, so other objects tagged Enemy do
    /// no harm.
    /// </summary>
    [Fact]
    public void Every_kind_in_the_wave_list_flies_in_the_endless_scene()
    {
        var w = Endless();
        var sp = w.Get<waveSpawnerEndless>("EndlessSpawner");
        foreach (var kind in sp.waves.Select(x => x.enemy!).Distinct().ToList()) sp.SpawnEnemy(kind);
        int spawned = w.Scene.Index.CountByTag("Enemy");
        Assert.True(spawned >= sp.waves.Select(x => x.enemy).Distinct().Count());
        w.StepSeconds(8f);
    }

    [Fact]
    public void Playing_spawns_the_first_wave_and_the_pause_key_holds_the_game()
    {
        var w = Endless();
        Assert.True(w.RunUntil(() => w.Scene.Index.CountByTag("Enemy") > 0, 10 * 60));
        Assert.True(w.Find("WaveCaption").activeInHierarchy);
        var music = w.Get<AudioSource>("LevelMusic");
        Assert.True(music.isPlaying);
        Assert.Equal("music_endless", music.clip!.Name);
        w.PressKey("Escape");
        Assert.True(w.Find("PausePanel").activeInHierarchy);
        // Pausing is checked through the time scale as well as the panel, since a visible panel
        // alone would not hold the game.
        Assert.Equal(0f, w.Time.timeScale);
    }

    [Fact]
    public void When_the_ship_is_lost_the_result_shows_and_goes_to_the_endless_leaderboard()
    {
        var w = Endless();
        w.Get<PlayGamesScript>("Services").logInToGooglegames();
        var sp = w.Get<waveSpawnerEndless>("EndlessSpawner");
        // Points is set by hand instead of clearing seven waves; the step after it lets the
        // spawner publish the value before the result appears.
        sp.Points = 7;
        w.Step();
        w.Scene.Index.FindByName("GameOver", true)!.SetActive(true);
        w.Step();
        Assert.True(w.Find("Result").activeInHierarchy);
        Assert.Equal("WAVES CLEARED: 7", w.Get<UIText>("Waves").text);
        var client = PlayGamesScript.Client!;
        Assert.Contains(client.TopScores(client.EndlessBoardId, 10), e => e.Score == 7);
        Assert.Equal(1, client.SubmissionCount(client.EndlessBoardId));
        // Five more frames with the result showing must not submit the score again.
        w.Step(5);
        Assert.Equal(1, client.SubmissionCount(client.EndlessBoardId));
    }
}
