/*
 * Checks that the loading screen shows the progress of a background load and that the scene
 * changes only once its preparation is finished. The registered Map1 entry reports 0.4 and then
 * blocks on a gate, which holds the load at a known point until the test opens it.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class LoadingScreenTests
{
    [Fact]
    public void The_bar_follows_the_background_load_and_the_map_screen_replaces_the_scene()
    {
        var w = new TestWorld();
        using var gate = new ManualResetEventSlim(false);
        bool built = false;
        w.Runtime.Scenes.Register(new SceneEntry
        {
            BuildIndex = SceneTable.Map1,
            Name = "Map1",
            Prepare = progress =>
            {
                progress(0.4f);
                // The limit of 20 s lets the preparation end even if the test fails before it
                // reaches gate.Set.
                gate.Wait(TimeSpan.FromSeconds(20));
                return _ => built = true;
            },
        });
        LoadingScreen screen = null!;
        w.Load(s =>
        {
            screen = Build.Add<LoadingScreen>(s, "Loading");
            screen._progressBar = Build.Add<UIImage>(s, "Bar");
            screen._progressBar.fillAmount = 0f;
        });
        Assert.True(w.RunUntilLoaded(() => screen._progressBar!.fillAmount > 0.39f));
        Assert.Equal(0.4f, screen._progressBar!.fillAmount, 3);
        Assert.NotEqual(SceneTable.Map1, w.Runtime.CurrentBuildIndex);

        gate.Set();
        Assert.True(w.RunUntilLoaded(() => w.Runtime.CurrentBuildIndex == SceneTable.Map1));
        Assert.True(built);
    }
}
