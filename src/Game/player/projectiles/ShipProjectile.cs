using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A ship projectile: flies along its own up axis, removes its whole volley once it passes the top limit, and hands
/// an enemy its ship's damage (from <see cref="ProjectileTable"/>, by that ship's upgrade level) on contact.
/// Each class keeps one upgrade level for all its live projectiles, read from the store when a projectile starts.
/// No code keeps a shot past its removal, so removed copies are reused for later volleys.
/// </summary>
[Poolable]
public abstract class ShipProjectile : Component, IAwake, IStart, IUpdate, ITriggerEnter
{
    public float _speed = 8.0f;
    public int Las01;

    private static readonly int[] ClassLevels = new int[ProjectileTable.All.Length];
    private readonly int _id;
    private bool _started;
    private ShotFlight _flight;

    protected ShipProjectile(int id) { _id = id; }

    public ProjectileSpec Row => ProjectileTable.All[_id];

    /// <summary>The class-wide upgrade level of class <paramref name="id"/>.</summary>
    protected static int LevelOf(int id) => ClassLevels[id];

    [ResetOnStart] internal static void ResetClassLevels() => Array.Clear(ClassLevels);

    /// <summary>Widening per second of flight (local scale units); zero for most classes.</summary>
    protected virtual Vector3 Growth => Vector3.Zero;

    public void Awake() => gameObject.layer = GameLayers.PlayerShots;

    public void Start()
    {
        if (_started) return;
        _started = true;
        ClassLevels[_id] = Prefs.GetInt(Row.UpgradeKey, 0);
        Las01 = Row.DamageAt(ClassLevels[_id]);
    }

    public void Update()
    {
        float dt = Time.deltaTime;
        var t = transform;
        float y = _flight.Advance(t, new Vector3(0, _speed * dt, 0));
        var g = Growth;
        if (g != Vector3.Zero) t.localScale += g * dt;
        if (y > Row.Limit)
        {
            var parent = transform.parent;
            if (parent != null) Destroy(parent.gameObject);
            Destroy(gameObject);
        }
        Las01 = Row.DamageAt(ClassLevels[_id]);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        // A projectile already spent this frame does not hit a second enemy.
        if (!other.CompareTag("Enemy") || gameObject.IsBeingDestroyed) return;
        // A volley created this frame can touch an enemy before its first frame.
        if (!_started) Start();
        other.GetComponent<EnemyHealth>()?.Damage(Row.Operation, Las01);
        OnHitEnemy();
        Destroy(gameObject);
        Volleys.LeaveVolley(this);
    }

    protected virtual void OnHitEnemy() { }
}
