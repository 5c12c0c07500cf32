using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Keeps the stress load steady: super fire at level 15, the boss's pattern on repeat, sixty enemies, falling pickups.</summary>
public sealed class StressDriver : Component, IStart, IUpdate
{
    public Player? player;
    public BossMovementBase? boss;
    public int bossPattern = 1;
    public float bossPeriod = 1f;
    public List<GameObject> enemyTemplates = new();
    public List<GameObject> pickupTemplates = new();
    /// <summary>Seconds between two pickups.</summary>
    public float pickupEvery = 0.1f;

    // By their lives: a removed enemy's copy may come back in another slot.
    private readonly GameObjectRef[] _enemies = new GameObjectRef[StressScene.Enemies];
    private float _bossTimer, _pickupTimer, _sweep;
    private int _nextEnemy, _nextPickup;

    /// <summary>Boss patterns started so far (each is a routine of the boss: the one allocation of such a frame).</summary>
    public int PatternsStarted { get; private set; }

    public void Start()
    {
        for (int i = 0; i < _enemies.Length; i++) Respawn(i);
    }

    public void Update()
    {
        if (player != null && Alive(player.gameObject))
        {
            player.poweruplvl = 15;
            player.SuperBoost = 1;
            // A slow sweep across the screen so the volleys meet enemies, bullets and pickups all over it.
            _sweep += Time.deltaTime;
            player.DragTo(new Vector2(2.4f * Mathx.Sin(_sweep * 0.7f), -3.6f));
        }
        if (boss != null && Alive(boss.gameObject))
        {
            _bossTimer -= Time.deltaTime;
            if (_bossTimer <= 0f) { _bossTimer += bossPeriod; boss.StartPattern(bossPattern); PatternsStarted++; }
        }
        for (int i = 0; i < _enemies.Length; i++)
            if (!_enemies[i].Exists) Respawn(i);
        _pickupTimer -= Time.deltaTime;
        if (_pickupTimer <= 0f && pickupTemplates.Count > 0)
        {
            _pickupTimer += pickupEvery;
            var t = pickupTemplates[_nextPickup++ % pickupTemplates.Count];
            Instantiate(t, new Vector3(Random.Range(-2.8f, 2.8f), 6.2f, 0f), 0f);
        }
    }

    private void Respawn(int i)
    {
        if (enemyTemplates.Count == 0) return;
        var t = enemyTemplates[_nextEnemy++ % enemyTemplates.Count];
        // A grid over the upper two thirds; their own flight takes them from there.
        float x = -2.7f + (i % 10) * 0.6f, y = 0.5f + (i / 10) * 0.85f;
        var e = Instantiate(t, new Vector3(x, y, 0f), 0f);
        StressScene.Toughen(e);
        _enemies[i] = new GameObjectRef(e);
    }
}
