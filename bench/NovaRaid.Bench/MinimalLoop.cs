using System.Runtime.CompilerServices;
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Bench;

/// <summary>
/// The yardstick of the engine overhead ratio: the stress scene's objects as plain arrays (position, velocity,
/// shape), written for speed alone. Per frame it makes the same moves (every object by its measured velocity) and
/// the same contact work as the engine: a uniform grid of the same cell size (indexed directly over the view rather than hashed), the same narrow tests and the same
/// begin-once bookkeeping of overlapping pairs. No objects, components, lists of interfaces or routines.
/// </summary>
public sealed class MinimalLoop
{
    public readonly int Objects, Shapes;
    private readonly float[] _px, _py, _vx, _vy;
    // Shapes: owner object, offset, circle radius (0 for a box), box half size and rotation.
    private readonly int[] _owner;
    private readonly float[] _ox, _oy, _r, _hx, _hy, _cos, _sin;
    private readonly float[] _minX, _minY, _maxX, _maxY, _cx, _cy;
    private const float Cell = 1f;
    // A grid over the view and a margin (x -4..4, y -7..7), shapes beyond it clamped to the border cells.
    private const int GX = 8, GY = 14, Cells = GX * GY;
    private const float X0 = -4f, Y0 = -7f;
    // Slots in a cell, as in the engine: shapes that may touch anything, then one slot for each layer that ignores
    // itself (enemy bullets, the ship's shots), whose pairs among themselves are not tested.
    private readonly int _perCell, _slots;
    private readonly int[] _count, _start, _fill;
    private readonly byte[] _quiet;
    private int[] _item = new int[4096], _itemBucket = new int[4096], _sorted = new int[4096];
    private HashSet<ulong> _cur = new(), _prev = new();
    public long Began;

    /// <summary>Copies the live scene: each object's world position and its velocity over the last frame, each enabled shape.</summary>
    public MinimalLoop(Scene s, Dictionary<GameObject, Vector2> lastPositions)
    {
        var objs = s.Objects;
        Objects = objs.Count;
        _px = new float[Objects]; _py = new float[Objects]; _vx = new float[Objects]; _vy = new float[Objects];
        var index = new Dictionary<GameObject, int>();
        var shapes = new List<(int O, Collider2D C)>();
        for (int i = 0; i < Objects; i++)
        {
            var go = objs[i];
            index[go] = i;
            var p = go.transform.position2;
            _px[i] = p.X; _py[i] = p.Y;
            if (lastPositions.TryGetValue(go, out var q)) { _vx[i] = (p.X - q.X) / GameWorld.Dt; _vy[i] = (p.Y - q.Y) / GameWorld.Dt; }
        }
        for (int i = 0; i < Objects; i++)
        {
            var go = objs[i];
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.Components)
                if (c is Collider2D col && col.enabled) shapes.Add((i, col));
        }
        Shapes = shapes.Count;
        _owner = new int[Shapes];
        _ox = new float[Shapes]; _oy = new float[Shapes]; _r = new float[Shapes]; _hx = new float[Shapes]; _hy = new float[Shapes];
        _cos = new float[Shapes]; _sin = new float[Shapes];
        _minX = new float[Shapes]; _minY = new float[Shapes]; _maxX = new float[Shapes]; _maxY = new float[Shapes];
        _cx = new float[Shapes]; _cy = new float[Shapes];
        _quiet = new byte[Shapes];
        uint selfIgnoring = s.Runtime.ContactLayers.SelfIgnoring;
        _perCell = 1 + System.Numerics.BitOperations.PopCount(selfIgnoring);
        _slots = Cells * _perCell;
        _count = new int[_slots]; _start = new int[_slots + 1]; _fill = new int[_slots];
        for (int k = 0; k < Shapes; k++)
        {
            var (o, c) = shapes[k];
            _owner[k] = o;
            int layer = c.gameObject.layer & 31;
            // 0, or 1 + the rank of its self-ignoring layer among them.
            _quiet[k] = (byte)(((selfIgnoring >> layer) & 1) == 0 ? 0 : 1 + System.Numerics.BitOperations.PopCount(selfIgnoring & ((1u << layer) - 1)));
            var t = c.transform;
            var sc = t.lossyScale;
            float a = t.rotationZ * MathF.PI / 180f;
            _cos[k] = MathF.Cos(a); _sin[k] = MathF.Sin(a);
            _ox[k] = c.offset.X * sc.X; _oy[k] = c.offset.Y * sc.Y;
            if (c is CircleCollider2D cc) _r[k] = cc.radius * MathF.Max(MathF.Abs(sc.X), MathF.Abs(sc.Y));
            else if (c is BoxCollider2D bc) { _hx[k] = bc.size.X * 0.5f * MathF.Abs(sc.X); _hy[k] = bc.size.Y * 0.5f * MathF.Abs(sc.Y); }
        }
    }

    /// <summary>Test every pair of shapes instead of the grid (the broad phase's yardstick).</summary>
    public bool AllPairs;

    public void Step(float dt)
    {
        int n = Objects;
        var px = _px; var py = _py; var vx = _vx; var vy = _vy;
        for (int i = 0; i < n; i++)
        {
            float x = px[i] + vx[i] * dt, y = py[i] + vy[i] * dt;
            // Leaving the view stands for removal and a new copy at the far side, keeping the load steady.
            if (y < -6.5f) y += 13f; else if (y > 6.5f) y -= 13f;
            if (x < -3.6f) x += 7.2f; else if (x > 3.6f) x -= 7.2f;
            px[i] = x; py[i] = y;
        }
        Contacts();
    }

    private void Contacts()
    {
        (_prev, _cur) = (_cur, _prev);
        _cur.Clear();
        if (AllPairs) { ContactsAllPairs(); return; }
        int m = Shapes, items = 0;
        Array.Clear(_count);
        for (int k = 0; k < m; k++)
        {
            Bounds(k);
            int x0 = CellX(_minX[k]), x1 = CellX(_maxX[k]), y0 = CellY(_minY[k]), y1 = CellY(_maxY[k]);
            for (int y = y0; y <= y1; y++)
                for (int x = x0; x <= x1; x++)
                {
                    if (items == _item.Length) { Array.Resize(ref _item, items * 2); Array.Resize(ref _itemBucket, items * 2); }
                    int b = (y * GX + x) * _perCell + _quiet[k];
                    _item[items] = k; _itemBucket[items] = b; _count[b]++; items++;
                }
        }
        int sum = 0;
        for (int b = 0; b < _slots; b++) { _start[b] = sum; sum += _count[b]; }
        _start[_slots] = sum;
        if (_sorted.Length < items) _sorted = new int[_item.Length];
        Array.Copy(_start, _fill, _slots);
        for (int i = 0; i < items; i++) _sorted[_fill[_itemBucket[i]]++] = _item[i];
        for (int cell = 0; cell < _slots; cell += _perCell)
        {
            int e = _start[cell + _perCell];
            // The open slot against everything after it in the cell; each quiet slot against the later quiet ones.
            for (int i = _start[cell], q = _start[cell + 1]; i < q; i++)
                for (int j = i + 1; j < e; j++) Test(_sorted[i], _sorted[j]);
            for (int slot = 1; slot < _perCell - 1; slot++)
                for (int i = _start[cell + slot], q = _start[cell + slot + 1]; i < q; i++)
                    for (int j = q; j < e; j++) Test(_sorted[i], _sorted[j]);
        }
    }

    private static int CellX(float x) => Math.Clamp((int)MathF.Floor((x - X0) / Cell), 0, GX - 1);
    private static int CellY(float y) => Math.Clamp((int)MathF.Floor((y - Y0) / Cell), 0, GY - 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Bounds(int k)
    {
        int o = _owner[k];
        float cx = _px[o] + _cos[k] * _ox[k] - _sin[k] * _oy[k], cy = _py[o] + _sin[k] * _ox[k] + _cos[k] * _oy[k];
        _cx[k] = cx; _cy[k] = cy;
        float ex, ey;
        if (_r[k] > 0) { ex = ey = _r[k]; }
        else { ex = MathF.Abs(_cos[k]) * _hx[k] + MathF.Abs(_sin[k]) * _hy[k]; ey = MathF.Abs(_sin[k]) * _hx[k] + MathF.Abs(_cos[k]) * _hy[k]; }
        _minX[k] = cx - ex; _maxX[k] = cx + ex; _minY[k] = cy - ey; _maxY[k] = cy + ey;
    }

    private void ContactsAllPairs()
    {
        int m = Shapes;
        for (int k = 0; k < m; k++) Bounds(k);
        for (int a = 0; a < m; a++)
            for (int b = a + 1; b < m; b++) Test(a, b);
    }

    /// <summary>Contact work only, without the moves (for the broad-phase comparison).</summary>
    public void ContactsOnly() => Contacts();

    public long Tests;
    public int Overlapping => _cur.Count;

    private void Test(int a, int b)
    {
        Tests++;
        if (_owner[a] == _owner[b]) return;
        if (_maxX[a] < _minX[b] || _maxX[b] < _minX[a] || _maxY[a] < _minY[b] || _maxY[b] < _minY[a]) return;
        ulong key = a < b ? ((ulong)(uint)a << 32) | (uint)b : ((ulong)(uint)b << 32) | (uint)a;
        if (_cur.Contains(key)) return;
        if (!Overlap(a, b)) return;
        _cur.Add(key);
        if (!_prev.Contains(key)) Began++;
    }

    private bool Overlap(int a, int b)
    {
        bool ca = _r[a] > 0, cb = _r[b] > 0;
        if (ca && cb) { float dx = _cx[a] - _cx[b], dy = _cy[a] - _cy[b], r = _r[a] + _r[b]; return dx * dx + dy * dy <= r * r; }
        if (ca) return CircleBox(a, b);
        if (cb) return CircleBox(b, a);
        return BoxBox(a, b);
    }

    private bool CircleBox(int c, int b)
    {
        float dx = _cx[c] - _cx[b], dy = _cy[c] - _cy[b];
        float lx = dx * _cos[b] + dy * _sin[b], ly = -dx * _sin[b] + dy * _cos[b];
        float qx = lx - Math.Clamp(lx, -_hx[b], _hx[b]), qy = ly - Math.Clamp(ly, -_hy[b], _hy[b]);
        return qx * qx + qy * qy <= _r[c] * _r[c];
    }

    private bool BoxBox(int a, int b)
    {
        float dx = _cx[b] - _cx[a], dy = _cy[b] - _cy[a];
        return Sep(a, b, _cos[a], _sin[a], dx, dy) && Sep(a, b, -_sin[a], _cos[a], dx, dy)
            && Sep(a, b, _cos[b], _sin[b], dx, dy) && Sep(a, b, -_sin[b], _cos[b], dx, dy);
    }

    private bool Sep(int a, int b, float ax, float ay, float dx, float dy)
    {
        float ra = _hx[a] * MathF.Abs(_cos[a] * ax + _sin[a] * ay) + _hy[a] * MathF.Abs(-_sin[a] * ax + _cos[a] * ay);
        float rb = _hx[b] * MathF.Abs(_cos[b] * ax + _sin[b] * ay) + _hy[b] * MathF.Abs(-_sin[b] * ax + _cos[b] * ay);
        return MathF.Abs(dx * ax + dy * ay) <= ra + rb;
    }
}
