using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Scrolls its renderer's texture at a constant rate.</summary>
public class BackgroundLoop : Component, IAwake, IUpdate
{
    public SpriteRenderer? material;
    public float xVelocity, yVelocity;
    public Vector2 offset;

    public void Awake() => material = GetComponent<SpriteRenderer>();

    public void Update()
    {
        offset = new Vector2(xVelocity, yVelocity);
        if (material == null) return;
        var o = material.textureOffset + offset * Time.deltaTime;
        // Keep the offset small so a long run does not lose float precision; the texture repeats anyway.
        o.X -= MathF.Floor(o.X);
        o.Y -= MathF.Floor(o.Y);
        material.textureOffset = o;
    }
}
