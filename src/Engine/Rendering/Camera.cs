using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>The orthographic camera. Screen positions are logical view pixels, origin top-left, y down.</summary>
public sealed class Camera : Component
{
    public const int ViewWidth = 540;
    public const int ViewHeight = 960;
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 6.0f;
    public Color backgroundColor = new(0.02f, 0.02f, 0.06f, 1f);
    /// <summary>Screen shake offset in world units, added when drawing.</summary>
    public Vector2 shakeOffset;

    public float PixelsPerUnit => ViewHeight / (2f * orthographicSize);
    public float HalfWidth => orthographicSize * ViewWidth / ViewHeight;

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector3(c.X + (screen.X - ViewWidth / 2f) / ppu, c.Y - (screen.Y - ViewHeight / 2f) / ppu, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        return new Vector2((world.X - c.X) * ppu + ViewWidth / 2f, ViewHeight / 2f - (world.Y - c.Y) * ppu);
    }
}
