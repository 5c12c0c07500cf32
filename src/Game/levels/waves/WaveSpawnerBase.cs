using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The wave machinery every spawner runs: count down, spawn a wave while its caption shows, wait until no
/// object tagged "Enemy" is left (searched at most once a second), count the cleared wave, and win after
/// <see cref="numberEnemyWaves"/> clears. Subclasses pick the keeper told about the win, whether they log,
/// what happens at the start of a frame and after each clear, and how many stage objects they switch.
/// </summary>
public abstract class WaveSpawnerBase : Component, IStart, IUpdate, ILateUpdate, IValidate
{
    /// <summary>One entry of the wave list.</summary>
    [Serializable]
    public sealed class Wave
    {
        /// <summary>Only used in the log line written when the wave starts.</summary>
        public string name = "";
        /// <summary>What every spawn of this wave creates.</summary>
        public GameObject? enemy;
        /// <summary>Enemies created; also the number of 3-second caption steps.</summary>
        public int count;
        /// <summary>Enemies per second; the pause after each spawn is 1 / rate.</summary>
        public float rate;
        /// <summary>The first label is the wave's caption.</summary>
        public List<UIText> WaveSpawnText = new();
    }

    public const string EnemyTag = "Enemy";
    public const float CaptionSeconds = 3.0f;

    /// <summary>Waves cleared so far (the stage number).</summary>
    public int _EnemyCount;
    public GameObject? PanelWinlevel;
    /// <summary>Cleared waves needed to win.</summary>
    public int numberEnemyWaves = 3;
    /// <summary>The player ship, found by tag when the spawner starts.</summary>
    public GameObject? Player;
    /// <summary>Per-stage objects; only the one of the current stage is shown.</summary>
    public List<GameObject> WavesToChange = new();
    public List<Wave> waves = new();
    public int nextWave;
    public List<Transform> spawnPoints = new();
    public float timeBetweenWaves = 5.0f;
    public float waveCountdown;
    public float searchCountdown = 1.0f;
    public SpawnState state = SpawnState.COUNTING;

    private bool _won;
    private bool _lost;
    private bool _hadShip;
    private readonly List<Collider2D> _shapes = new();

    /// <summary>A level without waves, or a wave that never spawns, is a content error.</summary>
    public string? Validate(out string field)
    {
        field = "waves";
        if (waves.Count == 0) return "the wave list is empty";
        for (int i = 0; i < waves.Count; i++)
        {
            field = $"waves[{i}].rate";
            if (!(waves[i].rate > 0f)) return $"rate must be above 0 (enemies per second), not {waves[i].rate}";
        }
        field = "";
        return null;
    }

    public int NextWave => nextWave + 1;
    public float WaveCountdown => waveCountdown;
    public SpawnState State => state;
    /// <summary>True once this spawner has declared its level won.</summary>
    public bool Won => _won;

    // ---- what the spawner classes differ in -------------------------------------------------------------

    /// <summary>Whether the diagnostic lines are written.</summary>
    protected virtual bool WritesLog => false;
    /// <summary>Whether starting without spawn points is reported.</summary>
    protected virtual bool ChecksSpawnPoints => false;
    /// <summary>Highest stage number that has a visible stage object.</summary>
    protected virtual int LastStage => 8;
    /// <summary>Runs first in every frame step.</summary>
    protected virtual void OnFrameBegin() { }
    /// <summary>Runs when a wave counts as cleared, after the stage number went up and before the win check.</summary>
    protected virtual void OnWaveCleared() { }
    /// <summary>Tells the level-outcome keeper that the level is won.</summary>
    protected abstract void NotifyKeeper();

    // ---- frame calls --------------------------------------------------------------------------------------

    public void Start()
    {
        if (GameEvents.Of(Runtime) is { } events) events.RaiseSpawnerStarted(this);
        // The coins of a run are those of this attempt: a retry from the pause panel starts the count again.
        ADSManager04X2coins.CoinCollected = 0;
        Player = Scene.FindWithTag("Player");
        _hadShip = Player != null;
        if (ChecksSpawnPoints && spawnPoints.Count == 0) Log.Error("No spawn points referenced.");
        waveCountdown = timeBetweenWaves;
        if (WritesLog) MakeLines();
        // Every wave's enemies get their flash before any copy of them is made.
        foreach (var w in waves) if (w.enemy != null) EnemyHealth.PrepareTemplate(w.enemy);
        // The first wave's routine bodies, made now rather than as it starts.
        if (_spawnBodies.Count == 0) { _spawnBodies.Add(new SpawnWaveBody()); _shoutBodies.Add(new ShouttBody()); }
    }

    /// <summary>
    /// Copies of the waves' enemies made in the level's first frames, one wave's kind a frame (so the level's
    /// first frame stays quick), as many of each as its largest wave spawns (a wave starts only once the last one
    /// is cleared), so the waves fly reused copies from the first, and the copies of their shots and drops.
    /// </summary>
    private void PrewarmEnemies()
    {
        var enemy = waves[_prewarmNext++].enemy;
        if (enemy == null) return;
        int most = 0;
        for (int k = 0; k < waves.Count; k++)
            if (waves[k].enemy == enemy) most = Math.Max(most, waves[k].count);
        ObjectPool.Prewarm(enemy, most);
        TemplatePrewarm.ClassesOf(enemy);
        // And what they fire and leave behind: shots, drops, explosions.
        TemplatePrewarm.Referenced(enemy, most);
    }

    private int _prewarmNext;

    /// <summary>True once the ship this spawner fights for is gone: the level is lost and no wave comes.</summary>
    public bool Lost => _lost;

    private bool ShipGone => _hadShip && (!Alive(Player) || Player!.IsBeingDestroyed);

    public void Update()
    {
        if (_won || _lost) return;
        if (ShipGone)
        {
            // Game over: no wave starts behind the panel and the last enemy's death is no win.
            _lost = true;
            StopAllCoroutines();
            return;
        }
        if (_prewarmNext < waves.Count) PrewarmEnemies();
        OnFrameBegin();
        if (state == SpawnState.WAITING)
        {
            if (EnemyIsAlive()) return;
            WaveCompleted();
            if (_won) return;
        }
        if (waveCountdown > 0)
        {
            waveCountdown -= Time.deltaTime;
            return;
        }
        if (state != SpawnState.SPAWNING && waves.Count > 0)
        {
            if (nextWave < 0 || nextWave >= waves.Count) nextWave = 0;
            var wave = waves[nextWave];
            // Without handles: their entries are reused by the next wave's.
            StartRoutine(SpawnWave(wave));
            StartRoutine(Shoutt(wave));
        }
    }

    public void LateUpdate() => WavesChange();

    // ---- the machinery --------------------------------------------------------------------------------------

    /// <summary>Asked while waiting: true until a search (at most once a second) finds no enemy.</summary>
    public bool EnemyIsAlive()
    {
        searchCountdown -= Time.deltaTime;
        if (searchCountdown > 0f) return true;
        searchCountdown = 1.0f;
        return Scene.FindWithTag(EnemyTag) != null;
    }

    public void WaveCompleted()
    {
        if (WritesLog) Log.Info("Wave Completed!");
        state = SpawnState.COUNTING;
        waveCountdown = timeBetweenWaves;
        _EnemyCount++;
        OnWaveCleared();
        if (nextWave + 1 > waves.Count - 1)
        {
            nextWave = 0;
            if (WritesLog) Log.Info("ALL WAVES COMPLETE! Looping...");
        }
        else nextWave++;
        if (_EnemyCount >= numberEnemyWaves) WinLevel();
    }

    private void WinLevel()
    {
        // A ship that is gone has lost the level, even when its last hit took the last enemy with it.
        if (ShipGone) { _lost = true; StopAllCoroutines(); return; }
        _won = true;
        // The routines end with the object; stopping them now keeps this frame from starting anything more.
        StopAllCoroutines();
        Destroy(gameObject);
        NotifyKeeper();
        if (PanelWinlevel != null) PanelWinlevel.SetActive(true);
        if (Alive(Player))
        {
            _shapes.Clear();
            Player!.GetComponents(_shapes);
            foreach (var s in _shapes) s.enabled = false;
        }
    }

    /// <summary>
    /// Spawns the wave's enemies one every 1 / rate seconds, the state SPAWNING meanwhile and WAITING after.
    /// A routine body kept by the spawner and used again by later waves, so a wave's start allocates nothing.
    /// </summary>
    public IEnumerator<Wait> SpawnWave(Wave _wave) => Take(_spawnBodies).Begin(this, _wave);

    private readonly List<SpawnWaveBody> _spawnBodies = new(2);
    private readonly List<ShouttBody> _shoutBodies = new(2);

    private static T Take<T>(List<T> bodies) where T : WaveBody, new()
    {
        // Another wave's may still run (a caption outlasts a quick wave): each running wave has its own.
        foreach (var b in bodies) if (!b.InUse) return b;
        var made = new T();
        bodies.Add(made);
        return made;
    }

    private abstract class WaveBody : IEnumerator<Wait>
    {
        public bool InUse;
        protected WaveSpawnerBase Owner = null!;
        protected Wave W = null!;
        protected int Step, I;
        public Wait Current { get; protected set; }
        object System.Collections.IEnumerator.Current => Current;

        public IEnumerator<Wait> Begin(WaveSpawnerBase owner, Wave wave)
        {
            Owner = owner; W = wave; Step = 0; I = 0; InUse = true;
            return this;
        }

        public bool MoveNext()
        {
            if (!InUse) return false;
            if (Next()) return true;
            // Ended: free for the next wave (one stopped on the way stays taken, and a new one is made).
            InUse = false;
            Owner = null!; W = null!;
            return false;
        }

        protected abstract bool Next();
        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    private sealed class SpawnWaveBody : WaveBody
    {
        private float _pause;

        protected override bool Next()
        {
            if (Step == 0)
            {
                if (Owner.WritesLog) Owner.Log.Info(Owner.WaveLine(W));
                Owner.state = SpawnState.SPAWNING;
                // A rate of 0 or less is a level-data error; one spawn a second keeps the level going.
                _pause = W.rate > 0f ? 1f / W.rate : 1f;
                Step = 1;
            }
            else I++;
            if (I < W.count)
            {
                Owner.SpawnEnemy(W.enemy);
                Current = Wait.ForSeconds(_pause);
                return true;
            }
            Owner.state = SpawnState.WAITING;
            return false;
        }
    }

    public void SpawnEnemy(GameObject? _enemy)
    {
        if (_enemy == null) return;
        if (WritesLog) Log.Info(SpawnLine(_enemy));
        SpawnPoints.Spawn(this, _enemy, spawnPoints);
    }

    // The log's lines of every wave are made as the spawner starts, not as its waves and enemies come.
    private string[] _waveLines = Array.Empty<string>(), _enemyLines = Array.Empty<string>();
    private GameObject? _lineEnemy;
    private string _line = "";

    private void MakeLines()
    {
        _waveLines = new string[waves.Count];
        _enemyLines = new string[waves.Count];
        for (int i = 0; i < waves.Count; i++)
        {
            _waveLines[i] = WavePrefix + waves[i].name;
            _enemyLines[i] = waves[i].enemy is { } e ? EnemyPrefix + e.name : "";
        }
    }

    private string WaveLine(Wave wave)
    {
        for (int i = 0; i < _waveLines.Length && i < waves.Count; i++)
            if (ReferenceEquals(waves[i], wave) && _waveLines[i].AsSpan(WavePrefix.Length).SequenceEqual(wave.name)) return _waveLines[i];
        return WavePrefix + wave.name;
    }

    private const string WavePrefix = "Spawning Wave: ", EnemyPrefix = "Spawning Enemy: ";

    private string SpawnLine(GameObject enemy)
    {
        for (int i = 0; i < _enemyLines.Length && i < waves.Count; i++)
            if (waves[i].enemy == enemy && _enemyLines[i].Length > 0 && _enemyLines[i].AsSpan(EnemyPrefix.Length).SequenceEqual(enemy.name)) return _enemyLines[i];
        // A wave whose enemy was changed in play: its line is made once, not for every enemy.
        if (enemy != _lineEnemy)
        {
            _lineEnemy = enemy;
            _line = EnemyPrefix + enemy.name;
        }
        return _line;
    }

    /// <summary>
    /// Shows the wave's caption, hides it after <see cref="CaptionSeconds"/>, waits that long once per enemy and
    /// sets the state WAITING at the end (a kept body, as <see cref="SpawnWave"/>).
    /// </summary>
    public IEnumerator<Wait> Shoutt(Wave _wave) => Take(_shoutBodies).Begin(this, _wave);

    private sealed class ShouttBody : WaveBody
    {
        private UIText? _caption;

        protected override bool Next()
        {
            if (Step == 0)
            {
                _caption = W.WaveSpawnText.Count > 0 ? W.WaveSpawnText[0] : null;
                if (_caption != null) _caption.gameObject.SetActive(true);
                Step = 1;
            }
            else
            {
                if (_caption != null) _caption.gameObject.SetActive(false);
                if (Owner.WritesLog) Owner.Log.Info("remove Text Wave");
                I++;
            }
            if (I < W.count)
            {
                if (Owner.WritesLog) Owner.Log.Info("spawning Text Wave");
                Current = Wait.ForSeconds(CaptionSeconds);
                return true;
            }
            // A wave of no enemies would otherwise leave its caption up for good.
            if (_caption != null && W.count <= 0) _caption.gameObject.SetActive(false);
            _caption = null;
            Owner.state = SpawnState.WAITING;
            return false;
        }
    }

    /// <summary>Shows the stage object of the current stage number and hides every other one.</summary>
    public void WavesChange()
    {
        int shown = _EnemyCount >= 0 && _EnemyCount <= LastStage ? _EnemyCount : -1;
        for (int i = 0; i < WavesToChange.Count; i++)
        {
            var o = WavesToChange[i];
            if (o != null && o.Exists) o.SetActive(i == shown);
        }
    }
}
