using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A laser without damage of its own: flies along its vector, leaves above y = 10 with its volley, vanishes on an enemy.
/// No code keeps a shot past its removal, so removed copies are reused for later volleys.
/// </summary>
[Poolable]
public abstract class PlainLaser : Component, IAwake, IUpdate, ITriggerEnter
{
    public float _speed = 8.0f;
    private ShotFlight _flight;

    public void Awake() => gameObject.layer = GameLayers.PlayerShots;

    protected abstract Vector3 Direction { get; }

    public void Update()
    {
        if (_flight.Advance(transform, Direction * (_speed * Time.deltaTime)) > 10f)
        {
            var parent = transform.parent;
            if (parent != null) Destroy(parent.gameObject);
            Destroy(gameObject);
        }
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Enemy")) return;
        Destroy(gameObject);
        Volleys.LeaveVolley(this);
    }
}

public sealed class Laser : PlainLaser { protected override Vector3 Direction => new(0, 1, 0); }
public sealed class Laser1 : PlainLaser { protected override Vector3 Direction => new(0, 1, 0); }
public sealed class Laser2 : PlainLaser { protected override Vector3 Direction => new(0, 1, 0); }
public sealed class Laser1Left : PlainLaser { protected override Vector3 Direction => new(-0.1f, 1, 0); }
public sealed class Laser1Right : PlainLaser { protected override Vector3 Direction => new(0.1f, 1, 0); }
/// <summary>Drifts right, despite its name.</summary>
public sealed class LaserLeft1 : PlainLaser { protected override Vector3 Direction => new(0.1f, 1, 0); }
/// <summary>Drifts left, despite its name.</summary>
public sealed class LaserRight1 : PlainLaser { protected override Vector3 Direction => new(-0.1f, 1, 0); }
