/*
 * Runs a loop of enemy waves from an object that moves along its waypoints. Update moves it first,
 * then acts on the state: in COUNTING it runs down the countdown and starts SpawnWave, which holds
 * SPAWNING until the pause after its last enemy ends and then sets WAITING. In WAITING it searches
 * for tagged enemies, and once none is found WaveCompleted picks the next wave and restarts the
 * countdown.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A wave spawner that travels its waypoints once and stays at the last; its waves repeat for as long as
/// the scene runs (no caption, no count of cleared waves, no win).
/// </summary>
public class SpawningPlusWaypoint : Component, IStart, IUpdate
{
    public enum SpawnState { SPAWNING = 0, WAITING = 1, COUNTING = 2 }

    [Serializable]
    public sealed class Wave
    {
        public string name = "";
        public GameObject? enemy;
        public int count;
        public float rate;
    }

    public List<Wave> waves = new();
    public int nextWave;
    /// <summary>
    /// When empty, enemies appear at the spawner's own position, which changes as it travels.
    /// </summary>
    public List<Transform> spawnPoints = new();
    public float timeBetweenWaves = 5.0f;
    public float waveCountdown;
    public float searchCountdown = 1.0f;
    public SpawnState state = SpawnState.COUNTING;
    public List<Transform> waypoints = new();
    public float moveSpeed = 2.0f;
    public int waypointIndex;

    public int NextWave => nextWave + 1;
    public float WaveCountdown => waveCountdown;
    public SpawnState State => state;

    public void Start()
    {
        if (spawnPoints.Count == 0)
        {
            Log.Error("No spawn points referenced.");
            if (waypointIndex >= 0 && waypointIndex < waypoints.Count && waypoints[waypointIndex] != null)
                transform.position = waypoints[waypointIndex].position;
        }
        waveCountdown = timeBetweenWaves;
    }

    public void Update()
    {
        // Comes before the returns below, so travel goes on while enemies live or the countdown
        // runs.
        Move();
        if (state == SpawnState.WAITING)
        {
            if (EnemyIsAlive()) return;
            WaveCompleted();
        }
        if (waveCountdown > 0f)
        {
            waveCountdown -= Time.deltaTime;
            return;
        }
        // The countdown stays at or below 0 while a wave spawns, so this check keeps a second
        // routine from starting.
        if (state != SpawnState.SPAWNING && waves.Count > 0)
        {
            if (nextWave < 0 || nextWave >= waves.Count) nextWave = 0;
            StartCoroutine(SpawnWave(waves[nextWave]));
        }
    }

    private void Move()
    {
        if (waypointIndex < 0 || waypointIndex >= waypoints.Count) return;
        var wp = waypoints[waypointIndex];
        if (wp == null) { waypointIndex++; return; }
        var pos = transform.position;
        var from = new Vector2(pos.X, pos.Y);
        var to = new Vector2(wp.position.X, wp.position.Y);
        var d = to - from;
        float len = d.Length();
        float step = moveSpeed * Time.deltaTime;
        // A step that would reach or pass the waypoint lands on it: 0.03 left with a step of 0.04
        // ends exactly there, so the distance test below moves on to the next one.
        var next = len <= step || len == 0f ? to : from + d / len * step;
        transform.position = new Vector3(next.X, next.Y, 0f);
        if (Vector2.Distance(next, to) < 0.00001f) waypointIndex++;
    }

    private bool EnemyIsAlive()
    {
        searchCountdown -= Time.deltaTime;
        // Between searches the answer is true, so a cleared wave can be noticed up to about a
        // second late.
        if (searchCountdown > 0f) return true;
        searchCountdown = 1.0f;
        return Scene.FindWithTag(WaveSpawnerBase.EnemyTag) != null;
    }

    private void WaveCompleted()
    {
        Log.Info("Wave Completed!");
        state = SpawnState.COUNTING;
        waveCountdown = timeBetweenWaves;
        if (nextWave + 1 > waves.Count - 1)
        {
            nextWave = 0;
            Log.Info("ALL WAVES COMPLETE! Looping...");
        }
        else nextWave++;
    }

    private IEnumerator<Wait> SpawnWave(Wave _wave)
    {
        Log.Info("Spawning Wave: " + _wave.name);
        state = SpawnState.SPAWNING;
        // Rate 4 gives a pause of 0.25 seconds; 0 or less falls back to 1 second.
        float pause = _wave.rate > 0f ? 1f / _wave.rate : 1f;
        for (int i = 0; i < _wave.count; i++)
        {
            SpawnEnemy(_wave.enemy);
            yield return Wait.ForSeconds(pause);
        }
        state = SpawnState.WAITING;
    }

    private void SpawnEnemy(GameObject? _enemy)
    {
        if (_enemy == null) return;
        Log.Info("Spawning Enemy: " + _enemy.name);
        SpawnPoints.Spawn(this, _enemy, spawnPoints);
    }
}
