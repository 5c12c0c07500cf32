/*
 * Checks that pooled game objects, mainly enemies with their squads, lanes and volleys, behave
 * like new ones when they come back. The usual pattern is to instantiate a template, have the copy
 * removed by damage, step a few frames so the pool takes it in, then instantiate again and expect
 * the same object. Skipping those steps would ask the pool too early. Other tests cover copies
 * made ahead at a level's start, references dropped between scenes and when waiting copies are let
 * go. Some use full game content, others small objects built by hand.
 */
using System.Globalization;
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>Enemies are reused once removed: a reused copy lives its life again exactly as a fresh one did.</summary>
public class EnemyReuseTests
{
    /// <summary>
    /// Looks at the object and then down through its children, stopping at the first match. T may
    /// be a base class such as BossMovementBase, so one call covers the types derived from it.
    /// </summary>
    private static bool Holds<T>(GameObject go) where T : class
    {
        if (go.GetComponent<T>() != null) return true;
        foreach (var child in go.transform.Children)
            if (Holds<T>(child.gameObject)) return true;
        return false;
    }

    [Fact]
    public void Every_enemy_template_of_the_game_but_the_bosses_is_reused()
    {
        var w = new TestWorld().WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        int enemies = 0;
        var refused = new List<string>();
        // Goes over a copy of the names, so fetching templates inside the loop cannot disturb the
        // enumeration.
        foreach (var name in loader.TemplateNames.ToList())
        {
            var t = loader.GetTemplate(name);
            if (!Holds<EnemyHealth>(t) || Holds<BossMovementBase>(t) || Holds<BossHealth>(t)) continue;
            enemies++;
            // Refusal gives null for a template the pool accepts and otherwise the reason, which
            // is kept so that a failure names the template and its cause.
            if (ObjectPool.Refusal(t) is { } why) refused.Add($"{name}: {why}");
        }
        // Guards the check below: if the filter matched nothing, the refused list would be empty
        // and the test would pass without having looked at an enemy.
        Assert.True(enemies > 100, $"{enemies} enemy templates");
        Assert.Empty(refused);
    }

    // template, what the scene needs for its route
    public static TheoryData<string, string?> Kinds => new()
    {
        { "DroneSweep_L05", null },   // a lane: its own marker path beside it, a holder that goes with it
        { "FighterA", "MarkersA" },   // a marker chain found by tag
        { "GunshipE", "MarkersE" },   // a marker chain with a loop, fires on start
        { "Scout", "WaypointPath" },  // a class-wide waypoint list
        { "MineFlyby", null },        // a straight looper in a holder
        { "BomberC", "MarkersC" },    // drops a bomb from a child that goes on its own
    };

    /// <summary>
    /// Shared by both lives, because the traces hold positions and can only match from the same
    /// start.
    /// </summary>
    private static readonly Vector3 SpawnAt = new(0.7f, 1.3f, 0f);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reused_enemy_flies_fires_shows_its_bar_and_dies_as_its_fresh_copy_did(string name, string? route)
    {
        var w = new TestWorld(seed: 4).WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        var template = loader.GetTemplate(name);
        // The route goes in with the scene, before any enemy is spawned, so the enemy can find its
        // markers when it starts.
        w.Load(s => { if (route != null) s.Instantiate(loader.GetTemplate(route), Vector3.Zero); });
        w.Step();
        Assert.Null(ObjectPool.Refusal(template));

        var (firstRoot, firstTrace) = Life(w, template);
        // The whole copy (holder, route, bar) is removed and taken in again before the next life.
        w.Step(3);
        Assert.False(firstRoot.Exists);
        var (secondRoot, secondTrace) = Life(w, template);

        // Without this the comparison could pass on two fresh copies and say nothing about reuse.
        // Generation above 0 confirms that the copy has been through the pool.
        Assert.Same(firstRoot, secondRoot);
        Assert.True(secondRoot.Generation > 0);
        Assert.Equal(firstTrace.Count, secondTrace.Count);
        for (int i = 0; i < firstTrace.Count; i++) Assert.True(firstTrace[i] == secondTrace[i], $"frame {i}:\n fresh  {firstTrace[i]}\n reused {secondTrace[i]}");
    }

    // One life from the same draws: spawn, a hit that leaves it standing, a kill. A line per frame.
    private static (GameObject Root, List<string> Trace) Life(TestWorld w, GameObject template)
    {
        // Restarts the random numbers, so both lives draw the same values although the first has
        // already used some. Without it the traces could differ for reasons that have nothing to
        // do with reuse.
        w.Runtime.Random.Reseed(77);
        var root = w.Scene.Instantiate(template, SpawnAt);
        var enemy = root.GetComponentInChildren<EnemyHealth>(true)!;
        OwnPartsOnly(root, template);
        var fire = enemy.GetComponent<EnemyFire>();
        string? shotName = fire?._EnemyLaserTemplate?.name;
        var shots = new HashSet<GameObjectRef>();
        foreach (var go in w.Scene.Objects) if (go.name == shotName) shots.Add(new GameObjectRef(go));
        // Shots already in the scene, such as those left from the first life, are entered
        // beforehand and subtracted. With 3 before and 5 in the set later, the trace says shots 2.
        int before = shots.Count;
        var trace = new List<string>();
        for (int frame = 0; frame < 240; frame++)
        {
            // Damage is dealt before the step, so its effect shows in the same frame's line. Frame
            // 90 takes 30% of full health and leaves time to see the flash and the bar; frame 239
            // is the last, so the kill ends the trace.
            if (frame == 90) enemy.Damage(DamageOp.Mustang, enemy.maxHealth * 0.3f);
            if (frame == 239) enemy.Damage(DamageOp.Mustang, enemy.maxHealth * 2f);
            w.Step();
            foreach (var go in w.Scene.Objects) if (go.name == shotName) shots.Add(new GameObjectRef(go));
            trace.Add(Describe(root) + FormattableString.Invariant(
                $" hp {enemy.health} killed {enemy.Killed} flash {enemy.Flash?.Amount ?? 0f} shots {shots.Count - before} bar {enemy.healthBarUI?.activeSelf} fill {enemy.slider?.transform.localScale.X}"));
        }
        Assert.True(enemy.Killed);
        // Removal may be pending or already done after the last step; both count as gone.
        Assert.True(enemy.gameObject.IsBeingDestroyed || !enemy.gameObject.Exists);
        return (root, trace);
    }

    private static string Describe(GameObject go)
    {
        // Describes the object and its children recursively, so a part that is missing, hidden or
        // displaced changes the line. The R format writes floats without rounding, which makes the
        // comparison exact to the last bit.
        if (!go.Exists) return $"{go.name} gone";
        var p = go.transform.position;
        var s = string.Create(CultureInfo.InvariantCulture, $"{go.name}@{p.X:R},{p.Y:R}{(go.activeSelf ? "" : " hidden")}");
        foreach (var c in go.transform.Children) s += " [" + Describe(c.gameObject) + "]";
        return s;
    }

    // The bar, its fill and the lane's markers are this copy's own, not the template's nor another copy's.
    private static void OwnPartsOnly(GameObject root, GameObject template)
    {
        // Checks the links by parentage: the bar must hang under this enemy and the fill under
        // that bar. A link still pointing at the template or at another copy would have a
        // different parent.
        var enemy = root.GetComponentInChildren<EnemyHealth>(true)!;
        Assert.NotNull(enemy.healthBarUI);
        Assert.Same(enemy.transform, enemy.healthBarUI!.transform.parent);
        Assert.Same(enemy.healthBarUI.transform, enemy.slider!.transform.parent);
        var path = enemy.GetComponent<FollowThePath>();
        // Templates without FollowThePath have no lane markers, and only the bar checks apply to
        // them.
        if (path == null) return;
        var markers = root.transform.Find("Path")!;
        Assert.Equal(markers.Children, path.waypoints);
        Assert.NotSame(template.transform.Find("Path"), markers);
    }

    [Fact]
    public void A_level_flies_its_first_waves_and_volleys_in_copies_made_as_it_starts()
    {
        var w = new TestWorld(seed: 3).WithGameContent();
        // Set before the load, so the level starts with the autopilot on. Untouchable keeps the
        // ship from ending the run early.
        w.Runtime.SetService(new GameOptions { Autoplay = true, Untouchable = true, Headless = true });
        w.Load(8);
        // The copies are made over the first frames, one weapon level and one wave's kind a frame.
        for (int i = 0; i < 30; i++) w.Step();
        var player = w.Scene.FindObjectOfType<Player>()!;
        var spawner = w.Scene.FindObjectOfType<WaveSpawnerBase>(includeHidden: true)!;
        // Volleys of every weapon level of the ship wait, at least two of each.
        Assert.All(player._1LaserTemplates, t => Assert.True(ObjectPool.WaitingCopies(t) >= 2 * (1 + t.transform.childCount), t.name));
        var fresh = new List<string>();
        // Starts with what is already in the scene, so only later arrivals are examined. Objects
        // are told apart by reference, so a copy that returns a second time is skipped and the
        // enemy count is of distinct objects, not of spawns.
        var seen = new HashSet<GameObject>(w.Scene.Objects, ReferenceEqualityComparer.Instance);
        int enemies = 0;
        for (int frame = 0; frame < 60 * 60; frame++)
        {
            w.Step();
            foreach (var go in w.Scene.Objects)
            {
                if (!seen.Add(go)) continue;
                bool enemy = go.GetComponent<EnemyHealth>() != null;
                if (enemy) enemies++;
                bool volley = go.name.Contains("Volley", StringComparison.Ordinal) || go.name.Contains("Super", StringComparison.Ordinal);
                // Generation 0 marks an object made on the spot during play instead of taken from
                // the waiting copies.
                if ((enemy || volley) && go.Generation == 0) fresh.Add($"{go.name} at frame {frame}");
            }
        }
        // This and the wave check below show that something was really flown; an idle level would
        // leave the fresh list empty as well.
        Assert.True(enemies >= 5, $"{enemies} enemies in the first minute");
        Assert.True(spawner.nextWave > 0 || spawner._EnemyCount > 0, "no wave was cleared");
        Assert.Empty(fresh);
    }

    [Fact]
    public void Copies_left_waiting_by_a_scene_that_ended_hold_nothing_of_it()
    {
        var w = new TestWorld().WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        var template = loader.GetTemplate("FighterA");
        w.Load(s =>
        {
            s.Instantiate(loader.GetTemplate("MarkersA"), Vector3.Zero);
            // The ship gives the enemy a player to refer to, and the markers above give it a
            // route. Without them the two fields would be null from the beginning and their
            // clearing would prove nothing.
            EnemiesFire.EnemyFixtures.Ship(s, new Vector3(0, -4, 0));
        });
        var enemy = w.Scene.Instantiate(template, new Vector3(0, 2, 0));
        w.Step(2);
        var health = enemy.GetComponent<EnemyHealth>()!;
        var mover = enemy.GetComponent<MovementA1A2A3>()!;
        Assert.NotNull(health._player);
        Assert.NotNull(mover.A1);
        health.Damage(DamageOp.Mustang, 1e6f);
        w.Step(2);
        Assert.False(enemy.Exists);
        // While its scene lasts a removed copy reads as any removed object: what it held.
        Assert.NotNull(health._player);

        // The next load is the moment the references are dropped. The last assert shows that the
        // copy was kept and emptied, not just thrown away.
        w.Load(_ => { }, "Next");
        Assert.Null(health._player);
        Assert.Null(mover.A1);
        Assert.Same(enemy, w.Scene.Instantiate(template, Vector3.Zero));
    }

    [Fact]
    public void Copies_of_a_level_are_let_go_once_two_scenes_in_a_row_have_not_used_them()
    {
        var w = new TestWorld().WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        var template = loader.GetTemplate("FighterA");
        w.Load(s => EnemiesFire.EnemyFixtures.Ship(s, new Vector3(0, -4, 0)), "Level");
        var enemy = w.Scene.Instantiate(template, new Vector3(0, 2, 0));
        w.Step(2);
        enemy.GetComponent<EnemyHealth>()!.Damage(DamageOp.Mustang, 1e6f);
        w.Step(2);
        // Taken as the reference figure, because the number depends on how many parts the template
        // has.
        int waiting = ObjectPool.WaitingCopies(template); // the enemy and its parts
        Assert.True(waiting > 0);
        // The map screen after the level, then the next level: the copy still waits (a replay finds it).
        w.Load(_ => { }, "Map");
        w.Load(_ => { }, "Next level");
        Assert.Equal(waiting, ObjectPool.WaitingCopies(template));
        // A second scene without it: let go, and a copy made now is a new one.
        w.Load(_ => { }, "Map again");
        Assert.Equal(0, ObjectPool.WaitingCopies(template));
        Assert.NotSame(enemy, w.Scene.Instantiate(template, Vector3.Zero));
    }

    /// <summary>
    /// The least an enemy needs here: a collider to be hit by and 10 health, so a hit of 100 kills
    /// it at once.
    /// </summary>
    private static GameObject Drone(string name = "Drone")
    {
        var t = new GameObject(name) { tag = "Enemy" };
        t.AddComponent<CircleCollider2D>().radius = 0.2f;
        t.AddComponent<EnemyHealth>().maxHealth = 10;
        return t;
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_squad_goes_with_its_last_member_and_comes_back_whole(bool lastOneRams, bool membersFlyLanes)
    {
        var w = new TestWorld();
        var squad = new GameObject("Squad");
        foreach (var x in new[] { -1f, 1f })
        {
            var d = Drone($"M{x}");
            d.AddComponent<EnemyIsShooting2>();
            var member = d;
            if (membersFlyLanes)
            {
                // Puts a lane holder between squad and enemy. The squad's direct child is then the
                // holder, which has to go with its enemy before the squad can count itself empty.
                member = new GameObject($"Lane{x}");
                member.AddComponent<LaneRoot>();
                d.transform.SetParent(member.transform, false);
            }
            member.transform.localPosition = new Vector3(x, 0, 0);
            member.transform.SetParent(squad.transform, false);
        }
        w.Load(s => EnemiesFire.EnemyFixtures.BareShip(s, new Vector3(0, -4, 0)));
        var first = w.Scene.Instantiate(squad, new Vector3(0, 2, 0));
        w.Step();
        var enemies = new List<EnemyHealth>();
        first.GetComponentsInChildren(enemies);
        enemies[0].Damage(DamageOp.Mustang, 100);
        w.Step(3);
        Assert.True(first.Exists, "the squad went with a member still flying");
        // The dead member must have left the squad already, while the squad itself stays for the
        // one still flying.
        Assert.Equal(1, first.transform.childCount);
        var b = enemies[1];
        // Two ways to end: the enemy is set on the ship's position at (0, -4) so they collide, or
        // it is shot. Rammed, checked below, tells which one happened.
        if (lastOneRams) b.transform.position = new Vector3(0, -4, 0);
        else b.Damage(DamageOp.Mustang, 100);
        w.Step(3);
        Assert.False(first.Exists);
        Assert.Equal(lastOneRams, b.GetComponent<EnemyFire>()!.Rammed);
        w.Step();
        var second = w.Scene.Instantiate(squad, new Vector3(0, 2, 0));
        Assert.Same(first, second);
        // Both members have to be back under the squad, although they were removed one at a time
        // and in different ways.
        Assert.Equal(2, second.transform.childCount);
    }

    [Fact]
    public void An_enemy_volley_whose_shots_all_hit_the_ship_goes_once_its_sound_has_played()
    {
        var w = new TestWorld();
        var volley = new GameObject("Twin");
        // Half a second of silence, long enough to be still playing when the shots have reached
        // the ship half a unit below.
        var clip = new AudioClip("shot", new float[AudioClip.DefaultSampleRate / 2]);
        volley.AddComponent(new AudioSource { clip = clip, playOnAwake = true });
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            var shot = new GameObject("Shot");
            shot.AddComponent<CircleCollider2D>().radius = 0.1f;
            shot.AddComponent<EnemyLaser>();
            shot.transform.localPosition = new Vector3(x, 0, 0);
            shot.transform.SetParent(volley.transform, false);
        }
        w.Load(s => EnemiesFire.EnemyFixtures.BareShip(s, new Vector3(0, -0.5f, 0)));
        var first = w.Scene.Instantiate(volley, Vector3.Zero);
        var source = first.GetComponent<AudioSource>()!;
        // Waits for the last shot to leave the volley. The volley must outlive them here because
        // it carries the sound, and go only after the clip has ended.
        Assert.True(w.RunUntil(() => first.transform.childCount == 0, 30));
        Assert.True(first.Exists);
        Assert.True(source.isPlaying, "the salvo's sound was cut by the hits");
        Assert.True(w.RunUntil(() => !first.Exists, 40));
        w.Step(2);
        Assert.Same(first, w.Scene.Instantiate(volley, Vector3.Zero));
    }

    [Fact]
    public void A_lane_holder_whose_enemy_died_goes_even_when_that_enemy_is_already_back_in_another_lane()
    {
        var w = new TestWorld();
        var lane = new GameObject("Lane");
        lane.AddComponent<LaneRoot>();
        Drone().transform.SetParent(lane.transform, false);
        w.Load(_ => { });
        var first = w.Scene.Instantiate(lane, Vector3.Zero);
        w.Step();
        var holder = first.GetComponent<LaneRoot>()!;
        var drone = first.transform.GetChild(0).gameObject;
        // The holder looks away while its enemy dies and the enemy's copy serves a new lane.
        holder.enabled = false;
        drone.GetComponent<EnemyHealth>()!.Damage(DamageOp.Mustang, 100);
        w.Step(2);
        var second = w.Scene.Instantiate(lane, new Vector3(1, 0, 0));
        // Confirms the situation under test: the very same drone object now belongs to the second
        // lane. The first holder therefore cannot tell from the object's existence alone that its
        // enemy died.
        Assert.Same(drone, second.transform.GetChild(0).gameObject);
        holder.enabled = true;
        w.Step(2);
        Assert.False(first.Exists);
        Assert.True(second.Exists);
    }

    [Fact]
    public void The_stress_driver_refills_every_slot_when_enemies_die_together_and_come_back_in_each_others_slots()
    {
        var w = new TestWorld();
        var template = Drone();
        StressDriver driver = null!;
        // The templates are assigned inside the load callback, so the driver has them before its
        // first step.
        w.Load(s => (driver = s.CreateObject("StressDriver").AddComponent<StressDriver>()).enemyTemplates = new List<GameObject> { template });
        w.Step(2);
        var live = new List<EnemyHealth>();
        w.Scene.FindObjectsOfType(live);
        Assert.Equal(StressScene.Enemies, live.Count);
        for (int round = 0; round < 3; round++)
        {
            // The driver toughens its enemies; these hits kill all the same.
            for (int i = 0; i < 5; i++) live[i * 7].Damage(DamageOp.Mustang, 1e10f);
            w.Step(3);
            live.Clear();
            w.Scene.FindObjectsOfType(live);
            Assert.Equal(StressScene.Enemies, live.Count);
        }
    }
}
