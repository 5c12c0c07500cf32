using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>A contact shape. Switching it off (enabled = false) stops its contacts.</summary>
public abstract class Collider2D : Component
{
    public Vector2 offset;
    public bool isTrigger = true;
    internal int Id = -1;
    internal int Slot = -1;
    // World-space shape, refreshed at each physics step.
    internal Vector2 Center;
    internal Vector2 HalfExtents;
    internal float Radius;
    internal float Cos = 1, Sin;
    internal Vector2 Min, Max;

    public Rigidbody2D? attachedRigidbody => gameObject.GetComponent<Rigidbody2D>();

    // What the world shape was last worked out from: the transform's stamp and the shape's own values, by bits.
    private protected int SeenStamp;
    private protected bool Seen;
    private protected Vector2 SeenOffset;

    internal abstract void RefreshWorld();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    /// <summary>True when nothing the world shape comes from has changed since it was last worked out.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private protected bool Unchanged(int stamp, float a, float b) =>
        Seen && stamp == SeenStamp && SameBits(offset.X, SeenOffset.X) && SameBits(offset.Y, SeenOffset.Y) && SameBits(a, SeenA) && SameBits(b, SeenB);

    private protected float SeenA, SeenB;

    private protected void Saw(int stamp, float a, float b)
    {
        Seen = true; SeenStamp = stamp; SeenOffset = offset; SeenA = a; SeenB = b;
    }
    public Vector2 WorldCenter { get { RefreshWorld(); return Center; } }
}

public sealed class CircleCollider2D : Collider2D
{
    public float radius = 0.5f;

    internal override void RefreshWorld()
    {
        var t = transform;
        int stamp = t.WorldStamp;
        if (Unchanged(stamp, radius, 0)) return;
        Saw(stamp, radius, 0);
        var s = t.lossyScale;
        var c = t.TransformPoint(new Vector3(offset, 0));
        Center = new Vector2(c.X, c.Y);
        Radius = radius * MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y));
        HalfExtents = new Vector2(Radius, Radius);
        Min = Center - HalfExtents; Max = Center + HalfExtents;
    }
}

public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size = Vector2.One;
    private Transform.Turn _turn;
    private bool _turnSet;

    internal override void RefreshWorld()
    {
        var t = transform;
        int stamp = t.WorldStamp;
        if (Unchanged(stamp, size.X, size.Y)) return;
        Saw(stamp, size.X, size.Y);
        var s = t.lossyScale;
        var c = t.TransformPoint(new Vector3(offset, 0));
        Center = new Vector2(c.X, c.Y);
        HalfExtents = new Vector2(MathF.Abs(size.X * s.X) * 0.5f, MathF.Abs(size.Y * s.Y) * 0.5f);
        // The same rotation as last step (nearly always) gives the same sine and cosine.
        float deg = t.rotationZ;
        if (!_turnSet || BitConverter.SingleToInt32Bits(deg) != BitConverter.SingleToInt32Bits(_turn.Degrees))
        {
            Mathx.SinCos(deg * (MathF.PI / 180f), out _turn.Sin, out _turn.Cos);
            _turn.Degrees = deg;
            _turnSet = true;
        }
        Cos = _turn.Cos; Sin = _turn.Sin;
        // Bounding box of the rotated rectangle.
        float ex = MathF.Abs(Cos) * HalfExtents.X + MathF.Abs(Sin) * HalfExtents.Y;
        float ey = MathF.Abs(Sin) * HalfExtents.X + MathF.Abs(Cos) * HalfExtents.Y;
        Min = Center - new Vector2(ex, ey); Max = Center + new Vector2(ex, ey);
        Radius = 0;
    }
}

/// <summary>A physics body: it moves to a position or by a velocity during the physics step.</summary>
public sealed class Rigidbody2D : Component, IAwake
{
    public void Awake() => EnsureRegistered();
    public Vector2 velocity;
    public float angularVelocity;
    public bool isKinematic = true;
    internal bool HasMoveTarget;
    internal Vector2 MoveTarget;
    internal bool Registered;

    /// <summary>Moves the body to the position at the next physics step.</summary>
    public void MovePosition(Vector2 p) { MoveTarget = p; HasMoveTarget = true; EnsureRegistered(); }
    public Vector2 position => transform.position2;

    internal void EnsureRegistered()
    {
        if (Registered || gameObject.Scene == null) return;
        Registered = true;
        Scene.Physics.RegisterBody(this);
    }
}

public struct RaycastHit2D
{
    public Collider2D? collider;
    public Vector2 point;
    public float distance;
    public readonly bool Hit => collider != null;
    public readonly Transform? transform => collider?.transform;
}
