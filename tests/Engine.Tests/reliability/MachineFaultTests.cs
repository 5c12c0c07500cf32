/*
 * Drives a headless engine fixture through faults and checks that sound, time, callbacks and scene
 * loading stay in order. Tests build a scene, bring on the fault in one chosen frame, step on, and
 * then read voice counts, clocks, call records or the log. FocusProbe records the order of
 * callbacks, while Climber and Countdown show whether scaled time is moving. Frame counts stand
 * for durations at 60 frames a second, so 30 frames are half a second.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests.Reliability;

/// <summary>Notes focus losses and updates by frame; may throw or pause the game when told.</summary>
internal sealed class FocusProbe : Component, IFocusLost, IUpdate
{
    /// <summary>
    /// Must be set before the object joins a scene, since both callbacks write to it. Several
    /// probes may share one list, which is how the order between objects can be seen.
    /// </summary>
    public List<string> Calls = null!;
    public bool Throws, Pauses;
    /// <summary>
    /// Records the call before throwing or pausing, so a handler that fails still leaves proof that
    /// it was reached.
    /// </summary>
    public void OnApplicationFocusLost()
    {
        Calls.Add($"{gameObject.name}.focus@{Time.frameCount}");
        if (Throws) throw new InvalidOperationException("handler failed");
        if (Pauses) Time.timeScale = 0f;
    }
    public void Update() => Calls.Add($"{gameObject.name}.update@{Time.frameCount}");
}

/// <summary>Moves up at one unit per scaled second.</summary>
internal sealed class Climber : Component, IUpdate
{
    /// <summary>
    /// At timeScale 0 the delta is 0 and the position does not change at all, so a test can compare
    /// it exactly.
    /// </summary>
    public void Update() => transform.position += new Vector3(0, Time.deltaTime, 0);
}

/// <summary>
/// Counts one firing when its wait is over. The wait runs in a coroutine on scaled time, so a
/// paused game holds it back.
/// </summary>
internal sealed class Countdown : Component, IStart
{
    /// <summary>
    /// Read when the coroutine first runs, so a test sets it before the object is added to the
    /// scene.
    /// </summary>
    public float Seconds = 1f;
    public int Fired;
    public void Start() => StartCoroutine(Run());
    private IEnumerator<Wait> Run() { yield return Wait.ForSeconds(Seconds); Fired++; }
}

/// <summary>Faults of the machine the game runs on: no sound card, the window losing focus, a stalled frame, hurried scene changes.</summary>
public class MachineFaultTests
{
    /// <summary>
    /// Makes a silent clip, as only its length matters here: 0.5 seconds gives half of
    /// DefaultSampleRate in zero samples.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => new(name, new float[(int)(seconds * AudioClip.DefaultSampleRate)]);

    /// <summary>
    /// Sets every field before AddObject, so that clip, loop and playOnAwake are in place when the
    /// source wakes in the scene.
    /// </summary>
    private static AudioSource AddSource(Scene s, string name, AudioClip clip, bool loop = false, bool playOnAwake = false)
    {
        var go = new GameObject(name);
        var src = go.AddComponent<AudioSource>();
        src.clip = clip; src.loop = loop; src.playOnAwake = playOnAwake; src.outputGroup = "SFX";
        s.AddObject(go);
        return src;
    }

    [Fact]
    public void WithoutAnAudioDeviceSoundsPlayForTheirLengthAndEnd()
    {
        var f = new EngineFixture();
        Assert.False(f.Rt.Audio.HasDevice);
        AudioSource shot = null!, music = null!;
        var blip = Clip("blip", 0.5f);
        f.Load(s =>
        {
            shot = AddSource(s, "Shot", blip);
            music = AddSource(s, "Music", Clip("loop", 1f), loop: true, playOnAwake: true);
        });
        f.Step();
        Assert.True(music.isPlaying);

        // Play and PlayOneShot each take a voice of their own, which with the music makes three.
        shot.Play();
        shot.PlayOneShot(blip, 0.5f);
        Assert.True(shot.isPlaying);
        Assert.Equal(3, f.Rt.Audio.VoiceCount);
        f.Step(20); // 0.33 s
        Assert.True(shot.isPlaying);
        Assert.InRange(shot.time, 0.3f, 0.35f);
        f.Step(12); // past 0.5 s: both voices of the shot are over
        Assert.False(shot.isPlaying);
        Assert.Equal(1, f.Rt.Audio.VoiceCount);

        // The loop wraps instead of ending, and a paused source keeps its place.
        f.Step(150);
        Assert.True(music.isPlaying);
        // The 150 frames are 2.5 s of a clip one second long, so a time still between 0 and 1
        // shows that it wrapped.
        Assert.InRange(music.time, 0f, 1f);
        music.Pause();
        float at = music.time;
        f.Step(90);
        Assert.Equal(at, music.time);
        music.UnPause();
        // Six frames are 0.1 s, too short for the one-second loop to come round to the same place,
        // so the time must differ.
        f.Step(6);
        Assert.True(music.isPlaying);
        Assert.NotEqual(at, music.time);

        // Removing the object frees its voice: nothing plays on for a source that is gone.
        music.Destroy(music.gameObject);
        f.Step();
        Assert.Equal(0, f.Rt.Audio.VoiceCount);
        Assert.Empty(f.Rt.Exceptions);
    }

    [Fact]
    public void SoundsStartedJustBeforeASceneChangeDoNotOutliveTheirScene()
    {
        var f = new EngineFixture();
        int next = f.Register(_ => { }, "Next");
        AudioSource music = null!;
        f.Load(s => music = AddSource(s, "Music", Clip("loop", 1f), loop: true, playOnAwake: true));
        f.Step();
        // A loop and a three-second shot are both sounding when the scene change is asked for,
        // with no frame in between.
        music.PlayOneShot(Clip("boom", 3f));
        f.Rt.LoadScene(next);
        f.Step();
        Assert.Equal(0, f.Rt.Audio.VoiceCount);
        // 240 frames are 4 s, longer than the boom, so trouble at the end of a leftover voice
        // would show up in Exceptions.
        f.Step(240);
        Assert.Empty(f.Rt.Exceptions);
    }

    /// <summary>
    /// Runs one frame in which the window has just lost focus. The flag is set after BeginFrame so
    /// that it belongs to the frame Step runs.
    /// </summary>
    private static void StepFocusLost(EngineFixture f)
    {
        f.Rt.Input.BeginFrame();
        f.Rt.Input.focusLost = true;
        f.Rt.Step(1f / 60f);
    }

    [Fact]
    public void FocusLossReachesEveryHandlerOnceBeforeThatFramesUpdatesEvenIfOneThrows()
    {
        var f = new EngineFixture();
        // Lets the runtime collect the handler's exception in Exceptions; the test needs Step to
        // return so it can see who else was called.
        f.Rt.ThrowOnException = false;
        var calls = new List<string>();
        f.Load(s =>
        {
            foreach (var (name, throws) in new[] { ("A", false), ("Broken", true), ("C", false) })
            {
                var go = new GameObject(name);
                var p = go.AddComponent<FocusProbe>();
                p.Calls = calls; p.Throws = throws;
                s.AddObject(go);
            }
        });
        f.Step(2);
        calls.Clear();
        StepFocusLost(f);
        // Read after the step, when the count is still that of the frame just run, so it matches
        // the stamps the probes wrote.
        long frame = f.Rt.Time.frameCount;
        Assert.Equal(new[] { $"A.focus@{frame}", $"Broken.focus@{frame}", $"C.focus@{frame}" }, calls.Where(c => c.Contains("focus")));
        // The check above puts C last among the handlers, so its entry coming before A's update
        // shows that the handlers went first. The joined calls are printed if this fails.
        Assert.True(calls.IndexOf($"C.focus@{frame}") < calls.IndexOf($"A.update@{frame}"), string.Join(", ", calls));
        Assert.Single(f.Rt.Exceptions);
        // The error line names the component and the object that failed.
        Assert.Contains(((MemoryLog)f.Rt.Log).Lines, l => l.Level == LogLevel.Error && l.Message.Contains("FocusProbe.") && l.Message.Contains("on 'Broken'"));

        // Staying away from the window is not a new loss.
        calls.Clear();
        f.Step(30);
        Assert.DoesNotContain(calls, c => c.Contains("focus"));
    }

    [Fact]
    public void PausingOnFocusLossStopsScaledTimeFromTheNextFrame()
    {
        var f = new EngineFixture();
        Climber climber = null!;
        Countdown countdown = null!;
        f.Load(s =>
        {
            var go = new GameObject("Pauser");
            var p = go.AddComponent<FocusProbe>();
            p.Calls = new List<string>(); p.Pauses = true;
            s.AddObject(go);
            var c = new GameObject("Climber");
            climber = c.AddComponent<Climber>();
            countdown = c.AddComponent<Countdown>();
            countdown.Seconds = 0.5f;
            s.AddObject(c);
        });
        f.Step(10);
        StepFocusLost(f);
        // Taken after the focus frame, which may still move the climber with the delta it began
        // with. Only the frames that follow must stand still.
        float y = climber.transform.position.Y;
        // Two seconds of frames, far more than the half-second countdown needs, so it would fire
        // here if the wait ran on real time.
        f.Step(120);
        Assert.Equal(0f, f.Rt.Time.timeScale);
        Assert.Equal(y, climber.transform.position.Y);
        Assert.Equal(0, countdown.Fired);
        f.Rt.Time.timeScale = 1f;
        // 31 frames are about 0.52 s, enough for the whole wait even without the part that passed
        // before the pause.
        f.Step(31);
        Assert.Equal(1, countdown.Fired);
    }

    [Fact]
    public void AFrameOfSecondsFinishesWhatIsDueAndTheGameGoesOn()
    {
        // The window host clamps frame time; this is what the engine does with a stall that reaches it whole.
        var f = new EngineFixture();
        Countdown countdown = null!;
        AudioSource shot = null!;
        GameObject doomed = null!;
        f.Load(s =>
        {
            var go = new GameObject("Timer");
            countdown = go.AddComponent<Countdown>();
            s.AddObject(go);
            shot = AddSource(s, "Shot", Clip("blip", 0.5f));
            doomed = new GameObject("Doomed");
            s.AddObject(doomed);
        });
        f.Step();
        shot.Play();
        // The delay of one second, like the countdown's, falls inside the single four-second frame
        // below, and so does the end of the half-second clip.
        f.Scene.Destroy(doomed, 1f);
        f.Rt.Input.BeginFrame();
        f.Rt.Step(4f);
        Assert.Equal(4f, f.Rt.Time.deltaTime);
        // Exactly one: a frame four times as long as the wait must not fire it again.
        Assert.Equal(1, countdown.Fired);
        Assert.False(shot.isPlaying);
        f.Step();
        // Checked after one more ordinary frame, so removal may happen in the long frame or in the
        // next.
        Assert.False(Component.Alive(doomed));
        f.Step(60);
        Assert.Empty(f.Rt.Exceptions);
    }

    /// <summary>
    /// Each row holds a case name, the requests in order, the scene that must end up loaded, and
    /// how many "replaced by" log lines to expect. "#B" asks by index instead of by name. Asking
    /// for A twice replaces nothing, while A, B, A replaces twice.
    /// </summary>
    public static TheoryData<string, string[], string, int> HurriedRequests => new()
    {
        { "same scene twice", new[] { "A", "A" }, "A", 0 },
        { "three in a row", new[] { "A", "B", "A" }, "A", 2 },
        { "by name then by index", new[] { "A", "#B" }, "B", 1 },
        { "then one not in the build", new[] { "B", "Nowhere" }, "B", 0 },
    };

    [Theory]
    [MemberData(nameof(HurriedRequests))]
    public void SceneRequestsInOneFrameLoadOnlyTheLastOneThatExists(string caseName, string[] requests, string expected, int replacedLines)
    {
        var f = new EngineFixture();
        // Filled by the scene builders themselves, so it shows which scenes were really built and
        // not just which name is current at the end.
        var built = new List<string>();
        f.Register(_ => built.Add("A"), "A");
        int b = f.Register(_ => built.Add("B"), "B");
        f.Load(_ => { }, "Start");
        foreach (var r in requests)
        {
            if (r == "#B") f.Rt.LoadScene(b);
            else f.Rt.LoadScene(r);
        }
        f.Step();
        Assert.Equal(expected, f.Rt.CurrentSceneName);
        Assert.Equal(new[] { expected }, built);
        var log = (MemoryLog)f.Rt.Log;
        Assert.Equal(replacedLines, log.Count("replaced by"));
        // A name that is not in the build is logged and leaves the waiting request for B alone,
        // which is why that row expects no replacement.
        if (requests.Contains("Nowhere")) Assert.True(log.Contains("'Nowhere' is not in the build"));
        // Further frames would bring out a request that was left waiting and built a second scene.
        f.Step(5);
        Assert.True(built.Count == 1, caseName);
    }
}
