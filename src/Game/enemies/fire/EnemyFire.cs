using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// What the four enemy fire components share: the firing routine <c>ShotNonStop</c> on a random cadence, and the
/// ram: touching the ship costs it a life and removes the enemy without score or drops.
/// </summary>
[Poolable]
public abstract class EnemyFire : Component, IStart, ITriggerEnter
{
    public GameObject? _EnemyLaserTemplate;

    private bool _rammed;

    /// <summary>Where the shot appears, relative to the enemy.</summary>
    protected abstract Vector3 ShotOffset { get; }
    /// <summary>True when the first shot leaves before the first pause.</summary>
    protected virtual bool ShootsFirst => false;
    /// <summary>The next pause between shots, drawn afresh every time.</summary>
    protected abstract float NextPause();

    // Without a handle: the routine's entry is reused by the next enemy (it ends with the enemy or StopAllCoroutines).
    public virtual void Start() => StartRoutine(ShotNonStop());

    // The firing routine's body, made with the copy (at a level's load) and used again in each of its lives.
    [KeptOnReuse] private readonly ShotNonStopBody _shots;

    protected EnemyFire() { _shots = new ShotNonStopBody(this); }

    /// <summary>
    /// Shoots first when <see cref="ShootsFirst"/>, then for ever: waits <see cref="NextPause"/> (a pause of 0
    /// still waits for the next frame) and shoots.
    /// </summary>
    private IEnumerator<Wait> ShotNonStop() => _shots.Begin();

    private sealed class ShotNonStopBody : IEnumerator<Wait>
    {
        private readonly EnemyFire _owner;
        private bool _started;
        public ShotNonStopBody(EnemyFire owner) { _owner = owner; }
        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public ShotNonStopBody Begin() { _started = false; return this; }

        public bool MoveNext()
        {
            if (_started || _owner.ShootsFirst) _owner.Shoot();
            _started = true;
            Current = Wait.ForSeconds(_owner.NextPause());
            return true;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    /// <summary>One shot: a copy of the shot template, unrotated. Without a template the enemy stays silent.</summary>
    public void Shoot()
    {
        if (_EnemyLaserTemplate == null) return;
        Instantiate(_EnemyLaserTemplate, transform.position + ShotOffset, 0f);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_rammed || !other.gameObject.CompareTag("Player")) return;
        // One ram per enemy even if several of the ship's shapes touch it in the same frame.
        _rammed = true;
        other.gameObject.GetComponent<Player>()?.Damage();
        Destroy(gameObject);
        Volleys.LeaveVolley(this);
    }

    public bool Rammed => _rammed;
}

/// <summary>Fires after a pause from its own range; carries the speed the waypoint followers fly at.</summary>
public sealed class EnemyIsShooting : EnemyFire
{
    public static readonly Vector3 Offset = new(0f, -0.6f, 0f);

    public float speed;
    public float startSpeed = 2.0f;
    public float ShootingRondomly1 = 1.5f;
    public float ShootingRondomly2 = 3.5f;

    protected override Vector3 ShotOffset => Offset;
    protected override float NextPause() => Random.Range(ShootingRondomly1, ShootingRondomly2);

    public override void Start()
    {
        speed = startSpeed;
        base.Start();
    }

    /// <summary>Slows the enemy to (1 − pct) of its start speed.</summary>
    public void Slow(float pct) => speed = (1f - pct) * startSpeed;
}

/// <summary>Fires after a pause of 2.5 to 5 seconds.</summary>
public sealed class EnemyIsShooting2 : EnemyFire
{
    public const float PauseMin = 2.5f, PauseMax = 5.0f;
    public static readonly Vector3 Offset = new(0f, -0.5f, 0f);

    protected override Vector3 ShotOffset => Offset;
    protected override float NextPause() => Random.Range(PauseMin, PauseMax);
}

/// <summary>Fires after a pause from its own range.</summary>
public sealed class EnemyIsShooting3 : EnemyFire
{
    public static readonly Vector3 Offset = new(0f, -0.5f, 0f);

    public float ShootingRondomly1 = 1.5f;
    public float ShootingRondomly2 = 3.5f;

    protected override Vector3 ShotOffset => Offset;
    protected override float NextPause() => Random.Range(ShootingRondomly1, ShootingRondomly2);
}

/// <summary>Fires at once when it starts, then after pauses of 2.5 to 8 seconds.</summary>
public sealed class E1 : EnemyFire
{
    public const float PauseMin = 2.5f, PauseMax = 8.0f;
    public static readonly Vector3 Offset = new(0f, -0.6f, 0f);

    protected override Vector3 ShotOffset => Offset;
    protected override bool ShootsFirst => true;
    protected override float NextPause() => Random.Range(PauseMin, PauseMax);
}
