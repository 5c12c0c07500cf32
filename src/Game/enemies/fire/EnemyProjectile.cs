using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The nine enemy shots; they differ only in their direction.</summary>
public enum EnemyShotKind { EnemyLaser, LaserLeft, LaserRight, laserleft3, laserleft2, laserleft4, laserright3, laserright2, laserright4 }

/// <summary>Direction of each enemy shot in its own axes, by kind.</summary>
public static class EnemyShotDirections
{
    private static readonly Vector3[] Table =
    {
        new(0f, -1f, 0f),     // EnemyLaser
        new(-0.1f, -1f, 0f),  // LaserLeft
        new(0.1f, -1f, 0f),   // LaserRight
        new(-0.3f, -1f, 0f),  // laserleft3
        new(-0.6f, -1f, 0f),  // laserleft2
        new(-0.9f, -1f, 0f),  // laserleft4
        new(0.3f, -1f, 0f),   // laserright3
        new(0.6f, -1f, 0f),   // laserright2
        new(0.9f, -1f, 0f),   // laserright4
    };

    public static Vector3 Of(EnemyShotKind kind) => Table[(int)kind];
}

/// <summary>
/// An enemy shot: flies at <c>_speed</c> along its direction (not normalised, so slanted shots are a little faster),
/// costs the ship a life on contact, and is removed with its volley once below y = −10.
/// No code keeps a shot past its removal, so removed copies are reused for later volleys.
/// </summary>
[Poolable]
public abstract class EnemyProjectile : Component, IAwake, IUpdate, ITriggerEnter
{
    public const float RemoveBelowY = -10f;

    public float _speed = 7.0f;

    private readonly Vector3 _direction;
    private bool _spent;
    private ShotFlight _flight;

    protected EnemyProjectile(EnemyShotKind kind)
    {
        Kind = kind;
        _direction = EnemyShotDirections.Of(kind);
    }

    public EnemyShotKind Kind { get; }
    public Vector3 Direction => _direction;

    // Shots never touch one another: on their own layer the contact step skips their pairs.
    public void Awake() => gameObject.layer = GameLayers.EnemyShots;

    public void Update()
    {
        if (_flight.Advance(transform, _direction * (_speed * Time.deltaTime)) >= RemoveBelowY) return;
        var parent = transform.parent;
        if (parent != null) Destroy(parent.gameObject);
        Destroy(gameObject);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_spent || !other.gameObject.CompareTag("Player")) return;
        _spent = true;
        other.gameObject.GetComponent<Player>()?.Damage();
        Destroy(gameObject);
        Volleys.LeaveVolley(this);
    }
}

public sealed class EnemyLaser : EnemyProjectile { public EnemyLaser() : base(EnemyShotKind.EnemyLaser) { } }
public sealed class LaserLeft : EnemyProjectile { public LaserLeft() : base(EnemyShotKind.LaserLeft) { } }
public sealed class LaserRight : EnemyProjectile { public LaserRight() : base(EnemyShotKind.LaserRight) { } }
public sealed class laserleft2 : EnemyProjectile { public laserleft2() : base(EnemyShotKind.laserleft2) { } }
public sealed class laserleft3 : EnemyProjectile { public laserleft3() : base(EnemyShotKind.laserleft3) { } }
public sealed class laserleft4 : EnemyProjectile { public laserleft4() : base(EnemyShotKind.laserleft4) { } }
public sealed class laserright2 : EnemyProjectile { public laserright2() : base(EnemyShotKind.laserright2) { } }
public sealed class laserright3 : EnemyProjectile { public laserright3() : base(EnemyShotKind.laserright3) { } }
public sealed class laserright4 : EnemyProjectile { public laserright4() : base(EnemyShotKind.laserright4) { } }
