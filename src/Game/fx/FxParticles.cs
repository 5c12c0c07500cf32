using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The scene's pool of additive sprite particles (sparks, embers, flashes). Its objects are made once and reused,
/// so bursts allocate nothing; when the pool is full the oldest particle is taken over.
/// </summary>
public sealed class FxParticles : Component, IUpdate
{
    public const string ObjectName = "FxParticles";
    public const int Capacity = 192;

    private readonly GameObject[] _go = new GameObject[Capacity];
    private readonly SpriteRenderer[] _r = new SpriteRenderer[Capacity];
    private readonly Vector2[] _vel = new Vector2[Capacity];
    private readonly float[] _life = new float[Capacity], _max = new float[Capacity];
    private readonly float[] _size0 = new float[Capacity], _size1 = new float[Capacity], _drag = new float[Capacity];
    private readonly float[] _alpha = new float[Capacity];
    private int _cursor;
    private bool _built;
    private AudioSource? _sound;
    private double _lastSound = -1;
    private AudioClip? _lastClip;

    /// <summary>Least time between two plays of the same clip through <see cref="PlayEffect"/>.</summary>
    public const float SoundGap = 0.07f;

    /// <summary>Particles now flying.</summary>
    public int LiveCount { get; private set; }

    /// <summary>The scene's pool, made on first use (levels make it when the ship starts).</summary>
    public static FxParticles For(Scene scene)
    {
        var go = scene.Find(ObjectName);
        var p = go?.GetComponent<FxParticles>();
        if (p != null) return p;
        go = scene.CreateObject(ObjectName);
        p = go.AddComponent<FxParticles>();
        p.Build(scene);
        return p;
    }

    private void Build(Scene scene)
    {
        if (_built) return;
        _built = true;
        _sound = gameObject.AddComponent<AudioSource>();
        _sound.outputGroup = "SFX";
        _sound.volume = 0.45f;
        for (int i = 0; i < Capacity; i++)
        {
            var g = scene.CreateObject("Particle", transform);
            var r = g.AddComponent<SpriteRenderer>();
            r.blend = BlendMode.Additive;
            r.sortingOrder = 21;
            r.enabled = false;
            _go[i] = g;
            _r[i] = r;
        }
    }

    /// <summary>
    /// One particle at <paramref name="pos"/> moving with <paramref name="velocity"/> (units/s), slowed by
    /// <paramref name="drag"/> per second, fading from <paramref name="alpha"/> and sizing from
    /// <paramref name="size0"/> to <paramref name="size1"/> over <paramref name="life"/> seconds.
    /// </summary>
    public void Emit(Sprite? sprite, Vector3 pos, Vector2 velocity, float life, float size0, float size1, Color color, float drag = 2f, float alpha = 1f)
    {
        if (sprite == null || life <= 0) return;
        if (!_built) Build(Scene);
        int i = _cursor;
        _cursor = (_cursor + 1) % Capacity;
        var r = _r[i];
        if (!r.enabled) LiveCount++;
        r.enabled = true;
        r.sprite = sprite;
        r.color = color.WithAlpha(alpha);
        r.size = new Vector2(size0, size0);
        _go[i].transform.position = new Vector3(pos.X, pos.Y, 0);
        _go[i].transform.rotationZ = Random.Range(0f, 360f);
        _vel[i] = velocity;
        _life[i] = life; _max[i] = life;
        _size0[i] = size0; _size1[i] = size1;
        _drag[i] = drag;
        _alpha[i] = alpha;
    }

    /// <summary>A small effect sound (hits); a burst of hits in one instant is heard once.</summary>
    public void PlayEffect(AudioClip? clip)
    {
        if (clip == null || _sound == null) return;
        double now = Time.time;
        if (clip == _lastClip && _lastSound >= 0 && now - _lastSound < SoundGap) return;
        _lastClip = clip; _lastSound = now;
        _sound.PlayOneShot(clip, 1f);
    }

    /// <summary>A ring of <paramref name="count"/> particles flying out at random speeds between the two given.</summary>
    public void Burst(Sprite? sprite, Vector3 pos, int count, float speedMin, float speedMax, float lifeMin, float lifeMax,
        float size0, float size1, Color color, float drag = 2.5f)
    {
        for (int k = 0; k < count; k++)
        {
            float a = Random.Range(0f, MathF.Tau);
            float s = Random.Range(speedMin, speedMax);
            Emit(sprite, pos, new Vector2(Mathx.Cos(a) * s, Mathx.Sin(a) * s), Random.Range(lifeMin, lifeMax), size0, size1, color, drag);
        }
    }

    public void Update()
    {
        if (LiveCount == 0) return;
        float dt = Time.deltaTime;
        int live = 0;
        for (int i = 0; i < Capacity; i++)
        {
            var r = _r[i];
            if (!r.enabled) continue;
            _life[i] -= dt;
            if (_life[i] <= 0) { r.enabled = false; continue; }
            live++;
            float u = 1f - _life[i] / _max[i];
            _vel[i] *= MathF.Max(0f, 1f - _drag[i] * dt);
            var t = _go[i].transform;
            var p = t.position;
            t.position = new Vector3(p.X + _vel[i].X * dt, p.Y + _vel[i].Y * dt, 0);
            float s = _size0[i] + (_size1[i] - _size0[i]) * u;
            r.size = new Vector2(s, s);
            // Bright at first, then a soft tail.
            float fade = (1f - u) * (1f - u);
            r.color = r.color.WithAlpha(_alpha[i] * fade);
        }
        LiveCount = live;
    }
}
