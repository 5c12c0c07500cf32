using System.Diagnostics;
using NovaRaid.Engine;
using NovaRaid.Game;

namespace NovaRaid.Bench;

/// <summary>A log that keeps nothing (a long run must not grow a list of lines).</summary>
public sealed class QuietLog : ILog
{
    public long Errors;
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) { Errors++; if (Errors <= 5) Console.Error.WriteLine($"[error] {message}"); }
    }
}

/// <summary>The game set up headless as the program does: assets, content, the scene table and the stress scene.</summary>
public static class GameWorld
{
    public const float Dt = 1f / 60f;

    public static GameRuntime Create(bool autoplay = false, int seed = 12345, int bullets = 0)
    {
        GameState.ResetAll();
        var rt = new GameRuntime(new MemoryPrefs(), seed, new QuietLog());
        rt.Audio.Muted = true;
        var options = new GameOptions { Autoplay = autoplay, Untouchable = autoplay, Headless = true, Mute = true, Seed = seed, StressBullets = bullets };
        GameSetup.Configure(rt, options);
        StressScene.Register(rt);
        return rt;
    }

    /// <summary>The stress scene after <paramref name="warmFrames"/> frames (bullets, pickups and enemies up to their steady numbers).</summary>
    public static GameRuntime Stress(int warmFrames = 600, int bullets = 0)
    {
        var rt = Create(bullets: bullets);
        rt.LoadSceneNow(StressScene.BuildIndex);
        for (int i = 0; i < warmFrames; i++) rt.Step(Dt);
        return rt;
    }

    /// <summary>A level flown by the autopilot (untouchable, so it is not cut short by a loss).</summary>
    public static GameRuntime Level(int index = 8, int warmFrames = 600)
    {
        var rt = Create(autoplay: true);
        rt.LoadSceneNow(index);
        for (int i = 0; i < warmFrames; i++) rt.Step(Dt);
        return rt;
    }
}

/// <summary>Frame times and allocation of a run of frames; frames that change scene (and the one after) are left out.</summary>
public sealed class FrameProbe
{
    public double P50Us, P99Us, MeanUs;
    public double AllocPerFrame;
    public int Frames;

    public static FrameProbe Measure(GameRuntime rt, int frames, List<double>? keep = null)
    {
        var samples = new double[frames];
        long[] alloc = new long[frames];
        int n = 0;
        bool changedLast = false;
        for (int i = 0; i < frames; i++)
        {
            var before = rt.Current;
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            rt.Step(GameWorld.Dt);
            double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            long a = GC.GetAllocatedBytesForCurrentThread() - a0;
            bool changed = rt.Current != before;
            if (!changed && !changedLast) { samples[n] = us; alloc[n] = a; n++; }
            changedLast = changed;
        }
        long asum = 0;
        for (int i = 0; i < n; i++) asum += alloc[i];
        keep?.AddRange(samples.AsSpan(0, n).ToArray());
        var p = FromSamples(samples.AsSpan(0, n).ToArray());
        p.AllocPerFrame = n > 0 ? asum / (double)n : 0;
        return p;
    }

    public static FrameProbe FromSamples(IReadOnlyList<double> samples)
    {
        var s = samples.ToArray();
        var p = new FrameProbe { Frames = s.Length };
        if (s.Length == 0) return p;
        p.MeanUs = s.Average();
        Array.Sort(s);
        p.P50Us = s[s.Length / 2];
        p.P99Us = s[Math.Min(s.Length - 1, s.Length * 99 / 100)];
        return p;
    }

    public override string ToString() =>
        $"p50 {P50Us:0} us, p99 {P99Us:0} us, mean {MeanUs:0} us, allocated {AllocPerFrame:0.#} bytes/frame ({Frames} steady frames)";
}
