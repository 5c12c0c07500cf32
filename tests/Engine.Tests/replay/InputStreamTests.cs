/*
 * Sends snapshots through InputStreamWriter into a ReplayBuffer and back out through ReplayReader
 * and InputStreamReader, then compares the two sides. Capture also rounds the live snapshot and
 * returns the frame time to use, so a frame has to be captured before it is looked at. Playback
 * calls BeginFrame and then Apply once for each recorded frame, in the same order. Further tests
 * cover the rounding, the cost of a frame and a stream that stops short.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests.Replay;

/// <summary>The compact input stream gives back, frame by frame, exactly the input the recorded run saw.</summary>
public class InputStreamTests
{
    /// <summary>
    /// As a record it compares by value, so one Assert.Equal covers a whole frame. Keys and text
    /// are flattened to strings because arrays inside a record would compare by reference.
    /// </summary>
    private sealed record Seen(int TouchCount, Vector2 Pos, Vector2 Delta, TouchPhase Phase, Vector2 Pointer, bool Inside, bool Focus,
        string Held, string Pressed, string Keys, string KeysDown, GamepadState Pad, GamepadButtons PadDown, string Text, bool Close, float Dt);

    /// <summary>
    /// Only these names are looked up, so a key that Frame sets must be listed here or its loss
    /// would go unnoticed. Ü-key checks that a name outside ASCII survives the stream.
    /// </summary>
    private static readonly string[] Names = { "Left", "Escape", "Fire1", "Ü-key", "Space" };
    private static string Join(Func<string, bool> has) => string.Join(",", Names.Where(has));

    /// <summary>
    /// Copies one frame into a Seen. With no touch the touch fields get fixed values, whatever
    /// TryGetTouch left in t, so touchless frames compare equal.
    /// </summary>
    private static Seen Look(InputSnapshot i, float dt)
    {
        var text = string.Join(",", Enumerable.Range(0, i.textCount).Select(k => $"{i.GetText(k).codepoint}/{i.GetText(k).key}"));
        i.TryGetTouch(out var t);
        return new Seen(i.touchCount, i.touchCount > 0 ? t.position : default, i.touchCount > 0 ? t.deltaPosition : default,
            i.touchCount > 0 ? t.phase : TouchPhase.Began, i.pointerPosition, i.pointerInside, i.focusLost,
            Join(i.GetButton), Join(i.GetButtonDown), Join(i.GetKey), Join(i.GetKeyDown), i.gamepad, i.gamepadPressed, text, i.closeRequested, dt);
    }

    /// <summary>A made-up session: drags at fractional positions, keys, a pad, typing, odd frame times.</summary>
    private static void Frame(InputSnapshot input, PointerTracker pointer, int f, Random r)
    {
        input.BeginFrame();
        // Down for 60 frames and up for 30, so the 400 frames hold several presses, drags and
        // releases.
        bool down = f % 90 < 60;
        pointer.Feed(input, down, new Vector2(100 + 300 * (float)r.NextDouble(), 50 + 800 * (float)r.NextDouble()));
        // Down on even multiples of 13 and up on odd ones: pressed at frame 0, released at 13,
        // pressed again at 26.
        if (f % 13 == 0) input.SetKey("Left", f % 26 == 0);
        if (f % 31 == 0) input.Press("Escape");
        if (f % 17 == 0) input.SetButton("Fire1", f % 34 == 0);
        // Never released, so from frame 7 on it tests a key that stays held for the rest of the
        // run.
        if (f % 50 == 7) input.SetKey("Ü-key", true);
        input.pointerInside = f % 40 != 3;
        input.focusLost = f == 77;
        input.closeRequested = f == 140;
        input.SetGamepad(new GamepadState
        {
            connected = f > 20, leftStick = new Vector2((float)r.NextDouble() * 2 - 1, f % 5 == 0 ? 0.3333f : 0f),
            held = f % 9 < 4 ? GamepadButtons.A | GamepadButtons.DpadLeft : GamepadButtons.None,
        });
        if (f % 23 == 0) { input.Type("hé"); input.AddText(TextInput.Key(TextKey.Backspace)); }
    }

    [Fact]
    public void Every_part_of_every_frame_comes_back_as_the_recording_saw_it()
    {
        var live = new InputSnapshot();
        var pointer = new PointerTracker();
        var buffer = new ReplayBuffer(1024);
        var writer = new InputStreamWriter(buffer);
        // The fixed seed gives the same random sequence for each frame on a given runtime, so a
        // failure can be repeated.
        var r = new Random(5);
        var seen = new List<Seen>();
        for (int f = 0; f < 400; f++)
        {
            Frame(live, pointer, f, r);
            // Capture comes before Look, since it rounds the snapshot in place. The unrounded
            // input would not match what is played back.
            float dt = writer.Capture(live, f % 11 == 0 ? 0.0213f : 1f / 60f);
            seen.Add(Look(live, dt));
        }
        var played = new InputSnapshot();
        var reader = new InputStreamReader(new ReplayReader(buffer.ToArray()));
        for (int f = 0; f < 400; f++)
        {
            played.BeginFrame();
            float dt = reader.Apply(played);
            Assert.Equal(seen[f], Look(played, dt));
        }
        // Frame 1 was given 1/60 s, and that common frame time must come through with no rounding
        // at all.
        Assert.Equal(1f / 60f, seen[1].Dt);
    }

    [Fact]
    public void Capture_rounds_the_live_input_to_what_the_stream_holds()
    {
        var live = new InputSnapshot();
        new PointerTracker().Feed(live, true, new Vector2(10.3f, 20.07f));
        new InputStreamWriter(new ReplayBuffer()).Capture(live, 0.01666f);
        // Positions land on eighths: 10.3 is 82.4 eighths and goes to 82, or 10.25; 20.07 is
        // 160.56 and goes to 161, or 20.125.
        Assert.Equal(new Vector2(10.25f, 20.125f), live.GetTouch(0).position);
        Assert.Equal(live.pointerPosition, live.GetTouch(0).position);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing_and_a_still_frame_takes_one_byte()
    {
        var live = new InputSnapshot();
        var pointer = new PointerTracker();
        var buffer = new ReplayBuffer();
        var writer = new InputStreamWriter(buffer);
        live.SetKey("Space", true);
        // 200 frames go through first, so that one-time costs are paid before the allocation count
        // is read.
        for (int f = 0; f < 200; f++) { live.BeginFrame(); pointer.Feed(live, true, new Vector2(f, 2 * f)); writer.Capture(live, 1f / 60f); }
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < 1000; f++) { live.BeginFrame(); pointer.Feed(live, true, new Vector2(f % 300, 400 - f % 200)); writer.Capture(live, 1f / 60f); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        pointer.Feed(live, false, new Vector2(5, 5));
        // This frame may still carry the change from the drag to the lifted pointer, so the length
        // is taken only after it. The next frame repeats the same input and must add a single
        // byte.
        live.BeginFrame(); pointer.Feed(live, false, new Vector2(5, 5)); writer.Capture(live, 1f / 60f);
        int len = buffer.Length;
        live.BeginFrame(); pointer.Feed(live, false, new Vector2(5, 5)); writer.Capture(live, 1f / 60f);
        Assert.Equal(len + 1, buffer.Length);
    }

    [Fact]
    public void A_cut_stream_is_an_error_not_a_crash()
    {
        var live = new InputSnapshot();
        var buffer = new ReplayBuffer();
        var writer = new InputStreamWriter(buffer);
        live.SetKey("Escape", true);
        new PointerTracker().Feed(live, true, new Vector2(100, 100));
        writer.Capture(live, 1f / 60f);
        // The one recorded frame holds a key and a touch, so dropping its last two bytes leaves a
        // frame that begins but does not end.
        var cut = buffer.ToArray()[..^2];
        Assert.Throws<InvalidDataException>(() => new InputStreamReader(new ReplayReader(cut)).Apply(new InputSnapshot()));
    }
}
