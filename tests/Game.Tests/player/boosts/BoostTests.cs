/*
 * Runs small scenes in a TestWorld frame by frame to check the stored ship choice, the pickups
 * that change the weapon level or start super fire, the timed release of pickups, and the wing
 * animation. A test builds its objects inside the Load callback, advances time with Step,
 * StepSeconds or RunUntil, and then reads components, prefs and the objects found in the scene.
 * Ship, BareShip, Count and All come from the static import of EnemyFixtures. Time matters
 * throughout: some effects show only a frame after their cause, so the number of steps before an
 * assertion is part of what is tested.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;
using static NovaRaid.Game.Tests.EnemiesFire.EnemyFixtures;

namespace NovaRaid.Game.Tests.Boosts;

public class ShipChoiceTests
{
    /// <summary>Thirteen hidden ship objects and the ship choice pointing at them.</summary>
    private static (TestWorld W, Change_Character C, GameObject[] Ships) Hangar(int? stored, int setDefault = 0)
    {
        // A null choice leaves the key unset, which is not the same as storing 0: a missing key
        // ends up as ship 1, while a stored 0 shows no ship and stays 0.
        var prefs = new MemoryPrefs();
        if (stored is int v) prefs.SetInt("SelectedAvatar", v);
        var w = new TestWorld(prefs: prefs);
        // SetDefault is static and outlives a world, so it is assigned on every call. Without
        // that, a 2 left by one test would overwrite the stored choice in the next.
        Change_Character.SetDefault = setDefault;
        var ships = new GameObject[13];
        Change_Character c = null!;
        w.Load(s =>
        {
            // Ship k sits at index k - 1. All start hidden, so a ship found active later was
            // switched on by the component under test.
            for (int k = 1; k <= 13; k++)
            {
                ships[k - 1] = s.CreateObject($"Ship{k:00}");
                ships[k - 1].SetActive(false);
            }
            c = s.CreateObject("ShipChoice").AddComponent<Change_Character>();
            var f = typeof(Change_Character);
            // The component holds its ships in thirteen separate public fields, avatar1 to
            // avatar13, filled here by reflection. Renaming one compiles, but GetField then
            // returns null and this line throws.
            for (int k = 1; k <= 13; k++) f.GetField($"avatar{k}")!.SetValue(c, ships[k - 1]);
        });
        return (w, c, ships);
    }

    /// <summary>
    /// Gives the one-based numbers of the active ships in ascending order, so an active ships[6]
    /// alone yields { 7 }.
    /// </summary>
    private static int[] Shown(GameObject[] ships) =>
        Enumerable.Range(1, 13).Where(k => ships[k - 1].activeSelf).ToArray();

    [Theory]
    // stored value (null = missing key), ship shown (0 = none), value stored afterwards
    [InlineData(null, 1, 1)]
    [InlineData(1, 1, 1)]
    [InlineData(7, 7, 7)]
    [InlineData(13, 13, 13)]
    [InlineData(0, 0, 0)]
    [InlineData(14, 0, 14)]
    [InlineData(-3, 0, -3)]
    public void Start_shows_the_stored_ship_and_only_it(int? stored, int shown, int storedAfter)
    {
        // Out-of-range choices are kept as they are: 14 and -3 show nothing and stay stored. Only
        // the missing key is replaced, by 1.
        var (w, c, ships) = Hangar(stored);
        w.Step();
        Assert.Equal(shown == 0 ? Array.Empty<int>() : new[] { shown }, Shown(ships));
        // The fallback of -99 is not an expected value in any row, so a key that was never written
        // fails here.
        Assert.Equal(storedAfter, w.Prefs.GetInt("SelectedAvatar", -99));
        Assert.Equal(storedAfter, c.selectedAvatar);
    }

    [Theory]
    [InlineData(13, new[] { 13 })]
    [InlineData(0, new int[0])]
    [InlineData(2, new[] { 2 })]
    public void PickAvatar_stores_and_shows_the_choice(int pick, int[] shown)
    {
        // Starting from 5, which is not among the picks, means ship 5 must also be hidden again.
        // The pick of 0 checks just that, with nothing shown in its place.
        var (w, c, ships) = Hangar(5);
        w.Step();
        c.PickAvatar(pick);
        Assert.Equal(pick, w.Prefs.GetInt("SelectedAvatar"));
        Assert.Equal(shown, Shown(ships));
    }

    [Fact]
    public void Reset_flag_overwrites_the_stored_choice_one_frame_late_and_keeps_the_shown_ship()
    {
        var (w, c, ships) = Hangar(5, setDefault: 2);
        w.Step(); // start and first update: the copy of the flag is still 0
        Assert.Equal(5, w.Prefs.GetInt("SelectedAvatar"));
        w.Step(); // second update sees 2
        Assert.Equal(1, w.Prefs.GetInt("SelectedAvatar"));
        // The reset rewrites only the stored number. Ship 5 was shown at the start and stays
        // visible although the prefs now say 1.
        Assert.Equal(new[] { 5 }, Shown(ships));

        // While the flag stays 2 every frame puts ship 1 back, even over a new pick.
        c.PickAvatar(9);
        Assert.Equal(9, w.Prefs.GetInt("SelectedAvatar"));
        w.Step();
        Assert.Equal(1, w.Prefs.GetInt("SelectedAvatar"));

        // Back at 0 the choice holds again (after the one-frame lag).
        Change_Character.SetDefault = 0;
        // This step still acts on the old copy of the flag, 2, and writes 1 once more. A pick made
        // before it would be lost, so the pick comes after.
        w.Step();
        c.PickAvatar(9);
        w.Step(3);
        Assert.Equal(9, w.Prefs.GetInt("SelectedAvatar"));
    }

    [Fact]
    public void With_every_ship_hidden_in_the_scene_only_the_chosen_one_starts_and_fires()
    {
        var prefs = new MemoryPrefs();
        prefs.SetInt("SelectedAvatar", 7);
        var w = new TestWorld(prefs: prefs);
        var ships = new Player[13];
        w.Load(s =>
        {
            // The choice comes after the ships, as in a level scene.
            for (int k = 1; k <= 13; k++)
            {
                ships[k - 1] = Ship(s, new Vector3(0, -3, 0));
                // A template name of its own for each ship lets the counts below tell which ship
                // fired.
                ships[k - 1]._1LaserTemplates.Add(new GameObject($"Volley{k}"));
                // Hidden before the first frame runs, so a ship that was not chosen gets no chance
                // to start and fire.
                ships[k - 1].gameObject.SetActive(false);
            }
            var c = s.CreateObject("ShipChoice").AddComponent<Change_Character>();
            var f = typeof(Change_Character);
            for (int k = 1; k <= 13; k++) f.GetField($"avatar{k}")!.SetValue(c, ships[k - 1].gameObject);
        });
        w.Step();
        // One step is enough for ship 7 to be switched on, start and fire a single volley.
        Assert.Equal(1, Count(w.Scene, "Volley7"));
        for (int k = 1; k <= 13; k++)
            if (k != 7) Assert.Equal(0, Count(w.Scene, $"Volley{k}"));
        // Index 6 is ship 7. The tag lookup must find it although six hidden ships were created
        // before it.
        Assert.Same(ships[6].gameObject, w.Scene.FindWithTag("Player"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(0)]
    public void Flags_other_than_2_change_nothing(int flag)
    {
        var (w, _, _) = Hangar(6, setDefault: flag);
        // Five frames go well past the one-frame lag of the flag, so the component has certainly
        // seen the value by the end.
        w.Step(5);
        Assert.Equal(6, w.Prefs.GetInt("SelectedAvatar"));
    }
}

public class BoostPickupTests
{
    private static GameObject PowerUp(Scene s, Vector3 at, GameObject? effect = null)
    {
        var go = s.CreateObject("PowerUp");
        go.transform.position = at;
        go.AddComponent<CircleCollider2D>().radius = 0.2f;
        var b = go.AddComponent<BustLaser>();
        // Speed 0 keeps the pickup where it is placed, so position alone decides whether it
        // touches the ship.
        b._speed = 0f;
        b.Pkt = effect;
        return go;
    }

    /// <summary>
    /// In the fourth row level 9 rises to 10, and the next pickup gives 2 instead of 11. In the
    /// first row 15 is followed by 15 again, and in the third the level drops from 1 to 0 and stays
    /// there.
    /// </summary>
    [Theory]
    // level before, A, B, levels after the first and second pickup
    [InlineData(14, 16, 15, 15, 15)]
    [InlineData(3, 16, 15, 4, 5)]
    [InlineData(1, 0, 0, 0, 0)]
    [InlineData(9, 11, 2, 10, 2)]
    public void Power_ups_raise_the_weapon_level_and_wrap(int level, int a, int b, int first, int second)
    {
        var w = new TestWorld();
        Player ship = null!;
        w.Load(s =>
        {
            ship = Ship(s, Vector3.Zero);
            ship.poweruplvl = level;
            ship.A = a;
            ship.B = b;
        });
        w.Step();
        var p1 = PowerUp(w.Scene, Vector3.Zero);
        w.Step(2);
        Assert.Equal(first, ship.poweruplvl);
        Assert.False(p1.Exists);
        // Made only after the first pickup is gone, so the two are counted one after the other and
        // not as one contact.
        PowerUp(w.Scene, Vector3.Zero);
        w.Step(2);
        Assert.Equal(second, ship.poweruplvl);
    }

    [Fact]
    public void Power_up_leaves_its_collection_effect_unrotated_where_it_was()
    {
        var w = new TestWorld();
        w.Load(s =>
        {
            Ship(s, new Vector3(1, 1, 0)).A = 99;
            // The pickup lies slightly off the ship at (1, 1), close enough to touch. An effect
            // placed at the ship instead would fail the position check.
            var p = PowerUp(s, new Vector3(1.2f, 1.1f, 0), new GameObject("Sparkle"));
            // The tilt of 30 makes a rotation copied onto the effect show up as something other
            // than 0.
            p.transform.rotationZ = 30f;
        });
        w.Step(2);
        var fx = All(w.Scene, "Sparkle");
        Assert.Single(fx);
        Assert.Equal(new Vector3(1.2f, 1.1f, 0), fx[0].transform.position);
        Assert.Equal(0f, fx[0].transform.rotationZ);
    }

    [Fact]
    public void Two_ship_shapes_touching_one_power_up_in_the_same_frame_count_once()
    {
        var w = new TestWorld();
        Player ship = null!;
        w.Load(s =>
        {
            ship = Ship(s, Vector3.Zero);
            ship.A = 99;
            // A second shape on the same object, so the pickup at the centre meets both in one
            // frame. If both counted, the level would go past 2.
            ship.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(1, 1);
        });
        w.Step();
        PowerUp(w.Scene, Vector3.Zero);
        w.Step(2);
        Assert.Equal(2, ship.poweruplvl);
    }

    [Fact]
    public void Super_fire_pickup_starts_super_fire_and_is_used_up()
    {
        var w = new TestWorld();
        Player ship = null!;
        GameObject pickup = null!;
        w.Load(s =>
        {
            ship = Ship(s, Vector3.Zero);
            pickup = s.CreateObject("SuperFire");
            pickup.transform.position = new Vector3(0, 3, 0);
            pickup.AddComponent<CircleCollider2D>().radius = 0.2f;
            pickup.AddComponent<SuperLaserBoost>();
        });
        w.Step();
        Assert.Equal(0, ship.SuperBoost);
        // The pickup keeps its own speed and has to come down about 3 units within 120 frames. The
        // SuperBoost check after it shows that it was collected and did not just vanish.
        Assert.True(w.RunUntil(() => !pickup.Exists, 120));
        Assert.Equal(1, ship.SuperBoost);
    }

    [Fact]
    public void Boost_pickups_touched_by_a_bare_player_object_are_used_up_harmlessly()
    {
        var w = new TestWorld();
        GameObject p = null!;
        w.Load(s =>
        {
            BareShip(s, Vector3.Zero);
            p = PowerUp(s, Vector3.Zero);
        });
        w.Step(2);
        Assert.False(p.Exists);
    }
}

public class PowerUpSpawnerTests
{
    private static (TestWorld W, RespBust R) Spawner(bool keepGoing = true, int seed = 4)
    {
        var w = new TestWorld(seed);
        RespBust r = null!;
        w.Load(s =>
        {
            r = s.CreateObject("Spawner").AddComponent<RespBust>();
            // Made with new GameObject and not through the scene, because the later counts of 0
            // need the template to stay out of the scene.
            var t = new GameObject("PowerUp");
            t.AddComponent<BustLaser>();
            r.BustUP = t;
            // Despite the name, true lets the spawner go on releasing and false stops it, hence
            // the parameter name keepGoing.
            r._stopSpawning = keepGoing;
        });
        return (w, r);
    }

    [Fact]
    public void First_power_up_after_6_seconds_then_one_every_10()
    {
        var (w, _) = Spawner();
        w.Step();
        w.StepSeconds(5.9f);
        Assert.Equal(0, Count(w.Scene, "PowerUp"));
        // The clock now stands at about 6.1 s, so the pickup has fallen for roughly 0.1 s. The
        // range below allows up to 0.2 s.
        w.StepSeconds(0.2f);
        var released = All(w.Scene, "PowerUp");
        Assert.Single(released);
        // Released at y = 7 and falling at 3 per second since.
        Assert.InRange(released[0].transform.position.Y, 7f - 0.2f * 3f, 7f);
        Assert.InRange(released[0].transform.position.X, -2.1f, 2.1f);
        // Removed pickups are reused, so the first is held as its holders hold it.
        var first = new GameObjectRef(released[0]);
        w.StepSeconds(9.6f);
        Assert.Equal(0, Count(w.Scene, "PowerUp"));
        // The waits add up to 16.0 s, and the single Step at the start carries the clock just past
        // the second release.
        w.StepSeconds(0.3f);
        // The first has fallen 10 s × 3 = 30 units and is gone; the second has just appeared.
        Assert.False(first.Exists);
        Assert.Equal(1, Count(w.Scene, "PowerUp"));
    }

    [Fact]
    public void Released_power_up_falls_straight_and_is_gone_about_4_3_seconds_later()
    {
        var (w, _) = Spawner();
        Assert.True(w.RunUntil(() => Count(w.Scene, "PowerUp") == 1, 60 * 7));
        var p = All(w.Scene, "PowerUp")[0];
        float x = p.transform.position.X;
        int frames = 0;
        // The limit of 600 frames ends the loop if the pickup is never removed, and the range
        // check below then fails instead of the test hanging.
        while (p.Exists && frames < 600) { w.Step(); frames++; Assert.Equal(x, p.transform.position.X); }
        // At 3 units a second, 4.3 to 4.4 s is about 13 units, so a pickup released at y = 7 goes
        // at about y = -6.
        Assert.InRange(frames * TestWorld.Dt, 4.3f, 4.4f);
    }

    [Fact]
    public void Positions_spread_over_the_whole_width()
    {
        var (w, _) = Spawner(seed: 11);
        var xs = new List<float>();
        // Each life of a reused pickup object counts as the new pickup it is.
        var seen = new HashSet<GameObjectRef>();
        // 200 s at 60 frames a second. The 21st release would come at 206 s, after the loop ends.
        for (int i = 0; i < 60 * 200; i++)
        {
            w.Step();
            foreach (var p in All(w.Scene, "PowerUp")) if (seen.Add(new GameObjectRef(p))) xs.Add(p.transform.position.X);
        }
        Assert.Equal(20, xs.Count); // at 6, 16, … 196 s
        Assert.All(xs, x => Assert.InRange(x, -2.1f, 2.1f));
        Assert.True(xs.Min() < -1f && xs.Max() > 1f);
    }

    [Fact]
    public void With_the_flag_false_nothing_is_released()
    {
        var (w, _) = Spawner(keepGoing: false);
        // Long enough for the releases due at 6, 16 and 26 s, had the flag been true.
        w.StepSeconds(30f);
        Assert.Equal(0, Count(w.Scene, "PowerUp"));
    }
}

public class WingAnimationTests
{
    [Fact]
    public void Wing_plays_its_state_every_frame_without_restarting_it()
    {
        var w = new TestWorld();
        Animator anim = null!;
        w.Load(s =>
        {
            var wing = s.CreateObject("Wing");
            anim = wing.AddComponent<Animator>();
            anim.states.Add(new AnimState { name = "idle" });
            anim.states.Add(new AnimState { name = "skrzydło01", loop = true, duration = 1f });
            // Starting in another state means that reaching skrzydło01 must be the work of the
            // component.
            anim.defaultState = "idle";
            wing.AddComponent<SkrzydłoAnimationPlay>();
        });
        w.Step();
        Assert.Equal("skrzydło01", anim.CurrentState);
        w.Step(20);
        // Twenty frames are about 0.33 s. A state restarted on each frame would stay near 0.
        Assert.True(anim.StateTime > 0.3f);
    }
}
