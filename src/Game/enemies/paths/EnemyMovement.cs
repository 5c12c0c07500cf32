using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Follows <see cref="Waypoints"/>. On reaching the tenth point it moves that (shared) marker onto "A1", so this
/// enemy and every later one on the path end at "A1".
/// </summary>
public sealed class EnemyMovement : WaypointFollower
{
    public const int TenthPoint = 9;
    public Transform? A1;

    protected override List<Transform> Points => Waypoints.points;

    public override void Start()
    {
        base.Start();
        A1 = Scene.FindWithTag("A1")?.transform;
    }

    protected override void OnPathEnd(List<Transform> pts)
    {
        if (A1 == null || !A1.gameObject.Exists || pts.Count <= TenthPoint) return;
        if (target == pts[TenthPoint]) target.position = A1.position;
    }
}

/// <summary>Follows <see cref="Waypoints1"/> and hovers at its last point.</summary>
public sealed class EnemyMovement1 : WaypointFollower
{
    protected override List<Transform> Points => Waypoints1.points;
}

/// <summary>Follows <see cref="Waypoints2"/> and hovers at its last point.</summary>
public sealed class EnemyMovement2 : WaypointFollower
{
    protected override List<Transform> Points => Waypoints2.points;
}

/// <summary>Follows <see cref="Waypoints3"/> and hovers at its last point.</summary>
public sealed class EnemyMovement3 : WaypointFollower
{
    protected override List<Transform> Points => Waypoints3.points;
}
