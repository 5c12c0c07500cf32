/*
 * Checks which saved values each Main_Menu action writes back and which scene it loads. Menu
 * stores known values, lets the component read them during one step and then overwrites the store
 * with -7. After an action, a key with its old value was written from the component's copy, and a
 * key still at -7 was left alone.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MainMenuTests
{
    /// <summary>
    /// The order matters: it matches the letters L, S, D, C in the theory data and the values 4, 1,
    /// 30, 900 in the tests, so all of them have to change together.
    /// </summary>
    private static readonly string[] Keys = { "LevelUpgrade", "Ship2Purchased", "DiamondAmount", "CoinsAmount" };

    /// <summary>
    /// Each row holds the action, the build index it loads and the letters of the keys it writes.
    /// "SDC", for example, leaves LevelUpgrade at -7.
    /// </summary>
    public static TheoryData<string, int, string> Actions => new()
    {
        { "LoadMainMenu", 1, "LSDC" },
        { "GameMap", 2, "LSDC" },
        { "Shop_Scene", 3, "SDC" },
        { "Ship_Store", 4, "SDC" },
        { "LoadGame1_1", 5, "LDC" },
        { "LoadGame1_2", 6, "DC" },
        { "LoadGame1_5", 9, "DC" },
        { "LoadGame1_9", 13, "DC" },
        { "LoadGame1_10", 14, "DC" }, // the hub's wheel of fortune
        { "Troll", 15, "DC" },
    };

    private static (TestWorld, Main_Menu) Menu()
    {
        var w = new TestWorld();
        w.Prefs.SetInt("LevelUpgrade", 4);
        w.Prefs.SetInt("Ship2Purchased", 1);
        w.Prefs.SetInt("DiamondAmount", 30);
        w.Prefs.SetInt("CoinsAmount", 900);
        Build.EmptyScenes(w, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15);
        Main_Menu m = null!;
        w.Load(s => m = Build.Add<Main_Menu>(s, "Menu"));
        // Time is stopped before the step, so the scale of 1 checked later shows that the menu
        // sets it running when it starts.
        w.Runtime.Time.timeScale = 0f;
        w.Step();
        // Overwrite the store so the test sees which copies the action writes back.
        foreach (var k in Keys) w.Prefs.SetInt(k, -7);
        return (w, m);
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void Each_action_writes_its_copies_and_loads_its_scene(string action, int scene, string writes)
    {
        var (w, m) = Menu();
        Assert.Equal(1f, w.Time.timeScale);
        m.gameObject.SendMessage(action);
        w.Step();
        Assert.Equal(scene, w.Runtime.CurrentBuildIndex);
        // The values Menu stored before the component read them, in the order of Keys.
        int[] read = { 4, 1, 30, 900 };
        for (int i = 0; i < Keys.Length; i++)
            Assert.Equal(writes.Contains("LSDC"[i]) ? read[i] : -7, w.Prefs.GetInt(Keys[i], 0));
    }

    [Fact]
    public void Quit_writes_all_four_copies_logs_and_ends_the_application()
    {
        var (w, m) = Menu();
        m.Quit();
        Assert.True(w.App.QuitRequested);
        Assert.Contains(w.Log.Lines, e => e.Message == "Exciting...");
        Assert.Equal(new[] { 4, 1, 30, 900 }, Keys.Select(k => w.Prefs.GetInt(k, 0)));
    }

    [Fact]
    public void Reset_writes_1_under_levelReached_only()
    {
        var (w, m) = Menu();
        w.Prefs.SetInt(PrefKeys.LevelReached, 9);
        w.Prefs.SetInt(PrefKeys.LevelReached2, 9);
        m.Reset();
        // The fallback of 0 differs from the expected 1, so a deleted key would not pass for a
        // reset one.
        Assert.Equal(1, w.Prefs.GetInt(PrefKeys.LevelReached, 0));
        Assert.Equal(9, w.Prefs.GetInt(PrefKeys.LevelReached2, 0));
    }
}
