using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Walks one class-wide waypoint list at the speed of the enemy's <see cref="EnemyIsShooting"/>; at the end it keeps
/// heading for the last marker.
/// </summary>
[Poolable]
public abstract class WaypointFollower : Component, IStart, IUpdate
{
    public const float ReachDistance = 0.4f;

    public Transform? target;
    public int wavepointIndex;
    public EnemyIsShooting? enemy;

    /// <summary>The class-wide list this follower walks (read when it starts and whenever it moves on).</summary>
    protected abstract List<Transform> Points { get; }

    public virtual void Start()
    {
        enemy = GetComponent<EnemyIsShooting>();
        var pts = Points;
        target = pts.Count > 0 ? pts[0] : null;
    }

    public void Update()
    {
        // Without a path or a speed source the enemy stays put.
        if (target == null || !target.gameObject.Exists || enemy == null) return;
        var pos = transform.position;
        var d = target.position - pos;
        float len = d.Length();
        if (len > 0f) transform.position = pos + d / len * (enemy.speed * Time.deltaTime);

        if (Vector3.Distance(transform.position, target.position) > ReachDistance) return;
        var pts = Points;
        if (wavepointIndex < pts.Count - 1)
        {
            wavepointIndex++;
            target = pts[wavepointIndex];
        }
        else OnPathEnd(pts);
    }

    /// <summary>Called every frame the enemy is at the last marker.</summary>
    protected virtual void OnPathEnd(List<Transform> pts) { }
}
