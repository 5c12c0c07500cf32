using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A white flash on a sprite when its owner is hit, fading over <see cref="duration"/>. Added at run time after
/// the sprite's animator, so it runs after it and only adds to the animator's own flash.
/// </summary>
[Poolable]
public sealed class HitFlash : Component, ILateUpdate
{
    public float duration = 0.1f;
    public float peak = 0.65f;
    public SpriteRenderer? target;

    private float _left;
    private bool _animated;
    private bool _showing;

    /// <summary>Current flash amount this component adds.</summary>
    public float Amount => _left > 0 ? peak * (_left / duration) : 0f;

    /// <summary>The flash for <paramref name="renderer"/> (made on first use, on the renderer's object).</summary>
    public static HitFlash On(SpriteRenderer renderer)
    {
        var go = renderer.gameObject;
        var f = go.GetComponent<HitFlash>();
        if (f == null) f = go.AddComponent<HitFlash>();
        // A reused enemy keeps its flash, back to a fresh one's values: it is told its sprite again.
        f.target ??= renderer;
        f._animated = go.GetComponent<Animator>() != null;
        return f;
    }

    public void Trigger()
    {
        _left = duration;
        Apply();
    }

    public void LateUpdate()
    {
        if (!_showing) return;
        _left -= Time.deltaTime;
        Apply();
    }

    private void Apply()
    {
        if (target == null) return;
        float a = Amount;
        // The animator writes its own flash every frame before this runs; without one, ours is the only flash.
        float baseFlash = _animated ? target.flash : 0f;
        target.flash = MathF.Max(baseFlash, a);
        _showing = a > 0;
    }
}
