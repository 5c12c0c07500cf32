using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Bosses;

/// <summary>Every boss kind, on every map's routes, enters and fights with its whole picture in view, and its health shows in the HUD.</summary>
public class BossInViewTests
{
    public static TheoryData<int, int> Cases()
    {
        var d = new TheoryData<int, int>();
        // a level of each map carries that map's marker layout
        foreach (int scene in new[] { 4, 26, 48 })
            for (int n = 1; n <= 13; n++) d.Add(n, scene);
        return d;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_boss_flies_its_circuit_fully_inside_the_view_below_the_hud_band_and_the_hud_bar_follows_its_health(int n, int scene)
    {
        var w = new TestWorld(seed: n).WithGameContent();
        w.Load(scene);
        w.Step();
        w.Scene.Find("Player")!.GetComponent<Player>()!.holdFire = true; // the boss must live out its circuit
        // only the boss: the level's own waves and targets go
        w.Scene.Destroy(w.Scene.FindObjectOfType<LevelWaveSpawner>()!.gameObject);
        var others = new List<GameObject>();
        w.Scene.FindGameObjectsWithTag("Enemy", others);
        foreach (var o in others) w.Scene.Destroy(o);
        var tpl = w.Runtime.GetService<ContentLoader>()!.GetTemplate($"Boss{n:00}");
        var boss = w.Scene.Instantiate(tpl, new Vector3(0.6f, 7.2f, 0f));
        var move = boss.GetComponent<BossMovementBase>()!;
        var body = boss.transform.Find("Body")!.gameObject.GetComponent<SpriteRenderer>()!;
        var cam = w.Scene.Camera;
        float left = -cam.HalfWidth, right = cam.HalfWidth, bottom = -cam.orthographicSize;
        float top = cam.orthographicSize - BossMovementBase.HudBand;
        var bar = w.Scene.Find("Canvas")!.GetComponent<BossBar>()!;

        bool entered = false;
        var visited = new HashSet<(float, float)>();
        for (int f = 0; f < 60 * 40; f++)
        {
            w.Step();
            var p = boss.transform.position2;
            if (!entered) { entered = move.A1 != null && p == move.Waypoint(move.A1); continue; }
            visited.Add((MathF.Round(move.targetPosition.X, 2), MathF.Round(move.targetPosition.Y, 2)));
            float hw = body.size.X / 2, hh = body.size.Y / 2;
            Assert.True(p.X - hw >= left - 1e-3f && p.X + hw <= right + 1e-3f && p.Y - hh >= bottom - 1e-3f && p.Y + hh <= top + 1e-3f,
                $"Boss{n:00} at ({p.X:0.00}, {p.Y:0.00}) frame {f}: picture {body.size.X:0.00} wide leaves the view");
            Assert.True(bar.Shown);
        }
        Assert.True(entered, $"Boss{n:00} never reached its first waypoint");
        Assert.True(visited.Count >= 3, $"Boss{n:00} circles only {visited.Count} points");
        Assert.Null(boss.transform.Find("Bar")); // no bar over the boss to hide behind the score

        var enemyHealth = boss.GetComponent<EnemyHealth>();
        var plainHealth = boss.GetComponent<BossHealth>();
        if (enemyHealth != null) enemyHealth.health = enemyHealth.maxHealth / 4;
        else plainHealth!.health = plainHealth.maxHealth / 4;
        w.Step();
        Assert.Equal(0.25f, bar.Fraction, 3);
        w.Scene.Destroy(boss);
        w.Step(2);
        Assert.False(bar.Shown);
    }
}
