using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Integration;

/// <summary>One menu music for the whole run: kept (not restarted) across the menu screens, silent in a level,
/// resumed where it stopped on whichever menu screen follows the level.</summary>
public class MenuMusicAcrossScreensTests
{
    [Theory]
    [InlineData(SceneTable.Map1)]
    [InlineData(SceneTable.Shop)]
    [InlineData(SceneTable.ShipStore)]
    [InlineData(SceneTable.Wheel)]
    [InlineData(SceneTable.Map2)]
    [InlineData(SceneTable.Map3)]
    [InlineData(SceneTable.MainMenu)]
    public void Menu_music_is_kept_paused_in_a_level_and_resumed_after_it(int menuScreen)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(SceneTable.MainMenu);
        w.Step(3);
        var music = KeepPlayingMusic.Source;
        Assert.NotNull(music);
        Assert.True(music!.isPlaying);

        w.Load(menuScreen);
        w.Step(3);
        Assert.Same(music, KeepPlayingMusic.Source);
        Assert.True(music.isPlaying);
        float before = music.time;

        w.Load(15); // a level with its own music
        w.Step(30);
        Assert.Same(music, KeepPlayingMusic.Source);
        Assert.True(music.isPaused);

        w.Load(menuScreen);
        w.Step(3);
        Assert.Same(music, KeepPlayingMusic.Source);
        Assert.True(music.isPlaying);
        Assert.True(music.time >= before, "the music went back to its start");
    }
}
