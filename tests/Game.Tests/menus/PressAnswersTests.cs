/*
 * Presses buttons in the real menu and map scenes and reads the short note each press leaves on
 * its button. Note fetches that text, and stepping three seconds shows that it goes away again.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>Presses that change nothing on screen still answer: SUBMIT says whether the score went, a locked
/// level says how it opens.</summary>
public class PressAnswersTests
{
    /// <summary>
    /// Gives null both when the button has no ButtonNote yet and when its note has expired, so a
    /// null result means that nothing is shown.
    /// </summary>
    private static string? Note(TestWorld w, string button) => w.Find(button).GetComponent<ButtonNote>()?.Shown;

    [Fact]
    public void Submit_says_to_sign_in_first_and_then_that_the_score_was_submitted()
    {
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        w.Prefs.SetInt(PrefKeys.PlayerScoreX, 4321);
        w.Load(SceneTable.MainMenu);
        w.Step(3);
        w.Press("SubmitScore");
        Assert.Equal("Sign in to submit your score", Note(w, "SubmitScore"));

        w.Press("SignIn");
        w.Step(3);
        // The waiting score went with the sign-in, and says so.
        Assert.Equal("Score submitted", Note(w, "SubmitScore"));
        w.StepSeconds(3f);
        Assert.Null(Note(w, "SubmitScore"));
        w.Press("SubmitScore");
        Assert.Equal("Score submitted", Note(w, "SubmitScore"));
    }

    [Theory]
    [InlineData(SceneTable.Map1, PrefKeys.LevelReached)]
    [InlineData(SceneTable.Map2, PrefKeys.LevelReached2)]
    public void A_locked_level_says_which_win_opens_it_and_an_open_one_just_opens(int map, string key)
    {
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        w.Prefs.SetInt(key, 3);
        // For map 2 the key above is LevelReached2, so first-map progress is raised from its
        // default of 1 to 3 here; for map 1 it is 3 already.
        w.Prefs.SetInt(PrefKeys.LevelReached, Math.Max(3, w.Prefs.GetInt(PrefKeys.LevelReached, 1)));
        w.Load(map);
        w.Step(3);
        w.Press("Level8");
        Assert.Equal("Win level 7 to open it", Note(w, "Level8"));
        Assert.Equal(map, w.Scene.BuildIndex);
        w.Press("Bonus2");
        Assert.Equal("Reach level 18 to open it", Note(w, "Bonus2"));
        w.StepSeconds(3f);
        Assert.Null(Note(w, "Level8"));

        // Level 3 equals the stored progress, the highest one open, so this press leaves the map
        // for a level scene.
        w.Press("Level3");
        w.Step(3);
        Assert.True(SceneTable.IsLevel(w.Scene.BuildIndex));
    }
}
