using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Collects the children of a path object into a list shared by every follower of one class.</summary>
internal static class WaypointList
{
    public static List<Transform> Collect(Transform root)
    {
        var list = new List<Transform>(root.childCount);
        for (int i = 0; i < root.childCount; i++) list.Add(root.GetChild(i));
        return list;
    }
}

/// <summary>Path of <see cref="EnemyMovement"/>: the children of this object, in child order.</summary>
public partial class Waypoints : Component, IAwake
{
    public void Awake() => points = WaypointList.Collect(transform);
}

/// <summary>Path of <see cref="EnemyMovement1"/>.</summary>
public partial class Waypoints1 : Component, IAwake
{
    public void Awake() => points = WaypointList.Collect(transform);
}

/// <summary>Path of <see cref="EnemyMovement2"/>.</summary>
public partial class Waypoints2 : Component, IAwake
{
    public void Awake() => points = WaypointList.Collect(transform);
}

/// <summary>Path of <see cref="EnemyMovement3"/>.</summary>
public partial class Waypoints3 : Component, IAwake
{
    public void Awake() => points = WaypointList.Collect(transform);
}
