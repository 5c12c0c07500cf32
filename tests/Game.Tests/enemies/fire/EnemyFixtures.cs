using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game.Tests.EnemiesFire;

/// <summary>Small scene pieces built in code for the enemy, path, pickup and boost tests.</summary>
internal static class EnemyFixtures
{
    /// <summary>A ship as a level holds it: named and tagged "Player", a contact shape, a <see cref="Player"/>.</summary>
    public static Player Ship(Scene s, Vector3 at, int lives = 5, float radius = 0.4f)
    {
        var go = s.CreateObject("Player");
        go.tag = "Player";
        go.transform.position = at;
        go.AddComponent<CircleCollider2D>().radius = radius;
        var p = go.AddComponent<Player>();
        p._lives = lives;
        p.ShootingSpeed = 1f;
        return p;
    }

    /// <summary>An object tagged "Player" with a shape but no <see cref="Player"/>.</summary>
    public static GameObject BareShip(Scene s, Vector3 at)
    {
        var go = s.CreateObject("Player");
        go.tag = "Player";
        go.transform.position = at;
        go.AddComponent<CircleCollider2D>().radius = 0.4f;
        return go;
    }

    /// <summary>A detached template: a named object with a small contact shape and the given component.</summary>
    public static GameObject Template<T>(string name, Action<T>? configure = null, float radius = 0.1f) where T : Component, new()
    {
        var go = new GameObject(name);
        go.AddComponent<CircleCollider2D>().radius = radius;
        var c = go.AddComponent<T>();
        configure?.Invoke(c);
        return go;
    }

    /// <summary>A shot template that only marks where it was created.</summary>
    public static GameObject MarkerShot(string name = "Shot") => new(name);

    public static GameObject Marker(Scene s, string tag, Vector3 at, Transform? parent = null)
    {
        var go = s.CreateObject(tag, parent);
        go.tag = tag;
        go.transform.position = at;
        return go;
    }

    public static int Count(Scene s, string name)
    {
        int n = 0;
        foreach (var go in s.Objects) if (go.name == name && go.Exists && !go.IsBeingDestroyed) n++;
        return n;
    }

    public static List<GameObject> All(Scene s, string name)
    {
        var l = new List<GameObject>();
        foreach (var go in s.Objects) if (go.name == name && go.Exists && !go.IsBeingDestroyed) l.Add(go);
        return l;
    }
}
