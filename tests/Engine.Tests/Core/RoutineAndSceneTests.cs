/*
 * Covers routine timing, scene changes, background loading, instantiation, movement axes and
 * random ranges. Ticker and Keeper are small components that tests place in scenes: one counts
 * timed waits, the other keeps a single instance alive from scene to scene. Scene tests register
 * their targets first, load a start scene, request a change and then step, because a request takes
 * effect during the next step. Keeper holds its instance in a static field, so the test that uses
 * it must clear that field before loading.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests;

internal sealed class Ticker : Component, IStart
{
    public int Ticks;
    public float Every = 1f;
    public void Start() => StartCoroutine(Run());
    private IEnumerator<Wait> Run()
    {
        // Counts after the wait, so the first tick comes one full period after Start and not at
        // once.
        while (true) { yield return Wait.ForSeconds(Every); Ticks++; }
    }
}

/// <summary>A single instance kept across scenes; a later copy removes itself.</summary>
internal sealed class Keeper : Component, IAwake
{
    /// <summary>
    /// Outlives a scene and even a whole fixture, so it may still refer to an object that has been
    /// removed.
    /// </summary>
    public static Keeper? Instance;
    public void Awake()
    {
        // The Alive check matters beside the null check: a leftover instance from an ended run
        // must not make a new keeper remove itself. Returning early keeps the duplicate from
        // taking over the field.
        if (Instance != null && Component.Alive(Instance)) { Destroy(gameObject); return; }
        Instance = this;
        Scene.DontDestroyOnLoad(gameObject);
    }
}

public class RoutineAndSceneTests
{
    [Fact]
    public void TimedRoutineHoldsAtTimeScaleZeroAndEndsWithItsObject()
    {
        var f = new EngineFixture();
        Ticker t = null!;
        f.Load(s => { var go = new GameObject("T"); t = go.AddComponent<Ticker>(); s.AddObject(go); });
        // One second is 60 steps; the extra one leaves room for the frame in which the wait
        // begins.
        f.Step(61);
        Assert.Equal(1, t.Ticks);
        f.Rt.Time.timeScale = 0;
        // Ten seconds' worth of steps at scale 0 must not bring the waiting routine any closer to
        // its next tick.
        f.Step(600);
        Assert.Equal(1, t.Ticks);
        f.Rt.Time.timeScale = 1;
        f.Step(60);
        Assert.Equal(2, t.Ticks);
        t.Destroy(t.gameObject);
        f.Step();
        // Taken after the step that completes the removal, so the later comparison covers only
        // frames in which the object is gone.
        int after = t.Ticks;
        Assert.Equal(0, f.Scene.Routines.Count);
        f.Step(200);
        Assert.Equal(after, t.Ticks);
    }

    [Fact]
    public void NextFrameWaitResumesOnceAFrameEvenWhenPaused()
    {
        var f = new EngineFixture();
        var log = new List<long>();
        f.Load(s =>
        {
            var go = new GameObject("R");
            var c = go.AddComponent<Ticker>();
            // Makes the component's own timed wait so long that it plays no part in this test.
            c.Every = 1000;
            s.AddObject(go);
            IEnumerator<Wait> Frames() { while (true) { log.Add(c.Time.frameCount); yield return Wait.NextFrame; } }
            c.StartCoroutine(Frames());
        });
        f.Rt.Time.timeScale = 0;
        f.Step(3);
        // Four entries from three steps: starting the routine runs it to its first yield at once,
        // which logs frame 0 during the load.
        Assert.Equal(new long[] { 0, 1, 2, 3 }, log);
    }

    [Fact]
    public void SceneChangeKeepsKeptObjectsAndTheirDuplicatesRemoveThemselves()
    {
        // The field is static, so an instance left by another run could otherwise turn the first
        // scene's keeper into the duplicate.
        Keeper.Instance = null;
        var f = new EngineFixture();
        // Used for both scenes, so the second one builds its own Audio object while the kept one
        // is still alive, which is the situation Keeper has to settle.
        void WithKeeper(Scene s) { var go = new GameObject("Audio"); go.AddComponent<Keeper>(); go.AddComponent<Ticker>(); s.AddObject(go); var o = new GameObject("Local"); s.AddObject(o); }
        int second = f.Register(WithKeeper, "Second");
        f.Load(WithKeeper, "First");
        var first = Keeper.Instance!;
        var local = f.Scene.Find("Local")!;
        f.Step(70);
        var ticker = first.GetComponent<Ticker>()!;
        Assert.Equal(1, ticker.Ticks);
        f.Rt.LoadScene(second);
        f.Step();
        Assert.Equal("Second", f.Rt.CurrentSceneName);
        Assert.False(local.Exists);
        // Gives the duplicate, which asks for its removal in Awake, time to leave the scene's
        // lists before they are searched.
        f.Step(2);
        Assert.Same(first, Keeper.Instance);
        Assert.True(first.gameObject.Exists);
        var all = new List<Keeper>();
        f.Scene.FindObjectsOfType(all);
        Assert.Single(all);
        // Its routine goes on in the new scene.
        f.Step(60);
        // The routine has seen 70 + 1 + 2 + 60 = 133 frames, enough for two ticks of 60 but not
        // three. A routine restarted by the scene change would not have counted the first 70.
        Assert.Equal(2, ticker.Ticks);
    }

    [Fact]
    public void TwoSceneRequestsInOneFrameLastOneWinsAndTheLogSaysSo()
    {
        var f = new EngineFixture();
        int a = f.Register(_ => { }, "A");
        int b = f.Register(_ => { }, "B");
        f.Load(_ => { }, "Start");
        f.Rt.LoadScene(a);
        f.Rt.LoadScene(b);
        // Neither request has been carried out before this step, so both meet here and only the
        // later one is built.
        f.Step();
        Assert.Equal("B", f.Rt.CurrentSceneName);
        Assert.True(((MemoryLog)f.Rt.Log).Contains("replaced by 'B'"));
    }

    [Fact]
    public async Task BackgroundLoadReportsProgressAndActivatesWhenAllowed()
    {
        var f = new EngineFixture();
        var gate = new ManualResetEventSlim();
        f.Rt.Scenes.Register(new SceneEntry
        {
            BuildIndex = 50, Name = "Slow",
            Prepare = p => { p(0.3f); gate.Wait(5000); p(0.8f); return _ => { }; },
        });
        f.Load(_ => { }, "Start");
        var op = f.Rt.LoadSceneAsync(50)!;
        op.allowSceneActivation = false;
        // Polls for up to 100 rounds of 5 ms, because the worker reaches its first report in its
        // own time.
        for (int i = 0; i < 100 && op.progress < 0.3f; i++) await Task.Delay(5);
        f.Step();
        Assert.InRange(op.progress, 0.3f, 0.31f);
        gate.Set();
        await op.Work!.WaitAsync(TimeSpan.FromSeconds(5));
        f.Step();
        // With the work done but activation withheld, progress stands at 0.9 and the old scene
        // stays current until a step after permission is given.
        Assert.Equal(0.9f, op.progress);
        Assert.NotEqual("Slow", f.Rt.CurrentSceneName);
        op.allowSceneActivation = true;
        f.Step();
        Assert.True(op.isDone);
        Assert.Equal("Slow", f.Rt.CurrentSceneName);
    }

    [Fact]
    public void InstantiateCopiesPublicValuesAndRemapsReferencesIntoTheCopy()
    {
        var f = new EngineFixture();
        var tpl = new GameObject("Ship");
        var child = new GameObject("Wing");
        child.transform.SetParent(tpl.transform);
        var holder = new RefHolder { list = new List<int> { 1, 2 } };
        tpl.AddComponent(holder);
        // The wing belongs to the template's tree and must be swapped for the copy's own child;
        // the outside object must stay shared.
        holder.wing = child;
        var outside = new GameObject("Outside");
        holder.other = outside;
        f.Load(_ => { });
        var copy = f.Scene.Instantiate(tpl, Vector3.One);
        var h = copy.GetComponent<RefHolder>()!;
        Assert.Same(copy.transform.GetChild(0).gameObject, h.wing);
        Assert.Same(outside, h.other);
        // Adding to the copy's list must leave the template's at two entries, which fails if both
        // hold the same list.
        h.list.Add(3);
        Assert.Equal(2, holder.list.Count);
        Assert.Equal(0, h.privateCounter);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(90f, 0f)]
    public void TranslateMovesInOwnAxes(float rot, float _)
    {
        var go = new GameObject("R");
        go.transform.localRotationZ = rot;
        go.transform.Translate(new Vector3(0, 1, 0));
        // A quarter turn carries the object's own up axis to (-1, 0), so moving up by 1 in its own
        // axes goes left. The small tolerance absorbs rounding in sine and cosine.
        var expected = rot == 0 ? new Vector3(0, 1, 0) : new Vector3(-1, 0, 0);
        Assert.True(Vector3.Distance(expected, go.transform.position) < 1e-5f);
    }

    [Fact]
    public void RandomRangesKeepTheirEnds()
    {
        var r = new GameRandom(1);
        var ints = Enumerable.Range(0, 2000).Select(_ => r.Range(0, 3)).ToHashSet();
        // The upper end is left out for whole numbers, so Range(0, 3) yields 0, 1 and 2.
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, ints);
        for (int i = 0; i < 10000; i++) { float v = r.Range(-1f, 1f); Assert.InRange(v, -1f, 1f); }
        // An empty range gives back its start.
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(new GameRandom(9).NextUInt(), new GameRandom(9).NextUInt());
    }

    [Theory]
    [InlineData(0.25f, 0.75f)]
    [InlineData(0.1f, 0.3f)]
    [InlineData(-2.8f, 2.8f)]
    public void A_float_range_draws_both_of_its_ends(float a, float b)
    {
        // One draw in 2^24 is the top end: seeded, a few tens of millions of draws find both ends.
        var r = new GameRandom(7);
        bool low = false, high = false;
        // Ends as soon as both limits were seen. At one hit in about 16.8 million draws, the cap
        // of 120 million leaves roughly seven times the expected need.
        for (int i = 0; i < 120_000_000 && !(low && high); i++)
        {
            float v = r.Range(a, b);
            Assert.InRange(v, a, b);
            // Compares exactly, since a value merely close to the limit would not show that the
            // end itself can be drawn.
            if (v == a) low = true;
            if (v == b) high = true;
        }
        Assert.True(low, "the lower end was never drawn");
        Assert.True(high, "the upper end was never drawn");
    }
}

internal sealed class RefHolder : Component
{
    public GameObject? wing;
    public GameObject? other;
    public List<int> list = new();
    internal int privateCounter = 0;
    public RefHolder() { }
}

public class BackgroundLoadAndRequestTests
{
    [Fact]
    public async Task ASceneRequestedInTheFrameABackgroundLoadIsReadyWinsAndTheLogSaysSo()
    {
        var f = new EngineFixture();
        int b = f.Register(_ => { }, "B");
        f.Rt.Scenes.Register(new SceneEntry { BuildIndex = 60, Name = "Bg", Prepare = _ => _ => { } });
        f.Load(_ => { }, "Start");
        var op = f.Rt.LoadSceneAsync(60)!;
        // The background work is finished before the other scene is asked for, so both are ready
        // to take over in the same step.
        await op.Work!.WaitAsync(TimeSpan.FromSeconds(5));
        f.Rt.LoadScene(b);
        f.Step();
        Assert.Equal("B", f.Rt.CurrentSceneName);
        // The order of names in the message matters: the finished background load is the one that
        // gives way.
        Assert.True(((MemoryLog)f.Rt.Log).Contains("'Bg' replaced by 'B'"));
    }
}
