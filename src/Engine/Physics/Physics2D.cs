using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>
/// Trigger contacts with a hashed uniform grid as broad phase: a contact begins once when two shapes start to
/// overlap, both sides are called, staying in contact calls nothing more.
/// </summary>
public sealed partial class Physics2D
{
    private readonly Scene _scene;
    // Sized by the game (GameProfile.Capacity): a list or set that grows mid-play allocates.
    private readonly List<Collider2D> _colliders;
    private readonly List<Rigidbody2D> _bodies;
    private readonly List<Collider2D> _live;
    private PairSet _current, _previous;
    private readonly List<(Collider2D A, Collider2D B)> _began;
    private int _pairRoom;
    private readonly List<Collider2D> _large = new();
    private int _nextId;
    public float CellSize = 1.0f;
    // Up to 4,096 buckets; a scene with few shapes uses fewer, so clearing and scanning them costs in step with
    // its shapes (a level's hundred shapes in 512, not 4,096).
    private const int BucketBits = 12, MinBucketBits = 6;
    private const int Slots = 2 << BucketBits;
    private readonly int[] _bucketCount = new int[Slots];
    private readonly int[] _bucketStart = new int[Slots + 1];
    private int[] _items = new int[1024];
    private int[] _itemBucket = new int[1024];
    private int _itemCount;
    /// <summary>Narrow-phase tests done by the last step (for benchmarks).</summary>
    public int LastPairTests { get; private set; }
    public int ColliderCount => _colliders.Count;
    public int ActiveColliderCount => _live.Count;

    internal Physics2D(Scene scene)
    {
        _scene = scene;
        var room = scene.Runtime.Profile.Capacity;
        _colliders = new(room.Colliders); _live = new(room.Colliders); _bodies = new(room.Bodies);
        _current = new(room.ContactPairs); _previous = new(room.ContactPairs);
        _pairRoom = room.ContactPairs;
        _began = new(room.BeganContacts);
    }

    internal void Register(Collider2D c)
    {
        if (c.Slot >= 0) return;
        if (c.Id < 0) c.Id = _nextId++;
        c.Slot = _colliders.Count;
        _colliders.Add(c);
    }

    internal void Unregister(Collider2D c)
    {
        int s = c.Slot;
        if (s < 0) return;
        int last = _colliders.Count - 1;
        _colliders[s] = _colliders[last];
        _colliders[s].Slot = s;
        _colliders.RemoveAt(last);
        c.Slot = -1;
    }

    internal void RegisterBody(Rigidbody2D b) => _bodies.Add(b);

    // At removal, so a body whose object is reused is never moved twice.
    internal void UnregisterBody(Rigidbody2D b)
    {
        if (!b.Registered) return;
        b.Registered = false;
        _bodies.Remove(b);
    }

    // Fully optimised from its first call: its loops run thousands of times a frame, and a method left to tiering would be recompiled in place (on-stack replacement) in the middle of play, a frame of several milliseconds each time.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Step(float dt)
    {
        MoveBodies(dt);
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        _began.Clear();
        _live.Clear();
        _large.Clear();
        foreach (var c in _colliders)
        {
            if (!c.enabled || !c.gameObject.activeInHierarchy || c.gameObject.Removed) continue;
            c.RefreshWorld();
            _live.Add(c);
        }
        // Room for as many overlapping pairs as two per shape, made when the shapes come (a scene's first frames),
        // not by the sets' own growth in the middle of play.
        if (_live.Count * 2 > _pairRoom)
        {
            _pairRoom = _live.Count * 2;
            _current.EnsureCapacity(_pairRoom);
            _previous.EnsureCapacity(_pairRoom);
        }
        if (_live.Count > Math.Min(StripShapes, MaxStripShapes) || !StripBroad()) Broad();
        // Callbacks may remove or switch off shapes; a switched-off shape gets no further calls this step.
        foreach (var (a, b) in _began)
        {
            if (!Usable(a) || !Usable(b)) continue;
            Notify(a, b);
            if (!Usable(a) || !Usable(b)) continue;
            Notify(b, a);
        }
    }

    private static bool Usable(Collider2D c) => c.enabled && c.gameObject.activeInHierarchy && !c.gameObject.Removed;

    private void Notify(Collider2D self, Collider2D other)
    {
        var comps = self.gameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is ITriggerEnter t && comps[i].enabled && comps[i].Started)
            {
                try { t.OnTriggerEnter2D(other); }
                catch (Exception e) { _scene.Runtime.ReportException(e, $"{comps[i].GetType().Name}.OnTriggerEnter2D on '{self.gameObject.name}'"); }
            }
        }
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void MoveBodies(float dt)
    {
        for (int i = _bodies.Count - 1; i >= 0; i--)
        {
            var b = _bodies[i];
            if (b.gameObject.Removed) { _bodies.RemoveAt(i); continue; }
            if (!b.gameObject.activeInHierarchy || !b.enabled) continue;
            var t = b.transform;
            if (b.HasMoveTarget)
            {
                var p = t.position;
                t.position = new Vector3(b.MoveTarget, p.Z);
                b.HasMoveTarget = false;
            }
            else if (b.velocity != Vector2.Zero)
            {
                t.position += new Vector3(b.velocity * dt, 0);
            }
            if (b.angularVelocity != 0) t.localRotationZ += b.angularVelocity * dt;
        }
    }

    // A shape's bounds and layer as the pair loops read them: side by side in bucket order, not behind three
    // references each.
    private struct Box
    {
        public float MinX, MinY, MaxX, MaxY;
        /// <summary>The layers this shape's layer ignores, and its own layer's bit.</summary>
        public uint Ignores, Bit;
        public int Live;
    }

    private Box[] _box = new Box[1024];
    private Box[] _sortedBox = new Box[1024];
    // Buckets that hold a shape this step, one bit each: only those are visited, in rising order, and set back.
    private readonly ulong[] _used = new ulong[(1 << BucketBits) / 64];

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Broad()
    {
        int n = _live.Count;
        var layers = _scene.Runtime.ContactLayers;
        uint selfIgnoring = layers.SelfIgnoring;
        // Two slots per bucket: shapes that may touch anything, then shapes on a layer that ignores itself
        // (bullets), whose pairs among themselves are never looked at.
        bool oneQuietLayer = (selfIgnoring & (selfIgnoring - 1)) == 0;
        int bits = MinBucketBits;
        while (bits < BucketBits && (1 << bits) < n * 4) bits++;
        int mask = (1 << bits) - 1, words = ((1 << bits) + 63) >> 6;
        Array.Clear(_used, 0, words);
        if (_box.Length < n) { _box = new Box[Math.Max(n, _box.Length * 2)]; }
        _itemCount = 0;
        float inv = 1f / CellSize;
        for (int i = 0; i < n; i++)
        {
            var c = _live[i];
            int x0 = (int)MathF.Floor(c.Min.X * inv), x1 = (int)MathF.Floor(c.Max.X * inv);
            int y0 = (int)MathF.Floor(c.Min.Y * inv), y1 = (int)MathF.Floor(c.Max.Y * inv);
            // In 64 bits: a shape reaching past the int range has saturated cells, whose span overflows an int.
            long cells = ((long)x1 - x0 + 1) * ((long)y1 - y0 + 1);
            if (cells > 16) { _large.Add(c); continue; }
            int layer = c.gameObject.layer;
            _box[i] = new Box
            {
                MinX = c.Min.X, MinY = c.Min.Y, MaxX = c.Max.X, MaxY = c.Max.Y,
                Ignores = layers.IgnoredBy(layer), Bit = 1u << (layer & 31), Live = i,
            };
            int quiet = (selfIgnoring >> (layer & 31) & 1) != 0 ? 1 : 0;
            EnsureItems(_itemCount + (int)cells);
            // Counted in 64 bits: a cell of int.MaxValue has no next one.
            for (long y = y0; y <= y1; y++)
                for (long x = x0; x <= x1; x++)
                {
                    int bucket = Hash((int)x, (int)y, mask);
                    int slot = bucket * 2 + quiet;
                    _itemBucket[_itemCount] = slot;
                    _items[_itemCount++] = i;
                    _bucketCount[slot]++;
                    _used[bucket >> 6] |= 1ul << (bucket & 63);
                }
        }
        // Counting sort of the items by slot, over the used buckets only; the slot after a bucket's two holds
        // where the next one starts.
        int sum = 0;
        for (int w = 0; w < words; w++)
            for (ulong u = _used[w]; u != 0; u &= u - 1)
            {
                int s0 = (((w << 6) + System.Numerics.BitOperations.TrailingZeroCount(u)) << 1);
                _bucketStart[s0] = sum; _fill[s0] = sum; sum += _bucketCount[s0];
                _bucketStart[s0 + 1] = sum; _fill[s0 + 1] = sum; sum += _bucketCount[s0 + 1];
                _bucketStart[s0 + 2] = sum;
                _bucketCount[s0] = 0; _bucketCount[s0 + 1] = 0;
            }
        EnsureSorted(_itemCount);
        for (int k = 0; k < _itemCount; k++)
        {
            int at = _fill[_itemBucket[k]]++;
            _sorted[at] = _items[k];
            _sortedBox[at] = _box[_items[k]];
        }
        int tests = 0;
        for (int w = 0; w < words; w++)
            for (ulong u = _used[w]; u != 0; u &= u - 1)
            {
                int b = (((w << 6) + System.Numerics.BitOperations.TrailingZeroCount(u)) << 1);
                // Busy shapes [s, q), quiet ones [q, e): busy with busy and with quiet; quiet with quiet only across layers.
                int s = _bucketStart[b], q = _bucketStart[b + 1], e = _bucketStart[b + 2];
                tests += TestPairs(s, q, e);
                if (!oneQuietLayer) tests += TestPairs(q, e, e);
            }
        bool anyIgnored = selfIgnoring != 0 || layers.Any;
        for (int i = 0; i < _large.Count; i++)
        {
            var a = _large[i];
            for (int j = 0; j < n; j++)
            {
                var c = _live[j];
                if (c == a) continue;
                // Pairs of two large shapes are tested once.
                if (_large.Contains(c) && c.Id < a.Id) continue;
                if (anyIgnored && layers.Ignores(a.gameObject.layer, c.gameObject.layer)) continue;
                tests++;
                Test(a, c);
            }
        }
        LastPairTests = tests;
    }


    /// <summary>Tests each shape of [from, to) of the sorted boxes against the later ones up to end; returns the tests made.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private int TestPairs(int from, int to, int end)
    {
        int tests = 0;
        for (int i = from; i < to; i++)
        {
            ref Box a = ref _sortedBox[i];
            for (int j = i + 1; j < end; j++)
            {
                ref Box c = ref _sortedBox[j];
                if ((a.Ignores & c.Bit) != 0) continue;
                tests++;
                if (a.MaxX < c.MinX || c.MaxX < a.MinX || a.MaxY < c.MinY || c.MaxY < a.MinY) continue;
                Test(_live[a.Live], _live[c.Live]);
            }
        }
        return tests;
    }
    private int[] _sorted = new int[1024];
    private readonly int[] _fill = new int[Slots];

    private void EnsureItems(int n)
    {
        if (n <= _items.Length) return;
        Array.Resize(ref _items, _items.Length * 2);
        Array.Resize(ref _itemBucket, _itemBucket.Length * 2);
    }

    private void EnsureSorted(int n)
    {
        if (n <= _sorted.Length) return;
        _sorted = new int[Math.Max(n, _sorted.Length * 2)];
        _sortedBox = new Box[_sorted.Length];
    }

    private static int Hash(int x, int y, int mask) => (int)(((uint)x * 73856093u) ^ ((uint)y * 19349663u)) & mask;

    private void Test(Collider2D a, Collider2D b)
    {
        if (a.gameObject == b.gameObject) return;
        if (a.Max.X < b.Min.X || b.Max.X < a.Min.X || a.Max.Y < b.Min.Y || b.Max.Y < a.Min.Y) return;
        ulong key = a.Id < b.Id ? ((ulong)(uint)a.Id << 32) | (uint)b.Id : ((ulong)(uint)b.Id << 32) | (uint)a.Id;
        if (_current.Contains(key)) return;
        if (!Overlaps(a, b)) return;
        _current.Add(key);
        if (!_previous.Contains(key)) _began.Add((a, b));
    }

    public static bool Overlaps(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D && b is CircleCollider2D)
        {
            float r = a.Radius + b.Radius;
            return Vector2.DistanceSquared(a.Center, b.Center) <= r * r;
        }
        if (a is CircleCollider2D) return CircleBox(a, b);
        if (b is CircleCollider2D) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    private static bool CircleBox(Collider2D circle, Collider2D box)
    {
        var d = circle.Center - box.Center;
        // Into the box's own axes.
        float lx = d.X * box.Cos + d.Y * box.Sin, ly = -d.X * box.Sin + d.Y * box.Cos;
        float cx = Math.Clamp(lx, -box.HalfExtents.X, box.HalfExtents.X), cy = Math.Clamp(ly, -box.HalfExtents.Y, box.HalfExtents.Y);
        float dx = lx - cx, dy = ly - cy;
        return dx * dx + dy * dy <= circle.Radius * circle.Radius;
    }

    private static bool BoxBox(Collider2D a, Collider2D b)
    {
        Span<Vector2> axes = stackalloc Vector2[4];
        axes[0] = new(a.Cos, a.Sin); axes[1] = new(-a.Sin, a.Cos); axes[2] = new(b.Cos, b.Sin); axes[3] = new(-b.Sin, b.Cos);
        var d = b.Center - a.Center;
        for (int i = 0; i < 4; i++)
        {
            var ax = axes[i];
            float ra = a.HalfExtents.X * MathF.Abs(Vector2.Dot(axes[0], ax)) + a.HalfExtents.Y * MathF.Abs(Vector2.Dot(axes[1], ax));
            float rb = b.HalfExtents.X * MathF.Abs(Vector2.Dot(axes[2], ax)) + b.HalfExtents.Y * MathF.Abs(Vector2.Dot(axes[3], ax));
            if (MathF.Abs(Vector2.Dot(d, ax)) > ra + rb) return false;
        }
        return true;
    }

    /// <summary>The first enabled shape on the ray whose object's layer is in the mask (-1 = every layer).</summary>
    public RaycastHit2D Raycast(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity, int layerMask = -1)
    {
        var hit = new RaycastHit2D { distance = float.PositiveInfinity };
        if (direction == Vector2.Zero) return default;
        var dir = Vector2.Normalize(direction);
        foreach (var c in _colliders)
        {
            if (!c.enabled || !c.gameObject.activeInHierarchy || c.gameObject.Removed) continue;
            if ((layerMask & (1 << (c.gameObject.layer & 31))) == 0) continue;
            c.RefreshWorld();
            float t = c is CircleCollider2D ? RayCircle(origin, dir, c) : RayBox(origin, dir, c);
            if (t >= 0 && t <= distance && t < hit.distance)
            {
                hit.collider = c; hit.distance = t; hit.point = origin + dir * t;
            }
        }
        return hit.collider == null ? default : hit;
    }

    private static float RayCircle(Vector2 o, Vector2 d, Collider2D c)
    {
        var m = o - c.Center;
        float b = Vector2.Dot(m, d), cc = Vector2.Dot(m, m) - c.Radius * c.Radius;
        if (cc <= 0) return 0; // starts inside
        if (b > 0) return -1;
        float disc = b * b - cc;
        if (disc < 0) return -1;
        return -b - MathF.Sqrt(disc);
    }

    private static float RayBox(Vector2 o, Vector2 d, Collider2D c)
    {
        var rel = o - c.Center;
        float ox = rel.X * c.Cos + rel.Y * c.Sin, oy = -rel.X * c.Sin + rel.Y * c.Cos;
        float dx = d.X * c.Cos + d.Y * c.Sin, dy = -d.X * c.Sin + d.Y * c.Cos;
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        if (!Slab(ox, dx, c.HalfExtents.X, ref tmin, ref tmax) || !Slab(oy, dy, c.HalfExtents.Y, ref tmin, ref tmax)) return -1;
        if (tmax < 0) return -1;
        return tmin < 0 ? 0 : tmin;
    }

    private static bool Slab(float o, float d, float h, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-9f) return o >= -h && o <= h;
        float t1 = (-h - o) / d, t2 = (h - o) / d;
        if (t1 > t2) (t1, t2) = (t2, t1);
        tmin = MathF.Max(tmin, t1); tmax = MathF.Min(tmax, t2);
        return tmin <= tmax;
    }
}
