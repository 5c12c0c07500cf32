/*
 * Builds small canvases in code inside an EngineFixture and checks button rectangles, clicks,
 * keyboard focus, Escape and allocation. Input is written to the runtime's snapshot, a Step lets
 * the UI act on it, and the test then reads the focus, the click counts or the object's state.
 * Layout is plain numbers with y growing downwards, so the expected order can be worked out from
 * the offsets given to each button.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests.Input;

public class UiFocusTests
{
    /// <summary>
    /// Anchor and pivot are zero, so under a canvas the offset is the rectangle's own screen
    /// corner: offset (50, 100) reads back as Rect(50, 100, 100, 40).
    /// </summary>
    private static UIButton Button(Scene s, Transform parent, string name, float x, float y, string label = "")
    {
        var b = s.CreateObject(name, parent).AddComponent<UIButton>();
        b.anchor = Vector2.Zero; b.pivot = Vector2.Zero; b.offset = new Vector2(x, y); b.size = new Vector2(100, 40); b.label = label;
        return b;
    }

    /// <summary>
    /// Opens a new input frame before the key goes in, so the same key pressed in successive calls
    /// counts each time, as the five Tabs in a row need. Then exactly one frame runs.
    /// </summary>
    private static void Press(EngineFixture f, string key)
    {
        f.Rt.Input.BeginFrame();
        f.Rt.Input.Press(key);
        f.Rt.Step(1f / 60f);
    }

    /// <summary>
    /// Gives null while the focus is hidden, even if a button is still remembered as focused, so a
    /// test cannot take an unseen focus for a shown one.
    /// </summary>
    private static string? Focused(EngineFixture f) => f.Rt.Ui.Focus.Visible ? f.Rt.Ui.Focus.Focused?.gameObject.name : null;

    [Fact]
    public void Without_a_drawing_host_rectangles_are_still_current_and_a_click_lands_where_the_button_now_is()
    {
        var f = new EngineFixture();
        UIButton b = null!;
        f.Load(s =>
        {
            var c = s.CreateObject("Canvas"); c.AddComponent<Canvas>();
            b = Button(s, c.transform, "B", 50, 100);
        });
        f.Step(3);
        Assert.Equal(new Rect(50, 100, 100, 40), b.ScreenRect);
        // Moved between frames in which nothing pressed or drew: the rectangle read after a frame is the new one.
        b.offset = new Vector2(300, 500);
        f.Step(2);
        Assert.Equal(new Rect(300, 500, 100, 40), b.ScreenRect);
        int clicks = 0;
        b.Clicked += () => clicks++;
        // Read after the move, so the pointer goes to (350, 520), the middle of the new rectangle
        // and well clear of the old one.
        var at = b.ScreenRect.Center;
        var t = new PointerTracker();
        // A click takes a press and a release, each in its own input frame. Both land on the same
        // point and must add up to one click.
        f.Rt.Input.BeginFrame(); t.Feed(f.Rt.Input, true, at); f.Rt.Step(1f / 60f);
        f.Rt.Input.BeginFrame(); t.Feed(f.Rt.Input, false, at); f.Rt.Step(1f / 60f);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Tab_goes_in_reading_order_arrows_go_to_the_nearest_that_way_and_disabled_buttons_are_skipped()
    {
        var f = new EngineFixture();
        f.Load(s =>
        {
            var c = s.CreateObject("Canvas"); c.AddComponent<Canvas>();
            Button(s, c.transform, "B", 300, 100);
            // A sits 4 units lower than B yet belongs to the same row, so it comes first by its
            // smaller x. Sorting on y alone would start with B.
            Button(s, c.transform, "A", 50, 104);
            Button(s, c.transform, "C", 50, 300);
            // Lies in C's row, so an order that did not skip disabled buttons would put it between
            // C and D.
            Button(s, c.transform, "Off", 300, 300).interactable = false;
            Button(s, c.transform, "D", 320, 500);
        });
        f.Step();
        var order = new List<string?>();
        for (int i = 0; i < 5; i++) { Press(f, "Tab"); order.Add(Focused(f)); }
        // The first Tab shows the focus on the first button; then row by row, left to right, round again.
        Assert.Equal(new[] { "A", "B", "C", "D", "A" }, order);
        // The fifth Tab wrapped round to A, so Right starts from there.
        Press(f, "Right");
        Assert.Equal("B", Focused(f));
        // Down from B: C, well nearer below, beats D further down in B's column; then D; then nothing more.
        Press(f, "Down");
        Assert.Equal("C", Focused(f));
        Press(f, "Down");
        Assert.Equal("D", Focused(f));
        Press(f, "Down");
        Assert.Equal("D", Focused(f));
        Press(f, "Up");
        Assert.Equal("C", Focused(f));
        Press(f, "Down");
        // SetKey holds Shift through the BeginFrame inside Press, so Tab arrives with it down and
        // steps back from D to C.
        f.Rt.Input.SetKey("LeftShift", true);
        Press(f, "Tab");
        Assert.Equal("C", Focused(f));
    }

    [Fact]
    public void Escape_presses_the_covering_panels_close_not_a_small_strips_and_else_the_screens_back()
    {
        var f = new EngineFixture();
        GameObject panel = null!;
        UIButton banner = null!, back = null!, close = null!;
        f.Load(s =>
        {
            var c = s.CreateObject("Canvas"); c.AddComponent<Canvas>();
            back = Button(s, c.transform, "BackButton", 10, 10);
            var strip = s.CreateObject("Banner", c.transform).AddComponent<UIImage>();
            // The strip takes pointer hits like the panel but is only 80 high, against the panel's
            // 800. That makes its CloseBanner the wrong answer to Escape, even after the panel has
            // gone.
            strip.raycastTarget = true; strip.anchor = Vector2.Zero; strip.pivot = Vector2.Zero; strip.offset = new Vector2(0, 880); strip.size = new Vector2(540, 80);
            banner = Button(s, strip.transform, "CloseBanner", 10, 10, "X");
            var top = s.CreateObject("Panels"); top.AddComponent<Canvas>().canvasOrder = 5;
            var p = s.CreateObject("Panel", top.transform).AddComponent<UIImage>();
            p.raycastTarget = true; p.anchor = Vector2.Zero; p.pivot = Vector2.Zero; p.size = new Vector2(540, 800);
            panel = p.gameObject;
            close = Button(s, p.transform, "Close", 200, 700, "CLOSE");
            // Hiding the panel here is what lets the second Escape reach BackButton. Without it
            // Close would still be the covering panel's button.
            close.Clicked += () => panel.SetActive(false);
        });
        f.Step();
        Press(f, "Escape");
        Assert.Equal(1, close.ClickCount);
        Assert.False(panel.activeSelf);
        Press(f, "Escape");
        Assert.Equal(1, back.ClickCount);
        Assert.Equal(0, banner.ClickCount);
    }

    [Fact]
    public void A_steady_frame_with_the_focus_shown_allocates_nothing()
    {
        var f = new EngineFixture();
        f.Load(s =>
        {
            var c = s.CreateObject("Canvas"); c.AddComponent<Canvas>();
            Button(s, c.transform, "A", 50, 100);
            Button(s, c.transform, "B", 50, 300);
        });
        f.Step();
        // The Tab makes the focus visible, and the 30 frames after it let one-time work finish
        // before the 60 measured ones.
        Press(f, "Tab");
        f.Step(30);
        Assert.Equal(0, f.AllocatedOver(60));
    }
}
