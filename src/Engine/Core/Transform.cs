using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>Position, rotation about z (degrees, counter-clockwise) and scale, local to the parent.</summary>
public sealed class Transform
{
    public readonly GameObject gameObject;
    private Transform? _parent;
    internal readonly List<Transform> ChildList = new();
    private Vector3 _localPosition;
    private float _localRotationZ;
    private Vector3 _localScale = Vector3.One;
    // Sine and cosine of the last world rotation this transform turned by, one way and back: most objects keep
    // their rotation from frame to frame, and the same angle gives the same bits.
    private Turn _forward = Turn.None, _back = Turn.None;
    // Changes with every change of the local values or the parent, and (below a parent) with every fresh world
    // placement: what a cache of something worked out from this transform's world placement compares.
    private int _version;
    // The world placement below a parent, worked out by the same sums as through the parents each time, kept
    // while neither this transform (its version) nor the parent (its stamp) has changed since.
    private Vector3 _worldPosition, _worldScale;
    private float _worldRotation;
    private int _seenVersion = -1, _seenParentStamp;

    public Vector3 localPosition { get => _localPosition; set { _localPosition = value; _version++; } }
    public float localRotationZ { get => _localRotationZ; set { _localRotationZ = value; _version++; } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; _version++; } }

    /// <summary>Changes whenever the world placement may have: a local value here or above, or a parent, changed.</summary>
    internal int WorldStamp
    {
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_parent != null) Sync();
            return _version;
        }
    }

    /// <summary>Brings the kept world placement up to date (a transform with a parent).</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void Sync()
    {
        var p = _parent!;
        int stamp = p._parent == null ? p._version : p.SyncedStamp();
        if (_seenVersion != _version || _seenParentStamp != stamp) Recompute(p, stamp);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private int SyncedStamp()
    {
        Sync();
        return _version;
    }

    private void Recompute(Transform p, int stamp)
    {
        p.World(out var pp, out float pr, out var ps);
        _worldRotation = pr + _localRotationZ;
        _worldScale = new Vector3(ps.X * _localScale.X, ps.Y * _localScale.Y, ps.Z * _localScale.Z);
        _worldPosition = p.PointFrom(_localPosition, pp, pr, ps);
        _seenVersion = ++_version;
        _seenParentStamp = stamp;
    }

    /// <summary>The world placement as it stands (after <see cref="Sync"/> below a parent).</summary>
    private void World(out Vector3 position, out float rotation, out Vector3 scale)
    {
        if (_parent == null) { position = _localPosition; rotation = _localRotationZ; scale = _localScale; }
        else { position = _worldPosition; rotation = _worldRotation; scale = _worldScale; }
    }

    private Vector3 PointFrom(Vector3 local, Vector3 p, float rotation, Vector3 s)
    {
        var v = new Vector2(local.X * s.X, local.Y * s.Y);
        v = _forward.Apply(v, rotation);
        return new Vector3(p.X + v.X, p.Y + v.Y, p.Z + local.Z);
    }

    internal Transform(GameObject go) { gameObject = go; }

    public Transform? parent => _parent;
    public int childCount => ChildList.Count;
    public Transform GetChild(int i) => ChildList[i];
    public IReadOnlyList<Transform> Children => ChildList;

    /// <summary>Leaves the parent, keeping the world placement (the parent has already let go of it).</summary>
    internal void Detach()
    {
        if (_parent == null) return;
        Vector3 wp = position; float wr = rotationZ; Vector3 ws = lossyScale;
        _parent.ChildList.Remove(this);
        _parent = null;
        localPosition = wp; localRotationZ = wr; localScale = ws;
    }

    internal void ResetFrom(Transform src)
    {
        if (_parent != null) { _parent.ChildList.Remove(this); _parent = null; }
        localPosition = src.localPosition;
        localRotationZ = src.localRotationZ;
        localScale = src.localScale;
    }

    public void SetParent(Transform? newParent, bool keepWorld = true)
    {
        if (newParent == _parent) return;
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot be its own ancestor");
        Vector3 wp = position; float wr = rotationZ; Vector3 ws = lossyScale;
        _parent?.ChildList.Remove(this);
        _parent = newParent;
        _version++;
        newParent?.ChildList.Add(this);
        if (keepWorld) { position = wp; rotationZ = wr; SetLossyScale(ws); }
        gameObject.OnParentChanged();
    }

    /// <summary>World position.</summary>
    public Vector3 position
    {
        get
        {
            if (_parent == null) return _localPosition;
            Sync();
            return _worldPosition;
        }
        set
        {
            localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
        }
    }

    public Vector2 position2 => new(position.X, position.Y);

    /// <summary>World rotation about z in degrees.</summary>
    public float rotationZ
    {
        get
        {
            if (_parent == null) return _localRotationZ;
            Sync();
            return _worldRotation;
        }
        set => localRotationZ = _parent == null ? value : value - _parent.rotationZ;
    }

    public Vector3 lossyScale
    {
        get
        {
            if (_parent == null) return _localScale;
            Sync();
            return _worldScale;
        }
    }

    private void SetLossyScale(Vector3 s)
    {
        if (_parent == null) { localScale = s; return; }
        var p = _parent.lossyScale;
        localScale = new Vector3(p.X == 0 ? 0 : s.X / p.X, p.Y == 0 ? 0 : s.Y / p.Y, p.Z == 0 ? 0 : s.Z / p.Z);
    }

    public Vector3 TransformPoint(Vector3 local)
    {
        if (_parent != null) Sync();
        World(out var p, out float r, out var s);
        return PointFrom(local, p, r, s);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        if (_parent != null) Sync();
        World(out var p, out float r, out var s);
        var v = _back.Apply(new Vector2(world.X - p.X, world.Y - p.Y), -r);
        return new Vector3(s.X == 0 ? 0 : v.X / s.X, s.Y == 0 ? 0 : v.Y / s.Y, world.Z - p.Z);
    }

    /// <summary>The object's up direction in world space.</summary>
    public Vector2 up => _forward.Apply(Vector2.UnitY, rotationZ);
    public Vector2 right => _forward.Apply(Vector2.UnitX, rotationZ);

    /// <summary>Moves in the object's own axes: the vector is rotated by the object's rotation.</summary>
    public void Translate(Vector3 delta)
    {
        var v = _forward.Apply(new Vector2(delta.X, delta.Y), rotationZ);
        position += new Vector3(v.X, v.Y, delta.Z);
    }

    /// <summary>Moves in world axes.</summary>
    public void TranslateWorld(Vector3 delta) => position += delta;

    public void Rotate(float degreesZ) => localRotationZ += degreesZ;

    public Transform? Find(string childName)
    {
        foreach (var c in ChildList) if (c.gameObject.name == childName) return c;
        return null;
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        if (degrees == 0f) return v;
        float r = degrees * (MathF.PI / 180f);
        Mathx.SinCos(r, out float s, out float c);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary><see cref="Rotate(Vector2, float)"/> keeping the sine and cosine of the last angle.</summary>
    internal struct Turn
    {
        public float Degrees, Cos, Sin;
        public static Turn None => new() { Degrees = 0f, Cos = 1f, Sin = 0f };

        public Vector2 Apply(Vector2 v, float degrees)
        {
            if (degrees == 0f) return v;
            // By bits: -0 and 0, or two NaNs, are not taken for each other.
            if (BitConverter.SingleToInt32Bits(degrees) != BitConverter.SingleToInt32Bits(Degrees))
            {
                Mathx.SinCos(degrees * (MathF.PI / 180f), out Sin, out Cos);
                Degrees = degrees;
            }
            return new Vector2(v.X * Cos - v.Y * Sin, v.X * Sin + v.Y * Cos);
        }
    }
}
