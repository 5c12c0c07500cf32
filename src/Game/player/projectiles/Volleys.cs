using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// What happens to a volley (the bare object a salvo of shots, or a squad of enemies, is created in) when its
/// members go.
/// </summary>
public static class Volleys
{
    /// <summary>
    /// Called when <paramref name="shot"/> is removed on a hit (or an enemy on its kill or ram): the volley stays
    /// while it holds another member, and goes with its last one. Without this, every volley whose shots all hit
    /// something, and every squad shot down, would stay in the scene for good, empty.
    /// </summary>
    public static void LeaveVolley(Component shot)
    {
        var parent = shot.transform.parent;
        if (parent == null) return;
        var volley = parent.gameObject;
        if (volley.IsBeingDestroyed) return;
        // A volley with behaviour of its own is not a bare container; the sound of its salvo is none. That sound
        // is left to play out before the volley goes.
        var parts = volley.Components;
        float sound = 0f;
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i] is not AudioSource a || a.loop) return;
            if (a.clip != null) sound = MathF.Max(sound, a.clip.Length);
        }
        for (int i = 0; i < parent.childCount; i++)
            if (!parent.GetChild(i).gameObject.IsBeingDestroyed) return;
        shot.Destroy(volley, sound);
    }

    /// <summary>
    /// At most how many copies of a volley fly at once when one leaves every <paramref name="pause"/> seconds from
    /// <paramref name="spawnY"/> or higher: a volley goes at the latest when its slowest shot passes its limit.
    /// </summary>
    public static int InFlight(GameObject volley, float spawnY, float pause)
    {
        float longest = 0f;
        Longest(volley, spawnY, ref longest);
        return (int)MathF.Ceiling(longest / MathF.Max(pause, 1f / 60f)) + 1;
    }

    private static void Longest(GameObject go, float y, ref float longest)
    {
        y += go.transform.localPosition.Y;
        float limit = 0f, speed = 0f;
        if (go.GetComponent<ShipProjectile>() is { } p) { limit = p.Row.Limit; speed = p._speed; }
        else if (go.GetComponent<PlainLaser>() is { } l) { limit = 10f; speed = l._speed; }
        if (speed > 0f) longest = MathF.Max(longest, (limit - y) / speed);
        for (int i = 0; i < go.transform.childCount; i++) Longest(go.transform.GetChild(i).gameObject, y, ref longest);
    }
}
