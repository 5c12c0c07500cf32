using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>The settings' music slider drives the music on every visit, a level and back included.</summary>
public class MusicVolumeEveryVisitTests
{
    /// <summary>Moves the slider as a player does: the pointer down on its track at a fraction of its width, then up.</summary>
    private static void SlideTo(TestWorld w, UISlider slider, float fraction)
    {
        var r = slider.ScreenRect;
        var at = new Vector2(r.X + r.W * fraction, r.Y + r.H / 2);
        w.TouchDown(at); w.Step();
        w.TouchMove(at + new Vector2(0.5f, 0)); w.Step();
        w.TouchUp(); w.Step();
    }

    private static UISlider OpenSettings(TestWorld w)
    {
        w.Click("SettingsButton");
        w.Step(3);
        var slider = w.Scene.Index.FindByTag("Audio2", includeHidden: true)!.GetComponent<UISlider>()!;
        Assert.True(slider.gameObject.activeInHierarchy);
        return slider;
    }

    [Fact]
    public void After_a_level_and_back_the_slider_still_sets_the_music_volume()
    {
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        w.Load(SceneTable.MainMenu);
        w.Step(3);
        var music = KeepPlayingMusic.Source!;

        for (int visit = 0; visit < 3; visit++)
        {
            if (visit > 0)
            {
                w.Load(4); // a level, then back to the menu
                w.StepSeconds(1f);
                w.Load(SceneTable.MainMenu);
                w.Step(3);
                Assert.Same(music, KeepPlayingMusic.Source);
            }
            var slider = OpenSettings(w);
            foreach (float f in new[] { 0f, 0.25f, 1f })
            {
                SlideTo(w, slider, f);
                Assert.Equal(slider.value, music.volume, 2);
                Assert.InRange(music.volume, f - 0.05f, f + 0.05f);
                Assert.Equal(slider.value, w.Prefs.GetFloat(PrefKeys.BackgroundPref, -1f), 2);
            }
            SlideTo(w, slider, 0.5f);
            w.Click("Close");
            w.Step(2);
        }
    }
}
