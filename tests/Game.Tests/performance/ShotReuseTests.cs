using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests;

public class ShotReuseTests
{
    private static bool HoldsShot(GameObject go)
    {
        foreach (var c in go.Components)
            if (c is ShipProjectile or PlainLaser or EnemyProjectile or TimedRemoval) return true;
        foreach (var child in go.transform.Children)
            if (HoldsShot(child.gameObject)) return true;
        return false;
    }

    [Fact]
    public void Every_shot_volley_and_flash_template_of_the_game_is_reused()
    {
        var w = new TestWorld().WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        int shots = 0;
        var refused = new List<string>();
        foreach (var name in loader.TemplateNames.ToList())
        {
            var t = loader.GetTemplate(name);
            if (!HoldsShot(t)) continue;
            shots++;
            // A part added to a shot that cannot be reset would quietly make every volley new again.
            if (ObjectPool.Refusal(t) is { } why) refused.Add($"{name}: {why}");
        }
        Assert.True(shots > 200, $"{shots} shot templates");
        Assert.Empty(refused);
    }

    // shot kind, the tag it hits
    public static IEnumerable<object[]> Hits() => new[]
    {
        new object[] { (Func<GameObject, Component>)(s => s.AddComponent<PlayerLaser02>()), "Enemy" },
        new object[] { (Func<GameObject, Component>)(s => s.AddComponent<Laser1>()), "Enemy" },
        new object[] { (Func<GameObject, Component>)(s => s.AddComponent<EnemyLaser>()), "Player" },
    };

    [Theory]
    [MemberData(nameof(Hits))]
    public void A_volley_whose_shots_all_hit_goes_with_its_last_shot(Func<GameObject, Component> addShot, string target)
    {
        var w = new TestWorld();
        GameObject volley = null!;
        w.Load(s =>
        {
            var tpl = new GameObject("Volley");
            foreach (var x in new[] { -0.2f, 0.2f })
            {
                var shot = new GameObject("Shot") { tag = "Laser" };
                shot.transform.SetParent(tpl.transform, false);
                shot.transform.localPosition = new Vector3(x, 0, 0);
                shot.AddComponent<BoxCollider2D>().size = new Vector2(0.1f, 0.3f);
                addShot(shot);
            }
            var wall = s.CreateObject("Wall");
            wall.tag = target;
            wall.transform.position = new Vector3(0, target == "Player" ? -1.5f : 1.5f, 0);
            wall.AddComponent<BoxCollider2D>().size = new Vector2(2f, 0.2f);
            volley = s.Instantiate(tpl, Vector3.Zero);
        });
        Assert.True(w.RunUntil(() => volley.transform.childCount == 0, 60));
        w.Step();
        Assert.False(volley.Exists);
    }

    [Fact]
    public void The_stress_scenes_frames_allocate_nothing_but_new_pattern_routines_and_pool_growth()
    {
        var w = new TestWorld().WithGameContent();
        StressScene.Register(w.Runtime);
        w.Runtime.LoadSceneNow(StressScene.BuildIndex);
        var driver = w.Scene.FindObjectOfType<StressDriver>()!;
        // The whole load: super fire at level 15, the boss's pattern, sixty enemies firing, pickups falling.
        // The boss's patterns come from the driver only, so the test can tell the frames that start one.
        w.Step();
        w.Scene.FindObjectOfType<BossMovementBase>()!.HoldFire();
        w.Step(1800);
        var seen = new HashSet<GameObject>(w.Scene.Objects, ReferenceEqualityComparer.Instance);
        var unexplained = new List<string>();
        int madeNew = 0, frames = 600;
        for (int i = 0; i < frames; i++)
        {
            int patterns = driver.PatternsStarted;
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            w.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - b0;
            int fresh = 0;
            foreach (var go in w.Scene.Objects)
                if (seen.Add(go) && go.Generation == 0) fresh++;
            madeNew += fresh;
            // A frame may allocate only to start a boss pattern (its routine) or to add a copy no removed one
            // could stand in for yet.
            if (bytes > 0 && fresh == 0 && driver.PatternsStarted == patterns) unexplained.Add($"frame {i}: {bytes} bytes");
        }
        Assert.True(w.Scene.Physics.ActiveColliderCount > 150, $"{w.Scene.Physics.ActiveColliderCount} shapes");
        Assert.Empty(unexplained);
        // Over ten seconds of fire nearly every shot is a reused one.
        Assert.InRange(madeNew, 0, 10);
    }
}
