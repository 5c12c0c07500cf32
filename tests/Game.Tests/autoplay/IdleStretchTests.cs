using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>The balance report's idle figure: the longest stretch with no enemy in view (or just at its edge).</summary>
public class IdleStretchTests
{
    [Fact]
    public void Only_enemies_in_view_or_at_its_edge_end_a_stretch_and_the_longest_is_kept()
    {
        var w = new TestWorld();
        GameObject enemy = null!;
        w.Load(s =>
        {
            enemy = s.CreateObject("E");
            enemy.tag = WaveSpawnerBase.EnemyTag;
        });
        w.Step();
        var list = new List<GameObject> { enemy };
        var cam = w.Scene.Camera;
        float now = 0f;
        void Frames(int n, Vector3 at)
        {
            enemy.transform.position = at;
            for (int i = 0; i < n; i++) { now += TestWorld.Dt; w.Figures.Autoplay.NoteEnemies(list, cam, TestWorld.Dt, now); }
        }

        Frames(60, new Vector3(0, 2, 0));                     // on screen: nothing to wait for
        Assert.Equal(0f, w.Figures.Autoplay.IdleSeconds);
        Frames(120, new Vector3(0, cam.orthographicSize + 3f, 0)); // far above the view: 2 s of nothing
        Frames(30, new Vector3(0, cam.orthographicSize + 0.5f, 0)); // its edge shows: the stretch ends
        Assert.InRange(w.Figures.Autoplay.IdleSeconds, 1.95f, 2.05f);
        Assert.InRange(w.Figures.Autoplay.IdleFrom, 0.95f, 1.05f);
        Frames(60, new Vector3(cam.HalfWidth + 5f, 0, 0));    // off to the side for 1 s: shorter, the 2 s stay
        Frames(1, Vector3.Zero);
        Assert.InRange(w.Figures.Autoplay.IdleSeconds, 1.95f, 2.05f);

        // With no enemy at all the time counts too (between waves).
        list.Clear();
        Frames(240, Vector3.Zero);
        Assert.InRange(w.Figures.Autoplay.IdleSeconds, 3.95f, 4.05f);
    }
}
