/*
 * Keeps a row of figures per frame in memory and writes them out as a tab-separated table. The
 * constructor fixes the capacity, Record fills the next slot across parallel arrays sharing one
 * index, and Save converts units only while writing. FrameProbe calls Record as each frame ends
 * and Save from its Finish, where I/O errors are caught.
 */
using System.Diagnostics;
using System.Globalization;

namespace NovaRaid;

/// <summary>
/// Every frame's interval, update, drawing and allocation, and the methods the runtime compiled on the frame thread
/// during the update, kept in arrays made up front and written at exit.
/// </summary>
public sealed class FrameLog
{
    private readonly long[] _interval, _update, _alloc, _drawAlloc;
    private readonly float[] _draw;
    private readonly int[] _quads, _objects, _jit;
    private int _count;

    public FrameLog(long frames)
    {
        // Clamped to 1..1,048,576 rows: 0 still gives one slot, 5,000,000 gives 1,048,576.
        int n = (int)Math.Clamp(frames, 1, 1 << 20);
        _interval = new long[n]; _update = new long[n]; _alloc = new long[n]; _drawAlloc = new long[n];
        _draw = new float[n]; _quads = new int[n]; _objects = new int[n]; _jit = new int[n];
    }

    public void Record(long intervalTicks, long updateTicks, long alloc, long drawAlloc, double drawSeconds, int quads, int objects, int jitMethods)
    {
        // Once full, later frames are dropped and the earliest kept.
        if (_count >= _interval.Length) return;
        int i = _count++;
        _interval[i] = intervalTicks; _update[i] = updateTicks; _alloc[i] = alloc; _drawAlloc[i] = drawAlloc;
        _draw[i] = (float)drawSeconds; _quads[i] = quads; _objects[i] = objects; _jit[i] = jitMethods;
    }

    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var w = new StreamWriter(path);
        w.WriteLine("frame\tinterval_ms\tupdate_us\tdraw_ms\tupdate_alloc_B\tdraw_alloc_B\tquads\tobjects\tjit_methods");
        double f = Stopwatch.Frequency;
        var inv = CultureInfo.InvariantCulture;
        // Intervals and updates are Stopwatch ticks, draws are seconds: at 10,000,000 ticks a
        // second, 166,667 interval ticks print as 16.667.
        for (int i = 0; i < _count; i++)
            w.WriteLine(string.Create(inv, $"{i}\t{_interval[i] * 1000 / f:0.000}\t{_update[i] * 1e6 / f:0.0}\t{_draw[i] * 1000:0.000}\t{_alloc[i]}\t{_drawAlloc[i]}\t{_quads[i]}\t{_objects[i]}\t{_jit[i]}"));
    }
}
