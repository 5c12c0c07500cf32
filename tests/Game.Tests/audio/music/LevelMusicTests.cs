using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>Every level plays its map's theme (a boss level the boss theme) at the stored music volume, under
/// the music mute, and on through the pause menu.</summary>
public class LevelMusicTests
{
    public static IEnumerable<object[]> Levels()
    {
        for (int g = 1; g <= 6; g++)
            for (int k = 1; k <= 10; k++) yield return new object[] { SceneTable.LevelScene(g, k) };
        yield return new object[] { SceneTable.Endless };
    }

    private static AudioSource? MusicOf(Scene scene)
    {
        var sources = new List<AudioSource>();
        scene.FindObjectsOfType(sources);
        return sources.FirstOrDefault(s => s.outputGroup == "Music" && s.loop);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_level_has_its_music_at_the_stored_volume(int scene)
    {
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetFloat(PrefKeys.BackgroundPref, 0.6f);
        w.Load(scene);
        w.Step(3);
        var music = MusicOf(w.Scene);
        Assert.NotNull(music);
        Assert.True(music!.isPlaying);
        Assert.Equal(0.6f, music.volume);
        int level = scene == SceneTable.Endless ? 0 : (scene - SceneTable.GroupStart[SceneTable.GroupOf(scene) - 1]) % 10 + 1;
        // The tenth level of each group is its boss level.
        string expected = scene == SceneTable.Endless ? "music_endless" : level == 10 ? "music_boss" : $"music_map{SceneTable.MapOf(scene)}";
        Assert.Equal(expected, music.clip!.Name);
    }

    [Fact]
    public void The_music_mute_silences_a_level_and_the_pause_menu_carries_the_music_on()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(26);
        w.Step(3);
        var music = MusicOf(w.Scene)!;
        var mixer = w.Runtime.Audio.Mixer;
        Assert.True(mixer.GroupGain("Music") > 0.5f);

        w.Click("PauseButton");
        w.Step();
        Assert.Equal(0f, w.Time.timeScale);
        float t0 = music.time;
        w.StepSeconds(1f);
        Assert.True(music.isPlaying);
        Assert.InRange(music.time - t0, 0.9f, 1.1f);

        // The pause panel's music switch mutes the level's music, and brings it back.
        w.Click("MusicOff");
        w.Step();
        Assert.Equal(0f, mixer.GroupGain("Music"));
        w.Click("MusicOn");
        w.Step();
        Assert.True(mixer.GroupGain("Music") > 0.5f);

        w.Click("Resume");
        w.Step();
        Assert.Equal(1f, w.Time.timeScale);
        Assert.True(music.isPlaying);
        Assert.True(music.time > t0 + 0.9f, "the music started again after the pause");
    }
}

/// <summary>A boss arriving in a level that plays its map's theme brings the boss theme in, at the same volume.</summary>
public class BossThemeTests
{
    [Fact]
    public void The_map_theme_gives_way_to_the_boss_theme_when_the_boss_arrives()
    {
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetFloat(PrefKeys.BackgroundPref, 0.5f);
        GameOptionsForAutoplay(w);
        w.Load(SceneTable.LevelScene(3, 5)); // map 2's fifth level: its last wave is a boss
        w.Step(3);
        var theme = w.Scene.FindObjectOfType<BossTheme>()!;
        var music = theme.GetComponent<AudioSource>()!;
        Assert.Equal("music_map2", music.clip!.Name);
        Assert.True(w.RunUntil(() => w.Scene.FindObjectOfType<BossMovementBase>() != null, 60 * 60 * 6), $"no boss came: scene {w.Scene.BuildIndex} at {w.Time.frameCount}, waves {w.Figures.Waves.Spawner?._EnemyCount}");
        Assert.Equal("music_map2", music.clip!.Name);
        w.StepSeconds(3f);
        Assert.True(theme.Switched);
        Assert.Equal("music_boss", music.clip!.Name);
        Assert.True(music.isPlaying);
        Assert.Equal(0.5f, music.volume, 3);
    }

    private static void GameOptionsForAutoplay(TestWorld w)
    {
        // The autopilot flies the ship through the waves up to the boss; the ship takes no damage.
        var o = w.Runtime.GetService<GameOptions>()!;
        o.Autoplay = true;
        o.Untouchable = true;
    }

    [Fact]
    public void A_boss_level_keeps_its_boss_theme()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(SceneTable.LevelScene(1, 10));
        w.Step(3);
        var music = w.Scene.FindObjectOfType<BossTheme>(includeHidden: true);
        Assert.Null(music); // the boss levels' music has no switch: it is the boss theme from the start
    }
}
