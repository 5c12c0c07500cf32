using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A falling star: moves down its own vertical axis and goes once it is below the screen. Nothing keeps a star,
/// so removed copies come back as new ones.
/// </summary>
[Poolable]
public class StarsMovingDown : Component, IUpdate
{
    public float _speed = 10.0f;
    private ShotFlight _flight;

    public void Update()
    {
        if (_flight.Advance(transform, new Vector3(0f, -_speed * Time.deltaTime, 0f)) < -7f) Destroy(gameObject);
    }
}
