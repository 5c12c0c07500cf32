using System.Diagnostics;
using NovaRaid.Engine;
using NovaRaid.Game;

namespace NovaRaid.Bench;

/// <summary>
/// A long autopilot run at fixed 1/60 s frames: levels and the endless mode in turn (each stint until the scene
/// moves on by itself or five minutes pass), printing the managed heap and process memory every game minute.
/// </summary>
public static class Soak
{
    public const float StintSeconds = 300f;

    public static int Run(double seconds)
    {
        var rt = GameWorld.Create(autoplay: true);
        // Every template built first, as the window game does behind its first screen: what grows after that is
        // the game's own, not the content cache filling level by level.
        var loader = rt.GetService<ContentLoader>()!;
        foreach (var name in loader.TemplateNames.ToArray())
        {
            try { loader.GetTemplate(name); }
            catch (ContentException) { }
        }
        var cycle = new List<int>();
        foreach (int g in SceneTable.GroupStart) { cycle.Add(g); cycle.Add(SceneTable.Endless); cycle.Add(g + 5); }
        int next = 0;
        rt.LoadSceneNow(cycle[next++]);
        for (int i = 0; i < 600; i++) rt.Step(GameWorld.Dt);
        // The live heap once the first level runs (full collection before play; the one at the end is after it).
        double live0 = GC.GetTotalMemory(true) / 1048576.0;
        var proc = Process.GetCurrentProcess();
        int gen2Start = GC.CollectionCount(2), gen1Start = GC.CollectionCount(1), gen0Start = GC.CollectionCount(0);
        long frames = 0, stintFrames = 0, minuteAlloc = 0, minuteFrames = 0, steadyAlloc = 0, steadyFrames = 0;
        long totalFrames = (long)(seconds * 60);
        var heaps = new List<double>();
        var sets = new List<double>();
        var wall = Stopwatch.StartNew();
        // The live heap is measured after a full collection each minute (between frames, not counted as collections
        // of play): the heap size of the last collection changes only when one runs, and in play none may for an hour.
        Console.WriteLine("minute  scene              heap MB  live MB  working set MB  gen0 gen1 gen2  alloc B/frame");
        int forced = 0;
        bool changedLast = false;
        int gen2InPlay = 0, gen1InPlay = 0, gen0InPlay = 0, gen2AtChanges = 0;
        var gen2Where = new List<string>();
        while (frames < totalFrames)
        {
            var before = rt.Current;
            int c0 = GC.CollectionCount(0), c1 = GC.CollectionCount(1), c2 = GC.CollectionCount(2);
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            rt.Step(GameWorld.Dt);
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            bool changed = rt.Current != before;
            bool steady = !changed && !changedLast;
            if (steady) { minuteAlloc += a; minuteFrames++; steadyAlloc += a; steadyFrames++; }
            // Collections are counted where they happen: in a frame of play or in one that changes scene.
            if (steady)
            {
                gen0InPlay += GC.CollectionCount(0) - c0; gen1InPlay += GC.CollectionCount(1) - c1;
                int g2 = GC.CollectionCount(2) - c2;
                if (g2 > 0)
                {
                    gen2InPlay += g2;
                    var info = GC.GetGCMemoryInfo(GCKind.Any);
                    gen2Where.Add($"{rt.CurrentSceneName} frame {frames}: {a} bytes that frame, gen {info.Generation}, " +
                        $"{(info.Concurrent ? "background" : "blocking")}, gen2 {info.GenerationInfo[2].SizeBeforeBytes / 1048576.0:0.0} MB, " +
                        $"large objects {info.GenerationInfo[3].SizeBeforeBytes / 1048576.0:0.0} MB before");
                }
            }
            else gen2AtChanges += GC.CollectionCount(2) - c2;
            changedLast = changed;
            frames++; stintFrames++;
            if (changed) stintFrames = 0;
            // A stint ends when the level leaves for a screen or after five minutes; then the next of the cycle.
            bool left = !SceneTable.IsLevel(rt.CurrentBuildIndex) && rt.CurrentBuildIndex != SceneTable.Endless;
            if (left || stintFrames >= StintSeconds * 60)
            {
                int g = GC.CollectionCount(2);
                rt.LoadSceneNow(cycle[next++ % cycle.Count]);
                gen2AtChanges += GC.CollectionCount(2) - g;
                stintFrames = 0;
                changedLast = true;
            }
            if (frames % 3600 == 0)
            {
                proc.Refresh();
                double heap = GC.GetTotalMemory(false) / 1048576.0;
                int g2 = GC.CollectionCount(2);
                double live = GC.GetTotalMemory(true) / 1048576.0;
                forced += GC.CollectionCount(2) - g2;
                double ws = proc.WorkingSet64 / 1048576.0;
                heaps.Add(live); sets.Add(ws);
                Console.WriteLine($"{frames / 3600,6}  {rt.CurrentSceneName,-17} {heap,8:0.0}  {live,7:0.0}  {ws,14:0.0}  {GC.CollectionCount(0) - gen0Start - forced,4} {GC.CollectionCount(1) - gen1Start - forced,4} {GC.CollectionCount(2) - gen2Start - forced,4}  {(minuteFrames > 0 ? minuteAlloc / (double)minuteFrames : 0),13:0.0}");
                minuteAlloc = 0; minuteFrames = 0;
            }
        }
        int gen2 = GC.CollectionCount(2) - gen2Start - forced;
        Console.WriteLine($"Collections in frames of play: gen0 {gen0InPlay}, gen1 {gen1InPlay}, gen2 {gen2InPlay}" +
            (gen2Where.Count > 0 ? $" ({string.Join("; ", gen2Where)})" : "") + $"; gen2 in scene changes and loads: {gen2AtChanges}");
        double live1 = GC.GetTotalMemory(true) / 1048576.0;
        Console.WriteLine($"Soak: {seconds / 60:0} game minutes ({frames} frames) in {wall.Elapsed.TotalSeconds:0} s; " +
            $"mean allocation {(steadyFrames > 0 ? steadyAlloc / (double)steadyFrames : 0):0.0} bytes/steady frame; gen-2 collections in all: {gen2} (besides the {forced} full collections of the minute figures)");
        Console.WriteLine($"Live heap (after a full collection): {live0:0.0} MB at the start of play, {live1:0.0} MB at the end ({(live1 / live0 - 1) * 100:+0.0;-0.0} %)");
        int waiting = 0, kinds = 0;
        foreach (var t in rt.GetService<ContentLoader>()!.Templates.Values)
        {
            int n = ObjectPool.WaitingCopies(t);
            if (n > 0) { waiting += n; kinds++; }
        }
        Console.WriteLine($"Removed copies kept for reuse at the end: {waiting} objects of {kinds} templates");
        if (heaps.Count > 5)
        {
            // Growth from the end of minute 5 to the end of the run.
            double h5 = heaps[4], hEnd = heaps[^1], w5 = sets[4], wEnd = sets[^1];
            double hMax = heaps.Skip(4).Max(), wMax = sets.Skip(4).Max();
            Console.WriteLine($"Growth after minute 5: live heap (after a full collection) {h5:0.0} -> {hEnd:0.0} MB ({(hEnd / h5 - 1) * 100:+0.0;-0.0} %, max {hMax:0.0}, {(hMax / h5 - 1) * 100:+0.0;-0.0} %), " +
                $"working set {w5:0.0} -> {wEnd:0.0} MB (max {wMax:0.0}, {(wMax / w5 - 1) * 100:+0.0;-0.0} %)");
        }
        return 0;
    }
}
