using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Campaign;

/// <summary>
/// Enemies arrive apart: the two kinds of a mixed pair spawn side by side with room for both health bars, and
/// the points where enemies of different routes linger (where a route starts on screen, ends or patrols) lie
/// at least a health bar's width apart, so bars do not stack.
/// </summary>
public class FormationTests
{
    private const float BarWidth = 0.8f;

    public static IEnumerable<object[]> Levels() => CampaignLevelsTests.Levels();

    private static float Width(GameObject enemy) => Math.Max(BarWidth, enemy.GetComponent<SpriteRenderer>()?.size.X ?? 0f);

    [Theory]
    [MemberData(nameof(Levels))]
    public void Mixed_pairs_spawn_side_by_side_clear_of_each_other(int scene)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(scene);
        var spawner = w.Scene.FindObjectOfType<LevelWaveSpawner>(includeHidden: true)!;
        foreach (var wave in spawner.waves)
        {
            var holder = wave.enemy!;
            if (holder.GetComponent<EnemyHealth>() != null || holder.GetComponent<BossHealth>() != null) continue;
            // a pair's holder carries the enemies themselves; other holders (a sweep's path) carry one
            var members = Enumerable.Range(0, holder.transform.childCount).Select(i => holder.transform.GetChild(i).gameObject)
                .Where(m => m.GetComponent<EnemyHealth>() != null || m.GetComponent<BossHealth>() != null).ToList();
            for (int a = 0; a < members.Count; a++)
                for (int b = a + 1; b < members.Count; b++)
                {
                    float dx = MathF.Abs(members[a].transform.localPosition.X - members[b].transform.localPosition.X);
                    float need = Math.Max(BarWidth, (Width(members[a]) + Width(members[b])) / 2);
                    Assert.True(dx >= need, $"scene {scene}, {holder.name}: {members[a].name} and {members[b].name} {dx:0.00} apart, need {need:0.00}");
                }
        }
    }

    private static readonly string[] Chains = { "A", "B", "C", "D", "E", "F", "G" };

    /// <summary>Lingering points per route: a chain's first marker and its patrol, a waypoint list's first and last point.</summary>
    private static List<(string Route, string Name, Vector2 Pos)> LingeringPoints(Scene s)
    {
        var pts = new List<(string, string, Vector2)>();
        foreach (var c in Chains)
            foreach (int k in c == "E" ? new[] { 1, 7, 8, 9 } : new[] { 1, 8, 9 })
            {
                var m = s.Index.FindByTag($"{c}{k}", true)!;
                pts.Add((c, m.name, new Vector2(m.transform.position.X, m.transform.position.Y)));
            }
        foreach (var name in new[] { "WaypointPath", "WaypointPath1", "WaypointPath2", "WaypointPath3" })
        {
            var t = s.Index.FindByName(name, true)!.transform;
            foreach (int i in new[] { 0, t.childCount - 1 })
            {
                var p = t.GetChild(i).position;
                pts.Add((name, t.GetChild(i).gameObject.name, new Vector2(p.X, p.Y)));
            }
        }
        return pts;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Routes_of_different_kinds_do_not_linger_on_one_point(int scene)
    {
        var w = new TestWorld().WithGameContent();
        w.Load(scene);
        // above y 6 a point is off screen: enemies only pass there on their way in
        var pts = LingeringPoints(w.Scene).Where(p => p.Pos.Y < 6f).ToList();
        for (int a = 0; a < pts.Count; a++)
            for (int b = a + 1; b < pts.Count; b++)
            {
                if (pts[a].Route == pts[b].Route) continue;
                float d = Vector2.Distance(pts[a].Pos, pts[b].Pos);
                Assert.True(d >= 0.9f, $"scene {scene}: {pts[a].Route} {pts[a].Name} and {pts[b].Route} {pts[b].Name} {d:0.00} apart");
            }
    }
}
