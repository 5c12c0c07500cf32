using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The --autoplay pilot: steers the ship under the nearest enemy and sideways out of incoming fire, through the
/// same body move a drag makes.
/// </summary>
public sealed class Autopilot : Component, IStart, IUpdate
{
    public float speed = 7f;
    public float cruiseY = -3.6f;
    /// <summary>Half width of the lane kept clear of falling fire.</summary>
    public float dodgeLane = 0.55f;

    // Enemy fire is recognised by its component class names, so the pilot needs none of those classes.
    private static readonly HashSet<string> ThreatTypes = new(StringComparer.Ordinal)
    {
        "EnemyLaser", "LaserLeft", "LaserRight", "laserleft2", "laserleft3", "laserleft4", "laserright2", "laserright3", "laserright4",
        "EnemyBullet", "EnemyProjectile",
    };

    private readonly List<GameObject> _enemies = new();
    private readonly List<Transform> _threats = new();
    private Player? _player;
    private long _scanFrame = -1000;

    public void Start() => _player = GetComponent<Player>();

    public void Update()
    {
        if (_player == null) return;
        if (Time.frameCount - _scanFrame >= 6) { ScanThreats(); _scanFrame = Time.frameCount; }
        var pos = transform.position;
        float targetX = pos.X;
        float best = float.MaxValue;
        Scene.FindGameObjectsWithTag("Enemy", _enemies);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i].transform.position;
            if (e.Y < pos.Y + 0.5f || e.Y > 6.2f) continue;
            float d = MathF.Abs(e.X - pos.X) + 0.3f * (e.Y - pos.Y);
            if (d < best) { best = d; targetX = e.X; }
        }
        float targetY = cruiseY;
        // Fire or rams falling into the ship's lane: slide out toward the freer side.
        for (int i = 0; i < _threats.Count; i++) Dodge(_threats[i].position, pos, ref targetX);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var e = _enemies[i].transform.position;
            if (e.Y < pos.Y + 2.2f) Dodge(e, pos, ref targetX);
        }
        targetX = Math.Clamp(targetX, Player.MinX, Player.MaxX);
        var to = new Vector2(targetX - pos.X, targetY - pos.Y);
        float step = speed * Time.deltaTime;
        if (to.Length() > step) to = Vector2.Normalize(to) * step;
        _player.DragTo(new Vector2(pos.X + to.X, pos.Y + to.Y));
    }

    private void Dodge(Vector3 threat, Vector3 ship, ref float targetX)
    {
        float dy = threat.Y - ship.Y;
        if (dy < -0.6f || dy > 3.5f) return;
        float dx = threat.X - ship.X;
        if (MathF.Abs(dx) > dodgeLane + 0.4f) return;
        float side = dx > 0 ? -1f : 1f;
        if (ship.X + side * 1.2f > Player.MaxX || ship.X + side * 1.2f < Player.MinX) side = -side;
        targetX = threat.X + side * (dodgeLane + 0.6f);
    }

    private void ScanThreats()
    {
        _threats.Clear();
        var objects = Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (!go.activeInHierarchy || go.IsBeingDestroyed) continue;
            if (go.CompareTag("EnemyFire")) { _threats.Add(go.transform); continue; }
            var comps = go.Components;
            for (int c = 0; c < comps.Count; c++)
                if (ThreatTypes.Contains(comps[c].GetType().Name)) { _threats.Add(go.transform); break; }
        }
    }
}
