using System.Numerics;
using System.Reflection;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The measuring load of <c>--stress</c>: the ship with the most shots per volley at weapon level 15 in super fire,
/// a boss repeating its densest pattern, sixty firing enemies and falling pickups; the ship cannot be hurt.
/// Registered outside the scene table so no screen of the game can reach it.
/// </summary>
public static class StressScene
{
    public const int BuildIndex = -1;
    public const string SceneName = "Stress";
    public const int Enemies = 60;
    // Copies made at the load: the boss's pattern shots (several patterns fly at once) and falling pickups.
    private const int BossShotsAhead = 24, PickupsAhead = 48;

    public static readonly string[] EnemyKinds =
        { "Scout", "Scout1", "Scout2", "Scout3", "FighterA", "FighterB", "BomberC", "BomberD", "GunshipE", "InterceptorF", "HeavyG" };
    /// <summary>Single-shot enemy and boss bullets of the bullet field, slanted both ways.</summary>
    public static readonly string[] BulletKinds =
    {
        "EnemyShot", "BossShotL1", "BossShotR3", "EnemyShotFast", "BossShotL6", "BossShotR9", "BossOrb", "BossShotL3",
        "BossShotR1", "EnemyShotHeavy", "BossShotR6", "BossShotL9", "BossLance", "BossShotDown",
    };
    public static readonly string[] PickupKinds = { "CoinPickup", "DiamondPickup", "PowerUpPickup", "SuperFirePickup" };

    /// <summary>Adds the scene to the runtime (after <see cref="GameSetup.Configure"/>) and its figures to the headless line.</summary>
    public static void Register(GameRuntime rt)
    {
        var chosen = new StressFigures();
        rt.Scenes.Register(BuildIndex, SceneName, s => Build(s, chosen));
        if (GameFigures.Of(rt) is { } figures) chosen.AddTo(figures);
    }

    private static void Build(Scene s, StressFigures chosen)
    {
        var rt = s.Runtime;
        var loader = rt.GetService<ContentLoader>() ?? throw new InvalidOperationException("the stress scene needs the game content");
        var options = rt.GetService<GameOptions>();
        if (options == null) { options = new GameOptions(); rt.SetService(options); }
        options.Untouchable = true;

        foreach (var name in new[] { "Backdrop", "AudioManager", "MarkersA", "WaypointPath", "WaypointPath1", "WaypointPath2", "WaypointPath3" })
            if (loader.HasTemplate(name)) s.Instantiate(loader.GetTemplate(name)).name = name;

        var (shipName, volley, super) = HeaviestShip(loader);
        chosen.Ship = shipName;
        var ship = s.Instantiate(loader.GetTemplate(shipName), new Vector3(0, -3.6f, 0));
        ship.name = "Player";
        var player = ship.GetComponent<Player>()!;
        player.poweruplvl = 15;
        player.SuperBoost = 1;

        var (bossName, pattern, period) = DensestBoss(loader);
        chosen.Boss = $"{bossName} Fire{pattern}";
        var boss = s.Instantiate(loader.GetTemplate(bossName), new Vector3(0, 4.2f, 0));
        Toughen(boss);

        var driver = s.CreateObject("StressDriver").AddComponent<StressDriver>();
        driver.player = player;
        driver.boss = boss.GetComponent<BossMovementBase>();
        driver.bossPattern = pattern;
        driver.bossPeriod = period;
        driver.enemyTemplates = new List<GameObject>();
        foreach (var k in EnemyKinds) if (loader.HasTemplate(k)) driver.enemyTemplates.Add(loader.GetTemplate(k));
        driver.pickupTemplates = new List<GameObject>();
        foreach (var k in PickupKinds) if (loader.HasTemplate(k)) driver.pickupTemplates.Add(loader.GetTemplate(k));
        // Copies made ahead, at the load, of what the load fires and drops, as a level does for its waves.
        int perKind = (Enemies + driver.enemyTemplates.Count - 1) / Math.Max(1, driver.enemyTemplates.Count);
        foreach (var t in driver.enemyTemplates) { EnemyHealth.PrepareTemplate(t); ObjectPool.Prewarm(t, perKind); TemplatePrewarm.Referenced(t, perKind); }
        TemplatePrewarm.Referenced(loader.GetTemplate(bossName), BossShotsAhead);
        TemplatePrewarm.Referenced(loader.GetTemplate(shipName), 16);
        foreach (var t in driver.pickupTemplates) ObjectPool.Prewarm(t, PickupsAhead);
        if (options.StressBullets > 0)
        {
            var field = s.CreateObject("BulletField").AddComponent<BulletField>();
            field.count = options.StressBullets;
            foreach (var k in BulletKinds)
                if (loader.HasTemplate(k) && loader.GetTemplate(k).GetComponent<EnemyProjectile>() != null) field.templates.Add(loader.GetTemplate(k));
            // Each slot takes the kinds in turn, so a kind's share of the live bullets goes with the time it takes to
            // fall: its copies are made ahead in that share, with room for the frame a removed copy waits.
            float sum = 0f;
            foreach (var t in field.templates) sum += FallTime(t);
            foreach (var t in field.templates) ObjectPool.Prewarm(t, (int)(options.StressBullets * 1.1f * FallTime(t) / sum) + 32);
            rt.Log.Info($"Stress: {options.StressBullets} bullets kept alive from {field.templates.Count} kinds");
        }
        rt.Log.Info($"Stress: {shipName} (volley 15: {volley} shots, super: {super} shots), {bossName} Fire{pattern} every {period:0.##} s, {Enemies} enemies");
    }

    private static float FallTime(GameObject shot)
    {
        var p = shot.GetComponent<EnemyProjectile>()!;
        return 1f / Math.Max(0.01f, p._speed * -p.Direction.Y);
    }

    /// <summary>Enemies and the boss outlive the ship's fire, so the load stays the same all run.</summary>
    internal static void Toughen(GameObject go)
    {
        var eh = go.GetComponent<EnemyHealth>();
        if (eh != null) { eh.maxHealth = 1e9f; eh.health = 1e9f; }
        var bh = go.GetComponent<BossHealth>();
        if (bh != null) { bh.maxHealth = 1e9f; bh.health = 1e9f; }
    }

    /// <summary>Shots in a template: every object of its tree with a contact shape.</summary>
    public static int Shots(GameObject? t)
    {
        if (t == null) return 0;
        int n = t.GetComponent<Collider2D>() != null ? 1 : 0;
        for (int i = 0; i < t.transform.childCount; i++) n += Shots(t.transform.GetChild(i).gameObject);
        return n;
    }

    /// <summary>Most shots of the super volley, then of volley 15; ties go to the shorter super-fire pause.</summary>
    public static (string Ship, int Volley15, int Super) HeaviestShip(ContentLoader loader)
    {
        string best = "Ship01"; int bestSuper = -1, bestVolley = -1; float bestPause = float.MaxValue;
        for (int k = 1; k <= 13; k++)
        {
            string name = $"Ship{k:00}";
            if (!loader.HasTemplate(name)) continue;
            var p = loader.GetTemplate(name).GetComponent<Player>();
            if (p == null) continue;
            int sup = Shots(p._2SuperBoostTemplate);
            int vol = p._1LaserTemplates.Count >= 15 ? Shots(p._1LaserTemplates[14]) : 0;
            bool better = sup > bestSuper || (sup == bestSuper && (vol > bestVolley || (vol == bestVolley && p.ShootingSpeed2 < bestPause)));
            if (better) { best = name; bestSuper = sup; bestVolley = vol; bestPause = p.ShootingSpeed2; }
        }
        return (best, bestVolley, bestSuper);
    }

    /// <summary>
    /// The boss pattern with the most shots per second when repeated back to back (a pattern without pauses is
    /// counted as lasting half a second, the driver's shortest repeat).
    /// </summary>
    public static (string Boss, int Pattern, float Period) DensestBoss(ContentLoader loader)
    {
        string best = "Boss01"; int bestPattern = 1; float bestPeriod = 1f, bestRate = -1f;
        var template = typeof(BossMovementBase).GetMethod("Template", BindingFlags.Instance | BindingFlags.NonPublic)!;
        var planProp = typeof(BossMovementBase).GetProperty("Plan", BindingFlags.Instance | BindingFlags.NonPublic)!;
        for (int k = 1; k <= 13; k++)
        {
            string name = $"Boss{k:00}";
            if (!loader.HasTemplate(name)) continue;
            var bm = loader.GetTemplate(name).GetComponent<BossMovementBase>();
            if (bm == null) continue;
            var plan = (BossSchedule)planProp.GetValue(bm)!;
            for (int n = 1; n <= 4; n++)
            {
                var p = plan.Pattern(n);
                if (p == null) continue;
                int shots = 0; float time = 0f;
                foreach (var step in p.Steps)
                {
                    time += step.PauseBefore + (step.NextFrameBefore ? 1f / 60f : 0f);
                    foreach (var shot in step.Shots)
                        shots += Shots((GameObject?)template.Invoke(bm, new object[] { shot.Template, shot.Element }));
                }
                float period = Math.Max(time, 0.5f);
                float rate = shots / period;
                if (rate > bestRate) { bestRate = rate; best = name; bestPattern = n; bestPeriod = period; }
            }
        }
        return (best, bestPattern, bestPeriod);
    }
}
