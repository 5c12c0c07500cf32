/*
 * Tests the endless spawner in a small scene built in code, with short waits and enemies that
 * leave by themselves, so waves clear without a player shooting. Start builds that scene, steps
 * one frame and returns a Run holding the objects to inspect. Enemies add their kind to the static
 * RecordedEnemy.Spawned when they start, which gives the order of spawning. Start empties that
 * list, so it must be called before a test reads it.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>An enemy that records its template's name and leaves after a few seconds.</summary>
public sealed class RecordedEnemy : Component, IStart
{
    /// <summary>
    /// Shared by all worlds in the process. xUnit runs the tests of one class one after another,
    /// which keeps their records apart; a second test class using this component could mix in its
    /// own.
    /// </summary>
    public static readonly List<string> Spawned = new();
    public string kind = "";
    public float lifetime = 4f;
    /// <summary>
    /// The delayed destruction is what clears a wave here, since nothing shoots the enemy.
    /// </summary>
    public void Start() { Spawned.Add(kind); Destroy(gameObject, lifetime); }
}

public class EndlessTests
{
    private sealed class Run
    {
        public TestWorld W = null!;
        public waveSpawnerEndless Spawner = null!;
        public GameObject Panel = null!;
        public CircleCollider2D ShipShape = null!;
        public List<GameObject> Stages = new();
    }

    private static GameObject Enemy(string kind)
    {
        var go = new GameObject(kind) { tag = "Enemy" };
        go.AddComponent<RecordedEnemy>().kind = kind;
        return go;
    }

    /// <summary>
    /// With one enemy per wave, each entry in Spawned stands for one wave. By default there are no
    /// stage objects, so only the stage test deals with them.
    /// </summary>
    private static Run Start(int numberEnemyWaves, int waveKinds = 1, int stages = 0)
    {
        RecordedEnemy.Spawned.Clear();
        var r = new Run { W = new TestWorld() };
        r.W.Load(s =>
        {
            var ship = s.CreateObject("Player");
            ship.tag = "Player";
            r.ShipShape = ship.AddComponent<CircleCollider2D>();
            r.Panel = s.CreateObject("PanelWin");
            r.Panel.SetActive(false);
            var keeper = Build.Add<GameManager>(s, "GameManager");
            var holder = s.CreateObject("Endless");
            // The holder stays inactive until its fields and lists are filled, so the spawner does
            // not start on an empty setup.
            holder.SetActive(false);
            r.Spawner = holder.AddComponent<waveSpawnerEndless>();
            r.Spawner.numberEnemyWaves = numberEnemyWaves;
            r.Spawner.timeBetweenWaves = 1f;
            r.Spawner.gameManager = keeper;
            r.Spawner.PanelWinlevel = r.Panel;
            r.Spawner.spawnPoints.Add(s.CreateObject("Point").transform);
            for (int i = 0; i < waveKinds; i++)
                r.Spawner.waves.Add(new waveSpawnerEndless.Wave { name = $"W{i}", enemy = Enemy($"kind{i}"), count = 1, rate = 1f });
            for (int i = 0; i < stages; i++) r.Stages.Add(s.CreateObject($"Stage{i}"));
            r.Spawner.WavesToChange.AddRange(r.Stages);
            holder.SetActive(true);
        });
        r.W.Step();
        return r;
    }

    /// <summary>
    /// RunUntil stops in the very frame in which Points becomes 3, when the static value still
    /// holds 2; one more step brings it to 3.
    /// </summary>
    [Fact]
    public void Points_count_cleared_waves_and_are_published_from_the_next_frame_on()
    {
        var r = Start(numberEnemyWaves: 100);
        Assert.True(r.W.RunUntil(() => r.Spawner.Points == 3));
        Assert.Equal(3, r.Spawner._EnemyCount);
        Assert.Equal(2, waveSpawnerEndless.pointsForLeaderbord);
        r.W.Step();
        Assert.Equal(3, waveSpawnerEndless.pointsForLeaderbord);
    }

    /// <summary>
    /// The spawner is gone a frame after the win, so it could not publish later: here the static
    /// value must be 3 in the same frame as Points.
    /// </summary>
    [Fact]
    public void The_win_publishes_the_last_cleared_wave_too_and_ends_the_run()
    {
        var r = Start(numberEnemyWaves: 3);
        var go = r.Spawner.gameObject;
        Assert.True(r.W.RunUntil(() => r.Spawner.Points == 3));
        Assert.Equal(3, waveSpawnerEndless.pointsForLeaderbord);
        Assert.True(r.Panel.activeSelf);
        Assert.False(r.ShipShape.enabled);
        r.W.Step();
        Assert.False(go.Exists);
        int spawned = RecordedEnemy.Spawned.Count;
        // A wave takes little more than 5 s here (1 s wait, 4 s enemy lifetime), so a spawner
        // still running would add to the list within 15 s.
        r.W.StepSeconds(15f);
        Assert.Equal(spawned, RecordedEnemy.Spawned.Count);
        Assert.Equal(3, waveSpawnerEndless.pointsForLeaderbord);
    }

    /// <summary>
    /// Four kinds and five spawns: the fifth wave wraps round to kind0. Count and rate must still
    /// be 1, so a repeat does not make the wave harder.
    /// </summary>
    [Fact]
    public void The_wave_list_repeats_unchanged()
    {
        var r = Start(numberEnemyWaves: 100, waveKinds: 4);
        Assert.True(r.W.RunUntil(() => RecordedEnemy.Spawned.Count == 5));
        Assert.Equal(new[] { "kind0", "kind1", "kind2", "kind3", "kind0" }, RecordedEnemy.Spawned);
        Assert.Equal(1, r.Spawner.waves[0].count);
        Assert.Equal(1f, r.Spawner.waves[0].rate);
    }

    /// <summary>
    /// The number of cleared waves is used directly as the stage index: 41 shows Stage41, the last
    /// one, while 42 and 60 show none. The expected -1 equals no index, so each stage must then be
    /// inactive.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(20, 20)]
    [InlineData(41, 41)]
    [InlineData(42, -1)]
    [InlineData(60, -1)]
    public void Only_the_stage_object_of_the_current_stage_shows_up_to_stage_41(int cleared, int shown)
    {
        var r = Start(numberEnemyWaves: 100, stages: 42);
        r.Spawner._EnemyCount = cleared;
        r.W.Step();
        for (int i = 0; i < 42; i++) Assert.Equal(i == shown, r.Stages[i].activeSelf);
    }
}
