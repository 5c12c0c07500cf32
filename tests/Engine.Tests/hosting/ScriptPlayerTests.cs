/*
 * Tests the text scripts that drive a running game by frame number: clicks, drags, keys and
 * screenshots. Parse and Load turn text into actions sorted by frame, or throw a ScriptException
 * that carries the line number. Apply then performs the actions of one frame on the runtime's
 * input and hands back the screenshot names. Playback tests follow the order BeginFrame, Apply,
 * Step, and build their menu with ButtonScene. Errors in the text show up when parsing, while a
 * button that cannot be found shows up only when its frame is played.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests.Hosting;

public class ScriptPlayerTests
{
    [Theory]
    [InlineData("10 jump Play", 1, "unknown action 'jump'")]
    [InlineData("x click Play", 1, "frame must be a whole number")]
    [InlineData("0 click Play", 1, "frame must be a whole number from 1")]
    [InlineData("-3 key Escape", 1, "frame must be a whole number")]
    [InlineData("5", 1, "expected FRAME ACTION")]
    [InlineData("# title\n\n5 click", 3, "click needs a button name")]
    [InlineData("5 key", 1, "key needs exactly one key name")]
    [InlineData("5 key Left Right", 1, "key needs exactly one key name")]
    [InlineData("5 screenshot", 1, "screenshot needs a file name")]
    [InlineData("5 drag 1,2 3,4", 1, "drag needs X1,Y1 X2,Y2 FRAMES")]
    [InlineData("5 drag 1;2 3,4 10", 1, "drag points must be X,Y")]
    [InlineData("5 drag 1,2 3,NaN 10", 1, "drag points must be X,Y")]
    [InlineData("5 drag 1,2 3,4 0", 1, "drag FRAMES must be a whole number from 1")]
    [InlineData("1 key P\n2 key P\n5 drag 1,2 3,4 2\n6 click Play", 4, "overlaps the one on line 3")]
    [InlineData("10 click A\n11 click B", 2, "overlaps the one on line 1")]
    [InlineData("1 key P\n20 key Banana", 2, "unknown key 'Banana'")]
    [InlineData("20 key escape", 1, "unknown key 'escape'")]
    public void Bad_lines_are_errors_that_name_the_file_and_line(string text, int line, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => ScriptPlayer.Parse(text, "run.txt"));
        // The line is checked as a property and again in the message prefix, because callers may
        // use either.
        Assert.Equal(line, ex.Line);
        Assert.StartsWith($"run.txt:{line}:", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Bytes_of_a_bad_line_are_shown_escaped_never_raw()
    {
        // Raw escape and bell characters would act on a terminal that prints the message. They
        // must appear as readable text such as \x1b, with the printable characters between them
        // unchanged.
        var ex = Assert.Throws<ScriptException>(() => ScriptPlayer.Parse("5 jump \u001b]0;owned\u0007\u001b[2J", "run.txt"));
        Assert.DoesNotContain('\u001b', ex.Message);
        Assert.DoesNotContain('\u0007', ex.Message);
        Assert.Contains("\\x1b]0;owned\\x07\\x1b[2J", ex.Message);
    }

    [Fact]
    public void Files_that_are_not_scripts_are_refused_before_they_are_read()
    {
        // A new GUID in the name keeps parallel or aborted runs from sharing a folder.
        string dir = Path.Combine(Path.GetTempPath(), "nova-raid-script-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.Contains("is a folder", Assert.Throws<ScriptException>(() => ScriptPlayer.Load(dir)).Message);
            if (OperatingSystem.IsLinux())
            {
                // Endless devices: one would run the program out of memory, the other never end.
                foreach (var dev in new[] { "/dev/zero", "/dev/urandom" })
                    Assert.Contains("not a regular file", Assert.Throws<ScriptException>(() => ScriptPlayer.Load(dev)).Message);
            }
            string big = Path.Combine(dir, "big.txt");
            // Setting the length gives a file one byte over the limit without writing its content.
            using (var f = File.Create(big)) f.SetLength(ScriptPlayer.MaxBytes + 1);
            Assert.Contains("larger than", Assert.Throws<ScriptException>(() => ScriptPlayer.Load(big)).Message);
            string longLine = Path.Combine(dir, "long.txt");
            File.WriteAllText(longLine, "1 key P\n2 click " + new string('x', ScriptPlayer.MaxLineLength) + "\n");
            var ex = Assert.Throws<ScriptException>(() => ScriptPlayer.Load(longLine));
            Assert.Equal(2, ex.Line);
            Assert.Contains("longer than", ex.Message);
            string good = Path.Combine(dir, "good.txt");
            File.WriteAllText(good, "30 click Play\n");
            Assert.Single(ScriptPlayer.Load(good).Actions);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Good_lines_parse_in_frame_order_and_comments_and_blank_lines_are_skipped()
    {
        // Mixes both kinds of line ending, outer spaces and frames out of order. Spaces around a
        // line are dropped, but those inside a button or file name are kept.
        var p = ScriptPlayer.Parse("# menu run\r\n\r\n30 click Play Button\n  12 key Escape  \n40 drag 10,20.5 300,400 5\n50 screenshot shots/a b.png\n12 click Other\n", "s");
        Assert.Collection(p.Actions,
            a => { Assert.Equal((12L, ScriptActionKind.Key, "Escape", 4), (a.Frame, a.Kind, a.Argument, a.Line)); },
            a => { Assert.Equal((12L, ScriptActionKind.Click, "Other"), (a.Frame, a.Kind, a.Argument)); },
            a => { Assert.Equal((30L, ScriptActionKind.Click, "Play Button"), (a.Frame, a.Kind, a.Argument)); },
            a => { Assert.Equal((40L, ScriptActionKind.Drag, new Vector2(10, 20.5f), new Vector2(300, 400), 5), (a.Frame, a.Kind, a.From, a.To, a.Frames)); },
            a => { Assert.Equal((50L, ScriptActionKind.Screenshot, "shots/a b.png"), (a.Frame, a.Kind, a.Argument)); });
    }

    /// <summary>
    /// Makes a menu with a centred button "Play" and an inactive button "Secret". The scene
    /// callback assigns both variables while LoadSceneNow runs, so they are set by the time they
    /// are returned.
    /// </summary>
    private static (GameRuntime Rt, UIButton Button, UIButton Hidden) ButtonScene()
    {
        var rt = new GameRuntime();
        UIButton? button = null, hidden = null;
        rt.Scenes.Register(0, "Menu", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            button = scene.CreateObject("Play", canvas.transform).AddComponent<UIButton>();
            button.anchor = new Vector2(0.5f, 0.5f); button.size = new Vector2(200, 60);
            var h = scene.CreateObject("Secret", canvas.transform);
            hidden = h.AddComponent<UIButton>();
            h.SetActive(false);
        });
        rt.LoadSceneNow(0);
        return (rt, button!, hidden!);
    }

    /// <summary>Runs frames 1..count as a host does: input frame, script, step.</summary>
    private static void Run(GameRuntime rt, ScriptPlayer p, int count, Action<long>? after = null, List<string>? shots = null)
    {
        // Callers that ignore screenshots get a throwaway list. It is not cleared between frames,
        // so names from all frames would pile up in it.
        shots ??= new List<string>();
        for (long f = 1; f <= count; f++)
        {
            // BeginFrame has to come before Apply: it starts the new input frame, and the script's
            // input must still be there when Step reads it.
            rt.Input.BeginFrame();
            p.Apply(rt, f, shots);
            rt.Step(1f / 60f);
            after?.Invoke(f);
        }
    }

    [Fact]
    public void Click_presses_the_button_through_the_pointer_and_releases_it_next_frame()
    {
        var (rt, button, _) = ButtonScene();
        var p = ScriptPlayer.Parse("3 click Play");
        var pressedAt = new List<long>();
        // The callback runs after the step, so it sees the button as the game left it: pressed on
        // frame 3, released on frame 4, which is where the click is complete.
        Run(rt, p, 6, f => { if (button.Pressed) pressedAt.Add(f); });
        Assert.Equal(new long[] { 3 }, pressedAt);
        Assert.Equal(1, button.ClickCount);
        Assert.Equal(0, rt.Input.touchCount);
        Assert.Equal(0, p.PendingCount);
    }

    [Fact]
    public void Click_does_not_reach_a_button_covered_by_a_panel()
    {
        var (rt, button, _) = ButtonScene();
        var panel = rt.Current!.CreateObject("Panel").AddComponent<UIImage>();
        // The panel takes pointer hits and has a higher canvas order. The script still finds the
        // button and plays without an error, but the press lands on the panel.
        panel.raycastTarget = true; panel.size = new Vector2(540, 960); panel.canvasOrder = 5;
        Run(rt, ScriptPlayer.Parse("2 click Play"), 4);
        Assert.Equal(0, button.ClickCount);
    }

    [Theory]
    [InlineData("Nobody")]
    [InlineData("Secret")]
    public void Click_on_a_missing_or_hidden_button_is_an_error_naming_the_line(string name)
    {
        var (rt, _, hidden) = ButtonScene();
        var p = ScriptPlayer.Parse($"# x\n2 click {name}", "menu.txt");
        var ex = Assert.Throws<ScriptException>(() => Run(rt, p, 3));
        Assert.Equal(2, ex.Line);
        Assert.Contains($"menu.txt:2: no shown button named '{name}' in scene 'Menu'", ex.Message);
        Assert.Equal(0, hidden.ClickCount);
    }

    [Fact]
    public void Drag_begins_moves_linearly_and_ends_then_the_touch_goes_away()
    {
        var (rt, _, _) = ButtonScene();
        // Four frames from (100, 200) to (200, 400) make steps of (25, 50). The touch begins on
        // frame 2, moves on frames 3 to 6 and ends on frame 7 at the last point, so the drag takes
        // two frames more than its count.
        var p = ScriptPlayer.Parse("2 drag 100,200 200,400 4");
        var seen = new List<(long, TouchPhase, Vector2)>();
        var none = new List<long>();
        Run(rt, p, 9, f =>
        {
            if (rt.Input.TryGetTouch(out var t)) seen.Add((f, t.phase, t.position));
            else none.Add(f);
        });
        Assert.Equal(new (long, TouchPhase, Vector2)[]
        {
            (2, TouchPhase.Began, new Vector2(100, 200)),
            (3, TouchPhase.Moved, new Vector2(125, 250)),
            (4, TouchPhase.Moved, new Vector2(150, 300)),
            (5, TouchPhase.Moved, new Vector2(175, 350)),
            (6, TouchPhase.Moved, new Vector2(200, 400)),
            (7, TouchPhase.Ended, new Vector2(200, 400)),
        }, seen);
        Assert.Equal(new long[] { 1, 8, 9 }, none);
    }

    [Fact]
    public void Key_lasts_one_frame_and_screenshots_are_handed_to_the_host_on_their_frame()
    {
        var (rt, _, _) = ButtonScene();
        var p = ScriptPlayer.Parse("3 key Escape\n4 screenshot a.png\n4 screenshot b.png");
        var down = new List<long>();
        var shots = new List<string>();
        var shotFrames = new List<(long, string)>();
        // Run is not used here because the key has to be read between Apply and Step, and the list
        // has to be emptied each frame.
        for (long f = 1; f <= 5; f++)
        {
            rt.Input.BeginFrame();
            // Without this, the names from frame 4 would be counted again on frame 5.
            shots.Clear();
            p.Apply(rt, f, shots);
            if (rt.Input.GetKeyDown("Escape")) down.Add(f);
            foreach (var s in shots) shotFrames.Add((f, s));
            rt.Step(1f / 60f);
        }
        Assert.Equal(new long[] { 3 }, down);
        Assert.Equal(new[] { (4L, "a.png"), (4L, "b.png") }, shotFrames);
    }
}
