/*
 * Times the contact step on shapes copied from a level in play, under strips and under the grid,
 * and prints both medians. Run measures each level twice and prints only the second pass. Measure
 * plays a level, copies its enabled colliders into a second runtime without the level's own
 * components, then switches that runtime's StripShapes between its starting value and 0 in
 * alternating turns.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;

namespace NovaRaid.Bench;

/// <summary>
/// The engine's contact step alone, on the shapes of a level in play (moved on by their own speeds): the strip
/// broad phase against the grid, taking turns.
/// </summary>
public static class ContactStep
{
    public static void Run(IReadOnlyList<int> levels)
    {
        // A first pass compiles and optimises (the runtime's compiler works behind, after pauses); the second is timed.
        for (int pass = 0; pass < 2; pass++)
        {
            if (pass == 1) Console.WriteLine("scene  shapes  strips p50 us  grid p50 us  grid / strips");
            foreach (int level in levels) Measure(level, pass == 1);
        }
    }

    private static void Measure(int level, bool print)
    {
        {
            var rt = GameWorld.Level(level, warmFrames: 1800);
            var only = new GameRuntime(new MemoryPrefs(), 1, new QuietLog());
            GameLayers.Configure(only);
            var src = rt.Current!;
            only.Scenes.Register(0, "Shapes", s =>
            {
                foreach (var go in src.Objects)
                {
                    if (!go.activeInHierarchy) continue;
                    foreach (var c in go.Components)
                    {
                        if (c is not Collider2D col || !col.enabled) continue;
                        // One object per enabled collider, so an object with two becomes two
                        // copies. The copies have no parent, hence the world scale from
                        // lossyScale.
                        var o = new GameObject(go.name) { layer = go.layer };
                        o.transform.position = go.transform.position;
                        o.transform.rotationZ = go.transform.rotationZ;
                        o.transform.localScale = go.transform.lossyScale;
                        if (col is CircleCollider2D ci) o.AddComponent(new CircleCollider2D { radius = ci.radius, offset = ci.offset });
                        else if (col is BoxCollider2D bx) o.AddComponent(new BoxCollider2D { size = bx.size, offset = bx.offset });
                        o.AddComponent(new Rigidbody2D { velocity = new Vector2(0, go.layer == GameLayers.PlayerShots ? 8f : -3f) });
                        s.AddObject(o);
                    }
                }
                s.AddObject(new GameObject("Wrap")).AddComponent<Commands.WrapAround>();
            });
            only.LoadSceneNow(0);
            var physics = only.Current!.Physics;
            // Kept before the loops overwrite it: 0 selects the grid, and this value brings the
            // strips back.
            int strip = physics.StripShapes;
            for (int round = 0; round < 8; round++)
            {
                physics.StripShapes = round % 2 == 0 ? strip : 0;
                for (int i = 0; i < 600; i++) only.Step(GameWorld.Dt);
                Thread.Sleep(150);
            }
            var strips = new List<double>(); var grid = new List<double>();
            for (int turn = 0; turn < 6; turn++)
            {
                physics.StripShapes = turn % 2 == 0 ? strip : 0;
                // Three turns of 2,000 frames give each method 6,000 samples; alternating spreads
                // a slow spell of the machine over both.
                FrameProbe.Measure(only, 2000, turn % 2 == 0 ? strips : grid);
            }
            double s50 = FrameProbe.FromSamples(strips).P50Us, g50 = FrameProbe.FromSamples(grid).P50Us;
            // Above 1 the strips are faster: 12 us for the grid over 8 us for the strips prints
            // 1.50.
            if (print) Console.WriteLine($"{level,5}  {physics.ActiveColliderCount,6}  {s50,13:0.00}  {g50,11:0.00}  {g50 / s50,13:0.00}");
        }
    }
}
