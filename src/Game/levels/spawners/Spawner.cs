/*
 * Fills a scene with copies of one enemy template, chosen by level, at most one copy per frame.
 * Start rolls the id and fills the template table, then Update applies the rule of the current
 * spawn type to the live count, the total count and the wave counters. Each copy gets the id
 * through setName, and AISpawn.removeMe sends it back through killEnemy, which lowers the live
 * count and so makes room for the next enemy in Normal or the next wave in Wave.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A configurable enemy spawner: keeps a population (Normal), creates a batch once (Once), or runs waves
/// one after another (Wave) or on a timer (TimedWave). Its enemies report their end through AISpawn.
/// </summary>
public class Spawner : Component, IStart, IUpdate
{
    public enum EnemyLevels { Easy = 0, Medium = 1, Hard = 2, Boss = 3 }
    public enum SpawnTypes { Normal = 0, Once = 1, Wave = 2, TimedWave = 3 }

    public EnemyLevels enemyLevel = EnemyLevels.Easy;
    public GameObject? EasyEnemy, MediumEnemy, HardEnemy, BossEnemy;
    public Dictionary<EnemyLevels, GameObject?> Enemies { get; } = new();
    public int totalEnemy = 10;
    public int numEnemy;
    public int spawnedEnemy;
    public int SpawnID;
    public bool waveSpawn;
    public bool Spawn = true;
    public SpawnTypes spawnType = SpawnTypes.Normal;
    public float waveTimer = 30.0f;
    private float timeTillWave;
    public int totalWaves = 5;
    public int numWaves;

    public float TimeTillWave => timeTillWave;

    public void Start()
    {
        SpawnID = Random.Range(1, 500);
        Enemies.Clear();
        // Later changes to the four template fields are not seen, since spawning reads this table.
        Enemies[EnemyLevels.Easy] = EasyEnemy;
        Enemies[EnemyLevels.Boss] = BossEnemy;
        Enemies[EnemyLevels.Medium] = MediumEnemy;
        Enemies[EnemyLevels.Hard] = HardEnemy;
    }

    public void Update()
    {
        if (!Spawn) return;
        switch (spawnType)
        {
            case SpawnTypes.Normal:
                if (numEnemy < totalEnemy) spawnEnemy();
                break;
            case SpawnTypes.Once:
                // Kills do not lower spawnedEnemy, so losses are not replaced.
                if (spawnedEnemy < totalEnemy) spawnEnemy();
                else Spawn = false;
                break;
            case SpawnTypes.Wave:
                // With totalWaves 5, numWaves goes to 1 before the first wave and to 6 when the
                // fifth is cleared, which ends the spawning.
                if (numWaves < totalWaves + 1)
                {
                    if (waveSpawn) spawnEnemy();
                    if (numEnemy == 0) { waveSpawn = true; numWaves++; }
                    if (numEnemy == totalEnemy) waveSpawn = false;
                }
                break;
            case SpawnTypes.TimedWave:
                if (numWaves > totalWaves) { Spawn = false; break; }
                timeTillWave += Time.deltaTime;
                if (waveSpawn) spawnEnemy();
                if (timeTillWave >= waveTimer)
                {
                    timeTillWave = 0f;
                    waveSpawn = true;
                    // Survivors of the last wave stop counting here, so they do not hold the new
                    // one back.
                    numEnemy = 0;
                    numWaves++;
                }
                if (numEnemy >= totalEnemy) waveSpawn = false;
                break;
        }
    }

    private void spawnEnemy()
    {
        if (!Enemies.TryGetValue(enemyLevel, out var template) || template == null) return;
        var copy = Instantiate(template, transform.position, 0f);
        copy.BroadcastMessage("setName", SpawnID);
        numEnemy++;
        spawnedEnemy++;
    }

    public void killEnemy(int sID)
    {
        // An id from another spawner's enemy is ignored.
        if (sID == SpawnID) numEnemy--;
    }

    public void enableSpawner(int sID)
    {
        if (sID == SpawnID) Spawn = true;
    }

    public void disableSpawner(int sID)
    {
        if (sID == SpawnID) Spawn = false;
    }

    public void enableTrigger() => Spawn = true;
}
