/*
 * Builds the ship, templates and volleys that the player tests put into their worlds, and counts
 * what was fired. Ship must be called inside a Load callback, as it creates objects in the given
 * scene and takes a clip from its runtime. Templates are made outside the scene, so Count sees the
 * copies that were fired and not the templates themselves.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game.Tests;

/// <summary>A ship built in code: volley k is tagged "V{k}", the super volley "VS", the explosion "Boom".</summary>
internal static class ShipRig
{
    /// <summary>
    /// A bare object with a tag and no components: a fired copy stays where it is and remains
    /// countable.
    /// </summary>
    public static GameObject Template(string name, string tag)
    {
        var go = new GameObject(name) { tag = tag };
        return go;
    }

    /// <summary>A volley template holding <typeparamref name="T"/> projectiles at the given local positions.</summary>
    public static GameObject Volley<T>(string tag, params Vector2[] shots) where T : Component, new()
    {
        var root = Template("Volley", tag);
        for (int i = 0; i < shots.Length; i++)
        {
            var shot = new GameObject($"Shot{i}") { tag = "Laser" };
            // The parent is set first, so that the position given next is relative to the volley.
            shot.transform.SetParent(root.transform, false);
            shot.transform.localPosition = new Vector3(shots[i], 0);
            shot.AddComponent<BoxCollider2D>().size = new Vector2(0.1f, 0.3f);
            shot.AddComponent<T>();
        }
        return root;
    }

    public static Player Ship(Scene s, Vector3? at = null)
    {
        var go = s.CreateObject("Player");
        go.tag = "Player";
        go.transform.position = at ?? new Vector3(0, -3, 0);
        go.AddComponent<CircleCollider2D>().radius = 0.3f;
        go.AddComponent<Rigidbody2D>();
        go.AddComponent<AudioSource>().clip = s.Runtime.Clips["shot_laser"];
        var wing1 = s.CreateObject("Skrzydło01", go.transform);
        var wing2 = s.CreateObject("Skrzydło02", go.transform);
        // Both wings begin hidden, so a test that finds them active knows the player showed them.
        wing1.SetActive(false); wing2.SetActive(false);
        var panel = s.CreateObject("GameOverPanel");
        panel.SetActive(false);
        var p = go.AddComponent<Player>();
        // The list starts at index 0, so level k fires the entry at k - 1.
        for (int k = 1; k <= 15; k++) p._1LaserTemplates.Add(Template("Volley", $"V{k}"));
        p._2SuperBoostTemplate = Template("Super", "VS");
        p.Explosion = Template("Boom", "Boom");
        p.Skrzydło01 = wing1; p.Skrzydło02 = wing2;
        p.panelGameOver = panel;
        // A level that reaches 16 becomes 15, so by default pickups stop raising it there.
        p.A = 16; p.B = 15;
        // The timing checks in the weapon tests are worked out from these two pauses, 0.3 s for
        // normal and 0.5 s for super volleys.
        p.ShootingSpeed = 0.3f; p.ShootingSpeed2 = 0.5f;
        return p;
    }

    public static int Count(TestWorld w, string tag) => w.Scene.Index.CountByTag(tag);
}
