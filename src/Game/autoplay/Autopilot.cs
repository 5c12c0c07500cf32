using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The --autoplay pilot: steers the ship under the nearest enemy and sideways out of incoming fire, through the
/// same body move a drag makes; when no fire is falling into the way it goes for falling pickups, so the weapon
/// level rises as a player's would. Keeps clear of the screen-edge guards when the level has them.
/// </summary>
public sealed class Autopilot : Component, IStart, IUpdate
{
    public float speed = 7f;
    public float cruiseY = -3.6f;
    /// <summary>Half width of the lane kept clear of falling fire.</summary>
    public float dodgeLane = 0.55f;
    /// <summary>Pickups lower than this are worth a detour.</summary>
    public float pickupReachY = 2.5f;
    /// <summary>About how fast the ships' bolts climb, for aiming ahead.</summary>
    public float boltSpeed = 9f;

    // Enemy fire is recognised by its component class names, so the pilot needs none of those classes.
    private static readonly HashSet<string> ThreatTypes = new(StringComparer.Ordinal)
    {
        "EnemyLaser", "LaserLeft", "LaserRight", "laserleft2", "laserleft3", "laserleft4", "laserright2", "laserright3", "laserright4",
        "EnemyBullet", "EnemyProjectile",
    };

    private const int KindOther = 0, KindPickup = 1, KindThreat = 2;

    // What each component class is to the pilot, so a scan makes one look-up per component instead of a type test
    // and a look-up, and does not hash class names again (room for every class a scene holds, so it does not grow
    // in play; int values, whose dictionary code the runtime has ready).
    private readonly Dictionary<Type, int> _kinds = new(256);

    private int KindOf(Component c)
    {
        var t = c.GetType();
        if (!_kinds.TryGetValue(t, out int kind))
            _kinds[t] = kind = c is FallingPickup ? KindPickup : ThreatTypes.Contains(t.Name) ? KindThreat : KindOther;
        return kind;
    }

    // Shots and pickups are reused once removed, so what a scan saw is kept by reference with its life.
    private struct Seen
    {
        public GameObjectRef Ref;
        public Transform Transform;
        public FallingPickup? Pickup;
        public Vector3 LastAt;
    }

    // Room for a busy screen from the start, so a scan does not grow them in play.
    private readonly List<GameObject> _enemies = new(64);
    // The stress scene keeps well over a thousand shots in play.
    private readonly List<Seen> _threats = new(2048);
    private readonly List<Seen> _pickups = new(128);
    private Player? _player;
    private AutoplayFigures? _figures;
    // By its life: a new enemy in a reused copy is a new target.
    private GameObjectRef _target;
    private float _targetVx, _targetLastX;
    private long _scanFrame = -1000;
    private float _minX = Player.MinX, _maxX = Player.MaxX;

    /// <summary>Set by the balance command's runs: end the program shortly after the level is won.</summary>
    public const string QuitAfterWinVariable = "NOVA_RAID_QUIT_AFTER_WIN";
    private static readonly bool QuitAfterWin = Environment.GetEnvironmentVariable(QuitAfterWinVariable) == "1";

    /// <summary>
    /// When set, the pilot hands each frame's target to this instead of moving the ship, so a host can steer
    /// through the pointer and the run's input carries the steering (a replay of it needs no pilot).
    /// </summary>
    public Action<Vector2>? SteerBy { get; set; }

    public void Start()
    {
        _player = GetComponent<Player>();
        _figures = GameFigures.Of(Runtime)?.Autoplay;
        // The guards' inner edge is touched by a ship held at the clamp; stay a ship's width inside it.
        if (Scene.FindObjectOfType<EdgeColiderScript>() != null) { _minX = -2.3f; _maxX = 2.3f; }
        // The figures' sets of what was seen compare references; the runtime makes that comparer on its first use.
        _ = EqualityComparer<GameObjectRef>.Default;
    }

    public void Update()
    {
        if (_player == null) return;
        if (_figures != null)
        {
            _figures.NoteWin(Time.timeSinceLevelLoad);
            if (QuitAfterWin && _figures.ClearSeconds >= 0f && Time.timeSinceLevelLoad > _figures.ClearSeconds + 0.5f) Runtime.App.Quit();
        }
        if (Time.frameCount - _scanFrame >= 6) { Scan(); _scanFrame = Time.frameCount; }
        var pos = transform.position;
        float targetX = pos.X;
        float best = float.MaxValue;
        GameObject? target = null;
        Scene.FindGameObjectsWithTag("Enemy", _enemies);
        _figures?.NoteEnemies(_enemies, Scene.Camera, Time.deltaTime, (float)Time.timeSinceLevelLoad);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i].transform.position;
            if (e.Y < pos.Y + 0.5f || e.Y > 6.9f || e.X < -3.2f || e.X > 3.2f) continue;
            float d = MathF.Abs(e.X - pos.X) + 0.3f * (e.Y - pos.Y);
            if (d < best) { best = d; targetX = e.X; target = _enemies[i]; }
        }
        targetX = Lead(target, targetX, pos.Y);
        float pickupX = NearestSafePickup(pos);
        if (!float.IsNaN(pickupX)) targetX = pickupX;
        float targetY = cruiseY;
        // Fire or rams falling into the ship's lane: slide out toward the freer side.
        for (int i = 0; i < _threats.Count; i++) Dodge(ThreatAt(i), pos, ref targetX);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i].transform.position;
            if (e.Y < pos.Y + 2.2f) Dodge(e, pos, ref targetX);
        }
        targetX = Math.Clamp(targetX, _minX, _maxX);
        var to = new Vector2(targetX - pos.X, targetY - pos.Y);
        float step = speed * Time.deltaTime;
        if (to.Length() > step) to = Vector2.Normalize(to) * step;
        var next = new Vector2(pos.X + to.X, pos.Y + to.Y);
        if (SteerBy != null) SteerBy(next);
        else _player.DragTo(next);
    }

    /// <summary>Aims ahead of a target moving sideways, by the time a bolt needs to climb to it.</summary>
    private float Lead(GameObject? target, float x, float shipY)
    {
        if (target == null) { _target = default; return x; }
        var at = target.transform.position;
        var now = new GameObjectRef(target);
        if (now != _target) { _target = now; _targetVx = 0f; }
        else if (Time.deltaTime > 0f)
            _targetVx = 0.8f * _targetVx + 0.2f * ((at.X - _targetLastX) / Time.deltaTime);
        _targetLastX = at.X;
        float flight = MathF.Max(0f, at.Y - shipY) / boltSpeed;
        return at.X + Math.Clamp(_targetVx, -6f, 6f) * flight;
    }

    /// <summary>X of the closest pickup still to be caught whose lane holds no falling fire; NaN when none.</summary>
    private float NearestSafePickup(Vector3 ship)
    {
        float bestX = float.NaN, best = float.MaxValue;
        for (int i = 0; i < _pickups.Count; i++)
        {
            var s = _pickups[i];
            if (!s.Ref.Exists || !s.Transform.gameObject.activeInHierarchy) continue;
            var p = s.Pickup!;
            var c = p.GetComponent<CircleCollider2D>();
            if (c != null && !c.enabled) continue;
            var at = p.transform.position;
            if (at.Y > pickupReachY || at.Y < ship.Y - 0.3f) continue;
            float x = Math.Clamp(at.X, _minX, _maxX);
            if (!LaneIsClear(ship.X, x, ship.Y)) continue;
            float d = MathF.Abs(x - ship.X) + 0.5f * (at.Y - ship.Y);
            if (d < best) { best = d; bestX = x; }
        }
        return bestX;
    }

    /// <summary>No fire is about to cross the strip between the ship and <paramref name="x"/>.</summary>
    private bool LaneIsClear(float fromX, float x, float shipY)
    {
        float lo = MathF.Min(fromX, x) - dodgeLane, hi = MathF.Max(fromX, x) + dodgeLane;
        for (int i = 0; i < _threats.Count; i++)
        {
            var t = ThreatAt(i);
            if (t.Y - shipY < -0.6f || t.Y - shipY > 2.8f) continue;
            if (t.X >= lo && t.X <= hi) return false;
        }
        return true;
    }

    private void Dodge(Vector3 threat, Vector3 ship, ref float targetX)
    {
        float dy = threat.Y - ship.Y;
        if (dy < -0.6f || dy > 3.5f) return;
        float dx = threat.X - ship.X;
        if (MathF.Abs(dx) > dodgeLane + 0.4f) return;
        float side = dx > 0 ? -1f : 1f;
        if (ship.X + side * 1.2f > _maxX || ship.X + side * 1.2f < _minX) side = -side;
        targetX = threat.X + side * (dodgeLane + 0.6f);
    }

    /// <summary>Where threat i is; a removed shot is read where it was last seen, as a removed object stands.</summary>
    private Vector3 ThreatAt(int i)
    {
        var s = _threats[i];
        if (!s.Ref.Exists) return s.LastAt;
        s.LastAt = s.Transform.position;
        _threats[i] = s;
        return s.LastAt;
    }

    private void AddThreat(GameObject go)
    {
        _threats.Add(new Seen { Ref = new GameObjectRef(go), Transform = go.transform, LastAt = go.transform.position });
        _figures?.NoteShot(go.transform);
    }

    // Fully optimised from its first call: its loops over the scene would be recompiled in place mid-play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Scan()
    {
        _threats.Clear();
        _pickups.Clear();
        var objects = Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.activeInHierarchy || go.IsBeingDestroyed) continue;
            if (go.CompareTag("EnemyFire")) { AddThreat(go); continue; }
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
            {
                var comp = comps[c];
                var kind = KindOf(comp);
                if (kind == KindPickup)
                {
                    var pickup = (FallingPickup)comp;
                    _pickups.Add(new Seen { Ref = new GameObjectRef(go), Transform = go.transform, Pickup = pickup, LastAt = go.transform.position });
                    _figures?.NoteDrop(pickup);
                    break;
                }
                if (kind == KindThreat) { AddThreat(go); break; }
            }
        }
    }
}
