/*
 * Holds the heap allocation of movers, shots and falling pickups at zero once a scene is running.
 * The test fills a scene with twenty of each, steps 120 frames so that start-up work is done, and
 * then measures the bytes allocated over 120 more.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;
using static NovaRaid.Game.Tests.EnemiesFire.EnemyFixtures;

namespace NovaRaid.Game.Tests.EnemiesPaths;

public class SteadyFrameTests
{
    [Fact]
    public void Movers_shots_and_falling_pickups_allocate_nothing_in_a_steady_frame()
    {
        var w = new TestWorld();
        w.Load(s =>
        {
            for (int k = 1; k <= 9; k++)
            {
                Marker(s, $"A{k}", new Vector3(k % 2, k * 0.5f, 0));
                Marker(s, $"E{k}", new Vector3(-(k % 2), k * 0.5f, 0));
            }
            var path = s.CreateObject("Path");
            for (int i = 0; i < 10; i++) s.CreateObject($"P{i}", path.transform).transform.position = new Vector3(i * 0.3f, 3 - i * 0.3f, 0);
            path.AddComponent<Waypoints>();
            path.AddComponent<Waypoints1>();
            for (int i = 0; i < 20; i++)
            {
                var e = s.CreateObject("Foe");
                e.transform.position = new Vector3(i * 0.1f, 6, 0);
                e.AddComponent<CircleCollider2D>();
                var fire = e.AddComponent<EnemyIsShooting>();
                fire.ShootingRondomly1 = fire.ShootingRondomly2 = 1000f;
                if (i % 4 == 0) e.AddComponent<EnemyMovement>();
                else if (i % 4 == 1) e.AddComponent<EnemyMovement1>();
                else if (i % 4 == 2) e.AddComponent<MovementA1A2A3>();
                else e.AddComponent<Movement2E1>();
                var shot = s.CreateObject("Shot");
                shot.transform.position = new Vector3(i * 0.2f - 2, 200, 0);
                shot.AddComponent<CircleCollider2D>();
                shot.AddComponent<laserright2>()._speed = 0.5f;
                var coin = s.CreateObject("Coin");
                // At speed 0.5 a coin falls 2 units in the 240 frames, so from Y 300 it stays far
                // above the removal line at -6 and no removal falls into the measured part.
                coin.transform.position = new Vector3(i * 0.2f - 2, 300, 0);
                coin.AddComponent<CircleCollider2D>();
                coin.AddComponent<CoinDrop>()._speed = 0.5f;
                var flyer = s.CreateObject("Flyer");
                flyer.AddComponent<MoveForward1>();
            }
        });
        w.Step(120);
        // The counter covers this thread alone, so allocations on other threads do not disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        w.Step(120);
        // Whole-number division: an object of 24 bytes made in each frame shows up as 24, while a
        // total under 120 bytes comes out as 0.
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / 120;
        Assert.Equal(0, perFrame);
    }
}
