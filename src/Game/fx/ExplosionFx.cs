using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The particle part of an explosion: a short white flash, hot sparks and slower embers from the scene's
/// particle pool, and a camera shake for big blasts. Sizes follow the object's scale. Nothing keeps an
/// explosion, so removed copies are reused.
/// </summary>
[Poolable]
public sealed class ExplosionFx : Component, IStart
{
    public int sparks = 16;
    public int embers = 6;
    public float speed = 5.5f;
    public float flashSize = 1.6f;
    public float flashTime = 0.12f;
    public Color sparkColor = new(1f, 0.85f, 0.45f, 1f);
    public Color emberColor = new(1f, 0.45f, 0.15f, 1f);
    /// <summary>Camera shake in world units (0 = none).</summary>
    public float shake;
    public float shakeTime = 0.45f;

    public void Start()
    {
        var pool = FxParticles.For(Scene);
        float k = MathF.Max(0.2f, transform.lossyScale.X);
        var pos = transform.position;
        var sprites = Runtime.Sprites;
        var flash = sprites.Get("flash");
        var spark = sprites.Get("spark");
        var glow = sprites.Get("glow");
        pool.Emit(flash, pos, Vector2.Zero, flashTime, flashSize * k * 0.6f, flashSize * k, Color.White, 0f, 0.9f);
        int n = (int)MathF.Round(sparks * MathF.Min(k, 3f));
        pool.Burst(spark, pos, n, speed * 0.45f * k, speed * k, 0.35f, 0.7f, 0.32f * k, 0.1f * k, sparkColor, 2.6f);
        int m = (int)MathF.Round(embers * MathF.Min(k, 3f));
        pool.Burst(glow, pos, m, speed * 0.12f * k, speed * 0.35f * k, 0.45f, 0.9f, 0.55f * k, 0.2f * k, emberColor, 2f);
        if (shake > 0) ScreenShake.Shake(Scene, shake, shakeTime);
    }
}
