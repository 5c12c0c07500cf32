/*
 * Builds a one-spawner level in code and drives it frame by frame for the wave tests. Build has to
 * run first: it loads the scene, and Spawner, Ship and Panel are null and the lists empty until
 * then. Step advances the world by one frame and records enemies not met before; RunUntil and
 * Seconds both go through it, so Spawned stays complete as long as a test advances time by these
 * methods and not by World.Step. Step and KillAll pass the same scratch list to the tag search.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game.Tests.Waves;

/// <summary>A level built in code around one spawner: spawn points above the screen, captions, an enemy template per wave.</summary>
internal sealed class WaveFixture
{
    public readonly TestWorld World;
    public WaveSpawnerBase Spawner = null!;
    public GameObject SpawnerObject = null!;
    public GameObject Ship = null!;
    public GameObject Panel = null!;
    /// <summary>
    /// Stays null if the spawner is none of the three types handled by the switch in Build.
    /// </summary>
    public LevelOutcomeKeeper? Keeper;
    public readonly List<UIText> Captions = new();
    public readonly List<GameObject> Stages = new();
    public readonly List<GameObject> Spawned = new();
    private readonly List<GameObject> _scratch = new();
    /// <summary>
    /// Holds enemies already recorded, so one that lives for many frames enters Spawned once, in
    /// order of appearance.
    /// </summary>
    private readonly HashSet<GameObject> _seen = new();

    public WaveFixture(int seed = 7) { World = new TestWorld(seed); }

    /// <summary>An enemy template: an object tagged "Enemy" with nothing else on it.</summary>
    public static GameObject Enemy(string name) => new(name) { tag = "Enemy" };

    public WaveFixture Build<T>(Action<T> configure, params (string Enemy, int Count, float Rate)[] waves) where T : WaveSpawnerBase, new()
    {
        World.Load(scene =>
        {
            Ship = scene.CreateObject("Player");
            Ship.tag = "Player";
            Ship.transform.position = new Vector3(0, -4, 0);
            Ship.AddComponent<BoxCollider2D>();
            Panel = scene.CreateObject("PanelWinlevel");
            Panel.SetActive(false);
            var canvas = scene.CreateObject("Canvas");
            canvas.AddComponent<Canvas>();
            SpawnerObject = scene.CreateObject("WaveSpawner");
            var sp = SpawnerObject.AddComponent<T>();
            for (int i = 0; i < 3; i++)
            {
                var p = scene.CreateObject($"SpawnPoint{i}");
                // Gives x = -2, 0 and 2 at a height of 7, above the ship at y = -4.
                p.transform.position = new Vector3(-2 + 2 * i, 7, 0);
                sp.spawnPoints.Add(p.transform);
            }
            for (int i = 0; i < waves.Length; i++)
            {
                var caption = scene.CreateObject($"Caption{i}", canvas.transform).AddComponent<UIText>();
                caption.text = $"Wave {i + 1}";
                // Hidden at the start, so a caption seen active later was shown by the spawner.
                caption.gameObject.SetActive(false);
                Captions.Add(caption);
                sp.waves.Add(new WaveSpawnerBase.Wave
                {
                    name = $"W{i + 1}", enemy = Enemy(waves[i].Enemy), count = waves[i].Count, rate = waves[i].Rate,
                    WaveSpawnText = new List<UIText> { caption },
                });
            }
            sp.PanelWinlevel = Panel;
            var keeperGo = scene.CreateObject("GameManager");
            switch (sp)
            {
                case WaveSpawner w: w.gameManager = keeperGo.AddComponent<GameManager>(); Keeper = w.gameManager; break;
                case WaveSpawner1 w: w.gameManager1 = keeperGo.AddComponent<GameManager1>(); Keeper = w.gameManager1; break;
                case WaveSpawner2 w: w.gameManager1 = keeperGo.AddComponent<GameManager2>(); Keeper = w.gameManager1; break;
            }
            Spawner = sp;
            // Runs last, so a test can override what was set above, for example clear spawnPoints,
            // before the first frame is stepped.
            configure(sp);
        });
        return this;
    }

    public Scene Scene => World.Scene;
    public double Now => World.Time.timeSinceLevelLoad;
    public int Alive => Scene.Index.CountByTag("Enemy");

    /// <summary>One frame; records enemies that appeared in it.</summary>
    public void Step()
    {
        World.Step();
        Scene.FindGameObjectsWithTag("Enemy", _scratch);
        foreach (var e in _scratch) if (_seen.Add(e)) Spawned.Add(e);
    }

    public bool RunUntil(Func<bool> condition, float maxSeconds = 120f)
    {
        // Counts 60 frames to a second, so the default 120 s allows 7200 steps. The condition is
        // tested before each step and once more after the last.
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>
    /// Rounding keeps a float product just under a whole number from losing a frame: 3.4 s gives
    /// 204 steps.
    /// </summary>
    public void Seconds(float s) { int n = (int)MathF.Round(s * 60f); for (int i = 0; i < n; i++) Step(); }

    public void KillAll()
    {
        Scene.FindGameObjectsWithTag("Enemy", _scratch);
        foreach (var e in _scratch) Scene.Destroy(e);
    }
}
