/*
 * Tests pausing and scene fades on small scenes built in code, where both hang on the game's time
 * scale. LoadLevel wires a PauseMenu, a SceneFader and a TickCounter into one scene and hands them
 * back in a Level. The tests then drive the menu or the fader directly and step the world, reading
 * the time scale, the image's opacity and the current scene. A fade runs on game time, so a time
 * scale of 0 freezes it, and a scene change that starts from a pause has to restore the scale to 1
 * first.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>Counts ticks of a routine that waits half a second of game time between ticks.</summary>
public sealed class TickCounter : Component, IStart
{
    public int ticks;
    public void Start() => StartCoroutine(Run());
    private IEnumerator<Wait> Run()
    {
        // The count rises only after each wait ends, so ticks fall at about 0.5, 1.0 and 1.5
        // seconds of unpaused time and a pause shows up as a missing tick.
        while (true) { yield return Wait.ForSeconds(0.5f); ticks++; }
    }
}

public class PauseAndFadeTests
{
    private sealed class Level
    {
        public PauseMenu Pause = null!;
        public SceneFader Fader = null!;
        public TickCounter Ticks = null!;
    }

    /// <summary>
    /// Builds the scene under the given name, with the pause panel closed, and steps once so that
    /// the components have started before a test touches them. The fade-in is therefore already
    /// running when this returns.
    /// </summary>
    private static Level LoadLevel(TestWorld w, string name = "Level")
    {
        var l = new Level();
        w.Load(s =>
        {
            var img = Build.Add<UIImage>(s, "FadeImage");
            l.Fader = Build.Add<SceneFader>(s, "Fader");
            l.Fader.img = img;
            l.Pause = Build.Add<PauseMenu>(s, "Pause");
            l.Pause.ui = s.CreateObject("PausePanel");
            l.Pause.ui.SetActive(false);
            l.Pause.sceneFader = l.Fader;
            l.Ticks = Build.Add<TickCounter>(s, "Ticker");
        }, name);
        w.Step();
        return l;
    }

    [Fact]
    public void Pause_holds_timed_routines_and_unpausing_resumes_them()
    {
        var w = new TestWorld();
        var l = LoadLevel(w);
        w.StepSeconds(1.1f);
        Assert.Equal(2, l.Ticks.ticks);

        l.Pause.Toggle();
        Assert.True(l.Pause.ui!.activeSelf);
        Assert.Equal(0f, w.Time.timeScale);
        w.StepSeconds(3f);
        Assert.Equal(2, l.Ticks.ticks);

        l.Pause.Toggle();
        Assert.False(l.Pause.ui.activeSelf);
        Assert.Equal(1f, w.Time.timeScale);
        // The 1.1 seconds before the pause count on: one more second reaches 2.1, past the ticks
        // at 1.5 and 2.0, which makes 4. The 3 paused seconds add nothing.
        w.StepSeconds(1f);
        Assert.Equal(4, l.Ticks.ticks);
    }

    [Fact]
    public void Escape_and_a_lost_focus_open_the_panel()
    {
        var w = new TestWorld();
        var l = LoadLevel(w);
        w.PressKey("Escape");
        Assert.True(l.Pause.ui!.activeSelf);
        w.PressKey("Escape");
        Assert.False(l.Pause.ui.activeSelf);

        for (int i = 0; i < 2; i++)
        {
            // Losing focus again while paused must not unpause.
            w.Runtime.Input.BeginFrame();
            // The flag is set by hand between BeginFrame and the step, so that this very step sees
            // the lost focus.
            w.Runtime.Input.focusLost = true;
            w.Runtime.Step(TestWorld.Dt);
            Assert.True(l.Pause.ui.activeSelf);
            Assert.Equal(0f, w.Time.timeScale);
        }
    }

    [Fact]
    public void OpePanel_flips_the_second_panel_and_the_time_scale()
    {
        var w = new TestWorld();
        var l = LoadLevel(w);
        // With no second panel assigned the call must pass without an exception and leave the
        // field null.
        l.Pause.OpePanel();
        Assert.Null(l.Pause.Panel);
        l.Pause.Panel = w.Scene.CreateObject("Second");
        // The new object starts active, so the first flip closes it and sets the time scale to 1,
        // and the second opens it and sets 0.
        l.Pause.OpePanel();
        Assert.False(l.Pause.Panel.activeSelf);
        Assert.Equal(1f, w.Time.timeScale);
        l.Pause.OpePanel();
        Assert.True(l.Pause.Panel.activeSelf);
        Assert.Equal(0f, w.Time.timeScale);
    }

    [Fact]
    public void Retry_unpauses_and_reloads_the_shown_scene_after_a_one_second_fade()
    {
        var w = new TestWorld();
        var l = LoadLevel(w, "Level");
        var first = w.Scene;
        l.Pause.Toggle();
        l.Pause.Retry();
        Assert.Equal(1f, w.Time.timeScale);
        // The two steps bracket the one-second fade: at 0.9 seconds the old scene still stands, at
        // 1.1 it has been replaced. The scene object is compared because the reloaded scene has
        // the same name.
        w.StepSeconds(0.9f);
        Assert.Same(first, w.Scene);
        w.StepSeconds(0.2f);
        Assert.NotSame(first, w.Scene);
        Assert.Equal("Level", w.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Retry_from_a_panel_other_than_the_pause_panel_leaves_the_pause_panel_closed_and_finishes()
    {
        var w = new TestWorld();
        var l = LoadLevel(w, "Level");
        var first = w.Scene;
        // The pause panel was never opened here. A Retry that merely toggled it would open it and
        // stop the time, and the fade would never finish.
        l.Pause.Retry();
        Assert.False(l.Pause.ui!.activeSelf);
        Assert.Equal(1f, w.Time.timeScale);
        Assert.True(w.RunUntil(() => w.Scene != first, 62));
        Assert.Equal("Level", w.Runtime.CurrentSceneName);
    }

    [Fact]
    public void Menu_fades_to_the_menu_scene_by_name_without_saving()
    {
        var w = new TestWorld();
        // An empty scene under index 0 is enough, as only the index reached after the fade is
        // checked.
        w.Runtime.Scenes.Register(0, "MainMenu", _ => { });
        var l = LoadLevel(w);
        ShopManager.moneyAmount = 55;
        l.Pause.Toggle();
        l.Pause.Menu();
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == 0, 70));
        Assert.False(w.Prefs.HasKey(PrefKeys.CoinsAmount));
    }

    /// <summary>Frames from FadeTo until the scene is replaced.</summary>
    private static int FramesToLoad(TestWorld w, Level l)
    {
        var first = w.Scene;
        l.Fader.FadeTo("Other");
        int frames = 0;
        // The cap of 1000 turns a fade that never ends into a failed range check instead of an
        // endless loop.
        while (w.Scene == first && frames < 1000) { w.Step(); frames++; }
        return frames;
    }

    [Fact]
    public void FadeOut_lasts_one_second_of_game_time_whatever_the_curve()
    {
        // The first curve is a plain ramp. The second starts at 1, drops to 0 at 0.2 and climbs
        // back, so a fade that ended on reaching full opacity would load far too early.
        foreach (var keys in new[] { new[] { (0f, 0f), (1f, 1f) }, new[] { (0f, 1f), (0.2f, 0f), (1f, 1f) } })
        {
            var w = new TestWorld();
            w.Runtime.Scenes.Register(500, "Other", _ => { });
            var l = LoadLevel(w);
            l.Fader.curve = new Curve { keys = keys.Select(k => new System.Numerics.Vector2(k.Item1, k.Item2)).ToList() };
            int frames = FramesToLoad(w, l);
            Assert.InRange(frames, 59, 62);
        }
    }

    [Fact]
    public void FadeOut_holds_its_first_opacity_at_time_scale_0()
    {
        var w = new TestWorld();
        w.Runtime.Scenes.Register(500, "Other", _ => { });
        var l = LoadLevel(w);
        w.StepSeconds(1.5f); // the fade-in is over
        var first = w.Scene;
        w.Runtime.Time.timeScale = 0f;
        l.Fader.FadeTo("Other");
        // Read before any step, so the comparison below covers the first frozen frame as well.
        float a = l.Fader.img!.color.A;
        w.StepSeconds(5f);
        Assert.Same(first, w.Scene);
        Assert.Equal(a, l.Fader.img.color.A);
        w.Runtime.Time.timeScale = 1f;
        Assert.True(w.RunUntil(() => w.Scene != first, 62));
    }

    [Fact]
    public void A_frame_longer_than_a_second_sets_one_opacity_then_loads_after_one_more_frame()
    {
        var w = new TestWorld();
        w.Runtime.Scenes.Register(500, "Other", _ => { });
        var l = LoadLevel(w);
        var first = w.Scene;
        l.Fader.FadeTo("Other");
        // One step of 1.5 seconds overshoots the fade: the opacity stops at 1, and the load waits
        // for the next step, so the fully covered picture gets a frame of its own.
        w.Runtime.Step(1.5f);
        Assert.Same(first, w.Scene);
        Assert.Equal(1f, l.Fader.img!.color.A);
        w.Runtime.Step(TestWorld.Dt);
        Assert.NotSame(first, w.Scene);
    }

    [Fact]
    public void FadeIn_goes_from_black_to_clear_in_one_second_and_holds_at_time_scale_0()
    {
        var w = new TestWorld();
        var l = LoadLevel(w);
        Assert.InRange(l.Fader.img!.color.A, 0.95f, 1f);
        Assert.Equal(0f, l.Fader.img.color.R + l.Fader.img.color.G + l.Fader.img.color.B);
        w.StepSeconds(0.5f);
        Assert.InRange(l.Fader.img.color.A, 0.45f, 0.55f);
        w.Runtime.Time.timeScale = 0f;
        float held = l.Fader.img.color.A;
        w.StepSeconds(2f);
        Assert.Equal(held, l.Fader.img.color.A);
        w.Runtime.Time.timeScale = 1f;
        // Together with the 0.5 seconds before the freeze this makes 1.05, just past the end,
        // where the opacity must be exactly 0.
        w.StepSeconds(0.55f);
        Assert.Equal(0f, l.Fader.img.color.A);
    }
}
