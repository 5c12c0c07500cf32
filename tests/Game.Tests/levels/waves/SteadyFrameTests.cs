/*
 * Guards against garbage made per frame while a spawner waits for enemies to die and a boss flies,
 * by comparing this thread's allocated bytes before and after 100 frames.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Waves;

public class SteadyFrameTests
{
    [Fact]
    public void Waiting_for_the_last_enemy_and_a_flying_boss_allocate_nothing_per_frame()
    {
        var f = new WaveFixture().Build<WaveSpawner1>(s => { s.timeBetweenWaves = 0.5f; s.numberEnemyWaves = 9; }, ("A", 1, 1f));
        Assert.True(f.RunUntil(() => f.Spawner.state == SpawnState.WAITING, 10f));
        for (int i = 0; i < 5; i++)
        {
            var m = f.Scene.CreateObject($"A{i + 1}");
            m.tag = $"A{i + 1}";
            m.transform.position = new Vector3(i - 2f, 3 + i % 2, 0);
        }
        var boss = new GameObject("Boss");
        boss.AddComponent<BossMovement02>().Projectile1 = new GameObject("P1");
        f.Scene.Instantiate(boss, new Vector3(0, 8, 0));
        // Ten frames let the boss and the new objects start up, so that one-time allocations stay
        // out of the measurement.
        f.World.Step(10);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.World.Step(100); // under the boss's first pause, with searches every second
        // This is integer division, so a total under 100 bytes also reads as 0.
        long per = (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
        Assert.Equal(0, per);
    }
}
