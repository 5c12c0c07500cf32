using System.Diagnostics;
using System.Runtime.InteropServices;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>Wall time from one presented frame to the next, past the warm-up frames (start-up, JIT).</summary>
public sealed class FrameTimes
{
    public const int WarmupFrames = 60;
    private readonly long[] _ticks;
    private readonly int _warmup;
    private int _count;

    /// <param name="warmupFrames">Frames left out at the start (default one second's worth).</param>
    public FrameTimes(long expectedFrames, int warmupFrames = WarmupFrames)
    {
        _ticks = new long[(int)Math.Clamp(expectedFrames, 1, 1 << 20)];
        _warmup = Math.Max(1, warmupFrames);
    }

    private double _cpuStart, _cpuEnd;

    public int Count => _count;
    /// <summary>Index of the first measured frame.</summary>
    public int FirstFrame => _warmup;

    /// <summary>Processor time of the whole process (every renderer thread) per steady frame: steadier than wall time on a busy machine.</summary>
    public double CpuMs => _count == 0 ? 0 : (_cpuEnd - _cpuStart) / _count;

    public void Record(long frameIndex, long elapsedTicks)
    {
        if (frameIndex < _warmup - 1 || _count >= _ticks.Length) return;
        double cpu = ProcessCpuMs();
        if (frameIndex == _warmup - 1) { _cpuStart = _cpuEnd = cpu; return; }
        _ticks[_count++] = elapsedTicks;
        _cpuEnd = cpu;
    }

    /// <summary>Milliseconds of the measured frame <paramref name="i"/> (0 = the first after the warm-up).</summary>
    public double Ms(int i) => _ticks[i] * 1000.0 / Stopwatch.Frequency;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec { public long Sec, Nsec; }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec ts);

    /// <summary>Without allocating (Process.TotalProcessorTime builds a new object and parses /proc each call).</summary>
    private static double ProcessCpuMs()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        const int ProcessCpuTime = 2;
        return ClockGetTime(ProcessCpuTime, out var ts) == 0 ? ts.Sec * 1e3 + ts.Nsec / 1e6 : 0;
    }

    public double MeanMs
    {
        get
        {
            if (_count == 0) return 0;
            long sum = 0;
            for (int i = 0; i < _count; i++) sum += _ticks[i];
            return sum * 1000.0 / _count / Stopwatch.Frequency;
        }
    }

    /// <summary>The longest measured frame: its milliseconds and its frame index.</summary>
    public (double Ms, long Frame) Max
    {
        get
        {
            int best = -1;
            for (int i = 0; i < _count; i++) if (best < 0 || _ticks[i] > _ticks[best]) best = i;
            return best < 0 ? (0, 0) : (Ms(best), best + _warmup);
        }
    }

    /// <summary>Measured frames longer than <paramref name="ms"/>.</summary>
    public int CountOver(double ms)
    {
        long limit = (long)(ms / 1000.0 * Stopwatch.Frequency);
        int n = 0;
        for (int i = 0; i < _count; i++) if (_ticks[i] > limit) n++;
        return n;
    }

    /// <summary>Milliseconds at the given percentile (0..100).</summary>
    public double PercentileMs(double p)
    {
        if (_count == 0) return 0;
        var sorted = _ticks.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int i = Math.Clamp((int)Math.Ceiling(p / 100.0 * sorted.Length) - 1, 0, sorted.Length - 1);
        return sorted[i] * 1000.0 / Stopwatch.Frequency;
    }
}
