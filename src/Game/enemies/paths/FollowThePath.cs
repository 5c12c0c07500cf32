using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Starts on the first of its own markers and flies through the rest once, stopping on the last.</summary>
[Poolable]
public sealed class FollowThePath : Component, IStart, IUpdate
{
    public List<Transform> waypoints = new();
    public float moveSpeed = 2.0f;
    public int waypointIndex;

    public void Start()
    {
        if (waypointIndex >= 0 && waypointIndex < waypoints.Count && waypoints[waypointIndex] != null)
            transform.position = waypoints[waypointIndex].position;
    }

    public void Update()
    {
        if (waypointIndex < 0 || waypointIndex >= waypoints.Count) return;
        var marker = waypoints[waypointIndex];
        if (marker == null || !marker.gameObject.Exists) return;
        var here = transform.position2;
        var goal = marker.position2;
        var to = goal - here;
        float dist = to.Length();
        float step = moveSpeed * Time.deltaTime;
        var moved = dist <= step ? goal : here + to / dist * step;
        transform.position = new Vector3(moved.X, moved.Y, 0f);
        // Compared in the plane, as the chain movers do.
        if (Vector2.Distance(moved, goal) < MarkerChainMover.SameSpot) waypointIndex++;
    }
}
