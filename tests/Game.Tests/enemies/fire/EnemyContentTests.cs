/*
 * Checks the game's templates in two ways: by looking at their components and values directly, and
 * by placing them in a scene and running it. Content builds a seeded world with its loader,
 * NamesIn lists the templates in a content file, and Level puts markers, paths, a ship and the
 * enemies into one scene for the tests of flight and fire. The scene tests load first, then step
 * the world, then look at what moved, sounded, was paid or was destroyed.
 */
using System.Numerics;
using System.Text.Json;
using NovaRaid.Engine;
using Xunit;
using static NovaRaid.Game.Tests.EnemiesFire.EnemyFixtures;

namespace NovaRaid.Game.Tests.EnemiesFire;

/// <summary>The enemy, shot, pickup and marker templates as the levels use them.</summary>
public class EnemyContentTests
{
    /// <summary>
    /// These two lists are compared as whole sets with what the enemy templates contain, so a new
    /// fire or mover class used there has to be added here.
    /// </summary>
    private static readonly Type[] FireTypes = { typeof(EnemyIsShooting), typeof(EnemyIsShooting2), typeof(EnemyIsShooting3), typeof(E1) };
    private static readonly Type[] MoverTypes =
    {
        typeof(EnemyMovement), typeof(EnemyMovement1), typeof(EnemyMovement2), typeof(EnemyMovement3),
        typeof(MovementA1A2A3), typeof(MovementA1A2A31), typeof(MovementA1A2A32), typeof(MovementA1A2A33),
        typeof(Movement2E1), typeof(Movement3E1), typeof(Movement3E2), typeof(FollowThePath),
        typeof(MoveForward), typeof(MoveForward1), typeof(MoveForward2),
    };

    /// <summary>
    /// Reads the names from the content file itself, so a template added there joins the tests
    /// without a change here. Being an iterator, it opens the file when a loop begins and again for
    /// each new loop.
    /// </summary>
    private static IEnumerable<string> NamesIn(string file)
    {
        var path = Path.Combine(GameSetup.ContentRoot, "templates", file);
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var t in doc.RootElement.GetProperty("templates").EnumerateArray()) yield return t.GetProperty("name").GetString()!;
    }

    private static (TestWorld W, ContentLoader L) Content(int seed = 9)
    {
        var w = new TestWorld(seed).WithGameContent();
        return (w, w.Runtime.GetService<ContentLoader>()!);
    }

    /// <summary>
    /// T may be a base class: asking for EnemyFire returns the concrete fire components, whose
    /// exact types the first test then records.
    /// </summary>
    private static List<T> All<T>(GameObject root) where T : class
    {
        var l = new List<T>();
        root.GetComponentsInChildren(l, true);
        return l;
    }

    [Fact]
    public void Enemy_templates_are_shootable_enemies_with_one_fire_component_and_one_mover()
    {
        var (_, loader) = Content();
        var fires = new HashSet<Type>();
        var movers = new HashSet<Type>();
        var sprites = new HashSet<string>();
        foreach (var name in NamesIn("enemies.json"))
        {
            var root = loader.GetTemplate(name);
            // Starts from the health component and not from the root, because some templates hold
            // their enemy in a child of a holder object.
            foreach (var health in All<EnemyHealth>(root))
            {
                var e = health.gameObject;
                Assert.Equal("Enemy", e.tag);
                Assert.NotNull(e.GetComponent<CircleCollider2D>());
                Assert.True(health.maxHealth > 0, name);
                Assert.True(health.AmountOfPointsForUnit > 0, name);
                Assert.NotNull(health.healthBarUI);
                Assert.NotNull(health.slider);
                Assert.NotNull(health.Explosion);
                Assert.NotNull(health._deathSound);
                // Looks for the component each drop should carry, so a slot filled with the wrong
                // pickup template fails, not only an empty one.
                Assert.NotNull(health.DropCoin!.GetComponent<CoinDrop>());
                Assert.NotNull(health.DropDiamond!.GetComponent<DiamondDrop>());
                Assert.NotNull(health.spawnBustUp!.GetComponent<BustLaser>());
                Assert.NotNull(health.BustSuperLaser!.GetComponent<SuperLaserBoost>());
                var fire = All<EnemyFire>(e);
                Assert.Single(fire);
                Assert.NotNull(fire[0]._EnemyLaserTemplate);
                Assert.NotEmpty(All<EnemyProjectile>(fire[0]._EnemyLaserTemplate!));
                fires.Add(fire[0].GetType());
                // Compares exact types, so a subclass of a listed mover is not counted unless it
                // is listed too. Just one match is allowed, as two movers would both steer the
                // same object.
                var moving = e.Components.Where(c => MoverTypes.Contains(c.GetType())).ToList();
                Assert.Single(moving);
                movers.Add(moving[0].GetType());
                // The waypoint followers take their speed from this component.
                if (moving[0] is WaypointFollower) Assert.NotNull(e.GetComponent<EnemyIsShooting>());
                sprites.Add(e.GetComponent<SpriteRenderer>()!.sprite!.Name);
            }
        }
        // Equality works in both directions: a listed class that no template uses fails as surely
        // as one missing from the list.
        Assert.Equal(FireTypes.ToHashSet(), fires);
        Assert.Equal(MoverTypes.ToHashSet(), movers);
        Assert.Equal(8, sprites.Count);
    }

    [Fact]
    public void Enemy_shots_use_all_nine_classes_drawn_in_their_own_colours_over_the_backdrop()
    {
        var (_, loader) = Content();
        var kinds = new HashSet<EnemyShotKind>();
        foreach (var name in NamesIn("enemy_bullets.json"))
        {
            var t = loader.GetTemplate(name);
            var shots = All<EnemyProjectile>(t);
            Assert.NotEmpty(shots);
            foreach (var s in shots)
            {
                kinds.Add(s.Kind);
                Assert.NotNull(s.GetComponent<CircleCollider2D>());
                var r = s.GetComponent<SpriteRenderer>()!;
                Assert.StartsWith("ebullet_", r.sprite!.Name);
                // One look for all enemy fire: the art's own colours (no tint), drawn over the backdrop, not added
                // to it (added light vanishes on a bright nebula and its dark outline with it).
                Assert.Equal(Color.White, r.color);
                Assert.Equal(BlendMode.Alpha, r.blend);
            }
        }
        // The expected set comes from the enum, so a new shot kind fails here until some template
        // uses it.
        Assert.Equal(Enum.GetValues<EnemyShotKind>().ToHashSet(), kinds);
    }

    [Fact]
    public void Marker_layouts_hold_nine_tagged_markers_each_in_the_play_area()
    {
        var (_, loader) = Content();
        foreach (char letter in "ABCDEFG")
        {
            var t = loader.GetTemplate($"Markers{letter}");
            Assert.Equal(9, t.transform.childCount);
            for (int k = 1; k <= 9; k++)
            {
                // Children count from 0 and tags from 1: the fifth child of MarkersC, index 4,
                // must be tagged "C5". The order of the children therefore matters as well as
                // their tags.
                var m = t.transform.GetChild(k - 1);
                Assert.Equal($"{letter}{k}", m.gameObject.tag);
                Assert.Equal(0f, m.localPosition.Z);
                Assert.InRange(m.localPosition.X, -2.8f, 2.8f);
                Assert.InRange(m.localPosition.Y, 0f, 6.8f);
            }
        }
        Assert.Equal(10, loader.GetTemplate("WaypointPath").transform.childCount);
    }

    /// <summary>A level built from the templates: every marker layout and path, a ship, and one of every enemy.</summary>
    private static (TestWorld W, Player Ship, List<GameObject> Enemies) Level(int seed = 9)
    {
        // The ship is assigned inside the load callback and is only valid once Load has run it, so
        // callers get it from the returned tuple.
        var (w, loader) = Content(seed);
        Player ship = null!;
        var enemies = new List<GameObject>();
        w.Load(s =>
        {
            // The markers and paths go in before the enemies, so the routes are there when the
            // enemies appear.
            foreach (char letter in "ABCDEFG") s.Instantiate(loader.GetTemplate($"Markers{letter}"), Vector3.Zero);
            foreach (var p in new[] { "WaypointPath", "WaypointPath1", "WaypointPath2", "WaypointPath3" }) s.Instantiate(loader.GetTemplate(p), Vector3.Zero);
            s.Instantiate(loader.GetTemplate("AudioManager"), Vector3.Zero);
            // A thousand lives keep the ship in play under fire from all the enemies at once, so
            // hits can be read as lives lost.
            ship = Ship(s, new Vector3(0, -4.5f, 0), lives: 1000);
            float x = -2.4f;
            foreach (var name in NamesIn("enemies.json"))
            {
                var t = loader.GetTemplate(name);
                // Templates with a StraightLooper start beyond the left edge at their own height;
                // the others line up along the top, 0.3 apart: -2.4, -2.1, -1.8. The place in the
                // row is used up either way.
                var at = t.GetComponentInChildren<StraightLooper>(true) != null ? new Vector3(-4.4f, -2f, 0) : new Vector3(x, 7f, 0);
                enemies.Add(s.Instantiate(t, at, 0f));
                x += 0.3f;
            }
        });
        return (w, ship, enemies);
    }

    [Fact]
    public void Enemies_from_the_templates_fly_their_routes_and_shoot()
    {
        var (w, ship, roots) = Level();
        // Both lists follow the order of the roots, so index k means the same enemy in each of
        // them and in the distances.
        var start = roots.Select(r => r.GetComponentInChildren<EnemyHealth>()!.transform.position).ToList();
        var foes = roots.Select(r => r.GetComponentInChildren<EnemyHealth>()!).ToList();
        var farthest = new float[roots.Count];
        int shotsSeen = 0;
        for (int i = 0; i < 60 * 8; i++)
        {
            w.Step();
            // Counts the shots present at each step, so one shot adds many times. Only zero or not
            // zero has a meaning.
            foreach (var go in w.Scene.Objects) if (go.GetComponent<EnemyProjectile>() != null) shotsSeen++;
            // Keeps the greatest distance, not the last, because a looping route can bring an
            // enemy back to its start. A destroyed enemy keeps what it reached before.
            for (int k = 0; k < foes.Count; k++)
                if (foes[k].gameObject.Exists) farthest[k] = MathF.Max(farthest[k], Vector3.Distance(start[k], foes[k].transform.position));
        }
        Assert.True(shotsSeen > 0);
        for (int k = 0; k < roots.Count; k++) Assert.True(farthest[k] > 1f, $"{roots[k].name} did not move");
        Assert.True(ship._lives < 1000, "something hit the ship");
    }

    [Fact]
    public void Bombers_drop_their_bomb_once_below_the_line()
    {
        var (w, _, roots) = Level();
        var bomber = roots.First(r => r.name == "BomberC");
        var bay = bomber.transform.Find("BombBay")!.gameObject;
        // The bay disappears when the bomb is released, so its end marks the moment at which the
        // bomber's height is checked.
        Assert.True(w.RunUntil(() => !bay.Exists, 60 * 20));
        Assert.True(bomber.transform.position.Y < SpawnBullets.ReleaseBelowY);
    }

    [Theory]
    [InlineData("MineFlyby")]
    [InlineData("DroneFlyby1")]
    [InlineData("InterceptorFlyby2")]
    public void Flybys_cross_the_screen_on_their_tilt_and_their_holder_goes_with_them(string name)
    {
        var (w, loader) = Content();
        GameObject lane = null!;
        w.Load(s => lane = s.Instantiate(loader.GetTemplate(name), new Vector3(0, 7, 0), 0f));
        var foe = lane.GetComponentInChildren<EnemyHealth>()!;
        // Off the top at once, then back in from the left restart point, heading up and to the right.
        Assert.True(w.RunUntil(() => foe.transform.position.X < -4f, 60 * 15));
        Assert.True(w.RunUntil(() => foe.transform.position.X > 0f, 60 * 3));
        Assert.InRange(foe.transform.position.Y, -3f, 5f);
        // Damage far beyond any health here, so one call kills the enemy; the steps after it let
        // the empty holder be removed as well.
        foe.Mustang(100000f);
        w.Step(2);
        Assert.False(lane.Exists);
    }

    [Theory]
    [InlineData("CoinPickup", 100, 0, 0)]
    [InlineData("DiamondPickup", 0, 1, 0)]
    [InlineData("PowerUpPickup", 0, 0, 1)]
    [InlineData("SuperFirePickup", 0, 0, 0)]
    public void Pickup_templates_fall_onto_the_ship_and_pay(string template, int coins, int diamonds, int levels)
    {
        var (w, loader) = Content();
        Player ship = null!;
        w.Load(s =>
        {
            s.Instantiate(loader.GetTemplate("AudioManager"), Vector3.Zero);
            ship = Ship(s, new Vector3(1, -2, 0));
            ship.A = 16; ship.B = 15;
            // Three units straight above the ship, so that falling alone brings the pickup down to
            // it.
            s.Instantiate(loader.GetTemplate(template), new Vector3(1, 1, 0));
        });
        w.StepSeconds(2.5f);
        // Exact totals, not differences, so the balances must start at zero in each new world.
        Assert.Equal(coins, ShopManager.moneyAmount);
        Assert.Equal(diamonds, ShopManager.diamondAmount);
        // The ship starts at power level 1, so the power-up row expects 2. The super fire row pays
        // none of the three and is told apart by SuperBoost.
        Assert.Equal(1 + levels, ship.poweruplvl);
        if (template == "SuperFirePickup") Assert.Equal(1, ship.SuperBoost);
    }

    [Theory]
    [InlineData("CoinPickup", "coin")]
    [InlineData("DiamondPickup", "diamond")]
    [InlineData("PowerUpPickup", "powerup")]
    [InlineData("SuperFirePickup", "superfire")]
    public void Collecting_a_pickup_sounds_once(string template, string clip)
    {
        var (w, loader) = Content();
        var started = new List<string>();
        // Subscribed before the scene loads, so a sound started during loading is recorded too.
        w.Runtime.Audio.ClipStarted += c => started.Add(c.Name);
        w.Load(s =>
        {
            s.Instantiate(loader.GetTemplate("AudioManager"), Vector3.Zero);
            Ship(s, new Vector3(0, -1, 0));
            s.Instantiate(loader.GetTemplate(template), new Vector3(0, 0, 0));
        });
        w.StepSeconds(3f);
        // Other clips may play; only the pickup's own is counted. Two would mean that one
        // collection was handled twice.
        Assert.Equal(1, started.Count(n => n == clip));
    }

    [Fact]
    public void A_bomb_sounds_through_the_level_sound_player()
    {
        var (w, loader) = Content();
        var started = new List<string>();
        w.Runtime.Audio.ClipStarted += c => started.Add(c.Name);
        w.Load(s =>
        {
            s.Instantiate(loader.GetTemplate("AudioManager"), Vector3.Zero);
            var bay = s.CreateObject("BombBay");
            bay.transform.position = new Vector3(0, 1, 0);
            var drop = bay.AddComponent<SpawnBullets>();
            drop.Laser = loader.GetTemplate("EnemyShotWide");
            drop.LaserSound = w.Runtime.Clips["boss_shot"];
        });
        w.Step(3);
        // Two different clips are expected once each: the one assigned to the bay here, and the
        // enemy shot sound that goes with the release.
        Assert.Equal(1, started.Count(n => n == "boss_shot"));
        Assert.Equal(1, started.Count(n => n == "enemy_shot"));
    }

    [Fact]
    public void Kills_drop_the_pickup_templates_and_the_ship_collects_them()
    {
        var (w, loader) = Content(seed: 21);
        Player ship = null!;
        w.Load(s =>
        {
            s.Instantiate(loader.GetTemplate("AudioManager"), Vector3.Zero);
            // The wide radius lets the ship catch drops that do not fall exactly on its centre.
            ship = Ship(s, new Vector3(0, -1, 0), radius: 1.5f);
            ship.A = 1000;
        });
        w.Step();
        // Enemies killed in a row just above the ship: their drops fall into it.
        var scout = loader.GetTemplate("FighterA");
        // Drops are left to chance, so many kills are needed before both a coin and a power-up can
        // be relied on. The seed keeps the run repeatable; changing it or the drop chances may
        // call for another count.
        for (int i = 0; i < 400; i++)
        {
            var e = w.Scene.Instantiate(scout, new Vector3(0, 1.5f, 0));
            // One step between placing and killing, so the enemy is live in the scene first, and
            // one after, so its drop appears before the next enemy comes.
            w.Step();
            e.GetComponent<EnemyHealth>()!.Lightning(10000f);
            w.Step();
        }
        w.StepSeconds(2f);
        Assert.True(ShopManager.moneyAmount >= 100 && ShopManager.moneyAmount % 100 == 0);
        // The counter behind the coin offer must agree with the money: 300 coins mean 3 pickups.
        Assert.Equal(ShopManager.moneyAmount / 100, ADSManager04X2coins.CoinCollected);
        Assert.True(ship.poweruplvl > 1);
    }

    [Fact]
    public void Edge_guards_hurt_a_ship_pushed_against_the_play_area_limits()
    {
        var (w, loader) = Content();
        Player ship = null!;
        w.Load(s =>
        {
            s.Instantiate(loader.GetTemplate("EdgeGuards"), Vector3.Zero);
            ship = Ship(s, Vector3.Zero, lives: 10, radius: 0.34f);
        });
        w.Step(2);
        // In the middle no guard may touch the ship, so the losses counted later come from the
        // limits alone.
        Assert.Equal(10, ship._lives);
        var limits = new[] { new Vector3(2.8f, 0, 0), new Vector3(-2.8f, 0, 0), new Vector3(0, 5.8f, 0), new Vector3(0, -4.73f, 0) };
        foreach (var at in limits)
        {
            ship.transform.position = at;
            w.Step(2);
            // Back to the middle after each limit, so that the next touch is a new one and no
            // guard is still in contact.
            ship.transform.position = Vector3.Zero;
            w.Step(2);
        }
        // Four limits at one life each: 10 - 4 = 6. A guard that missed the ship or hurt it twice
        // would change the sum.
        Assert.Equal(6, ship._lives);
    }
}
