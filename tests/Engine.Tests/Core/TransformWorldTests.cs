/*
 * Builds a random tree of 24 transforms, changes it at random for 4000 steps and checks that the
 * world placement each transform reports equals a fresh computation. ThroughParents is the
 * reference: it stores nothing and climbs to the root on every call. Same compares it with the
 * transform's properties and with TransformPoint, on single random transforms between changes and
 * on the whole set every 50 steps. The comparison has no tolerance, so the reference has to round
 * exactly as the engine does.
 */
using System.Numerics;
using Xunit;

namespace NovaRaid.Engine.Tests;

/// <summary>
/// Transforms keep their world placement between changes: what they give must be, to the bit, what the sums
/// through the parents give at that moment, whatever changed above and whenever it was last read.
/// </summary>
public class TransformWorldTests
{
    private static (Vector3 Pos, float Rot, Vector3 Scale) ThroughParents(Transform t)
    {
        if (t.parent == null) return (t.localPosition, t.localRotationZ, t.localScale);
        var (pp, pr, ps) = ThroughParents(t.parent);
        var lp = t.localPosition; var ls = t.localScale;
        // The parent's scale applies before its rotation, and Z is added without scaling. With a
        // parent at (1, 0), scale 2 and no rotation, a child at local (3, 0) lands at X = 1 + 3 *
        // 2 = 7.
        var v = Transform.Rotate(new Vector2(lp.X * ps.X, lp.Y * ps.Y), pr);
        return (new Vector3(pp.X + v.X, pp.Y + v.Y, pp.Z + lp.Z), pr + t.localRotationZ, new Vector3(ps.X * ls.X, ps.Y * ls.Y, ps.Z * ls.Z));
    }

    private static void Same(Transform t, string when)
    {
        var (pos, rot, scale) = ThroughParents(t);
        // Exact: the game's replays depend on the same bits.
        Assert.True(pos == t.position && rot.Equals(t.rotationZ) && scale == t.lossyScale,
            $"{t.gameObject.name} {when}: {t.position}/{t.rotationZ}/{t.lossyScale} against {pos}/{rot}/{scale}");
        // No coordinate is zero, so a wrong scale or rotation on either axis shows in the result.
        var probe = new Vector3(0.3f, -1.7f, 0.5f);
        var (pp, pr, ps) = (pos, rot, scale);
        var v = Transform.Rotate(new Vector2(probe.X * ps.X, probe.Y * ps.Y), pr);
        Assert.Equal(new Vector3(pp.X + v.X, pp.Y + v.Y, pp.Z + probe.Z), t.TransformPoint(probe));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void World_placement_follows_every_change_above_and_here(int seed)
    {
        var f = new EngineFixture();
        var rnd = new GameRandom(seed);
        var all = new List<GameObject>();
        f.Load(s =>
        {
            for (int i = 0; i < 24; i++)
            {
                var go = new GameObject("t" + i);
                go.transform.localPosition = new Vector3(rnd.Range(-3f, 3f), rnd.Range(-3f, 3f), rnd.Range(-1f, 1f));
                // Parents come only from objects already added, so the starting tree has no
                // cycles; the first object is a root.
                s.AddObject(go, all.Count > 0 && rnd.Value() < 0.7f ? all[rnd.Range(0, all.Count)].transform : null);
                all.Add(go);
            }
        });
        for (int step = 0; step < 4000; step++)
        {
            var t = all[rnd.Range(0, all.Count)].transform;
            // Values 9 to 11 reach the default and compare; the other nine pick a change, so a
            // transform can go through several changes between two reads.
            switch (rnd.Range(0, 12))
            {
                case 0: t.localPosition = new Vector3(rnd.Range(-3f, 3f), rnd.Range(-3f, 3f), rnd.Range(-1f, 1f)); break;
                case 1: t.localRotationZ = rnd.Value() < 0.3f ? 0f : rnd.Range(-400f, 400f); break;
                case 2: t.localScale = new Vector3(rnd.Range(-2f, 2f), rnd.Range(0.1f, 2f), 1); break;
                case 3: t.position = new Vector3(rnd.Range(-3f, 3f), rnd.Range(-3f, 3f), 0); break;
                case 4: t.rotationZ = rnd.Range(-180f, 180f); break;
                case 5: t.Translate(new Vector3(rnd.Range(-1f, 1f), rnd.Range(-1f, 1f), 0)); break;
                case 6: t.Rotate(rnd.Range(-30f, 30f)); break;
                case 7:
                    var to = rnd.Value() < 0.2f ? null : all[rnd.Range(0, all.Count)].transform;
                    try { t.SetParent(to, rnd.Value() < 0.5f); } catch (InvalidOperationException) { } // its own ancestor
                    break;
                case 8:
                    // Removed: it leaves its parent's child list but still points at it, and is still read.
                    if (t.gameObject.Exists && rnd.Value() < 0.3f) { f.Scene.Destroy(t.gameObject); f.Step(); }
                    break;
                default: Same(t, $"step {step}"); break;
            }
            if (step % 50 == 0) foreach (var go in all) Same(go.transform, $"step {step}");
        }
        // Guards the test itself: without a removed object that still has a parent, the run would
        // not have covered that case.
        Assert.Contains(all, go => !go.Exists && go.transform.parent != null);
    }
}
