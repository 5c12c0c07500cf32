using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Button action: loads the current scene again.</summary>
public sealed class ReloadScene : Component
{
    public void Reload() => Runtime.LoadScene(Runtime.CurrentBuildIndex);
}

/// <summary>Drifts its object down slowly; one that leaves the bottom comes back in at the top.</summary>
[Poolable]
public sealed class DriftDown : Component, IUpdate
{
    public float speed = 0.3f;
    public float sway = 0.25f;
    public float swayRate = 0.8f;
    public float bottom = -6.8f;
    public float top = 6.6f;
    private float _phase;

    public void Update()
    {
        _phase += Time.deltaTime * swayRate;
        var p = transform.position;
        float x = p.X + Mathx.Cos(_phase + p.Y) * sway * Time.deltaTime;
        float y = p.Y - speed * Time.deltaTime;
        if (y < bottom) y = top;
        transform.position = new Vector3(x, y, p.Z);
    }
}

/// <summary>Scrolls a repeating backdrop by moving its texture offset.</summary>
public sealed class BackdropScroll : Component, IUpdate
{
    public float speed = 0.02f;
    private SpriteRenderer? _r;

    public void Update()
    {
        _r ??= GetComponent<SpriteRenderer>();
        if (_r == null) return;
        var o = _r.textureOffset;
        o.Y = (o.Y + speed * Time.deltaTime) % 1f;
        _r.textureOffset = o;
    }
}

/// <summary>Removes its object a fixed time after it starts (effects; nothing keeps them, so they are reused).</summary>
[Poolable]
public sealed class RemoveAfter : Component, IStart
{
    public float lifetime = 1f;
    public void Start() => Destroy(gameObject, lifetime);
}
