using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>The orthographic camera. Screen positions are logical view pixels, origin top-left, y down.</summary>
public sealed class Camera : Component
{
    /// <summary>Half the view height in world units.</summary>
    public float orthographicSize = 6.0f;
    public Color backgroundColor = new(0.02f, 0.02f, 0.06f, 1f);
    /// <summary>Screen shake offset in world units, added when drawing.</summary>
    public Vector2 shakeOffset;

    private GameProfile View => Scene.Runtime.Profile;

    public float PixelsPerUnit => View.ViewHeight / (2f * orthographicSize);
    public float HalfWidth => orthographicSize * View.ViewWidth / View.ViewHeight;

    public Vector3 ScreenToWorldPoint(Vector2 screen)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        var v = View;
        return new Vector3(c.X + (screen.X - v.ViewWidth / 2f) / ppu, c.Y - (screen.Y - v.ViewHeight / 2f) / ppu, 0);
    }

    public Vector2 WorldToScreenPoint(Vector3 world)
    {
        var c = transform.position;
        float ppu = PixelsPerUnit;
        var v = View;
        return new Vector2((world.X - c.X) * ppu + v.ViewWidth / 2f, v.ViewHeight / 2f - (world.Y - c.Y) * ppu);
    }
}
