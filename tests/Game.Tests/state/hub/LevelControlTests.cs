/*
 * Checks how LevelControlScript ends a level: a win or a loss shows its sign, and about a second
 * later the scene changes. Open stores the earlier progress, loads a scene holding just the signs
 * and the script, and steps a frame. Each case then calls youWin or youLose and advances the
 * clock.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class LevelControlTests
{
    private static (TestWorld, LevelControlScript, GameObject sign, GameObject over, GameObject win) Open(int sceneIndex, int passed)
    {
        var w = new TestWorld();
        w.Prefs.SetInt("LevelPassed", passed);
        GameObject sign = null!, over = null!, win = null!;
        LevelControlScript flow = null!;
        for (int i = 0; i < SceneTable.Count; i++)
        {
            // The builder runs later, at load, and a for loop shares one i between its lambdas, so
            // each needs its own copy to compare.
            int index = i;
            w.Runtime.Scenes.Register(i, SceneTable.NameOf(i), s =>
            {
                if (index != sceneIndex) return;
                sign = s.CreateObject("LevelNumber");
                over = s.CreateObject("GameOverText");
                win = s.CreateObject("YouWinText");
                flow = s.CreateObject("Flow").AddComponent<LevelControlScript>();
            });
        }
        w.Load(sceneIndex);
        w.Step();
        return (w, flow, sign, over, win);
    }

    /// <summary>
    /// Stored progress does not go down: winning scene 5 raises 2 to 5 but leaves 9 alone. Scene 3
    /// stores nothing, shows no win sign and leads to scene 0.
    /// </summary>
    [Theory]
    [InlineData(5, 2, 5, 6)]
    [InlineData(5, 9, 9, 6)]
    [InlineData(3, 0, 0, 0)]
    public void Winning_records_the_scene_and_moves_on_after_a_second(int scene, int passed, int stored, int next)
    {
        var (w, flow, sign, over, win) = Open(scene, passed);
        Assert.False(over.activeSelf);
        Assert.False(win.activeSelf);
        Assert.Equal(scene, flow.sceneIndex);
        flow.youWin();
        Assert.Equal(stored, w.Prefs.GetInt("LevelPassed"));
        Assert.Equal(scene != 3, win.activeSelf);
        // 0.9 s is still short of the delay; 0.2 more makes 1.1 and passes it.
        w.StepSeconds(0.9f);
        Assert.Equal(scene, w.Runtime.CurrentBuildIndex);
        w.StepSeconds(0.2f);
        Assert.Equal(next, w.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void Losing_shows_game_over_and_returns_to_the_main_menu()
    {
        var (w, flow, sign, over, _) = Open(7, 0);
        flow.youLose();
        Assert.False(sign.activeSelf);
        Assert.True(over.activeSelf);
        w.StepSeconds(1.1f);
        Assert.Equal("MainMenu", w.Runtime.CurrentSceneName);
    }
}
