/*
 * Plays the menus, a level and the other screens with simulated keys, gamepad and pointer, and
 * checks the focus, the open panels and the scene reached. The menu tests lean on two helpers:
 * TabTo presses Tab until the wanted object has the focus, and FocusedName reads that focus. Most
 * menu tests store the accepted terms before the world is built, because the terms gate otherwise
 * keeps the focus among its own buttons. Input goes through TestWorld's helpers, except where one
 * test feeds an event queue frame by frame.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>The menus played with keys and a gamepad only, through the input snapshot.</summary>
public class KeyboardMenuTests
{
    // The settings panel is the one holding the music slider (another object shares its name).
    private static GameObject SettingsPanel(TestWorld w) => w.Get<UISlider>("MusicSlider").transform.parent!.parent!.gameObject;
    /// <summary>
    /// Null means either that the focus is hidden or that nothing has it, so an object that is
    /// remembered while the focus is hidden is not reported.
    /// </summary>
    private static string? FocusedName(TestWorld w) => w.Runtime.Ui.Focus.Visible ? w.Runtime.Ui.Focus.Focused?.gameObject.name : null;

    /// <summary>Tabs until the focus is on <paramref name="name"/>; fails if a full round does not reach it.</summary>
    private static void TabTo(TestWorld w, string name)
    {
        // The name is compared before the key is pressed, so nothing is pressed when the focus is
        // already there. The limit of 40 presses turns an unreachable name into a failure instead
        // of an endless loop.
        for (int i = 0; i < 40; i++)
        {
            if (FocusedName(w) == name) return;
            w.PressKey("Tab");
        }
        Assert.Fail($"Tab never reached '{name}' (last: {FocusedName(w)})");
    }

    [Fact]
    public void A_new_player_gets_through_the_terms_and_into_map_1_with_the_keyboard_alone()
    {
        var w = TestWorld.MainMenu();
        Assert.True(w.Shown("Terms"));
        // No focus shows until a key is used, even though the gate is already open.
        Assert.Null(FocusedName(w));
        // The first Tab shows the focus; only the terms gate's buttons are reachable.
        w.PressKey("Tab");
        Assert.NotNull(FocusedName(w));
        // Six checks against four allowed names force at least one repeat, so the focus has to go
        // round inside the gate and not escape to the menu behind it.
        for (int i = 0; i < 6; i++)
        {
            Assert.Contains(FocusedName(w), new[] { "TickNo", "TickYes", "Confirm", "ReadPrivacy" });
            w.PressKey("Tab");
        }
        TabTo(w, "TickNo");
        w.PressKey("Space");
        // Confirm has to become usable through the tick, or the Enter below would have nothing to
        // press.
        Assert.True(w.Get<UIButton>("Confirm").interactable);
        TabTo(w, "Confirm");
        w.PressKey("Enter");
        w.Step();
        Assert.False(w.Shown("Terms"));

        TabTo(w, "Play");
        w.PressKey("Enter");
        Assert.True(w.Shown("Maps"));
        TabTo(w, "Map1");
        w.PressKey("Enter");
        w.Step();
        Assert.Equal(SceneTable.Map1, w.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void Arrows_move_to_the_nearest_button_that_way_and_escape_closes_the_panel()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        TabTo(w, "Play");
        // The position is taken before the focus moves. Screen Y grows downwards, so a button
        // further down has the larger Y.
        var play = w.Get<UIButton>("Play").ScreenRect.Center;
        w.PressKey("Down");
        var below = w.Runtime.Ui.Focus.Focused!;
        Assert.True(below.ScreenRect.Center.Y > play.Y);
        w.PressKey("Up");
        Assert.Equal("Play", FocusedName(w));

        TabTo(w, "SettingsButton");
        w.PressKey("Enter");
        var panel = SettingsPanel(w);
        Assert.True(panel.activeInHierarchy);
        // Behind the panel nothing is reachable any more.
        w.PressKey("Tab");
        for (int i = 0; i < 14; i++)
        {
            var f = w.Runtime.Ui.Focus.Focused!;
            // Checked by ancestry, not by name, because a name can occur more than once in the
            // scene.
            Assert.True(Under(f.transform, panel.transform), $"{f.gameObject.name} is outside the panel");
            w.PressKey("Tab");
        }
        w.PressKey("Escape");
        Assert.False(panel.activeInHierarchy);
    }

    /// <summary>
    /// Climbs from the object itself to the top of the hierarchy, so the root counts as being under
    /// itself. The result is false once the parents run out.
    /// </summary>
    private static bool Under(Transform t, Transform root)
    {
        for (var p = t; p != null; p = p.parent) if (p == root) return true;
        return false;
    }

    [Fact]
    public void The_settings_panel_shows_the_mouse_key_and_gamepad_controls()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        w.Click("SettingsButton");
        var controls = w.Get<UIText>("Controls");
        Assert.True(controls.gameObject.activeInHierarchy);
        foreach (var word in new[] { "Mouse", "WASD", "Esc", "Tab", "Enter", "Gamepad", "Start" }) Assert.Contains(word, controls.text);
        // Inside the panel, clear of the buttons around it.
        var panel = SettingsPanel(w).transform.Find("Panel")!.gameObject.GetComponent<UIImage>()!.ComputeRect();
        var r = controls.ComputeRect();
        // Y is the top edge and Y + H the bottom edge. The three layout checks compare vertical
        // positions: inside the panel, below Fullscreen and above Close.
        Assert.True(r.Y >= panel.Y && r.Y + r.H <= panel.Y + panel.H);
        var full = w.Get<UIButton>("Fullscreen").ComputeRect();
        Assert.True(r.Y >= full.Y + full.H);
        Assert.True(r.Y + r.H <= SettingsPanel(w).transform.Find("Panel")!.Find("Close")!.gameObject.GetComponent<UIButton>()!.ComputeRect().Y);
    }

    [Fact]
    public void A_focused_slider_moves_with_left_and_right()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        w.Click("SettingsButton");
        var slider = w.Get<UISlider>("MusicSlider");
        float before = slider.value;
        TabTo(w, "MusicSlider");
        w.PressKey("Right"); w.PressKey("Right");
        // A press moves the value by SliderStep times the slider's range. Two presses right and
        // one left therefore end one step above the start, compared to four decimals.
        Assert.Equal(before + 2 * UiFocus.SliderStep * (slider.maxValue - slider.minValue), slider.value, 4);
        w.PressKey("Left");
        Assert.Equal(before + UiFocus.SliderStep * (slider.maxValue - slider.minValue), slider.value, 4);
        // Left and Right must change the value without taking the focus off the slider.
        Assert.Equal("MusicSlider", FocusedName(w));
    }

    [Fact]
    public void The_gamepad_moves_the_focus_presses_with_A_and_goes_back_with_B()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        w.Pad(new GamepadState { connected = true });
        w.PressPad(GamepadButtons.DpadDown);
        Assert.NotNull(FocusedName(w));
        // The keyboard brings the focus to the button here, so the gamepad has to act on a focus
        // that another device has moved.
        TabTo(w, "SettingsButton");
        w.PressPad(GamepadButtons.A);
        var panel = SettingsPanel(w);
        Assert.True(panel.activeInHierarchy);
        // The focus follows into the panel that opened, and back to its button when it closes.
        w.Step();
        Assert.Equal("MusicSlider", FocusedName(w));
        w.PressPad(GamepadButtons.B);
        Assert.False(panel.activeInHierarchy);
        w.Step();
        Assert.Equal("SettingsButton", FocusedName(w));
    }

    [Fact]
    public void A_push_of_the_stick_moves_the_focus_once_until_it_comes_back()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        TabTo(w, "Play");
        // The stick stays pushed for ten frames, which must count as one move. A positive Y moves
        // the focus down, and the negative push further on brings it back up.
        w.Pad(new GamepadState { connected = true, leftStick = new System.Numerics.Vector2(0, 0.9f) });
        w.Step(10);
        var below = FocusedName(w);
        Assert.NotEqual("Play", below);
        // One frame with the stick at rest ends the first push, so the next one counts as new.
        w.Pad(new GamepadState { connected = true });
        w.Step();
        w.Pad(new GamepadState { connected = true, leftStick = new System.Numerics.Vector2(0, -0.9f) });
        w.Step(10);
        Assert.Equal("Play", FocusedName(w));
    }

    [Fact]
    public void Keys_typed_within_one_frame_reach_the_menu_one_press_after_another()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        // As the window queues them: Tab, Down, Down, Enter all between two frames.
        var q = new InputEventQueue();
        // Each key is queued as a press followed by its release, eight events in all before any
        // frame runs. Taken together in one frame, the two Down presses could not be told apart.
        foreach (var k in new[] { "Tab", "Down", "Down", "Enter" }) { q.Key(k, true); q.Key(k, false); }
        for (int f = 0; f < 6; f++)
        {
            // Feed runs after BeginFrame and before Step, so the events it hands over belong to
            // the frame about to run. Six frames leave room for the four presses.
            w.Runtime.Input.BeginFrame();
            q.Feed(w.Runtime.Input);
            w.Runtime.Step(TestWorld.Dt);
        }
        // The clicked button proves that both Down presses counted, and the scene index below
        // proves that Enter then acted on it.
        Assert.Equal("EndlessButton", w.Runtime.Ui.LastClicked?.gameObject.name);
        Assert.Equal(SceneTable.Endless, w.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void Using_the_mouse_hides_the_focus_and_enter_then_presses_nothing()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = TestWorld.MainMenu(prefs);
        TabTo(w, "SettingsButton");
        w.TouchMove(new System.Numerics.Vector2(270, 30));
        w.Step();
        Assert.Null(FocusedName(w));
        // The settings button still holds the hidden focus, so an Enter that ignored the hiding
        // would open the panel and fail the next check.
        w.PressKey("Enter");
        Assert.False(SettingsPanel(w).activeInHierarchy);
        // The next key shows the focus again where it was, without pressing anything.
        w.PressKey("Tab");
        Assert.Equal("SettingsButton", FocusedName(w));
    }
}

/// <summary>A level played with keys and a gamepad.</summary>
public class KeyboardLevelTests
{
    /// <summary>
    /// Opens the first level of map 1 with the real content and runs three frames, so its objects
    /// are up before a test uses them.
    /// </summary>
    private static TestWorld Level()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(SceneTable.LevelScene(1, 1));
        w.Step(3);
        return w;
    }

    [Fact]
    public void Start_pauses_B_resumes_and_escape_still_pauses()
    {
        var w = Level();
        var panel = w.Scene.Index.FindByName("PausePanel", true)!;
        w.Pad(new GamepadState { connected = true });
        w.PressPad(GamepadButtons.Start);
        Assert.True(panel.activeInHierarchy);
        // A time scale of 0 halts the game but not the input: the B and Escape presses that follow
        // must still be handled.
        Assert.Equal(0f, w.Time.timeScale);
        w.PressPad(GamepadButtons.B);
        Assert.False(panel.activeInHierarchy);
        Assert.Equal(1f, w.Time.timeScale);
        w.PressKey("Escape");
        Assert.True(panel.activeInHierarchy);
        // In the paused level the arrows move the focus among the panel's buttons.
        w.PressKey("Down");
        Assert.True(w.Runtime.Ui.Focus.Visible);
        w.PressKey("Escape");
        Assert.False(panel.activeInHierarchy);
    }

    [Fact]
    public void Arrows_fly_the_ship_in_a_running_level_and_do_not_move_the_focus()
    {
        var w = Level();
        var ship = w.FindWithTag("Player")!;
        var x0 = ship.transform.position.X;
        // The key stays down for ten frames until it is released below, because the ship flies for
        // as long as it is held.
        w.HoldKey("Right");
        w.Step(10);
        w.HoldKey("Right", false);
        w.Step(10);
        // The same key shows the focus in a paused level. While the level runs it must leave the
        // focus hidden.
        w.PressKey("Down");
        Assert.True(ship.transform.position.X > x0 + 0.5f);
        Assert.False(w.Runtime.Ui.Focus.Visible);
    }
}

/// <summary>Escape on every screen, as a keyboard player leaves it.</summary>
public class EscapeOnEveryScreenTests
{
    [Theory]
    [InlineData(SceneTable.Map1)]
    [InlineData(SceneTable.Map2)]
    [InlineData(SceneTable.Map3)]
    [InlineData(SceneTable.Shop)]
    [InlineData(SceneTable.ShipStore)]
    [InlineData(SceneTable.Wheel)]
    public void Escape_leads_back_to_the_main_menu_and_every_screen_has_keyboard_stops(int scene)
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.Load(scene);
        w.Step(30);
        var seen = new HashSet<string>();
        // The set drops repeated names, so going round the same two buttons does not pass.
        // Something must have the focus after each Tab, or the read throws.
        for (int i = 0; i < 12; i++) { w.PressKey("Tab"); seen.Add(w.Runtime.Ui.Focus.Focused!.gameObject.name); }
        Assert.True(seen.Count >= 3, string.Join(",", seen));
        w.PressKey("Escape");
        // Ninety frames leave time for a scene change that does not happen at once.
        w.Step(90);
        Assert.Equal(SceneTable.MainMenu, w.Runtime.CurrentBuildIndex);
    }

    [Fact]
    public void Escape_on_the_main_menu_leaves_the_menu_as_it_is()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.Load(SceneTable.MainMenu);
        w.Step(30);
        w.PressKey("Escape");
        w.Step(30);
        Assert.Equal(SceneTable.MainMenu, w.Runtime.CurrentBuildIndex);
        // The scene index alone would miss a button pressed without a scene change, so the last
        // click is checked as well.
        Assert.Null(w.Runtime.Ui.LastClicked);
        Assert.False(w.App.QuitRequested);
    }
}
