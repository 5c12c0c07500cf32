/*
 * Checks the lit and dimmed look of the menu's sound switches, of the pause panel's switches and
 * of the map picker's thumbnails, on scenes built from the game's own content. Menu seeds
 * preferences before loading the main menu, and both switch tests find their two halves and pass
 * them to SwitchesBothWays, which does the pressing and the colour checks. White is the
 * full-brightness colour in every check here.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MenuLookTests
{
    /// <summary>
    /// The preferences are filled before the world exists, so the scene's start code already sees
    /// them. With whatMap 2 both progress keys become 21, since a stored choice alone would leave
    /// maps 2 and 3 closed.
    /// </summary>
    private static TestWorld Menu(int whatMap = 0)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        prefs.SetInt(PrefKeys.WhatMap, whatMap);
        // A map opens once the map before it is finished: progress to match the choice.
        if (whatMap >= 1) prefs.SetInt(PrefKeys.LevelReached, 21);
        if (whatMap >= 2) prefs.SetInt(PrefKeys.LevelReached2, 21);
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.Load(SceneTable.MainMenu);
        w.Step(2);
        return w;
    }

    /// <summary>
    /// Looks the row up through the index with hidden objects included, because the two halves
    /// share their names across rows and must be reached through their own parent.
    /// </summary>
    private static UIButton Half(TestWorld w, string row, string half) =>
        w.Scene.Index.FindByName(row, true)!.transform.Find(half)!.gameObject.GetComponent<UIButton>()!;

    [Theory]
    [InlineData("MusicMute")]
    [InlineData("EffectsMute")]
    [InlineData("ExplosionMute")]
    public void A_sound_switch_lights_the_half_in_force(string row)
    {
        var w = Menu();
        w.Click("SettingsButton");
        w.Step();
        UIButton on = Half(w, row, "On"), off = Half(w, row, "Off");
        SwitchesBothWays(w, on, off);
    }

    // The lit half follows each press: on at first, off after "off", on again after "on".
    private static void SwitchesBothWays(TestWorld w, UIButton on, UIButton off)
    {
        // The null press checks the state before any click. Each tuple then names the button to
        // press, the half that must be white and the half that must not.
        foreach (var (press, lit, dim) in new[] { ((UIButton?)null, on, off), (off, off, on), (on, on, off) })
        {
            if (press != null) { press.Click(); w.Step(); }
            Assert.Equal(Color.White, lit.color);
            Assert.NotEqual(Color.White, dim.color);
        }
    }

    [Theory]
    [InlineData("MusicOn", "MusicOff")]
    [InlineData("FxOn", "FxOff")]
    public void The_pause_panel_switches_light_the_half_in_force(string onName, string offName)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(4);
        w.Step(2);
        var panel = w.Scene.Find("PauseKit")!.transform.Find("PausePanel")!.Find("Panel")!;
        UIButton on = panel.Find(onName)!.gameObject.GetComponent<UIButton>()!, off = panel.Find(offName)!.gameObject.GetComponent<UIButton>()!;
        w.Scene.Find("PauseKit")!.transform.Find("PauseButton")!.gameObject.GetComponent<UIButton>()!.Click();
        w.Step();
        SwitchesBothWays(w, on, off);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    public void Maps_not_open_in_the_picker_show_a_lock_over_a_dimmed_picture(int whatMap, bool map2Open, bool map3Open)
    {
        var w = Menu(whatMap);
        w.Click("Play");
        w.Step();
        foreach (var (k, open) in new[] { (1, true), (2, map2Open), (3, map3Open) })
        {
            var map = w.Scene.Index.FindByName($"Map{k}", true)!.transform;
            // Pressable, unlocked and undimmed must agree for each map: with whatMap 1, maps 1 and
            // 2 are open and only map 3 shows its lock.
            Assert.Equal(open, map.gameObject.GetComponent<UIButton>()!.interactable);
            Assert.Equal(!open, map.Find("Lock")!.gameObject.activeSelf);
            Assert.Equal(open, map.Find("Thumb")!.gameObject.GetComponent<UIImage>()!.color.Equals(Color.White));
        }
    }
}
