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
        Assert.True(RunUntilLoaded(w, () => screen._progressBar!.fillAmount > 0.39f));
        Assert.Equal(0.4f, screen._progressBar!.fillAmount, 3);
        Assert.NotEqual(SceneTable.Map1, w.Runtime.CurrentBuildIndex);

        gate.Set();
        Assert.True(RunUntilLoaded(w, () => w.Runtime.CurrentBuildIndex == SceneTable.Map1));
        Assert.True(built);
    }

    // The load runs on a worker: frames of an empty scene take microseconds, so a frame count alone may pass before the
    // worker has been scheduled on a busy machine. Frames go on, a millisecond apart, for up to 20 seconds.
    private static bool RunUntilLoaded(TestWorld w, Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (w.RunUntil(condition, 60)) return true;
            Thread.Sleep(1);
        }
        return condition();
    }
}
