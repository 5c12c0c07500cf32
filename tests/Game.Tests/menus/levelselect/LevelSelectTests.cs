/*
 * Tests the three level-select components and the three arrow managers against stored progress.
 * Open builds a screen with 20 levels, attaches the selector of the wanted map and steps once, so
 * the selector reads preferences that the test must have set beforehand. The Screen it returns
 * holds the buttons, locks, numbers and ship controls to inspect. RateUS.RateGameint is static, so
 * the tests that depend on it set it before opening a screen.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class LevelSelectTests
{
    /// <summary>
    /// Holds the same list objects that are handed to the selector, so index i is level i + 1 in
    /// Levels, Locks, Numbers and Arrows. ShipControls starts at ship 2, so ship k sits at index k
    /// - 2.
    /// </summary>
    private sealed class Screen
    {
        public readonly List<UIButton> Levels = new(), Bonus = new(), ShipControls = new();
        public readonly List<UIImage> Locks = new();
        public readonly List<UIText> Numbers = new();
        public readonly List<GameObject> Arrows = new();
        public Component Selector = null!;
    }

    private static Screen Open(TestWorld w, int map, int levels = 20)
    {
        var s = new Screen();
        w.Load(scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            for (int i = 0; i < levels; i++)
            {
                var b = scene.CreateObject($"Level{i + 1}", canvas.transform).AddComponent<UIButton>();
                s.Levels.Add(b);
                s.Locks.Add(scene.CreateObject($"Lock{i + 1}", b.transform).AddComponent<UIImage>());
                s.Numbers.Add(scene.CreateObject($"Num{i + 1}", b.transform).AddComponent<UIText>());
                s.Arrows.Add(scene.CreateObject($"Arrow{i + 1}"));
            }
            for (int i = 0; i < 2; i++)
            {
                var b = scene.CreateObject($"Bonus{i}", canvas.transform).AddComponent<UIButton>();
                // Bonus buttons start closed and ship controls start hidden, so one found open was
                // opened by the selector.
                b.interactable = false;
                s.Bonus.Add(b);
            }
            for (int k = 2; k <= 12; k++)
            {
                var c = scene.CreateObject($"Ship{k}", canvas.transform).AddComponent<UIButton>();
                c.gameObject.SetActive(false);
                s.ShipControls.Add(c);
            }
            // The object is made outside the scene and added last, once the selector has its
            // lists, so its start code never runs on empty fields.
            var go = new GameObject("LevelSelect");
            switch (map)
            {
                case 1:
                    var a = new LevelSelector { levelButtons = s.Levels, bonusLevel = s.Bonus, LOCKS = s.Locks, TextOnButtons = s.Numbers, Arrows = s.Arrows };
                    // The fields Button_Ship2 to Button_Ship12 differ only by number, so they are
                    // set by reflection. A missing field would throw here and fail the test.
                    Ships(k => a.GetType().GetField($"Button_Ship{k}")!.SetValue(a, new List<UIButton> { s.ShipControls[k - 2] }));
                    s.Selector = a;
                    break;
                case 2:
                    // Only the first map's selector is given arrows.
                    var b2 = new LevelSelector2 { levelButtons = s.Levels, bonusLevel = s.Bonus, LOCKS = s.Locks, TextOnButtons = s.Numbers };
                    Ships(k => b2.GetType().GetField($"Button_Ship{k}")!.SetValue(b2, new List<UIButton> { s.ShipControls[k - 2] }));
                    s.Selector = b2;
                    break;
                default:
                    var c3 = new LevelSelector3 { levelButtons = s.Levels, bonusLevel = s.Bonus, LOCKS = s.Locks, TextOnButtons = s.Numbers };
                    Ships(k => c3.GetType().GetField($"Button_Ship{k}")!.SetValue(c3, new List<UIButton> { s.ShipControls[k - 2] }));
                    s.Selector = c3;
                    break;
            }
            go.AddComponent(s.Selector);
            scene.AddObject(go);
        });
        w.Step();
        return s;
    }

    private static void Ships(Action<int> set) { for (int k = 2; k <= 12; k++) set(k); }

    /// <summary>
    /// The third selector falls to the default, and its -1 matches the value expected for map 3 in
    /// the progress test.
    /// </summary>
    private static int Point(Component c) => c switch { LevelSelector a => a.point, LevelSelector2 b => b.point, _ => -1 };

    public static TheoryData<int, string, int> Cases()
    {
        var d = new TheoryData<int, string, int>();
        foreach (var (map, key) in new[] { (1, "levelReached"), (2, "levelReached2"), (3, "levelReached3") })
            foreach (int r in new[] { 1, 5, 6, 17, 18, 20, 25 })
                d.Add(map, key, r);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Progress_decides_buttons_locks_numbers_and_bonus_levels(int map, string key, int reached)
    {
        var w = new TestWorld();
        w.Prefs.SetInt(key, reached);
        RateUS.RateGameint = 2;
        var s = Open(w, map);
        for (int i = 0; i < 20; i++)
        {
            Assert.Equal(i + 1 <= reached, s.Levels[i].interactable);
            // The lock appears one level later than the button closes. With 5 reached, level 6 is
            // not pressable but shows no lock, and the locks begin at level 7.
            Assert.Equal(i > reached, s.Locks[i].gameObject.activeSelf);
            Assert.Equal(i + 1 <= reached, s.Numbers[i].gameObject.activeSelf);
        }
        Assert.Equal(reached >= 6, s.Bonus[0].interactable);
        Assert.Equal(reached >= 18, s.Bonus[1].interactable);
        // Counts the levels still closed and stops at 0: 17 reached gives 3, and 25 gives 0 rather
        // than -5.
        Assert.Equal(map == 3 ? -1 : Math.Max(0, 20 - reached), Point(s.Selector));
    }

    [Fact]
    public void First_run_reads_progress_one()
    {
        var s = Open(new TestWorld(), 1);
        Assert.True(s.Levels[0].interactable);
        Assert.All(s.Levels.Skip(1), b => Assert.False(b.interactable));
        Assert.False(s.Locks[0].gameObject.activeSelf);
        Assert.False(s.Locks[1].gameObject.activeSelf);
        Assert.True(s.Locks[2].gameObject.activeSelf);
        Assert.False(s.Bonus[0].interactable);
    }

    /// <summary>
    /// Reaching 4 leaves 20 - 4 = 16 closed levels, the one count that asks. It moves the rating
    /// state from 0 to 1 and logs a line; states 1 and 2 stay as they are, and 15 or 17 closed
    /// levels do nothing.
    /// </summary>
    [Theory]
    [InlineData(4, 0, 1, 1)]
    [InlineData(4, 1, 1, 0)]
    [InlineData(4, 2, 2, 0)]
    [InlineData(5, 0, 0, 0)]
    [InlineData(3, 0, 0, 0)]
    public void Map_two_asks_for_a_rating_once_at_sixteen_locked_levels(int reached, int rateBefore, int rateAfter, int logLines)
    {
        var w = new TestWorld();
        w.Prefs.SetInt("levelReached2", reached);
        RateUS.RateGameint = rateBefore;
        Open(w, 2);
        // More frames are run so that a request repeated on each frame would show up as extra log
        // lines.
        w.Step(3);
        Assert.Equal(rateAfter, RateUS.RateGameint);
        Assert.Equal(logLines, w.Log.Count("Send point to RATEUS"));
    }

    [Fact]
    public void Only_map_two_touches_the_rating()
    {
        var w = new TestWorld();
        // Both maps get the progress that would trigger the request on map 2, so an unchanged 0
        // means something.
        w.Prefs.SetInt("levelReached", 4);
        w.Prefs.SetInt("levelReached3", 4);
        RateUS.RateGameint = 0;
        Open(w, 1);
        Open(w, 3);
        Assert.Equal(0, RateUS.RateGameint);
    }

    /// <summary>
    /// The number in the key is not always the ship's: 3 belongs to ship 4 and 10 to ship 11, but
    /// 12 to ship 12. The spelling of the first key, with its capital letter, differs as well.
    /// </summary>
    [Theory]
    [InlineData("Ship2Purchased", 2)]
    [InlineData("ship2Purchased3", 4)]
    [InlineData("ship2Purchased10", 11)]
    [InlineData("ship2Purchased12", 12)]
    public void An_owned_ship_shows_its_controls(string key, int ship)
    {
        var w = new TestWorld();
        w.Prefs.SetInt(key, 1);
        var s = Open(w, 2);
        for (int k = 2; k <= 12; k++) Assert.Equal(k == ship, s.ShipControls[k - 2].gameObject.activeSelf);
    }

    [Fact]
    public void Ship_thirteen_changes_nothing()
    {
        var w = new TestWorld();
        w.Prefs.SetInt("ship2Purchased13", 1);
        var s = Open(w, 1);
        Assert.All(s.ShipControls, c => Assert.False(c.gameObject.activeSelf));
    }

    [Fact]
    public void Control_operations_unlock_relock_and_hide_arrows()
    {
        var w = new TestWorld();
        w.Prefs.SetInt("levelReached", 3);
        var s = Open(w, 1);
        var sel = (LevelSelector)s.Selector;
        sel.ArrowsAnim();
        // All arrows start active, so this shows that ArrowsAnim hid those from index 3 on.
        for (int i = 0; i < 20; i++) Assert.Equal(i < 3, s.Arrows[i].activeSelf);
        sel.UnlockLevels();
        Assert.All(s.Levels, b => Assert.True(b.interactable));
        // UnlockLevels opens the buttons only and leaves the stored progress alone, which is why
        // Reset can return to three open levels.
        Assert.Equal(3, w.Prefs.GetInt("levelReached"));
        sel.Reset();
        for (int i = 0; i < 20; i++) Assert.Equal(i < 3, s.Levels[i].interactable);
    }

    [Theory]
    [InlineData(1, "levelReached")]
    [InlineData(2, "levelReached2")]
    [InlineData(3, "levelReached3")]
    public void Arrow_managers_hide_arrows_past_the_progress(int map, string key)
    {
        var w = new TestWorld();
        w.Prefs.SetInt(key, 7);
        var arrows = new List<GameObject>();
        w.Load(scene =>
        {
            for (int i = 0; i < 20; i++) arrows.Add(scene.CreateObject($"Arrow{i}"));
            var go = scene.CreateObject("Arrows");
            Component c = map switch
            {
                1 => new ArrowManager { Arrows = arrows },
                2 => new ArrowManager2 { Arrows = arrows },
                _ => new ArrowManager3 { Arrows = arrows },
            };
            go.AddComponent(c);
        });
        w.Step();
        // Progress 7 keeps indexes 0 to 6, the arrows of levels 1 to 7.
        for (int i = 0; i < 20; i++) Assert.Equal(i < 7, arrows[i].activeSelf);
    }
}
