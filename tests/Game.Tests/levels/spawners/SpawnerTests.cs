/*
 * Pins down the spawn types Once, Normal, Wave and TimedWave frame by frame, and the link by which
 * an enemy reports its removal to its spawner. Make builds a world with one spawner below a root
 * tagged Spawner, Enemies lists what is alive, and KillAll removes it through AISpawn.removeMe. In
 * the checks numEnemy is the current population, spawnedEnemy the total made so far and numWaves
 * the waves begun. A spawner makes at most one enemy a frame, so the exact step counts matter.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class SpawnerTests
{
    /// <summary>
    /// Templates are made with new and not through the scene, so a search by tag finds the spawned
    /// enemies and not the templates. AISpawn is needed for the spawner's id and for removeMe.
    /// </summary>
    private static GameObject EnemyTemplate(string name = "Grunt")
    {
        var go = new GameObject(name) { tag = "Enemy" };
        go.AddComponent<AISpawn>();
        return go;
    }

    /// <summary>
    /// The set callback runs after the defaults and before the holder is activated, so its values
    /// win and are in place when the spawner first runs. Without it a test gets the spawner's own
    /// defaults, such as a total of ten enemies.
    /// </summary>
    private static (TestWorld, Spawner) Make(Spawner.SpawnTypes type, Action<Spawner>? set = null)
    {
        var w = new TestWorld();
        Spawner sp = null!;
        w.Load(s =>
        {
            var root = s.CreateObject("Spawners");
            root.tag = "Spawner";
            var holder = s.CreateObject("Spawner", root.transform);
            holder.SetActive(false);
            sp = holder.AddComponent<Spawner>();
            sp.spawnType = type;
            sp.EasyEnemy = EnemyTemplate("Easy");
            sp.MediumEnemy = EnemyTemplate("Medium");
            sp.HardEnemy = EnemyTemplate("Hard");
            sp.BossEnemy = EnemyTemplate("Boss");
            set?.Invoke(sp);
            holder.SetActive(true);
        });
        return (w, sp);
    }

    private static List<GameObject> Enemies(TestWorld w)
    {
        var list = new List<GameObject>();
        w.Scene.FindGameObjectsWithTag("Enemy", list);
        return list;
    }

    /// <summary>
    /// removeMe lowers the spawner's count at once, but the object is gone only after a frame,
    /// hence the step. That frame also runs the spawner, which may already begin its next wave in
    /// it.
    /// </summary>
    private static void KillAll(TestWorld w)
    {
        foreach (var e in Enemies(w)) e.GetComponent<AISpawn>()!.removeMe();
        w.Step();
    }

    [Theory]
    [InlineData(Spawner.EnemyLevels.Easy, "Easy")]
    [InlineData(Spawner.EnemyLevels.Medium, "Medium")]
    [InlineData(Spawner.EnemyLevels.Hard, "Hard")]
    [InlineData(Spawner.EnemyLevels.Boss, "Boss")]
    public void Creates_the_template_of_its_level_at_its_position_named_with_its_id(Spawner.EnemyLevels level, string name)
    {
        var (w, sp) = Make(Spawner.SpawnTypes.Once, s => { s.enemyLevel = level; s.totalEnemy = 1; s.transform.position = new(1, 2, 0); });
        w.Step();
        var e = Assert.Single(Enemies(w));
        Assert.Equal(name, e.name);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 0), e.transform.position);
        Assert.InRange(sp.SpawnID, 1, 499);
        Assert.Equal(sp.SpawnID, e.GetComponent<AISpawn>()!.SpawnerID);
    }

    [Fact]
    public void Once_creates_one_a_frame_for_ten_frames_then_switches_off_in_the_eleventh()
    {
        var (w, sp) = Make(Spawner.SpawnTypes.Once);
        // The tenth frame makes the tenth enemy with Spawn still on; the spawner notices the full
        // total only in the frame after.
        for (int f = 1; f <= 10; f++) { w.Step(); Assert.Equal(f, sp.spawnedEnemy); Assert.True(sp.Spawn); }
        w.Step();
        Assert.False(sp.Spawn);
        Assert.Equal(10, Enemies(w).Count);
    }

    [Fact]
    public void Normal_keeps_its_population_refilling_one_a_frame()
    {
        var (w, sp) = Make(Spawner.SpawnTypes.Normal, s => s.totalEnemy = 3);
        w.Step(10);
        Assert.Equal(3, Enemies(w).Count);
        Assert.Equal(3, sp.spawnedEnemy);
        var list = Enemies(w);
        list[0].GetComponent<AISpawn>()!.removeMe();
        list[1].GetComponent<AISpawn>()!.removeMe();
        w.Step();
        // Two of three were removed, leaving one, and one refill a frame brings 2 and then 3. The
        // total made so far ends at 3 + 2 = 5 because removals do not lower it.
        Assert.Equal(2, sp.numEnemy);
        w.Step();
        Assert.Equal(3, sp.numEnemy);
        w.Step(5);
        Assert.Equal(5, sp.spawnedEnemy);
        Assert.True(sp.Spawn);
    }

    [Fact]
    public void Wave_begins_in_the_first_frame_spawns_from_the_second_and_waits_for_every_loss()
    {
        var (w, sp) = Make(Spawner.SpawnTypes.Wave);
        w.Step();
        Assert.Equal(1, sp.numWaves);
        Assert.Equal(0, sp.spawnedEnemy);
        w.Step(10);
        Assert.Equal(10, sp.spawnedEnemy);
        w.Step(20);
        Assert.Equal(10, sp.spawnedEnemy);

        // Nine losses are not enough for the next wave.
        var list = Enemies(w);
        for (int i = 0; i < 9; i++) list[i].GetComponent<AISpawn>()!.removeMe();
        w.Step(5);
        Assert.Equal(1, sp.numWaves);
        list[9].GetComponent<AISpawn>()!.removeMe();
        w.Step();
        Assert.Equal(2, sp.numWaves);
        Assert.Equal(10, sp.spawnedEnemy);
        w.Step();
        Assert.Equal(11, sp.spawnedEnemy);

        // Wave 2 has one enemy out on entry. Each pass fills the wave to ten, and KillAll's step
        // begins the next. After the pass for wave 5 the total is 50 and numWaves is 6; the last
        // pass shows that the sixth wave is counted but spawns nothing, while Spawn stays on.
        for (int wave = 2; wave <= 6; wave++) { w.Step(12); KillAll(w); w.Step(); }
        Assert.Equal(50, sp.spawnedEnemy);
        Assert.Equal(6, sp.numWaves);
        Assert.True(sp.Spawn);
    }

    [Fact]
    public void TimedWave_runs_five_waves_thirty_seconds_apart_and_switches_off_before_a_sixth()
    {
        var (w, sp) = Make(Spawner.SpawnTypes.TimedWave);
        w.StepSeconds(29.9f);
        Assert.Equal(0, sp.spawnedEnemy);
        Assert.True(w.RunUntil(() => sp.numWaves == 1, 20));
        // Ten enemies at one a frame fit into 15 frames. Those are a quarter of a second, which
        // the comparison of TimeTillWave rounded to whole numbers lets pass.
        w.Step(15);
        Assert.Equal(10, sp.spawnedEnemy);
        Assert.Equal(0f, sp.TimeTillWave, 0);

        // Earlier enemies still alive: the next wave comes anyway.
        Assert.True(w.RunUntil(() => sp.numWaves == 2, 31 * 60));
        w.Step(15);
        Assert.Equal(20, sp.spawnedEnemy);

        // Four more waves are due from here, each allowed 31 seconds for its 30. The sixth is only
        // counted: the total stays at 50, and Spawn goes off one frame later.
        Assert.True(w.RunUntil(() => sp.numWaves == 6, 4 * 31 * 60));
        Assert.Equal(50, sp.spawnedEnemy);
        Assert.True(sp.Spawn);
        w.Step();
        Assert.False(sp.Spawn);
        w.Step(30);
        Assert.Equal(50, sp.spawnedEnemy);
    }

    [Fact]
    public void Identifiers_must_match_for_kill_enable_and_disable()
    {
        var (w, sp) = Make(Spawner.SpawnTypes.Once, s => s.totalEnemy = 2);
        w.Step(2);
        // Picks an id that is sure to differ from the spawner's own, whichever was drawn. Calls
        // with it must change nothing, while enableTrigger takes no id and works regardless.
        int other = sp.SpawnID == 1 ? 2 : 1;
        sp.killEnemy(other);
        Assert.Equal(2, sp.numEnemy);
        sp.disableSpawner(other);
        Assert.True(sp.Spawn);
        sp.disableSpawner(sp.SpawnID);
        Assert.False(sp.Spawn);
        sp.enableSpawner(other);
        Assert.False(sp.Spawn);
        sp.enableSpawner(sp.SpawnID);
        Assert.True(sp.Spawn);
        sp.Spawn = false;
        sp.enableTrigger();
        Assert.True(sp.Spawn);
        sp.killEnemy(sp.SpawnID);
        Assert.Equal(1, sp.numEnemy);
    }

    [Fact]
    public void removeMe_reports_to_spawners_below_the_tagged_object_and_removes_the_enemy()
    {
        var (w, sp) = Make(Spawner.SpawnTypes.Once, s => s.totalEnemy = 1);
        w.Step(2);
        var e = Assert.Single(Enemies(w));
        var ai = e.GetComponent<AISpawn>()!;
        // The enemy holds the tagged root, not the spawner, which sits on a child of it. The count
        // dropping below shows that the report reaches down to the children.
        Assert.Equal("Spawners", ai.objSpawn!.name);
        ai.removeMe();
        Assert.Equal(0, sp.numEnemy);
        w.Step();
        Assert.False(e.Exists);
    }
}
