/*
 * Checks that timed calls and routines started without a handle keep the same timing and order as
 * ordinary routines. Two components start these side by side and log the frame number and a name,
 * so a test can split each line at the colon and compare frame and order separately. In repeat
 * mode they start themselves again instead of logging, which lets the tests measure allocations
 * without the cost of building strings.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests;

/// <summary>Starts a routine, a timed call and another routine with the same wait; each logs frame and name.</summary>
internal sealed class CallAndRoutines : Component, IStart, IUpdate
{
    public List<string> Lines = null!;
    public float Wait = 0.5f;
    public bool Repeat;
    private Action? _call;

    public void Start()
    {
        StartCoroutine(After("routine1"));
        // The delegate is created once and kept, so repeating the call does not allocate a new
        // one. Its place between the two routines is what the order check relies on.
        Invoke(_call ??= Called, Wait);
        StartCoroutine(After("routine2"));
    }

    public void Update() { }

    public int Calls;

    private void Called()
    {
        Calls++;
        // Returns before the log line, because building that string would spoil the allocation
        // count.
        if (Repeat) { Invoke(_call!, Wait); return; }
        Lines.Add($"{Time.frameCount}:call");
    }

    private IEnumerator<Wait> After(string name)
    {
        // Written with the namespace because the field named Wait hides the type here.
        yield return Engine.Wait.ForSeconds(Wait);
        Lines.Add($"{Time.frameCount}:{name}");
    }
}

/// <summary>Starts a routine with a handle and one without, each waiting and logging; can restart the second forever.</summary>
internal sealed class SpareRoutines : Component, IStart
{
    public List<string> Lines = null!;
    public bool Repeat;
    public int Runs;
    private readonly ReusableWait _body = new();

    public void Start()
    {
        StartCoroutine(After("handle"));
        _body.Owner = this;
        // Owner and step have to be in place before the start, since the body reads both as soon
        // as it is run.
        _body.Reset();
        StartRoutine(_body);
    }

    private IEnumerator<Wait> After(string name)
    {
        yield return Engine.Wait.ForSeconds(0.5f);
        Lines.Add($"{Time.frameCount}:{name}");
    }

    // A body that can be started again once it has ended, as a game would keep one.
    internal sealed class ReusableWait : IEnumerator<Wait>
    {
        public SpareRoutines Owner = null!;
        private int _step;
        public Wait Current => Engine.Wait.ForSeconds(Owner.Repeat ? 0.05f : 0.5f);
        object System.Collections.IEnumerator.Current => Current;
        public bool MoveNext()
        {
            // The first call hands out the wait from Current, and the second, after that wait,
            // ends the run.
            if (_step++ == 0) return true;
            Owner.Runs++;
            // Reset is needed because the step stands at 2 by now, and a new run would end without
            // waiting. The body starts itself again from inside its last step, and the false below
            // ends only the old run.
            if (Owner.Repeat) { Reset(); Owner.StartRoutine(this); }
            else Owner.Lines.Add($"{Owner.Time.frameCount}:spare");
            return false;
        }
        public void Reset() => _step = 0;
        public void Dispose() { }
    }
}

public class TimedCallTests
{
    [Fact]
    public void A_routine_without_a_handle_runs_like_one_with_and_ends_with_its_object()
    {
        var f = new EngineFixture();
        SpareRoutines c = null!;
        f.Load(s => c = (SpareRoutines)s.CreateObject("C").AddComponent(new SpareRoutines { Lines = new List<string>() }));
        // Half a second is 30 frames; the three extra leave room for the start and for rounding.
        f.Step(33);
        Assert.Equal(2, c.Lines.Count);
        // One distinct frame number means both ended together; the next check then settles their
        // order within that frame.
        Assert.Single(c.Lines.Select(l => l[..l.IndexOf(':')]).Distinct());
        Assert.Equal(new[] { "handle", "spare" }, c.Lines.Select(l => l[(l.IndexOf(':') + 1)..]));

        var g = new EngineFixture();
        SpareRoutines d = null!;
        g.Load(s => d = (SpareRoutines)s.CreateObject("D").AddComponent(new SpareRoutines { Lines = new List<string>(), Repeat = true }));
        g.Step(60);
        int runs = d.Runs;
        long bytes = g.AllocatedOver(120);
        // Two seconds of 0.05 second waits give 40 runs at three frames each, or 30 if rounding
        // stretches a wait to four.
        Assert.InRange(d.Runs - runs, 30, 40);
        Assert.Equal(0, bytes);
        // Must also end the run that was started without a handle, since nothing else here could
        // stop it.
        d.StopAllCoroutines();
        runs = d.Runs;
        g.Step(30);
        Assert.Equal(runs, d.Runs);
        Assert.Equal(0, g.Scene.Routines.Count);
    }

    private static (EngineFixture, CallAndRoutines) Setup(float wait, bool repeat = false)
    {
        var f = new EngineFixture();
        CallAndRoutines c = null!;
        f.Load(s => c = (CallAndRoutines)s.CreateObject("C").AddComponent(new CallAndRoutines { Lines = new List<string>(), Wait = wait, Repeat = repeat }));
        return (f, c);
    }

    [Theory]
    [InlineData(0.5f)]
    [InlineData(0f)] // a wait of nothing still lasts until the next frame
    [InlineData(2f)]
    public void A_timed_call_lands_in_the_frame_and_order_of_a_routine_started_with_it(float wait)
    {
        var (f, c) = Setup(wait);
        // Scales with the wait: 33 steps for 0.5, 3 for 0 and 123 for 2 seconds.
        f.Step((int)(wait * 60) + 3);
        Assert.Equal(3, c.Lines.Count);
        var frames = c.Lines.Select(l => l[..l.IndexOf(':')]).Distinct().ToList();
        Assert.Single(frames);
        Assert.Equal(new[] { "routine1", "call", "routine2" }, c.Lines.Select(l => l[(l.IndexOf(':') + 1)..]));
    }

    [Fact]
    public void A_timed_call_holds_while_paused_and_ends_with_its_object()
    {
        var (f, c) = Setup(0.5f);
        f.Step(10);
        f.Rt.Time.timeScale = 0;
        f.Step(120);
        Assert.Empty(c.Lines);
        f.Rt.Time.timeScale = 1;
        // Ten frames before the pause and 30 after it make 40, past the 30 needed. The 120 paused
        // frames count for nothing.
        f.Step(30);
        Assert.Contains(c.Lines, l => l.EndsWith(":call"));

        var (g, d) = Setup(0.5f);
        g.Step(10);
        // Removed ten frames into a 30 frame wait, so the call and both routines are still pending
        // and must vanish with the object.
        d.Destroy(d.gameObject);
        g.Step(60);
        Assert.Empty(d.Lines);
        Assert.Equal(0, g.Scene.Routines.Count);
    }

    [Fact]
    public void Timed_calls_made_again_and_again_allocate_nothing_once_warm()
    {
        var (f, c) = Setup(0.05f, repeat: true);
        // A second of repeats first, so that storage for waiting calls has reached its size before
        // measuring.
        f.Step(60);
        int calls = c.Calls;
        long bytes = f.AllocatedOver(120);
        Assert.InRange(c.Calls - calls, 30, 40);
        Assert.Equal(0, bytes);
    }
}
