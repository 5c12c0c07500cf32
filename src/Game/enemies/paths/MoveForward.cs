/*
 * Moves an object along its own up axis every frame and sends it back to a fixed point once it has
 * climbed too high. The base class does the work, and the subclasses differ only in the restart
 * point they supply.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Flies along its own up axis and jumps back to a fixed start point once far above the screen.</summary>
[Poolable]
public abstract class StraightLooper : Component, IUpdate
{
    public const float RestartAboveY = 25f;

    public float _speed = 8.0f;

    protected abstract Vector2 RestartPoint { get; }

    public void Update()
    {
        transform.Translate(new Vector3(0f, _speed * Time.deltaTime, 0f));
        // World height is tested, though the move follows the object's rotation. Unrotated at 8
        // units/s, MoveForward climbs from −2.016 past 25 in about 3.4 s.
        if (transform.position.Y > RestartAboveY)
        {
            var p = RestartPoint;
            transform.position = new Vector3(p.X, p.Y, 0f);
        }
    }
}

public sealed class MoveForward : StraightLooper
{
    public static readonly Vector2 Restart = new(-4.393f, -2.016f);
    protected override Vector2 RestartPoint => Restart;
}

public sealed class MoveForward1 : StraightLooper
{
    public static readonly Vector2 Restart = new(-4.712f, -3.18f);
    protected override Vector2 RestartPoint => Restart;
}

public sealed class MoveForward2 : StraightLooper
{
    public static readonly Vector2 Restart = new(-5.69f, -2.4f);
    protected override Vector2 RestartPoint => Restart;
}
