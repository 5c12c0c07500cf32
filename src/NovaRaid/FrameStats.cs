using System.Diagnostics;

namespace NovaRaid;

/// <summary>
/// Per-frame update cost and allocation of steady frames: the first frames (start-up, JIT) and frames
/// around a scene change are left out. Storage is preallocated; recording allocates nothing.
/// </summary>
public sealed class FrameStats
{
    public const int WarmupFrames = 120;
    private readonly long[] _ticks;
    private int _count;
    private long _allocTotal;

    public FrameStats(long expectedFrames)
    {
        _ticks = new long[(int)Math.Clamp(expectedFrames, 1, 1 << 20)];
    }

    public int SteadyFrames => _count;
    public double AllocBytesPerFrame => _count == 0 ? 0 : _allocTotal / (double)_count;

    public void Record(long frameIndex, bool sceneChanged, long elapsedTicks, long allocatedBytes)
    {
        if (frameIndex < WarmupFrames || sceneChanged || _count >= _ticks.Length) return;
        _ticks[_count++] = elapsedTicks;
        _allocTotal += allocatedBytes;
    }

    /// <summary>Microseconds at the given percentile (0..100) of the steady frames; 0 without any.</summary>
    public double PercentileUs(double p)
    {
        if (_count == 0) return 0;
        var sorted = _ticks.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        int i = (int)Math.Ceiling(p / 100.0 * sorted.Length) - 1;
        i = Math.Clamp(i, 0, sorted.Length - 1);
        return sorted[i] * 1e6 / Stopwatch.Frequency;
    }
}
