using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>What happens to a volley (the bare object a salvo of shots is created in) when its shots go.</summary>
public static class Volleys
{
    /// <summary>
    /// Called when <paramref name="shot"/> is removed on a hit: the volley stays while it holds another shot, and
    /// goes with its last one. Without this, every volley whose shots all hit something would stay in the scene
    /// for good, empty.
    /// </summary>
    public static void LeaveVolley(Component shot)
    {
        var parent = shot.transform.parent;
        if (parent == null) return;
        var volley = parent.gameObject;
        // A volley with behaviour of its own is not a bare container.
        if (volley.Components.Count > 0 || volley.IsBeingDestroyed) return;
        for (int i = 0; i < parent.childCount; i++)
            if (!parent.GetChild(i).gameObject.IsBeingDestroyed) return;
        shot.Destroy(volley);
    }
}
