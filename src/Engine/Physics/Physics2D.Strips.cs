using System.Numerics;
using System.Runtime.CompilerServices;

namespace NovaRaid.Engine;

// The broad phase of a scene with few shapes (a level's 10-90): each grid column and row (folded onto 64) holds a
// bit per shape that reaches it, so a shape's candidates are two ORs and an AND away, with no buckets to fill and
// sort. It finds exactly the pairs the grid finds and reports the new contacts in the grid's order.
public sealed partial class Physics2D
{
    /// <summary>Scenes with up to this many live shapes (at most 128) take the strip broad phase; busier ones the grid.</summary>
    public int StripShapes = MaxStripShapes;

    private const int MaxStripShapes = 128, StripCount = 64;
    // Two words a strip (shapes 0-63, 64-127), side by side.
    private readonly ulong[] _stripX = new ulong[StripCount * 2], _stripY = new ulong[StripCount * 2];
    private readonly ulong[] _layerShapes = new ulong[64], _layerOk = new ulong[64];
    private readonly float[] _sMinX = new float[MaxStripShapes], _sMinY = new float[MaxStripShapes], _sMaxX = new float[MaxStripShapes], _sMaxY = new float[MaxStripShapes];
    private readonly int[] _cx0 = new int[MaxStripShapes], _cy0 = new int[MaxStripShapes], _cx1 = new int[MaxStripShapes], _cy1 = new int[MaxStripShapes];
    private readonly int[] _layerOf = new int[MaxStripShapes];
    // New contacts found this step as (lo, hi) live indices, and the keys that put them in the grid's order.
    private int[] _newLo = new int[64], _newHi = new int[64];
    private long[] _newOrder = new long[64];
    private int _newCount;

    /// <summary>
    /// Pairs of up to 128 shapes by strip masks. False when the grid must decide instead: a shape without a place
    /// (NaN bounds, which the grid pairs only within a bucket, or bounds inside out) or two pairs of one key (should
    /// ids ever repeat, which pair the grid keeps depends on its order).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private bool StripBroad()
    {
        int n = _live.Count;
        var layers = _scene.Runtime.ContactLayers;
        float inv = 1f / CellSize;
        Array.Clear(_stripX);
        Array.Clear(_stripY);
        uint usedLayers = 0;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            float minX = c.Min.X, minY = c.Min.Y, maxX = c.Max.X, maxY = c.Max.Y;
            if (float.IsNaN(minX) || float.IsNaN(minY) || float.IsNaN(maxX) || float.IsNaN(maxY)) return GiveUp();
            _sMinX[i] = minX; _sMinY[i] = minY; _sMaxX[i] = maxX; _sMaxY[i] = maxY;
            // The grid's own cells: the same floors of the same products.
            int x0 = (int)MathF.Floor(minX * inv), x1 = (int)MathF.Floor(maxX * inv);
            int y0 = (int)MathF.Floor(minY * inv), y1 = (int)MathF.Floor(maxY * inv);
            // A shape turned inside out (a negative radius) is in no cell of the grid, or in all of its checks.
            if (x0 > x1 || y0 > y1) return GiveUp();
            _cx0[i] = x0; _cx1[i] = x1; _cy0[i] = y0; _cy1[i] = y1;
            int word = i >> 6;
            ulong bit = 1ul << i;
            Mark(_stripX, x0, x1, word, bit);
            Mark(_stripY, y0, y1, word, bit);
            int layer = c.gameObject.layer & 31;
            _layerOf[i] = layer;
            if ((usedLayers & (1u << layer)) == 0) { usedLayers |= 1u << layer; _layerShapes[layer * 2] = 0; _layerShapes[layer * 2 + 1] = 0; }
            _layerShapes[layer * 2 + word] |= bit;
        }
        // Per layer present: the shapes it may touch.
        for (uint u = usedLayers; u != 0; u &= u - 1)
        {
            int layer = BitOperations.TrailingZeroCount(u);
            ulong ignored0 = 0, ignored1 = 0;
            for (uint v = layers.IgnoredBy(layer) & usedLayers; v != 0; v &= v - 1)
            {
                int other = BitOperations.TrailingZeroCount(v);
                ignored0 |= _layerShapes[other * 2]; ignored1 |= _layerShapes[other * 2 + 1];
            }
            _layerOk[layer * 2] = ~ignored0; _layerOk[layer * 2 + 1] = ~ignored1;
        }
        _newCount = 0;
        int tests = 0;
        for (int i = 0; i < n; i++)
        {
            int layer = _layerOf[i];
            // Only the shapes after this one: words past its own whole, its own from the next bit.
            ulong c0 = i < 64 ? (~1ul << i) & _layerOk[layer * 2] : 0;
            ulong c1 = (i < 64 ? ~0ul : ~1ul << i) & _layerOk[layer * 2 + 1];
            if ((c0 | c1) == 0) continue;
            Gather(_stripX, _cx0[i], _cx1[i], out ulong x0, out ulong x1);
            c0 &= x0; c1 &= x1;
            if ((c0 | c1) == 0) continue;
            Gather(_stripY, _cy0[i], _cy1[i], out ulong y0, out ulong y1);
            c0 &= y0; c1 &= y1;
            tests += BitOperations.PopCount(c0) + BitOperations.PopCount(c1);
            for (; c0 != 0; c0 &= c0 - 1)
                if (!Candidate(i, BitOperations.TrailingZeroCount(c0))) return GiveUp();
            for (; c1 != 0; c1 &= c1 - 1)
                if (!Candidate(i, 64 + BitOperations.TrailingZeroCount(c1))) return GiveUp();
        }
        LastPairTests = tests;
        if (_newCount > 1) SortNew(n);
        for (int k = 0; k < _newCount; k++) _began.Add((_live[_newLo[k]], _live[_newHi[k]]));
        return true;
    }

    /// <summary>A pair whose strips meet: the grid's bounds test and narrow phase; false on a repeated key.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool Candidate(int i, int j)
    {
        if (_sMaxX[i] < _sMinX[j] || _sMaxX[j] < _sMinX[i] || _sMaxY[i] < _sMinY[j] || _sMaxY[j] < _sMinY[i]) return true;
        var a = _live[i]; var b = _live[j];
        if (a.gameObject == b.gameObject) return true;
        Orient(i, j, out int lo, out int hi);
        var l = _live[lo]; var h = _live[hi];
        if (!Overlaps(l, h)) return true;
        ulong key = l.Id < h.Id ? ((ulong)(uint)l.Id << 32) | (uint)h.Id : ((ulong)(uint)h.Id << 32) | (uint)l.Id;
        if (!_current.Add(key)) return false;
        if (!_previous.Contains(key)) AddNew(lo, hi);
        return true;
    }

    private bool GiveUp()
    {
        _current.Clear();
        _newCount = 0;
        return false;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Mark(ulong[] strips, int from, int to, int word, ulong bit)
    {
        if ((long)to - from >= StripCount - 1) { for (int s = 0; s < StripCount; s++) strips[s * 2 + word] |= bit; return; }
        for (int s = from; s != to + 1; s++) strips[(s & (StripCount - 1)) * 2 + word] |= bit;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Gather(ulong[] strips, int from, int to, out ulong m0, out ulong m1)
    {
        m0 = 0; m1 = 0;
        if ((long)to - from >= StripCount - 1) { m0 = ~0ul; m1 = ~0ul; return; }
        for (int s = from; s != to + 1; s++)
        {
            int k = (s & (StripCount - 1)) * 2;
            m0 |= strips[k]; m1 |= strips[k + 1];
        }
    }

    private bool IsLarge(int i) => ((long)_cx1[i] - _cx0[i] + 1) * ((long)_cy1[i] - _cy0[i] + 1) > 16;

    private bool Quiet(int i) => (_scene.Runtime.ContactLayers.SelfIgnoring >> _layerOf[i] & 1) != 0;

    /// <summary>Which of two shapes the grid tests first: the large one (the smaller id of two), else busy before quiet, then live order.</summary>
    private void Orient(int i, int j, out int lo, out int hi)
    {
        bool li = IsLarge(i), lj = IsLarge(j);
        if (li || lj)
        {
            bool iFirst = li && lj ? _live[i].Id < _live[j].Id : li;
            (lo, hi) = iFirst ? (i, j) : (j, i);
            return;
        }
        (lo, hi) = Quiet(i) && !Quiet(j) ? (j, i) : (i, j);
    }

    private void AddNew(int lo, int hi)
    {
        if (_newCount == _newLo.Length)
        {
            Array.Resize(ref _newLo, _newCount * 2);
            Array.Resize(ref _newHi, _newCount * 2);
            Array.Resize(ref _newOrder, _newCount * 2);
        }
        _newLo[_newCount] = lo; _newHi[_newCount] = hi;
        _newCount++;
    }

    /// <summary>
    /// Puts the new contacts in the order the grid meets them: pairs of ordinary shapes by the first bucket they
    /// share, then by their places in it (busy before quiet, live order); then pairs with a large shape, by the
    /// large shape's and the other's live order.
    /// </summary>
    private void SortNew(int n)
    {
        int bits = MinBucketBits;
        while (bits < BucketBits && (1 << bits) < n * 4) bits++;
        int mask = (1 << bits) - 1;
        for (int k = 0; k < _newCount; k++)
        {
            int lo = _newLo[k], hi = _newHi[k];
            long order;
            if (IsLarge(lo) || IsLarge(hi)) order = (1L << 60) | ((long)lo << 20) | (long)hi;
            else
            {
                long rankLo = (Quiet(lo) ? 1L << 16 : 0) | (long)lo, rankHi = (Quiet(hi) ? 1L << 16 : 0) | (long)hi;
                order = ((long)FirstSharedBucket(lo, hi, mask) << 40) | (rankLo << 20) | rankHi;
            }
            _newOrder[k] = order;
        }
        // Insertion sort: a step begins few contacts, and the keys are distinct.
        for (int k = 1; k < _newCount; k++)
        {
            long o = _newOrder[k]; int lo = _newLo[k], hi = _newHi[k];
            int m = k - 1;
            for (; m >= 0 && _newOrder[m] > o; m--)
            {
                _newOrder[m + 1] = _newOrder[m]; _newLo[m + 1] = _newLo[m]; _newHi[m + 1] = _newHi[m];
            }
            _newOrder[m + 1] = o; _newLo[m + 1] = lo; _newHi[m + 1] = hi;
        }
    }

    /// <summary>The lowest bucket holding both shapes (their cells may share it by hash as well as by place).</summary>
    private int FirstSharedBucket(int a, int b, int mask)
    {
        Span<int> own = stackalloc int[16];
        int count = 0;
        // Spans counted, not compared with the last cell: a cell of int.MaxValue has no next one.
        int wa = _cx1[a] - _cx0[a], ha = _cy1[a] - _cy0[a], wb = _cx1[b] - _cx0[b], hb = _cy1[b] - _cy0[b];
        for (int dy = 0; dy <= ha; dy++)
            for (int dx = 0; dx <= wa; dx++) own[count++] = Hash(_cx0[a] + dx, _cy0[a] + dy, mask);
        int best = int.MaxValue;
        for (int dy = 0; dy <= hb; dy++)
            for (int dx = 0; dx <= wb; dx++)
            {
                int h = Hash(_cx0[b] + dx, _cy0[b] + dy, mask);
                if (h >= best) continue;
                for (int k = 0; k < count; k++) if (own[k] == h) { best = h; break; }
            }
        return best;
    }
}
