/*
 * Tests the queue that collects window events as they happen and hands them to the game's input
 * one frame at a time. Events go in through PointerMove, PointerButton, Key, KeyRepeat and Char;
 * Feed moves as many into an InputSnapshot as one frame can show and leaves the rest for later
 * frames. The helper Frame plays one such frame and returns the touch phase. The last test is
 * separate: it searches a block of memory words for a table of callbacks by its pattern.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Engine.RaylibBackend;
using Xunit;

namespace NovaRaid.Engine.Tests.Input;

public class InputEventQueueTests
{
    private static readonly Vector2 P = new(100, 200);

    /// <summary>
    /// BeginFrame must run before Feed, so that the snapshot starts a new frame before it takes new
    /// events. The result is null when there is no touch.
    /// </summary>
    private static TouchPhase? Frame(InputEventQueue q, InputSnapshot input)
    {
        input.BeginFrame();
        q.Feed(input);
        return input.TryGetTouch(out var t) ? t.phase : null;
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_make_a_click_one_frame_apart()
    {
        var q = new InputEventQueue();
        var input = new InputSnapshot();
        Assert.Null(Frame(q, input));
        // Two whole clicks are queued before any frame runs. Each press and each release needs its
        // own frame, so they take four frames, and the fifth has no touch.
        q.PointerMove(P); q.PointerButton(true, P); q.PointerButton(false, P);
        q.PointerButton(true, P + new Vector2(5, 0)); q.PointerButton(false, P + new Vector2(5, 0));
        Assert.Equal(TouchPhase.Began, Frame(q, input));
        // The second click is already queued 5 units to the right, yet the position must still be
        // that of the first press.
        Assert.Equal(P, input.pointerPosition);
        Assert.Equal(TouchPhase.Ended, Frame(q, input));
        Assert.Equal(TouchPhase.Began, Frame(q, input));
        Assert.Equal(P + new Vector2(5, 0), input.pointerPosition);
        Assert.Equal(TouchPhase.Ended, Frame(q, input));
        Assert.Null(Frame(q, input));
        Assert.Equal(0, q.Count);
    }

    [Fact]
    public void Moves_after_a_press_belong_to_the_next_frame_and_a_drag_keeps_its_path()
    {
        var q = new InputEventQueue();
        var input = new InputSnapshot();
        q.PointerButton(true, P);
        q.PointerMove(P + new Vector2(10, 0));
        q.PointerMove(P + new Vector2(20, 0));
        Assert.Equal(TouchPhase.Began, Frame(q, input));
        Assert.Equal(P, input.pointerPosition);
        // Both moves are taken in one frame, so the position ends at the later one, 20. The button
        // is still held, which is why the next frame reports a stationary touch and not the end of
        // one.
        Assert.Equal(TouchPhase.Moved, Frame(q, input));
        Assert.Equal(P + new Vector2(20, 0), input.pointerPosition);
        Assert.Equal(TouchPhase.Stationary, Frame(q, input));
    }

    [Fact]
    public void A_key_tap_inside_one_frame_is_seen_and_a_second_tap_waits_a_frame()
    {
        var q = new InputEventQueue();
        var input = new InputSnapshot();
        // Press and release of one key fit in one frame: it counts as gone down although it is no
        // longer held. The second press has to wait, or the two taps would look like one.
        q.Key("F11", true); q.Key("F11", false); q.Key("F11", true); q.Key("F11", false);
        Frame(q, input);
        Assert.True(input.GetKeyDown("F11"));
        Assert.False(input.GetKey("F11"));
        Frame(q, input);
        Assert.True(input.GetKeyDown("F11"));
        Frame(q, input);
        Assert.False(input.GetKeyDown("F11"));
    }

    [Fact]
    public void Characters_and_editing_keys_arrive_in_typed_order_and_repeats_edit_again()
    {
        var q = new InputEventQueue();
        var input = new InputSnapshot();
        foreach (var c in "Ace") q.Char(c);
        // The press and the repeat each give one edit, and the release gives none, so "Left"
        // appears twice in the expected list.
        q.Key("Left", true); q.KeyRepeat("Left"); q.Key("Left", false);
        q.Char('é');
        q.Key("Backspace", true); q.Key("Backspace", false);
        q.Key("Q", true); q.Key("Q", false); // a plain letter key is not an edit: its character comes as a char
        Frame(q, input);
        var seen = new List<string>();
        for (int i = 0; i < input.textCount; i++)
        {
            var t = input.GetText(i);
            // A text event holds either a character or an editing key; a codepoint of 0 means it
            // is the key that counts.
            seen.Add(t.codepoint != 0 ? char.ConvertFromUtf32(t.codepoint) : t.key.ToString());
        }
        Assert.Equal(new[] { "A", "c", "e", "Left", "Left", "é", "Backspace" }, seen);
    }

    [Fact]
    public void Ctrl_V_types_the_clipboard_and_a_flood_of_text_waits_for_later_frames()
    {
        var q = new InputEventQueue { Clipboard = () => "Nova" };
        var input = new InputSnapshot();
        // The four clipboard characters are the only text expected, so the V key itself must not
        // add another.
        q.Key("LeftControl", true); q.Key("V", true); q.Key("V", false); q.Key("LeftControl", false);
        Frame(q, input);
        Assert.Equal(4, input.textCount);
        Assert.Equal('N', input.GetText(0).codepoint);
        // Ten more characters than one frame can hold: the first frame takes the maximum and the
        // next takes the ten left over.
        for (int i = 0; i < InputSnapshot.MaxTextEvents + 10; i++) q.Char('x');
        Frame(q, input);
        Assert.Equal(InputSnapshot.MaxTextEvents, input.textCount);
        Frame(q, input);
        Assert.Equal(10, input.textCount);
    }

    [Fact]
    public void The_queue_grows_through_a_long_stall_and_loses_nothing()
    {
        var q = new InputEventQueue();
        var input = new InputSnapshot();
        // Queues 1200 button events before the first frame. At two frames a click they need 1200
        // frames, so the 1300 played leave some to spare.
        for (int i = 0; i < 600; i++) { q.PointerButton(true, P); q.PointerButton(false, P); }
        int clicks = 0;
        for (int f = 0; f < 1300; f++) if (Frame(q, input) == TouchPhase.Ended) clicks++;
        Assert.Equal(600, clicks);
    }

    [Fact]
    public void The_glfw_callback_table_is_found_only_where_its_pattern_is_exact()
    {
        const ulong code = 0x7000_0000, other = 0x1234;
        bool InCode(ulong v) => v >= code && v < code + 0x1000;
        // raylib's table: pos, size, -, -, focus, iconify, maximize, -, (scale), button, cursor, enter, scroll, key, char, -, drop
        ulong[] table = { 1, 2, 0, 0, 3, 4, 5, 0, 0, 6, 7, 8, 9, 10, 11, 0, 12 };
        var words = new ulong[200];
        // The filler values reach only 199 * 7 + 3 = 1396, far below the code range, so none can
        // pass for a callback.
        for (int i = 0; i < words.Length; i++) words[i] = (ulong)(i * 7 + 3);
        // The first 80 words mix zeros with pointers outside the code range, a near miss that the
        // search has to pass over.
        for (int i = 0; i < 80; i++) words[i] = i % 3 == 0 ? 0 : other;
        // The table fills words 90 to 106. Used slots point into the code range and empty ones are
        // 0.
        for (int i = 0; i < table.Length; i++) words[90 + i] = table[i] == 0 ? 0 : code + table[i] * 16;
        Assert.Equal(90, GlfwEventHook.FindCallbackTable(words, InCode));
        // Each variant starts from a fresh copy, so it differs from the matching block in one
        // respect only: an empty key slot, a button slot that points outside the code, or a second
        // table.
        var noKey = (ulong[])words.Clone();
        noKey[90 + GlfwEventHook.KeySlot] = 0;
        Assert.Equal(-1, GlfwEventHook.FindCallbackTable(noKey, InCode));
        var foreign = (ulong[])words.Clone();
        foreign[90 + GlfwEventHook.MouseButtonSlot] = other;
        Assert.Equal(-1, GlfwEventHook.FindCallbackTable(foreign, InCode));
        var twice = (ulong[])words.Clone();
        // A second full match at word 150 makes the answer ambiguous, and the search must then
        // report -1 instead of choosing one.
        for (int i = 0; i < table.Length; i++) twice[150 + i] = words[90 + i];
        Assert.Equal(-1, GlfwEventHook.FindCallbackTable(twice, InCode));
    }
}
