/*
 * Takes one world with the real content from the main menu into the endless level and back,
 * checking that the same menu source is silent during the run, keeps its position and is never
 * duplicated.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MusicSceneTests
{
    [Fact]
    public void The_menu_music_waits_through_a_run_and_resumes_where_it_stopped_back_in_the_menu()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(SceneTable.MainMenu);
        w.StepSeconds(1f);
        var menu = KeepPlayingMusic.Instance!.GetComponent<AudioSource>()!;

        w.Load(SceneTable.Endless);
        w.Step();
        Assert.False(menu.isPlaying);
        // The menu has played about a second by now, so a restart from zero on return would fall
        // below this mark.
        float at = menu.time;
        var level = w.Get<AudioSource>("LevelMusic");
        Assert.True(level.isPlaying);
        Assert.Equal(0.25f, level.volume); // the first run's stored music volume
        w.StepSeconds(2f);

        w.Load(SceneTable.MainMenu);
        w.Step();
        Assert.Same(menu, KeepPlayingMusic.Instance!.GetComponent<AudioSource>());
        Assert.True(menu.isPlaying);
        Assert.InRange(menu.time, at, at + 0.1f);
        Assert.False(level.gameObject.Exists);
        var kept = new List<KeepPlayingMusic>();
        w.Scene.FindObjectsOfType(kept, includeHidden: true);
        Assert.Single(kept);
    }
}
