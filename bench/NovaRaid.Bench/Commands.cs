using System.Diagnostics;
using System.Diagnostics.Tracing;
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;

namespace NovaRaid.Bench;

/// <summary>The measuring commands of the bench program that do not need BenchmarkDotNet (figures for README).</summary>
public static class Commands
{
    public const int Frames = 3000;

    /// <summary>
    /// Per-frame cost and allocation of the stress scene and of a level flown by the autopilot: in their first
    /// minute, while the pools of reused copies still grow to the scene's highs, and once they have (the stress
    /// scene after a further 100 s, the level played again: its copies stay pooled across the reload).
    /// </summary>
    public static void FrameCosts(int level = 8)
    {
        var stress = GameWorld.Stress();
        var s = FrameProbe.Measure(stress, Frames);
        Console.WriteLine($"stress scene ({stress.Current!.ObjectCount} objects, {stress.Current.Physics.ActiveColliderCount} shapes): {s}");
        for (int i = 0; i < 6000; i++) stress.Step(GameWorld.Dt);
        var s2 = FrameProbe.Measure(stress, Frames);
        Console.WriteLine($"stress scene, pools filled (after {(600 + Frames + 6000) / 60} s): {s2}");
        var lv = GameWorld.Level(level);
        var l = FrameProbe.Measure(lv, Frames);
        Console.WriteLine($"level scene {level} with autoplay ({lv.Current!.ObjectCount} objects, {lv.Current.Physics.ActiveColliderCount} shapes): {l}");
        // To the level's end, then the same level again from its start.
        for (int i = 0; i < 3000 && lv.CurrentBuildIndex == level; i++) lv.Step(GameWorld.Dt);
        lv.LoadSceneNow(level);
        for (int i = 0; i < 600; i++) lv.Step(GameWorld.Dt);
        var l2 = FrameProbe.Measure(lv, Frames);
        Console.WriteLine($"level scene {level} played again, pools filled: {l2}");
    }

    /// <summary>A copy of the live stress scene as plain arrays (positions, velocities over the last frame, shapes).</summary>
    public static MinimalLoop Snapshot(GameRuntime rt)
    {
        var last = new Dictionary<GameObject, Vector2>();
        foreach (var go in rt.Current!.Objects) last[go] = go.transform.position2;
        rt.Step(GameWorld.Dt);
        return new MinimalLoop(rt.Current!, last);
    }

    public static FrameProbe MeasureMinimal(MinimalLoop m, int frames, bool contactsOnly = false, List<double>? samples = null)
    {
        if (samples == null) for (int i = 0; i < 200; i++) { if (contactsOnly) m.ContactsOnly(); else m.Step(GameWorld.Dt); }
        var own = new double[frames];
        double sum = 0;
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (contactsOnly) m.ContactsOnly(); else m.Step(GameWorld.Dt);
            own[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            sum += own[i];
        }
        long a = GC.GetAllocatedBytesForCurrentThread() - a0;
        samples?.AddRange(own);
        var p = FrameProbe.FromSamples(own);
        p.AllocPerFrame = a / (double)frames;
        return p;
    }

    /// <summary>
    /// Engine overhead: the stress scene's update cost over the minimal loop's. Both run in one process, in
    /// alternating blocks of 100 frames (so a busy machine slows both alike), after a warm-up of each.
    /// </summary>
    public static void Ratio(int blocks = 40, int block = 100, int bullets = 0)
    {
        var (sp, mp) = RatioAt(bullets, blocks, block, print: true);
        Console.WriteLine($"Engine overhead ratio: {sp.P50Us / mp.P50Us:0.00} (p50 {sp.P50Us:0} us / {mp.P50Us:0} us; means {sp.MeanUs:0} / {mp.MeanUs:0} us = {sp.MeanUs / mp.MeanUs:0.00}); goal <= {(bullets > 0 ? "2.5" : "3")}");
    }

    /// <summary>
    /// Update cost against the bullet count: the stress scene with N more bullets alive, its update and the minimal
    /// loop's at the same size, from 250 to 5,000 (per bullet over the scene without them, so linear growth shows as
    /// a flat column).
    /// </summary>
    public static void BulletTable(int[] counts, int blocks = 20, int block = 100)
    {
        Console.WriteLine("bullets  objects  shapes  pair tests  game p50 us  game mean us  minimal p50 us  ratio p50  game p50 us/bullet over N=0  alloc B/frame");
        double baseP50 = 0;
        foreach (int n in counts)
        {
            var (sp, mp, objects, shapes, tests) = Measure(n);
            // Medians: a mean takes in the frames a busy machine stalls.
            if (n == 0) baseP50 = sp.P50Us;
            double per = n > 0 ? (sp.P50Us - baseP50) / n : 0;
            Console.WriteLine($"{n,7}  {objects,7}  {shapes,6}  {tests,10}  {sp.P50Us,11:0}  {sp.MeanUs,12:0}  {mp.P50Us,14:0}  {sp.P50Us / mp.P50Us,9:0.00}  {per,27:0.000}  {sp.AllocPerFrame,13:0.0}");
        }
        (FrameProbe, FrameProbe, int, int, int) Measure(int n)
        {
            var rt = GameWorld.Stress(bullets: n);
            var (sp, mp) = RatioAt(rt, blocks, block, print: false);
            return (sp, mp, rt.Current!.ObjectCount, rt.Current.Physics.ActiveColliderCount, rt.Current.Physics.LastPairTests);
        }
    }

    private static (FrameProbe Game, FrameProbe Minimal) RatioAt(int bullets, int blocks, int block, bool print) =>
        RatioAt(GameWorld.Stress(bullets: bullets), blocks, block, print);

    private static (FrameProbe Game, FrameProbe Minimal) RatioAt(GameRuntime rt, int blocks, int block, bool print)
    {
        FrameProbe.Measure(rt, Frames);
        var m = Snapshot(rt);
        MeasureMinimal(m, Frames);
        var sa = new List<double>(); var ma = new List<double>();
        double allocS = 0;
        for (int b = 0; b < blocks; b++)
        {
            var s = FrameProbe.Measure(rt, block, sa);
            allocS += s.AllocPerFrame / blocks;
            MeasureMinimal(m, block, samples: ma);
        }
        var sp = FrameProbe.FromSamples(sa); var mp = FrameProbe.FromSamples(ma);
        sp.AllocPerFrame = allocS;
        if (!print) return (sp, mp);
        Console.WriteLine($"stress scene ({rt.Current!.ObjectCount} objects, {rt.Current.Physics.ActiveColliderCount} shapes, {rt.Current.Physics.LastPairTests} pair tests): {sp}");
        m.Tests = 0; m.Step(GameWorld.Dt);
        Console.WriteLine($"minimal loop ({m.Objects} objects, {m.Shapes} shapes, {m.Tests} pair tests, {m.Overlapping} overlapping pairs): {mp}");
        return (sp, mp);
    }

    /// <summary>The engine's contact step at the stress scene's sizes, the same grid in plain arrays, and an all-pairs check.</summary>
    public static void Broad()
    {
        var rt = GameWorld.Stress();
        var m = Snapshot(rt);
        // Only the shapes, moving by their measured velocities, in an engine scene of their own.
        var only = new GameRuntime(new MemoryPrefs(), 1, new QuietLog());
        var src = rt.Current!;
        only.Scenes.Register(0, "Shapes", s =>
        {
            foreach (var go in src.Objects)
            {
                if (!go.activeInHierarchy) continue;
                Collider2D? col = null;
                foreach (var c in go.Components) if (c is Collider2D cc && cc.enabled) { col = cc; break; }
                if (col == null) continue;
                var o = new GameObject(go.name);
                o.transform.position = go.transform.position;
                o.transform.rotationZ = go.transform.rotationZ;
                o.transform.localScale = go.transform.lossyScale;
                if (col is CircleCollider2D ci) o.AddComponent(new CircleCollider2D { radius = ci.radius, offset = ci.offset });
                else if (col is BoxCollider2D bx) o.AddComponent(new BoxCollider2D { size = bx.size, offset = bx.offset });
                o.AddComponent(new Rigidbody2D { velocity = new Vector2(0, go.CompareTag("Laser") ? 8f : -3f) });
                s.AddObject(o);
            }
            s.AddObject(new GameObject("Wrap")).AddComponent<WrapAround>();
        });
        only.LoadSceneNow(0);
        for (int i = 0; i < 200; i++) only.Step(GameWorld.Dt);
        var e = FrameProbe.Measure(only, Frames);
        Console.WriteLine($"engine contact step, {only.Current!.Physics.ActiveColliderCount} shapes (grid broad phase): {e}");
        var g = MeasureMinimal(m, Frames, contactsOnly: true);
        Console.WriteLine($"plain arrays, same grid, {m.Shapes} shapes: {g}");
        m.AllPairs = true;
        var a = MeasureMinimal(m, Frames / 4, contactsOnly: true);
        Console.WriteLine($"plain arrays, all pairs ({(long)m.Shapes * (m.Shapes - 1) / 2} tests), {m.Shapes} shapes: {a}");
        Console.WriteLine($"Broad phase: grid {g.P50Us:0} us vs all pairs {a.P50Us:0} us = {a.P50Us / g.P50Us:0.0}x faster; engine contact step {e.P50Us:0} us");
    }

    /// <summary>Keeps the copied shapes on screen (below y -6.5 back to the top, above 6.5 back to the bottom).</summary>
    public sealed class WrapAround : Component, IUpdate
    {
        public void Update()
        {
            var objs = Scene.Objects;
            for (int i = 0; i < objs.Count; i++)
            {
                var t = objs[i].transform;
                var p = t.position;
                if (p.Y < -6.5f) t.position = p with { Y = p.Y + 13f };
                else if (p.Y > 6.5f) t.position = p with { Y = p.Y - 13f };
            }
        }
    }

    /// <summary>Time to load each kind of scene: at once (LoadSceneNow) and from a request to its first frame.</summary>
    public static void Loads(int repeats = 15, bool warm = false)
    {
        var rt = GameWorld.Create();
        rt.LoadSceneNow(0);
        if (warm)
        {
            long w0 = Stopwatch.GetTimestamp();
            rt.GetService<ContentLoader>()!.BuildAllTemplates();
            Console.WriteLine($"all templates built in {Stopwatch.GetElapsedTime(w0).TotalMilliseconds:0} ms");
        }
        foreach (var (index, kind) in new[] { (0, "menu"), (1, "map"), (4, "level") })
        {
            var now = new double[repeats];
            var req = new double[repeats];
            for (int r = 0; r < repeats; r++)
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.LoadSceneNow(index);
                now[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                rt.Step(GameWorld.Dt);
                rt.LoadScene(r % 2 == 0 ? 2 : 3);
                rt.Step(GameWorld.Dt);
                rt.Step(GameWorld.Dt);
                // A request as a button makes it: the switch happens after this frame, the scene's first frame is the next.
                t0 = Stopwatch.GetTimestamp();
                rt.LoadScene(index);
                rt.Step(GameWorld.Dt);
                rt.Step(GameWorld.Dt);
                req[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            }
            double first = now[0];
            Array.Sort(now); Array.Sort(req);
            Console.WriteLine($"load {kind} (scene {index}): first {first:0.0} ms, median {now[repeats / 2]:0.0} ms, max {now[^1]:0.0} ms; request to first frame median {req[repeats / 2]:0.0} ms, max {req[^1]:0.0} ms");
        }
    }

    /// <summary>
    /// Which types the stress scene and a level allocate in steady frames (GC allocation ticks, about one per
    /// 100 KB), how many frames allocate at all, and which objects were made new rather than reused.
    /// </summary>
    public static void AllocTypes(int frames = 6000, int skip = 0, int bullets = 0)
    {
        // A negative skip: frames counted from the scene's first frame, as a player meets it (no warm-up before).
        int warm = skip < 0 ? 0 : 600;
        skip = Math.Abs(skip);
        foreach (var (name, rt) in new[] { ("stress", GameWorld.Stress(warm, bullets)), ("level 8", GameWorld.Level(8, warm)) })
        {
            // Past the first minutes, where the pools still grow.
            for (int i = 0; i < skip; i++) rt.Step(GameWorld.Dt);
            var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance);
            foreach (var go in rt.Current!.Objects) seen.Add(go);
            var fresh = new Dictionary<string, int>();
            var sizes = new Dictionary<long, int>();
            var bare = new Dictionary<long, int>();
            int freshBefore = 0;
            int allocating = 0, changes = 0;
            long total = 0, inChanges = 0;
            using var l = new AllocListener();
            for (int i = 0; i < frames; i++)
            {
                var before = rt.Current;
                long a0 = GC.GetAllocatedBytesForCurrentThread();
                rt.Step(GameWorld.Dt);
                long a = GC.GetAllocatedBytesForCurrentThread() - a0;
                total += a;
                if (rt.Current != before) { changes++; inChanges += a; seen.Clear(); }
                else if (a > 0) { allocating++; sizes[a] = sizes.GetValueOrDefault(a) + 1; }
                int freshNow = 0;
                // Indexed, so the bench's own look does not show up among the sampled types.
                var objects = rt.Current!.Objects;
                for (int k = 0; k < objects.Count; k++)
                {
                    var go = objects[k];
                    if (seen.Add(go) && rt.Current == before && go.Generation == 0) { fresh[go.name] = fresh.GetValueOrDefault(go.name) + 1; freshNow++; }
                }
                // Allocation in a frame that made no new object, nor the frame before (whose objects start now).
                if (a > 0 && rt.Current == before && freshNow == 0 && freshBefore == 0) bare[a] = bare.GetValueOrDefault(a) + 1;
                freshBefore = freshNow;
            }
            Console.WriteLine($"{name}: {total / (double)frames:0.#} bytes/frame over {frames} frames{(skip > 0 ? $" after {skip}" : "")} ({rt.CurrentSceneName} at the end); " +
                $"{allocating} frames allocated, {changes} scene changes ({inChanges} bytes in their frames); sampled types:");
            foreach (var (type, n) in l.Top(15)) Console.WriteLine($"  {n,5} x ~100 KB  {type}");
            Console.WriteLine("  bytes of allocating frames (bytes x frames): " +
                string.Join(", ", sizes.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"{kv.Key} x{kv.Value}")));
            Console.WriteLine("  frames allocating without new objects (bytes x frames): " +
                (bare.Count == 0 ? "none" : string.Join(", ", bare.OrderByDescending(kv => kv.Value).Take(12).Select(kv => $"{kv.Key} x{kv.Value}"))));
            Console.WriteLine("  objects made new (not reused): " +
                string.Join(", ", fresh.OrderByDescending(kv => kv.Value).Take(20).Select(kv => $"{kv.Key} x{kv.Value}")));
        }
    }

    private sealed class AllocListener : EventListener
    {
        private readonly Dictionary<string, int> _types = new();
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword: allocation ticks
        }
        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName != "GCAllocationTick_V4" && e.EventName != "GCAllocationTick_V3" && e.EventName != "GCAllocationTick_V2") return;
            int i = e.PayloadNames?.IndexOf("TypeName") ?? -1;
            if (i < 0 || e.Payload == null) return;
            var t = e.Payload[i] as string ?? "?";
            lock (_types) _types[t] = _types.GetValueOrDefault(t) + 1;
        }
        public List<(string, int)> Top(int n)
        {
            lock (_types) return _types.OrderByDescending(kv => kv.Value).Take(n).Select(kv => (kv.Key, kv.Value)).ToList();
        }
    }
}

/// <summary>The calling thread's processor time (Linux; elsewhere the process's, which also holds other threads).</summary>
public static class ThreadCpu
{
    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct Timespec { public long Sec, Nsec; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGettime(int clock, out Timespec t);

    public static double Seconds()
    {
        if (OperatingSystem.IsLinux() && ClockGettime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0) return t.Sec + t.Nsec * 1e-9;
        return Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds;
    }
}

/// <summary>
/// How fast the game simulates without drawing, as the server's verification re-plays runs: every level and the
/// endless mode flown by the autopilot from its first frame until it leaves the level (or a time limit), on the
/// calling thread; seconds of play per second of simulation.
/// </summary>
public static class SimSpeed
{
    /// <summary>
    /// Code compiled and tiered first, as in a verifier that has played many runs before: every scene once as long as
    /// the timed runs (a boss comes late in its level), then short rounds over all of them, with pauses for the
    /// runtime's background compiler, until a round compiles next to nothing. The runtime optimises in stages
    /// (quick code, then instrumented, then optimised with what it measured), each after a delay and some calls;
    /// without this, runs were timed half-way through and came out 2-4x slower, depending on when the compiler
    /// caught up.
    /// </summary>
    private static int Warm(GameRuntime rt, int[] scenes, double seconds)
    {
        int rounds = 0, quiet = 0;
        for (; rounds < 20; rounds++)
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount();
            long frames = rounds == 0 ? (long)(seconds * 60) : 600;
            foreach (int s in scenes)
            {
                rt.LoadSceneNow(s);
                for (long i = 0; i < frames && rt.CurrentBuildIndex == s; i++) rt.Step(GameWorld.Dt);
                if (rounds > 0) Thread.Sleep(5);
            }
            Thread.Sleep(300);
            long made = System.Runtime.JitInfo.GetCompiledMethodCount() - before;
            if (Environment.GetEnvironmentVariable("SIMSPEED_WARM_LOG") == "1") Console.Error.WriteLine($"warm round {rounds}: {made} compiled");
            quiet = made < 10 ? quiet + 1 : 0;
            if (quiet >= 3) break;
        }
        return rounds + 1;
    }

    /// <summary>Every level and endless, or only <paramref name="only"/> (a scene may be named more than once, for a profile).</summary>
    public static void Run(double maxSeconds, IReadOnlyList<int>? only = null)
    {
        var scenes = new List<int>();
        foreach (int g in SceneTable.GroupStart) for (int l = 0; l < 10; l++) scenes.Add(g + l);
        scenes.Add(SceneTable.Endless);
        var all = scenes.ToArray();
        if (only is { Count: > 0 }) { scenes.Clear(); scenes.AddRange(only); }
        var rt = GameWorld.Create(autoplay: true);
        int rounds = Warm(rt, all, maxSeconds);
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        // Wall time of the steps, and the thread's own processor time over the run (on a shared machine the wall
        // time also holds the moments another process had the core; the processor time does not).
        Console.WriteLine("scene  name        boss  play s  sim ms  x real time  us/frame  ms per verified minute  cpu ms  x on cpu time");
        var typical = new List<double>(); var heavy = new List<double>();
        var typicalCpu = new List<double>(); var heavyCpu = new List<double>();
        double totalPlay = 0, totalSim = 0, totalCpu = 0;
        foreach (int s in scenes)
        {
            rt.LoadSceneNow(s);
            long limit = (long)(maxSeconds * 60), frames = 0;
            // A boss level by its wave list, whether or not the run lasts until the boss comes.
            var spawner = rt.Current!.FindObjectOfType<WaveSpawnerBase>(includeHidden: true);
            bool boss = spawner != null && PracticeApplier.BossWave(spawner) >= 0;
            long ticks = 0;
            double cpu0 = ThreadCpu.Seconds();
            while (frames < limit && rt.CurrentBuildIndex == s)
            {
                long t0 = Stopwatch.GetTimestamp();
                rt.Step(GameWorld.Dt);
                ticks += Stopwatch.GetTimestamp() - t0;
                frames++;
            }
            double cpu = ThreadCpu.Seconds() - cpu0;
            double play = frames / 60.0, sim = ticks / (double)Stopwatch.Frequency;
            double x = play / sim, xc = play / cpu;
            totalPlay += play; totalSim += sim; totalCpu += cpu;
            bool heavyOne = boss || s == SceneTable.Endless;
            (heavyOne ? heavy : typical).Add(x);
            (heavyOne ? heavyCpu : typicalCpu).Add(xc);
            Console.WriteLine($"{s,5}  {SceneTable.NameOf(s),-10}  {(boss ? "yes" : "no"),4}  {play,6:0.0}  {sim * 1000,6:0}  {x,11:0}  {sim * 1e6 / frames,8:0.0}  {sim * 1000 / play * 60,22:0.0}  {cpu * 1000,6:0}  {xc,13:0}");
        }
        // Code still being compiled (or recompiled by tier) while timed would make the figures depend on when it finished.
        Console.WriteLine($"warmed in {rounds} rounds; methods compiled while timed: {System.Runtime.JitInfo.GetCompiledMethodCount() - jitted}");
        typical.Sort(); heavy.Sort(); typicalCpu.Sort(); heavyCpu.Sort();
        static string Median(List<double> xs) => xs.Count == 0 ? "-" : $"median {xs[xs.Count / 2]:0}x, slowest {xs[0]:0}x";
        Console.WriteLine($"on processor time: typical levels {Median(typicalCpu)}; boss levels and endless {Median(heavyCpu)}; " +
            $"all {totalPlay / totalCpu:0}x, {totalCpu * 1000 / totalPlay * 60:0.0} ms per verified minute");
        Console.WriteLine($"typical levels ({typical.Count}): {Median(typical)}; boss levels and endless ({heavy.Count}): {Median(heavy)}; " +
            $"all: {totalPlay:0} s of play in {totalSim:0.00} s = {totalPlay / totalSim:0}x, {totalSim * 1000 / totalPlay * 60:0.0} ms per verified minute");
    }
}

/// <summary>
/// The figure the server pays: each level and endless recorded once as a run steered through the pointer (the
/// autopilot picks where to go, the finger takes the ship there), then re-played by <see cref="ReplayVerifier.Verify"/>
/// as the server's verifier does (a fresh headless game per file, no pilot, input from the replay), warm.
/// </summary>
public static class ReplaySpeed
{
    /// <summary>One run steered by the pilot through the pointer, untouchable so it lasts; ends at its outcome or after <paramref name="maxFrames"/>.</summary>
    public static ReplayFile Record(int scene, long maxFrames, out bool boss, int seed = 12345)
    {
        GameState.ResetAll();
        var rt = new GameRuntime(new MemoryPrefs(), seed, new QuietLog(), new TestApplication());
        rt.Audio.Muted = true;
        GameSetup.Configure(rt, new GameOptions { Headless = true, Mute = true, Seed = seed, Untouchable = true, RecordReplays = true });
        var recorder = rt.GetService<RunRecorder>()!;
        rt.LoadSceneNow(scene);
        // A boss level by its wave list, whether or not the run lasts until the boss comes.
        var spawner = rt.Current!.FindObjectOfType<WaveSpawnerBase>(includeHidden: true);
        boss = spawner != null && PracticeApplier.BossWave(spawner) >= 0;
        var pointer = new PointerTracker();
        Player? ship = null;
        Vector2? want = null;
        for (long f = 0; f < maxFrames && recorder.Recording; f++)
        {
            rt.Input.BeginFrame();
            var cam = rt.Current!.Camera;
            if (ship == null && rt.Current.FindObjectOfType<Player>() is { } p)
            {
                ship = p;
                p.gameObject.AddComponent<Autopilot>().SteerBy = w => want = w;
            }
            if (ship != null)
            {
                // The finger goes down on the ship, then follows the pilot's wish of the frame before.
                var at = want is { } w ? new Vector3(w.X, w.Y, 0) : ship.transform.position;
                pointer.Feed(rt.Input, true, cam.WorldToScreenPoint(at));
            }
            rt.Step(GameWorld.Dt);
        }
        recorder.Close();
        var file = recorder.LastReplay ?? throw new InvalidOperationException($"scene {scene} recorded nothing");
        GameState.ResetAll();
        return file;
    }

    public static void Run(double maxSeconds, IReadOnlyList<int>? only = null)
    {
        var scenes = new List<int>();
        foreach (int g in SceneTable.GroupStart) for (int l = 0; l < 10; l++) scenes.Add(g + l);
        scenes.Add(SceneTable.Endless);
        if (only is { Count: > 0 }) { scenes.Clear(); scenes.AddRange(only); }
        long frames = (long)(maxSeconds * 60);
        var files = new List<(int Scene, byte[] Bytes, bool Boss)>();
        foreach (int s in scenes)
        {
            var f = Record(s, frames, out bool boss);
            files.Add((s, f.ToBytes(), boss));
        }
        // Warm as a verifier that has played many runs: rounds over every file until the compiler is quiet.
        int rounds = 0, quiet = 0;
        for (; rounds < 16; rounds++)
        {
            long before = System.Runtime.JitInfo.GetCompiledMethodCount();
            foreach (var f in files)
            {
                var v = ReplayVerifier.Verify(f.Bytes);
                if (!v.Ok) throw new InvalidOperationException($"scene {f.Scene}: {v.Reason}");
                Thread.Sleep(5);
            }
            Thread.Sleep(300);
            long made = System.Runtime.JitInfo.GetCompiledMethodCount() - before;
            if (Environment.GetEnvironmentVariable("SIMSPEED_WARM_LOG") == "1") Console.Error.WriteLine($"warm round {rounds}: {made} compiled");
            quiet = made < 10 ? quiet + 1 : 0;
            if (quiet >= 2) break;
        }
        long jitted = System.Runtime.JitInfo.GetCompiledMethodCount();
        Console.WriteLine("scene  name        boss  play s  replay ms  x real time  us/frame  ms per verified minute  verify ms (with set-up)  cpu ms");
        var typical = new List<double>(); var heavy = new List<double>();
        double totalPlay = 0, totalSim = 0, totalAll = 0, totalCpu = 0;
        foreach (var f in files)
        {
            double cpu0 = ThreadCpu.Seconds();
            var v = ReplayVerifier.Verify(f.Bytes);
            double cpu = ThreadCpu.Seconds() - cpu0;
            if (!v.Ok) throw new InvalidOperationException($"scene {f.Scene}: {v.Reason}");
            double play = v.Frames / 60.0, sim = v.StepSeconds;
            double x = play / sim;
            totalPlay += play; totalSim += sim; totalAll += v.Seconds; totalCpu += cpu;
            bool heavyOne = f.Boss || f.Scene == SceneTable.Endless;
            (heavyOne ? heavy : typical).Add(x);
            Console.WriteLine($"{f.Scene,5}  {SceneTable.NameOf(f.Scene),-10}  {(f.Boss ? "yes" : "no"),4}  {play,6:0.0}  {sim * 1000,9:0}  {x,11:0}  {sim * 1e6 / v.Frames,8:0.0}  {sim * 1000 / play * 60,22:0.0}  {v.Seconds * 1000,23:0}  {cpu * 1000,6:0}");
        }
        Console.WriteLine($"replays warmed in {rounds + 1} rounds; methods compiled while timed: {System.Runtime.JitInfo.GetCompiledMethodCount() - jitted}");
        typical.Sort(); heavy.Sort();
        static string Median(List<double> xs) => xs.Count == 0 ? "-" : $"median {xs[xs.Count / 2]:0}x, slowest {xs[0]:0}x";
        Console.WriteLine($"replays: typical levels ({typical.Count}): {Median(typical)}; boss levels and endless ({heavy.Count}): {Median(heavy)}; " +
            $"all: {totalPlay:0} s of play re-played in {totalSim:0.00} s = {totalPlay / totalSim:0}x, {totalSim * 1000 / totalPlay * 60:0.0} ms per verified minute " +
            $"({totalAll * 1000 / totalPlay * 60:0.0} ms with each file's set-up, {totalCpu * 1000 / totalPlay * 60:0.0} ms of processor time)");
    }
}
