using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Reads a run's figures and outcome from the scene after each step, and its state hash: the same code for the
/// recording and the replay, so the two are compared on equal terms. Allocates nothing per frame.
/// </summary>
public sealed class RunProbe
{
    private readonly List<GameObject> _enemies = new(256);
    private readonly GameEvents? _events;
    private WaveSpawnerBase? _spawner;
    private Player? _player;
    private Scene? _playerScene;
    private int _startKills, _startCoins, _lastLives = int.MinValue, _livesLost;
    private int _score, _kills, _coins, _waves;
    private string? _outcome;

    public RunProbe(GameRuntime rt)
    {
        _events = GameEvents.Of(rt);
        if (_events != null) _events.SpawnerStarted += OnSpawnerStarted;
    }

    /// <summary>Stops following the runtime's events.</summary>
    public void Detach()
    {
        if (_events != null) _events.SpawnerStarted -= OnSpawnerStarted;
    }

    // The spawner removes itself on the win: the run's one is kept from its start.
    private void OnSpawnerStarted(WaveSpawnerBase spawner) => _spawner = spawner;

    /// <summary>Called as the run's scene is about to be built: the counters it starts from.</summary>
    public void Begin()
    {
        _spawner = null;
        _player = null;
        _playerScene = null;
        _startKills = ShopManager.KilledEnemyAmount;
        _startCoins = ADSManager04X2coins.CoinCollected;
        _lastLives = int.MinValue;
        _livesLost = 0;
        _score = _kills = _coins = _waves = 0;
        _outcome = null;
    }

    public string? Outcome => _outcome;

    /// <summary>After a step: takes the figures and notes a win or a loss (the first one stays).</summary>
    public void Observe(Scene scene)
    {
        // A destroyed ship stays bound: its lives tell the loss.
        if (_player == null || _playerScene != scene)
        {
            _player = scene.FindWithTag("Player")?.GetComponent<Player>();
            _playerScene = _player != null ? scene : null;
        }
        var p = _player;
        if (p != null)
        {
            _score = p._score;
            if (_lastLives != int.MinValue && p._lives < _lastLives) _livesLost += _lastLives - p._lives;
            _lastLives = p._lives;
        }
        _kills = ShopManager.KilledEnemyAmount - _startKills;
        _coins = ADSManager04X2coins.CoinCollected - _startCoins;
        var spawner = _spawner;
        if (spawner != null) _waves = spawner is waveSpawnerEndless e ? e.Points : spawner._EnemyCount;
        if (_outcome == null)
        {
            if (spawner != null && spawner.Won) _outcome = "won";
            else if (p != null && p._lives <= 0) _outcome = "lost";
        }
    }

    public RunResult Result(long frames) => new()
    {
        Frames = frames, Score = _score, Kills = _kills, Coins = _coins, Waves = _waves, LivesLost = _livesLost,
        Outcome = _outcome ?? "quit",
    };

    /// <summary>
    /// A hash of what a diverging replay changes first: the random source, the figures, the ship and every enemy's
    /// place. Objects whose name starts with "Replay" (the playback's own marks) are left out.
    /// </summary>
    public uint Hash(GameRuntime rt, Scene scene, long frame)
    {
        uint h = 2166136261;
        var (s0, s1, s2, s3) = rt.Random.GetState();
        h = Mix(h, (uint)frame); h = Mix(h, s0); h = Mix(h, s1); h = Mix(h, s2); h = Mix(h, s3);
        h = Mix(h, (uint)_score); h = Mix(h, (uint)_kills); h = Mix(h, (uint)_coins); h = Mix(h, (uint)_waves);
        var p = _player;
        if (p != null && p.gameObject.Exists)
        {
            var at = p.transform.position;
            h = Mix(h, (uint)p._lives); h = Mix(h, (uint)p.poweruplvl);
            h = Mix(h, BitConverter.SingleToUInt32Bits(at.X)); h = Mix(h, BitConverter.SingleToUInt32Bits(at.Y));
        }
        _enemies.Clear();
        scene.FindGameObjectsWithTag(WaveSpawnerBase.EnemyTag, _enemies);
        h = Mix(h, (uint)_enemies.Count);
        for (int i = 0; i < _enemies.Count; i++)
        {
            var at = _enemies[i].transform.position;
            h = Mix(h, BitConverter.SingleToUInt32Bits(at.X)); h = Mix(h, BitConverter.SingleToUInt32Bits(at.Y));
        }
        return h;
    }

    private static uint Mix(uint h, uint v)
    {
        for (int i = 0; i < 4; i++) { h ^= v & 0xFF; h *= 16777619; v >>= 8; }
        return h;
    }
}
