using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

[CollectionDefinition("Music loops", DisableParallelization = true)]
public class MusicLoopsCollection { }

/// <summary>
/// A window's game keeps only the loops of the scene played: read as a scene loads and in by its first frame,
/// given up when no scene plays them; the menu music paused in a level goes on where it stopped after it.
/// (Alone in its collection: the clips are shared by every runtime of the process.)
/// </summary>
[Collection("Music loops")]
public class MusicLoopsTests
{
    private static TestWorld Window()
    {
        var w = new TestWorld().WithGameContent(new GameOptions { Headless = false });
        foreach (var c in w.Runtime.Clips.Values) c.Release();
        // Without a cache file the loops are made, not read: slower than a player's scene change waits for.
        w.Runtime.GetService<MusicLoops>()!.WaitLimit = TimeSpan.FromSeconds(60);
        // A scene change, not the start: the start scene's loops come in behind it.
        w.Load(s => s.CreateObject("Start"));
        w.Step();
        return w;
    }

    private static string[] Loaded(TestWorld w) =>
        w.Runtime.Clips.Values.Where(c => c.IsLazy && c.IsLoaded).Select(c => c.Name).Order().ToArray();

    [Fact]
    public void Only_the_loops_of_the_scene_played_are_held_and_the_menu_music_resumes_where_it_stopped()
    {
        var w = Window();
        w.Load(SceneTable.MainMenu);
        Assert.Equal(new[] { "music_menu" }, Loaded(w));
        w.Step(3);
        var menu = KeepPlayingMusic.Source!;
        Assert.True(menu.isPlaying);
        w.StepSeconds(1f);
        float before = menu.time;

        // A level: its map's loop is in before its first frame; the menu music, paused there, is given up.
        w.Load(SceneTable.LevelScene(1, 1));
        Assert.Contains("music_map1", Loaded(w));
        w.Step(2);
        Assert.True(menu.isPaused);
        Assert.Equal(new[] { "music_map1" }, Loaded(w));

        // Back on a menu screen: the menu loop is read again as it loads and goes on from where it was.
        w.Load(SceneTable.Map1);
        Assert.Equal(new[] { "music_menu" }, Loaded(w));
        w.Step(2);
        Assert.Same(menu, KeepPlayingMusic.Source);
        Assert.True(menu.isPlaying);
        Assert.InRange(menu.time, before, before + 0.2f);
        Assert.Equal(new[] { "music_menu" }, Loaded(w));
    }

    [Fact]
    public async Task The_boss_theme_finds_its_loop_and_it_is_read_while_the_map_theme_fades()
    {
        var w = Window();
        var o = w.Runtime.GetService<GameOptions>()!;
        o.Autoplay = true;
        o.Untouchable = true;
        w.Load(SceneTable.LevelScene(3, 5)); // its last wave is a boss
        w.Step(3);
        var theme = w.Scene.FindObjectOfType<BossTheme>()!;
        var music = theme.GetComponent<AudioSource>()!;
        var boss = w.Runtime.Clips["music_boss"];
        Assert.Equal(new[] { "music_map2" }, Loaded(w));
        Assert.True(w.RunUntil(() => w.Scene.FindObjectOfType<BossMovementBase>() != null, 60 * 60 * 6), "no boss came");
        w.StepSeconds(0.6f);
        // Seen and fading: the boss loop is on its way before the theme switches to it.
        Assert.False(theme.Switched);
        await boss.Prefetch().WaitAsync(TimeSpan.FromSeconds(30));
        Assert.True(boss.IsLoaded);
        w.StepSeconds(2f);
        Assert.True(theme.Switched);
        Assert.Same(boss, music.clip);
        Assert.True(music.isPlaying);
    }
}
