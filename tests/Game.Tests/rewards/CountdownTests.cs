/*
 * Checks the chest countdown from two sides: the static ChestCountdown functions are called with
 * plain numbers, and a CountDownTimer component runs in a small scene whose clock the test sets.
 * CountdownButton builds that scene and steps it once, so a test starts with a timer that has
 * already seen a frame. The test then clicks the button, moves App.ClockTicks by hand and steps
 * again before it reads the label and the button. The start of a wait goes through the
 * LastChestOpen entry in the prefs, which carries it from one world to the next. TimerADS, a label
 * that counts up, is covered at the end.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Rewards;

public class CountdownTests
{
    /// <summary>
    /// The long type matters: 3_600_000 * Ms is 36,000,000,000, which does not fit an int.
    /// </summary>
    private const long Ms = 10_000; // clock ticks per millisecond
    /// <summary>
    /// A fixed start keeps the results repeatable, and it is large enough that T minus an hour is
    /// still positive when cast to ulong.
    /// </summary>
    private static readonly long T = new DateTime(2026, 5, 1, 9, 30, 0).Ticks;

    /// <summary>
    /// Seconds are rounded to the nearest whole before they are split: 7261.6 becomes 7262, which
    /// is 2 h, 1 min and 2 s. The 4.5 row pins a half going up to 05, where rounding to even would
    /// give 04.
    /// </summary>
    [Theory]
    [InlineData(3725.4f, "1h 02m 05s")]
    [InlineData(59.4f, "0h 00m 59s")]
    [InlineData(3600f, "1h 00m 00s")]
    [InlineData(7261.6f, "2h 01m 02s")]
    [InlineData(4.5f, "0h 00m 05s")]
    public void Countdown_text(float remaining, string text) => Assert.Equal(text, ChestCountdown.CountdownText(remaining));

    // Ticks after the press, and whether a 5000 ms wait is over.
    [Theory]
    [InlineData(0L, false)]
    [InlineData(4_999 * Ms, false)]
    [InlineData(5_000 * Ms, false)]
    [InlineData(5_000 * Ms + 9_999, false)] // still 5000 whole milliseconds
    [InlineData(5_001 * Ms, true)]
    [InlineData(-1L, true)] // clock set back by one tick
    [InlineData(-3_600_000 * Ms, true)] // clock set back by an hour
    public void Readiness_at_the_wait_boundary_and_with_the_clock_set_back(long sincePress, bool ready) =>
        Assert.Equal(ready, ChestCountdown.IsReady(5000f, (ulong)(T + sincePress), (ulong)T));

    /// <summary>
    /// A null row leaves the entry unset, and like the empty text it gives no warning. The other
    /// rows hold text that is not a plain ulong: a sign, a fraction, a leading space, or 23 digits
    /// where ulong has at most 20.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("not a number", true)]
    [InlineData("-5", true)]
    [InlineData("12.5", true)]
    [InlineData(" 123", true)]
    [InlineData("99999999999999999999999", true)]
    public void A_missing_or_unreadable_start_time_counts_as_ready(string? stored, bool warns)
    {
        var prefs = new MemoryPrefs();
        if (stored != null) prefs.SetString("LastChestOpen", stored);
        var log = new MemoryLog();
        ulong start = ChestCountdown.ReadStoredStart(prefs, log);
        Assert.True(ChestCountdown.IsReady(5000f, (ulong)T, start));
        Assert.Equal(warns, log.Lines.Count(l => l.Level == LogLevel.Warning) == 1);
    }

    [Fact]
    public void A_stored_start_time_is_read_back_as_ticks()
    {
        var prefs = new MemoryPrefs();
        prefs.SetString("LastChestOpen", T.ToString());
        Assert.Equal((ulong)T, ChestCountdown.ReadStoredStart(prefs, new MemoryLog()));
    }

    private static (TestWorld W, CountDownTimer Timer, UIButton Button, UIText Label, GameObject Image) CountdownButton(MemoryPrefs? prefs = null, long clock = 0)
    {
        var w = new TestWorld(prefs: prefs);
        // Set before the load so that start-up code already sees it; a clock of 0 stands for T.
        w.App.ClockTicks = clock == 0 ? T : clock;
        CountDownTimer timer = null!;
        UIButton button = null!;
        UIText label = null!;
        GameObject image = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("Chest");
            button = go.AddComponent<UIButton>();
            label = s.CreateObject("Timer", go.transform).AddComponent<UIText>();
            s.CreateObject("Second", go.transform).AddComponent<UIText>();
            image = s.CreateObject("ADimage", go.transform);
            timer = go.AddComponent<CountDownTimer>();
            // Only the image is assigned by hand; the timer finds its label itself, which the
            // first scene test checks.
            timer.ADimage = image;
        });
        w.Step();
        return (w, timer, button, label, image);
    }

    [Fact]
    public void A_press_disables_the_button_until_more_than_the_wait_has_passed_then_it_reads_ready()
    {
        var (w, timer, button, label, image) = CountdownButton();
        Assert.True(button.interactable);
        Assert.Same(label, timer.ChestTimer);
        Assert.Equal(Color.White, label.color);

        button.Click();
        Assert.False(button.interactable);
        Assert.Equal(T.ToString(), w.Prefs.GetString("LastChestOpen"));
        // 1,600 ms of the 5,000 are gone, so 3.4 s remain and the label rounds them to 3.
        w.App.ClockTicks = T + 1_600 * Ms;
        w.Step();
        Assert.Equal("0h 00m 03s", label.text);
        Assert.False(image.activeSelf);

        w.App.ClockTicks = T + 5_000 * Ms;
        w.Step();
        Assert.False(button.interactable);
        w.App.ClockTicks = T + 5_001 * Ms;
        w.Step();
        Assert.True(button.interactable);
        Assert.Equal("        Ready!", label.text);
        Assert.True(label.bold);
        Assert.True(image.activeSelf);
    }

    [Fact]
    public void The_wait_survives_a_restart_and_a_clock_set_back_ends_it()
    {
        var prefs = new MemoryPrefs();
        var (_, _, first, _, _) = CountdownButton(prefs);
        first.Click();

        // Handing the same prefs to a second world plays the restart. The clock is 2 s past the
        // press, which leaves 3 s.
        var (w, _, button, label, image) = CountdownButton(prefs, T + 2_000 * Ms);
        Assert.False(button.interactable);
        Assert.False(image.activeSelf);
        Assert.Equal("0h 00m 03s", label.text);

        // The clock now stands a minute before the stored press, and a negative wait counts as
        // over.
        w.App.ClockTicks = T - 60_000 * Ms;
        w.Step();
        Assert.True(button.interactable);
    }

    [Fact]
    public void A_scene_binding_of_Click_on_the_button_itself_is_dropped_instead_of_pressing_forever()
    {
        var w = new TestWorld();
        w.App.ClockTicks = T;
        UIButton button = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("Chest");
            button = go.AddComponent<UIButton>();
            // The button's own Click is bound to its click event, so each press would call Click
            // again without end. A ClickCount of 1 shows that the press ran once.
            button.onClick.Add(new UIAction { target = go, method = "Click" });
            go.AddComponent<CountDownTimer>();
        });
        w.Step();
        button.Click();
        Assert.False(button.interactable);
        Assert.Equal(1, button.ClickCount);
        Assert.True(w.Log.Contains("scene binding was dropped"));
    }

    [Fact]
    public void The_stopwatch_label_reads_minutes_and_tenths()
    {
        Assert.Equal("1:15.4", TimerADS.Format(75.4f));
        Assert.Equal("0:5.0", TimerADS.Format(5f));
        var w = new TestWorld();
        UIText text = null!;
        w.Load(s =>
        {
            text = s.CreateObject("Clock").AddComponent<UIText>();
            s.CreateObject("Timer").AddComponent<TimerADS>().timerText = text;
        });
        w.Step();
        // 3,690 frames at 60 a second are 61.5 s, hence one minute and one second; the tenths are
        // left open.
        w.Step(60 * 61 + 30);
        Assert.StartsWith("1:1.", text.text);
    }
}
