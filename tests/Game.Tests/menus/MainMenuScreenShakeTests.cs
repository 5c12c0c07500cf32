/*
 * Checks the screen shake row in the settings of the main menu. The toggle has to change the
 * label, the saved value and the answer of ScreenShake.IsEnabled together, and a second world over
 * the same preferences shows that the choice outlives the first one.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MainMenuScreenShakeTests
{
    [Fact]
    public void The_settings_row_switches_screen_shake_for_good_and_shows_the_setting()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.Load(SceneTable.MainMenu);
        w.Step(2);
        w.Click("SettingsButton");
        w.Step();
        var label = w.Scene.Find("ScreenShake")!.transform.Find("Label")!.gameObject.GetComponent<UIText>()!;
        Assert.Equal("SCREEN SHAKE: ON", label.text);

        w.Click("Toggle");
        // The read falls back to 1, so 0 proves that the click saved a value. The label has
        // changed too, without a further step.
        Assert.Equal((0, "SCREEN SHAKE: OFF"), (prefs.GetInt(PrefKeys.ScreenShake, 1), label.text));
        Assert.False(ScreenShake.IsEnabled(prefs));

        var again = new TestWorld(prefs: prefs).WithGameContent();
        again.Load(SceneTable.MainMenu);
        again.Step(2);
        again.Click("SettingsButton");
        again.Step();
        Assert.Equal("SCREEN SHAKE: OFF", again.Scene.Find("ScreenShake")!.transform.Find("Label")!.gameObject.GetComponent<UIText>()!.text);
        // Starts from the loaded OFF state, so one click has to turn the shake on again.
        again.Click("Toggle");
        Assert.True(ScreenShake.IsEnabled(prefs));
    }
}
