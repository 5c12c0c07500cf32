using System.Numerics;
using Xunit;

namespace NovaRaid.Engine.Tests;

/// <summary>
/// The strip broad phase (scenes of up to 128 shapes) must report exactly the contacts of the grid, in the grid's
/// order and with the same first side: replays and the server's verification depend on the order of the calls.
/// </summary>
public class BroadPhaseOrderTests
{
    /// <summary>Jumps about each frame (often onto others), turns, and now and then switches a shape off or on.</summary>
    private sealed class Jumper : Component, IUpdate
    {
        public float Spread = 3f;
        public bool Turns;
        public bool SometimesLost;
        public void Update()
        {
            var r = Random;
            if (r.Value() < 0.6f) transform.localPosition = new Vector3(r.Range(-Spread, Spread), r.Range(-Spread, Spread), 0);
            if (Turns && r.Value() < 0.5f) transform.localRotationZ = r.Value() < 0.3f ? 90f * r.Range(0, 4) : r.Range(0f, 360f);
            if (r.Value() < 0.05f) { var c = gameObject.GetComponent<Collider2D>(); if (c != null) c.enabled = !c.enabled; }
            // A shape with no place this frame (the strip phase leaves such a step to the grid).
            if (SometimesLost && r.Value() < 0.1f) transform.localPosition = new Vector3(float.NaN, 0, 0);
        }
    }

    private static void Layers(GameRuntime rt)
    {
        rt.ContactLayers.Ignore(10, 10);
        rt.ContactLayers.Ignore(11, 11);
        rt.ContactLayers.Ignore(3, 4);
    }

    private static void BuildScene(Scene s, int shapes, int seed, List<string> log)
    {
        var rnd = new GameRandom(seed);
        int[] layerChoice = { 0, 0, 3, 4, 10, 10, 10, 11, 11 };
        var made = new List<GameObject>();
        for (int i = 0; i < shapes; i++)
        {
            var go = new GameObject("o" + i) { layer = layerChoice[rnd.Range(0, layerChoice.Length)] };
            go.AddComponent(new Recorder { Calls = log.Add, Id = "o" + i });
            float kind = rnd.Value();
            if (kind < 0.45f) go.AddComponent(new CircleCollider2D { radius = rnd.Range(0.1f, 0.7f), offset = new Vector2(rnd.Range(-0.2f, 0.2f), 0) });
            else if (kind < 0.9f) go.AddComponent(new BoxCollider2D { size = new Vector2(rnd.Range(0.2f, 1.5f), rnd.Range(0.2f, 2.5f)) });
            else go.AddComponent(new BoxCollider2D { size = new Vector2(rnd.Range(4f, 7f), rnd.Range(4f, 6f)) }); // over 16 cells
            if (i % 11 == 5) go.AddComponent(new CircleCollider2D { radius = 0.4f, offset = new Vector2(0.5f, 0) }); // two shapes, one object
            if (i == 7) go.AddComponent(new CircleCollider2D { radius = -0.3f }); // inside out
            go.AddComponent(new Jumper { Turns = kind >= 0.45f, SometimesLost = i == 3, Spread = rnd.Range(1.5f, 4f) });
            // Some ride on others (turned and scaled parents).
            Transform? parent = null;
            if (made.Count > 4 && rnd.Value() < 0.3f)
            {
                parent = made[rnd.Range(0, made.Count)].transform;
                parent.localRotationZ = rnd.Range(0f, 360f);
                parent.localScale = new Vector3(rnd.Range(0.5f, 1.5f), rnd.Range(0.5f, 1.5f), 1);
            }
            s.AddObject(go, parent);
            made.Add(go);
        }
    }

    private static List<string> Play(int shapes, int seed, bool grid, int frames = 150)
    {
        var f = new EngineFixture();
        Layers(f.Rt);
        var log = new List<string>();
        f.Load(s => BuildScene(s, shapes, seed, log));
        if (grid) f.Scene.Physics.StripShapes = 0;
        var contacts = new List<string>();
        for (int k = 0; k < frames; k++)
        {
            log.Clear();
            f.Step();
            foreach (var l in log) if (l.Contains(".trigger:")) contacts.Add($"{k} {l}");
        }
        return contacts;
    }

    [Theory]
    [InlineData(12, 1)]
    [InlineData(20, 2)]
    [InlineData(40, 3)]
    [InlineData(64, 4)] // about 64 live shapes: one word of strips or two
    [InlineData(64, 5)]
    [InlineData(90, 6)]
    [InlineData(150, 7)] // past the strip phase's limit in the first frames, the grid's then
    public void Strips_report_the_grids_contacts_in_the_grids_order(int shapes, int seed)
    {
        var strips = Play(shapes, seed, grid: false);
        var grid = Play(shapes, seed, grid: true);
        Assert.Equal(grid, strips);
        // Busy enough to mean something: many contacts, and frames where several begin at once.
        Assert.True(strips.Count > shapes * 4, $"{strips.Count} contact calls");
        Assert.True(strips.GroupBy(l => l.Split(' ')[0]).Count(g => g.Count() >= 6) > 10, "few frames with several new contacts");
    }
}
