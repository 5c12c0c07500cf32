/*
 * Pins down the order of work within one frame: focus loss, UI input, starts, updates, contacts,
 * late updates, removals, audio, then the scene change. Most tests build a small scene with
 * EngineFixture, clear the log of its building calls, act from a Recorder's OnUpdate hook and
 * compare the log after a step. Others cover when hidden or switched-off components start, how the
 * lists hold up when objects come and go each frame, and when trigger contacts begin. The exact
 * lists matter: game code may lean on this order, so a changed list means changed behaviour.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void OneFrameRunsCreatedStartUpdateContactsLateThenRemovalThenSceneChange()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        // Registered before the first scene is loaded so that its number is known to the hook
        // below.
        int next = f.Register(s => Build.Obj(s, "N", Vector3.Zero, log), "Next");
        GameObject a = null!, b = null!;
        f.Load(s =>
        {
            // The two circles of radius 0.5 have centres 0.3 apart, less than the 1.0 their radii
            // add up to, so they touch in the first frame.
            a = Build.Obj(s, "A", Vector3.Zero, log, 0.5f);
            b = Build.Obj(s, "B", new Vector3(0.3f, 0, 0), log, 0.5f);
        });
        Assert.Equal(new[] { "A.awake", "B.awake" }, log);
        log.Clear();
        // Both requests are made in A's update, ahead of B's, yet neither takes effect there: B
        // still updates, and A still gets its contact and late calls.
        a.GetComponent<Recorder>()!.OnUpdate = r => { r.Destroy(r.gameObject); r.Runtime.LoadScene(next); };
        f.Step();
        Assert.Equal(new[]
        {
            "A.start", "B.start", "A.update", "B.update",
            "A.trigger:B", "B.trigger:A", // contacts: both sides, after every update
            "A.late", "B.late",           // A removed this frame still gets its later calls
            "A.destroy",                  // removal at the end of the frame
            "B.destroy", "N.awake",       // then the scene change
        }, log);
        Assert.False(a.Exists);
        Assert.Equal("Next", f.Rt.CurrentSceneName);
    }

    [Fact]
    public void OneHostFrameRunsFocusLossThenUiInputBeforeUpdateThenAudioThenSceneChange()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        var audio = f.Rt.Audio;
        // Shorter than one frame's samples: a sound that ends when the audio moves on after the scene's step.
        var blip = new AudioClip("blip", new float[10]);
        int next = f.Register(s => Build.Obj(s, "N", Vector3.Zero, log), "Next");
        // Fires before the new scene's objects wake, which makes it the point to read how many
        // voices are left. It also fires for the first Load; that entry goes with the log.Clear
        // below.
        f.Rt.SceneBuilding += e => log.Add($"change:{e.Name} voices={audio.VoiceCount}");
        GameObject a = null!;
        AudioSource speaker = null!;
        f.Load(s =>
        {
            var canvas = s.CreateObject("Canvas"); canvas.AddComponent<Canvas>();
            var play = s.CreateObject("Play", canvas.transform).AddComponent<UIButton>();
            // With anchor and pivot at zero the button covers x 50 to 150 and y 100 to 140, so the
            // touch at (100, 120) falls in its middle.
            play.anchor = Vector2.Zero; play.pivot = Vector2.Zero; play.offset = new Vector2(50, 100); play.size = new Vector2(100, 40);
            play.Clicked += () => log.Add("Play.click");
            a = Build.Obj(s, "A", Vector3.Zero, log);
            a.AddComponent(new FocusRecorder { Calls = log.Add, Id = "A" });
            // Kept across the change, so only the audio's own step can end its sound.
            var sp = s.CreateObject("Speaker");
            speaker = sp.AddComponent<AudioSource>();
            s.DontDestroyOnLoad(sp);
        });
        var over = new Vector2(100, 120);
        // The press gets a frame of its own, because a click needs a press and then a release over
        // the button. This frame also uses up the start calls, so they do not mix with the order
        // checked later.
        f.Rt.Input.BeginFrame();
        f.Rt.Input.SetTouch(true, new Touch { position = over, phase = TouchPhase.Began });
        f.Rt.Step(1f / 60f);
        var r = a.GetComponent<Recorder>()!;
        r.OnUpdate = r =>
        {
            speaker.PlayOneShot(blip);
            r.Destroy(r.gameObject);
            r.Runtime.LoadScene(next);
            r.Calls($"A.played voices={audio.VoiceCount}");
        };
        // Replaced only after the first frame. It adds the voice count to the two late entries,
        // showing that the sound begun in Update is still counted through removal; other entries
        // pass unchanged.
        r.Calls = c => log.Add(c is "A.late" or "A.destroy" ? $"{c} voices={audio.VoiceCount}" : c);
        log.Clear();

        // The frame the window lost its focus and the pointer was let go over the button.
        f.Rt.Input.BeginFrame();
        f.Rt.Input.focusLost = true;
        // Focus loss and release are set for the same step, so the log shows which of the two is
        // handled first.
        f.Rt.Input.SetTouch(true, new Touch { position = over, phase = TouchPhase.Ended });
        f.Rt.Step(1f / 60f);

        Assert.Equal(new[]
        {
            "A.focuslost",                      // before anything else in the step
            "Play.click",                       // the UI takes the pointer before every Update
            "A.update", "A.played voices=1",
            "A.late voices=1", "A.destroy voices=1",
            "change:Next voices=0",             // the audio moved on after the scene's step, before the change
            "N.awake",
        }, log);
        Assert.Equal("Next", f.Rt.CurrentSceneName);
    }

    /// <summary>
    /// Close request, lost focus and a waiting scene change all meet in one step. Only the two host
    /// calls may be logged: "A.update" would mean the scene still ran, and "N.awake" that the
    /// change went through.
    /// </summary>
    [Fact]
    public void TheCloseButtonSavesAsQuitAfterFocusLossAndEndsTheFrameBeforeTheScene()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        int next = f.Register(s => Build.Obj(s, "N", Vector3.Zero, log), "Next");
        f.Load(s => Build.Obj(s, "A", Vector3.Zero, log).AddComponent(new FocusRecorder { Calls = log.Add, Id = "A" }));
        f.Step();
        // Asked for before the quit, so the change is already waiting when the step begins.
        f.Rt.LoadScene(next);
        log.Clear();
        f.Rt.Input.BeginFrame();
        f.Rt.Input.focusLost = true;
        f.Rt.Input.closeRequested = true;
        f.Rt.Step(1f / 60f);
        // No Update, removal or scene change after the quit: the host stops.
        Assert.Equal(new[] { "A.focuslost", "A.quit" }, log);
        Assert.True(f.Rt.App.QuitRequested);
        Assert.NotEqual("Next", f.Rt.CurrentSceneName);
    }

    [Fact]
    public void RemovalIsDeferredToTheEndOfTheFrameAndTheReferenceAnswersGone()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        GameObject a = null!;
        f.Load(s => a = Build.Obj(s, "A", Vector3.Zero, log));
        f.Step();
        bool foundDuringFrame = false;
        a.GetComponent<Recorder>()!.OnUpdate = r =>
        {
            r.Destroy(r.gameObject);
            // Read straight after Destroy in the same update: the object can still be found and
            // still exists, so code later in the frame may go on using it.
            foundDuringFrame = r.Scene.Find("A") != null && r.gameObject.Exists;
            r.OnUpdate = null;
        };
        f.Step();
        Assert.True(foundDuringFrame);
        Assert.False(a.Exists);
        // The test's own variable still points to the object after removal. It does not turn null,
        // so code that keeps a reference has to ask Exists or Alive.
        Assert.False(Component.Alive(a));
        Assert.Null(f.Scene.Find("A"));
    }

    [Fact]
    public void ObjectCreatedDuringUpdateStartsNextFrameAndHiddenObjectsWaitUntilShown()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        // The template is never added to the scene; only its copy gets frame calls. The copy
        // carries the recorder's Calls and Id, which is why its entries read "T.".
        var tpl = new GameObject("T");
        tpl.AddComponent(new Recorder { Calls = log.Add, Id = "T" });
        GameObject? copy = null;
        GameObject hidden = null!;
        f.Load(s =>
        {
            var spawner = Build.Obj(s, "S", Vector3.Zero, log);
            // The ??= makes a single copy, in the first frame; the update of the second frame
            // leaves it alone.
            spawner.GetComponent<Recorder>()!.OnUpdate = r => { copy ??= r.Instantiate(tpl, new Vector3(1, 2, 0)); };
            hidden = Build.Obj(s, "H", Vector3.Zero, log);
            hidden.SetActive(false);
        });
        log.Clear();
        f.Step();
        Assert.Contains("T.awake", log);       // created at once
        Assert.DoesNotContain("T.start", log); // started before its first frame, the next one
        log.Clear();
        f.Step();
        // The copy starts ahead of all updates, but updates after S, since it joined the scene
        // later.
        Assert.Equal(new[] { "T.start", "S.update", "T.update", "S.late", "T.late" }, log);
        Assert.Equal(new Vector3(1, 2, 0), copy!.transform.position);
        Assert.DoesNotContain(log, l => l.StartsWith("H."));
        hidden.SetActive(true);
        log.Clear();
        f.Step();
        // Two frames passed while H was hidden; its start was kept waiting, not lost, and comes
        // first in the frame after it is shown.
        Assert.Equal("H.start", log[0]);
    }

    /// <summary>
    /// Runs an action in the start phase and logs nothing, so it does not appear in the expected
    /// lists.
    /// </summary>
    private sealed class Starter : Component, IStart
    {
        public Action? OnStart;
        public void Start() => OnStart?.Invoke();
    }

    /// <summary>
    /// Covers two ways of waiting, a hidden object (H) and a switched-off component (D and L), and
    /// two moments of release: during the start phase, which still counts for the same frame, and
    /// during an update, which counts for the next.
    /// </summary>
    [Fact]
    public void WaitingComponentsStartOnTheFrameTheyAreShownOrSwitchedOn()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        GameObject hidden = null!, off = null!, later = null!, s = null!;
        f.Load(sc =>
        {
            // Listed before the one that readies them, so they are passed over once in the frame's first look.
            hidden = Build.Obj(sc, "H", Vector3.Zero, log);
            hidden.SetActive(false);
            off = Build.Obj(sc, "D", Vector3.Zero, log);
            off.GetComponent<Recorder>()!.enabled = false;
            later = Build.Obj(sc, "L", Vector3.Zero, log);
            later.GetComponent<Recorder>()!.enabled = false;
            s = new GameObject("S");
            // Runs in the middle of the start phase, after H and D were passed over. Both must
            // still start before this frame's updates, so one pass through the waiting components
            // is not enough.
            s.AddComponent(new Starter { OnStart = () => { hidden.SetActive(true); off.GetComponent<Recorder>()!.enabled = true; } });
            sc.AddObject(s);
        });
        log.Clear();
        f.Step();
        Assert.Equal(new[] { "H.start", "D.start", "H.update", "D.update", "H.late", "D.late" }, log);
        // Long after: switched on in an update, it starts before the next frame's updates.
        f.Step(100);
        Assert.DoesNotContain("L.start", log);
        // The hook clears itself after one run. L is switched on during H's update, when the start
        // phase is over, so L must not start in this frame.
        hidden.GetComponent<Recorder>()!.OnUpdate = r => { later.GetComponent<Recorder>()!.enabled = true; r.OnUpdate = null; };
        f.Step();
        Assert.DoesNotContain("L.start", log);
        log.Clear();
        f.Step();
        // L waited over a hundred frames, yet updates after H and D, in the order the objects were
        // added and not ahead of them for having started last.
        Assert.Equal(new[] { "L.start", "H.update", "D.update", "L.update" }, log.Take(4));
        // Hidden and shown again before it ever ran, a component still starts once.
        var twice = Build.Obj(f.Scene, "T", Vector3.Zero, log);
        // Hidden before its first step, so it is waiting when it is hidden and again when it is
        // shown; being listed twice would give two starts.
        twice.SetActive(false);
        f.Step(3);
        twice.SetActive(true);
        log.Clear();
        f.Step(2);
        Assert.Equal(1, log.Count(l => l == "T.start"));
    }

    /// <summary>
    /// Guards the engine's lists of waiting and running components while entries join and leave in
    /// each frame. A slip there would show as a start skipped or doubled, a removed object still
    /// called, or a changed order.
    /// </summary>
    [Fact]
    public void ShotsComingAndGoingEveryFrameLeaveWaitingAndRemovedOnesInOrder()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        var shot = new GameObject("T");
        shot.AddComponent(new Recorder { Calls = log.Add, Id = "T" });
        GameObject a = null!, h = null!, g = null!, spawner = null!;
        GameObject? last = null;
        f.Load(s =>
        {
            a = Build.Obj(s, "A", Vector3.Zero, log);
            h = Build.Obj(s, "H", Vector3.Zero, log);
            h.SetActive(false);
            g = Build.Obj(s, "G", Vector3.Zero, log);
            g.SetActive(false);
            spawner = Build.Obj(s, "S", Vector3.Zero, log);
            // A shot a frame, the one before it removed: joins and removals in every frame, as in play.
            spawner.GetComponent<Recorder>()!.OnUpdate = r =>
            {
                // A shot made in one frame starts and updates in the next. There S asks for its
                // removal before the shot's own update, which it still gets, as removal waits for
                // the end of the frame.
                if (last != null) r.Destroy(last);
                last = r.Instantiate(shot, Vector3.Zero);
            };
        });
        f.Step(30);
        Assert.DoesNotContain("H.start", log);
        Assert.DoesNotContain("G.start", log);
        // The first object and the hidden one go in the same frame as a shot; the other hidden one is shown.
        spawner.GetComponent<Recorder>()!.OnUpdate += r =>
        {
            if (!a.Exists) return;
            r.Destroy(a);
            r.Destroy(h);
            g.SetActive(true);
        };
        f.Step();
        log.Clear();
        f.Step();
        // T.start belongs to the shot made a frame ago, T.awake to the one S makes now, and
        // T.update to the older one again. G was added before S, so its update comes first.
        Assert.Equal(new[] { "G.start", "T.start", "G.update", "S.update", "T.awake", "T.update" }, log.Take(6));
        Assert.DoesNotContain(log, l => l.StartsWith("A.") || l.StartsWith("H."));
        // Two shots exist during a frame, but the older one is removed at its end, so one is left
        // between steps.
        Assert.Equal(1, f.Scene.Objects.Count(o => o.name.StartsWith("T")));
        Assert.DoesNotContain(f.Scene.Objects, o => o == a || o == h);
        // Much later the lists still hold each live component once.
        f.Step(200);
        log.Clear();
        f.Step();
        // G started long ago, so only the newest shot is waiting; the rest of the order is the
        // same as 200 frames before.
        Assert.Equal(new[] { "T.start", "G.update", "S.update", "T.awake", "T.update" }, log.Take(5));
        Assert.Equal(1, log.Count(l => l == "S.update"));
    }

    [Fact]
    public void TriggerContactBeginsOnceAndAgainAfterLeaving()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        GameObject a = null!, b = null!;
        f.Load(s =>
        {
            a = Build.Obj(s, "A", Vector3.Zero, log, 0.5f);
            b = Build.Obj(s, "B", new Vector3(5, 0, 0), log, 0.5f);
        });
        // Counts A's side only; B's side is checked once on its own below.
        int Contacts() => log.Count(l => l == "A.trigger:B");
        f.Step();
        Assert.Equal(0, Contacts());
        // The radii add up to 1.0, so the circles touch at 0.5 and 0.2 apart and are clear at 3
        // and 5. Five frames of touching give one call: it marks the beginning of a contact, not
        // each frame of it.
        b.transform.position = new Vector3(0.5f, 0, 0);
        f.Step(5);
        Assert.Equal(1, Contacts());
        Assert.Equal(1, log.Count(l => l == "B.trigger:A"));
        b.transform.position = new Vector3(3, 0, 0);
        // The frame spent apart is needed: without it the pair would count as still touching and
        // no second contact would begin.
        f.Step();
        b.transform.position = new Vector3(0.2f, 0, 0);
        f.Step();
        Assert.Equal(2, Contacts());
        // A switched-off shape has no contacts.
        b.transform.position = new Vector3(3, 0, 0); f.Step();
        b.GetComponent<CircleCollider2D>()!.enabled = false;
        b.transform.position = Vector3.Zero; f.Step();
        Assert.Equal(2, Contacts());
    }

    /// <summary>
    /// Compares the step's contacts with a plain check of all pairs, so a pair missed or reported
    /// twice by the faster search changes the count. Circles and turned boxes are mixed, and the
    /// seed is fixed so that a failure can be repeated.
    /// </summary>
    [Fact]
    public void ManyShapesFindTheSameContactsAsAllPairs()
    {
        var f = new EngineFixture();
        var log = new List<string>();
        var rnd = new GameRandom(3);
        var objs = new List<GameObject>();
        f.Load(s =>
        {
            for (int i = 0; i < 200; i++)
            {
                var go = new GameObject("O" + i);
                go.transform.position = new Vector3(rnd.Range(-4f, 4f), rnd.Range(-6f, 6f), 0);
                if (i % 2 == 0) go.AddComponent(new CircleCollider2D { radius = rnd.Range(0.05f, 0.6f) });
                else { go.AddComponent(new BoxCollider2D { size = new Vector2(rnd.Range(0.1f, 1f), rnd.Range(0.1f, 3f)) }); go.transform.localRotationZ = rnd.Range(0f, 90f); }
                go.AddComponent(new Recorder { Calls = log.Add, Id = "O" + i });
                s.AddObject(go);
                objs.Add(go);
            }
            // One large shape goes to the all-pairs list of the broad phase.
            var big = new GameObject("Big");
            big.AddComponent(new BoxCollider2D { size = new Vector2(6, 6) });
            big.AddComponent(new Recorder { Calls = log.Add, Id = "Big" });
            s.AddObject(big);
            objs.Add(big);
        });
        f.Step();
        // Asking for the base type finds the circle or the box, whichever the object has.
        var cols = objs.Select(o => o.GetComponent<Collider2D>()!).ToList();
        foreach (var c in cols) _ = c.WorldCenter;
        int expected = 0;
        // Starting j at i + 1 counts each of the 20,100 pairs of the 201 shapes once. Nothing
        // moves after the step, so this sees the same positions the step did.
        for (int i = 0; i < cols.Count; i++)
            for (int j = i + 1; j < cols.Count; j++)
                if (Physics2D.Overlaps(cols[i], cols[j])) expected++;
        // Keeps the comparison from passing on a layout with hardly any contacts.
        Assert.True(expected > 20);
        // Each pair is logged from both sides, hence twice the number of pairs. It was the first
        // frame, so each overlap counts as a new contact.
        Assert.Equal(expected * 2, log.Count(l => l.Contains(".trigger:")));
    }
}
