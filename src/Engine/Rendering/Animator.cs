using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>A named animation state: sprite frames and simple effects over its duration.</summary>
[Serializable]
public sealed class AnimState
{
    public string name = "";
    public List<Sprite> frames = new();
    public float fps = 12f;
    public bool loop = true;
    /// <summary>Length in seconds for effect-only states; frames use fps.</summary>
    public float duration = 0.5f;
    /// <summary>Peak extra scale of a pulse (0.2 = up to 120 %).</summary>
    public float pulseScale;
    /// <summary>Peak white flash.</summary>
    public float flash;
    /// <summary>Peak shake offset in world units.</summary>
    public float shake;
    /// <summary>Peak tint towards <see cref="tint"/>.</summary>
    public float tintAmount;
    public Color tint = Color.White;
    /// <summary>State played when a non-looping state ends ("" = stay on the last frame).</summary>
    public string next = "";
}

[Serializable]
public sealed class AnimTrigger
{
    public string trigger = "";
    public string state = "";
}

/// <summary>Animation player: plays named states and reacts to named triggers.</summary>
public sealed class Animator : Component, IStart, ILateUpdate
{
    public List<AnimState> states = new();
    public List<AnimTrigger> triggers = new();
    public string defaultState = "";
    private AnimState? _current;
    private float _t;
    private SpriteRenderer? _renderer;
    private Vector3 _baseScale = Vector3.One;
    private Vector3 _shakeApplied;
    private bool _baseKnown;

    public string CurrentState => _current?.name ?? "";
    public float StateTime => _t;
    /// <summary>Count of triggers received (tests and effects read it).</summary>
    public int TriggerCount { get; private set; }
    public string LastTrigger { get; private set; } = "";

    public void Start()
    {
        _renderer = GetComponent<SpriteRenderer>();
        _baseScale = transform.localScale; _baseKnown = true;
        if (_current == null && defaultState.Length > 0) Play(defaultState);
    }

    /// <summary>Plays the state; playing the state already playing goes on without restarting.</summary>
    public void Play(string state)
    {
        if (_current != null && _current.name == state) return;
        var s = Find(state);
        if (s == null) return;
        _current = s; _t = 0;
    }

    /// <summary>Restarts the state from its beginning.</summary>
    public void PlayFromStart(string state)
    {
        var s = Find(state);
        if (s == null) return;
        _current = s; _t = 0;
    }

    public void SetTrigger(string trigger)
    {
        TriggerCount++;
        LastTrigger = trigger;
        foreach (var tr in triggers)
            if (tr.trigger == trigger) { PlayFromStart(tr.state); return; }
        // A trigger named like a state plays that state.
        if (Find(trigger) != null) PlayFromStart(trigger);
    }

    private AnimState? Find(string name)
    {
        foreach (var s in states) if (s.name == name) return s;
        return null;
    }

    public void LateUpdate()
    {
        if (_current == null) return;
        if (!_baseKnown) { _baseScale = transform.localScale; _baseKnown = true; }
        _t += Time.deltaTime;
        var s = _current;
        float len = s.frames.Count > 0 ? s.frames.Count / MathF.Max(0.01f, s.fps) : MathF.Max(0.01f, s.duration);
        if (_t >= len)
        {
            if (s.loop) _t %= len;
            else if (s.next.Length > 0) { var n = Find(s.next); if (n != null) { _current = n; _t = 0; s = n; } }
            else _t = len;
        }
        float phase = len > 0 ? Math.Clamp(_t / len, 0, 1) : 1;
        float bell = Mathx.Sin(phase * MathF.PI);
        if (_renderer != null)
        {
            if (s.frames.Count > 0)
            {
                int f = Math.Min(s.frames.Count - 1, (int)(_t * s.fps));
                _renderer.sprite = s.frames[f];
            }
            _renderer.flash = s.flash * bell;
            if (s.tintAmount > 0) _renderer.color = Color.Lerp(Color.White, s.tint, s.tintAmount * bell);
        }
        if (s.pulseScale != 0) transform.localScale = _baseScale * (1 + s.pulseScale * bell);
        transform.localPosition -= _shakeApplied;
        _shakeApplied = Vector3.Zero;
        if (s.shake > 0)
        {
            float k = s.shake * bell;
            _shakeApplied = new Vector3(Mathx.Sin(_t * 71f) * k, Mathx.Cos(_t * 53f) * k, 0);
            transform.localPosition += _shakeApplied;
        }
    }
}

/// <summary>A curve through keys (time, value), linear between them.</summary>
[Serializable]
public sealed class Curve
{
    public List<Vector2> keys = new() { new Vector2(0, 1), new Vector2(1, 0) };

    public float Evaluate(float t)
    {
        if (keys.Count == 0) return 0;
        if (t <= keys[0].X) return keys[0].Y;
        for (int i = 1; i < keys.Count; i++)
        {
            if (t <= keys[i].X)
            {
                var a = keys[i - 1]; var b = keys[i];
                float u = b.X > a.X ? (t - a.X) / (b.X - a.X) : 1;
                return a.Y + (b.Y - a.Y) * u;
            }
        }
        return keys[^1].Y;
    }

    public float Duration => keys.Count == 0 ? 0 : keys[^1].X;
}

/// <summary>Drives a sprite's opacity by a curve over time.</summary>
public sealed class OpacityCurve : Component, IStart, IUpdate
{
    public Curve curve = new();
    public bool loop;
    public bool destroyAtEnd;
    private float _t;
    private SpriteRenderer? _r;

    public void Start() { _r = GetComponent<SpriteRenderer>(); Apply(); }

    public void Update()
    {
        _t += Time.deltaTime;
        float d = curve.Duration;
        if (d > 0 && _t > d)
        {
            if (loop) _t %= d;
            else if (destroyAtEnd) Destroy(gameObject);
        }
        Apply();
    }

    private void Apply()
    {
        if (_r != null) _r.color = _r.color.WithAlpha(Math.Clamp(curve.Evaluate(_t), 0, 1));
    }
}
