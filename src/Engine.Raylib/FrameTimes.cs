using System.Diagnostics;
using System.Runtime.InteropServices;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>Wall time from one presented frame to the next, past the warm-up frames (start-up, JIT).</summary>
public sealed class FrameTimes
{
    public const int WarmupFrames = 60;
    private readonly long[] _ticks;
    private int _count;

    public FrameTimes(long expectedFrames) { _ticks = new long[(int)Math.Clamp(expectedFrames, 1, 1 << 20)]; }

    private double _cpuStart, _cpuEnd;

    public int Count => _count;

    /// <summary>Processor time of the whole process (every renderer thread) per steady frame: steadier than wall time on a busy machine.</summary>
    public double CpuMs => _count == 0 ? 0 : (_cpuEnd - _cpuStart) / _count;

    public void Record(long frameIndex, long elapsedTicks)
    {
        if (frameIndex < WarmupFrames - 1 || _count >= _ticks.Length) return;
        double cpu = ProcessCpuMs();
        if (frameIndex == WarmupFrames - 1) { _cpuStart = _cpuEnd = cpu; return; }
        _ticks[_count++] = elapsedTicks;
        _cpuEnd = cpu;
    }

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
