/*
 * Tests small menu components one at a time, each in a scene holding little more than the
 * component and the objects it refers to. A test builds these in the Load callback and keeps them
 * in locals. It then steps the world so that start-up code runs, or calls an action directly or by
 * name through SendMessage. Created objects start active and built buttons interactable, so a
 * hidden or locked one shows that the component acted.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class DemoMapAndPanelTests
{
    /// <summary>
    /// A passed value of -1 means that no key is saved. 1 opens level two and 2 opens both, but 3
    /// opens neither, so the values are matched exactly and not as a minimum.
    /// </summary>
    [Theory]
    [InlineData(-1, false, false)]
    [InlineData(0, false, false)]
    [InlineData(1, true, false)]
    [InlineData(2, true, true)]
    [InlineData(3, false, false)]
    [InlineData(-4, false, false)]
    public void GameMapMenu_opens_the_levels_passed_so_far(int passed, bool two, bool three)
    {
        var w = new TestWorld();
        if (passed != -1) w.Prefs.SetInt(PrefKeys.LevelPassed, passed);
        GameMapMenu m = null!;
        w.Load(s =>
        {
            m = Build.Add<GameMapMenu>(s, "Demo");
            m.level02Button = Build.Button(s, "L2");
            m.level03Button = Build.Button(s, "L3");
        });
        // The buttons are set from the saved value during this step, so checking earlier would see
        // them as built.
        w.Step();
        Assert.Equal(two, m.level02Button!.interactable);
        Assert.Equal(three, m.level03Button!.interactable);
    }

    [Fact]
    public void resetAllPreferences_locks_both_levels_and_every_reader_gets_its_default()
    {
        var w = new TestWorld();
        // Each stored value differs from the default read back below, so a key that survived the
        // reset would show.
        w.Prefs.SetInt(PrefKeys.LevelPassed, 2);
        w.Prefs.SetInt(PrefKeys.LevelReached, 7);
        w.Prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        w.Prefs.SetFloat(PrefKeys.BackgroundPref, 0.6f);
        // Gives levelToLoad(5) at the end of the test a scene to go to.
        Build.EmptyScenes(w, 5);
        GameMapMenu m = null!;
        w.Load(s =>
        {
            m = Build.Add<GameMapMenu>(s, "Demo");
            m.level02Button = Build.Button(s, "L2");
            m.level03Button = Build.Button(s, "L3");
        });
        w.Step();
        m.resetAllPreferences();
        Assert.False(m.level02Button!.interactable || m.level03Button!.interactable);
        Assert.Equal(0, w.Prefs.GetInt(PrefKeys.LevelPassed, 0));
        Assert.Equal(PrefKeys.LevelReachedDefault, w.Prefs.GetInt(PrefKeys.LevelReached, PrefKeys.LevelReachedDefault));
        // HasKey shows that the entry is gone, which a read with a default could not tell from a
        // stored default.
        Assert.False(w.Prefs.HasKey(PrefKeys.GameSettingAcceptTerms));
        Assert.Equal(0f, w.Prefs.GetFloat(PrefKeys.BackgroundPref, 0f));

        m.levelToLoad(5);
        // The requested scene becomes current during the next step, not inside the call.
        w.Step();
        Assert.Equal(5, w.Runtime.CurrentBuildIndex);
    }

    [Theory]
    [InlineData("OpePanel", 0)]
    [InlineData("OpePanel1", 1)]
    [InlineData("OpePanel7", 7)]
    [InlineData("OpePanel12", 12)]
    public void OpenMultiPanel_shows_one_panel_of_thirteen(string action, int shown)
    {
        var w = new TestWorld();
        OpenMultiPanel o = null!;
        w.Load(s =>
        {
            o = Build.Add<OpenMultiPanel>(s, "Switch");
            // Thirteen panels have the indices 0 to 12. The number at the end of an action name is
            // the index it shows, and OpePanel without a number shows index 0.
            for (int i = 0; i < 13; i++) o.Panel.Add(s.CreateObject($"P{i}"));
        });
        o.gameObject.SendMessage(action);
        for (int i = 0; i < 13; i++) Assert.Equal(i == shown, o.Panel[i]!.activeSelf);
        o.Clopanel();
        // Clopanel leaves the panel that was just opened active.
        Assert.True(o.Panel[shown]!.activeSelf);
    }

    [Theory]
    [InlineData("OpenPanelA", 0)]
    [InlineData("OpenPanelB", 1)]
    [InlineData("OpenPanelC", 2)]
    public void OpenPanel2_switches_tabs(string action, int tab)
    {
        var w = new TestWorld();
        OpenPanel2 o = null!;
        w.Load(s =>
        {
            o = Build.Add<OpenPanel2>(s, "Tabs");
            for (int i = 0; i < 3; i++) { o.Panel.Add(s.CreateObject($"P{i}")); o.Guzik.Add(s.CreateObject($"G{i}")); }
        });
        o.gameObject.SendMessage(action);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(i == tab, o.Panel[i]!.activeSelf);
            // The button of the open tab is hidden and the others are shown. For tab 1 the panels
            // are off, on, off and the buttons on, off, on.
            Assert.Equal(i != tab, o.Guzik[i]!.activeSelf);
        }
    }

    [Fact]
    public void OpenPanel2_does_nothing_without_the_tab_button()
    {
        var w = new TestWorld();
        OpenPanel2 o = null!;
        w.Load(s =>
        {
            o = Build.Add<OpenPanel2>(s, "Tabs");
            for (int i = 0; i < 3; i++) o.Panel.Add(s.CreateObject($"P{i}"));
            // With a single button in the list, index 1, which OpenPanelB needs, is missing.
            o.Guzik.Add(s.CreateObject("G0"));
        });
        o.OpenPanelB();
        // All three panels are still active, so the missing button is noticed before any panel is
        // switched, not half-way through.
        Assert.All(o.Panel, p => Assert.True(p!.activeSelf));
    }

    [Fact]
    public void OpenPanel_flips_its_panel()
    {
        var w = new TestWorld();
        OpenPanel o = null!;
        w.Load(s => { o = Build.Add<OpenPanel>(s, "Flip"); o.Panel = s.CreateObject("P"); });
        o.OpePanel();
        // The panel starts active, so the first call hides it and the second shows it again.
        Assert.False(o.Panel!.activeSelf);
        o.OpePanel();
        Assert.True(o.Panel.activeSelf);
    }

    [Fact]
    public void FakeButton4NoError_removes_itself_and_its_object_when_it_starts()
    {
        var w = new TestWorld();
        GameObject target = null!, self = null!;
        w.Load(s =>
        {
            target = s.CreateObject("Target");
            var f = Build.Add<FakeButton4NoError>(s, "Fake");
            f.objekt = target;
            self = f.gameObject;
        });
        // No action is called: the step alone starts the component. The locals keep both
        // references, so Exists can still be asked after the removal.
        w.Step();
        Assert.False(target.Exists);
        Assert.False(self.Exists);
    }

    [Fact]
    public void LoadingGamescene_shows_the_canvas_and_runs_time()
    {
        var w = new TestWorld();
        LoadingGamescene l = null!;
        w.Load(s =>
        {
            l = Build.Add<LoadingGamescene>(s, "Loader");
            l.Canvias = s.CreateObject("LoadingCanvas");
            l.Canvias.SetActive(false);
        });
        // Time is frozen first, so a scale of 1 afterwards can only come from LoadingScreen.
        w.Runtime.Time.timeScale = 0f;
        l.LoadingScreen();
        Assert.True(l.Canvias!.activeSelf);
        Assert.Equal(1f, w.Time.timeScale);
    }
}
