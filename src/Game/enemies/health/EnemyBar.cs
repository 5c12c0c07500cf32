using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The fill of an enemy's world-space health bar: its x scale follows <see cref="value"/> (0..1), left-anchored.</summary>
[Poolable]
public sealed class EnemyBar : Component
{
    /// <summary>Full width of the bar in its parent's units.</summary>
    public float width = 0.8f;
    private float _value = 1f;

    public float value
    {
        get => _value;
        set
        {
            _value = Math.Clamp(value, 0f, 1f);
            var s = transform.localScale;
            transform.localScale = new Vector3(_value, s.Y, s.Z);
            var p = transform.localPosition;
            transform.localPosition = new Vector3(-width * (1f - _value) * 0.5f, p.Y, p.Z);
        }
    }
}
