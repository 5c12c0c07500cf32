/*
 * Checks the enemy movers by stepping a TestWorld frame by frame: followers of a waypoint list,
 * chain movers that find tagged markers, a mover that is handed its markers, and flyers that loop
 * straight up. Tests build their scene in the Load callback, step the world, then read positions
 * and indices. Path and follower are not linked by a reference: the list classes keep their points
 * in a static field, so enemies with the same mover share one list.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;
using static NovaRaid.Game.Tests.EnemiesFire.EnemyFixtures;

namespace NovaRaid.Game.Tests.EnemiesPaths;

public class WaypointFollowerTests
{
    /// <summary>
    /// TList picks which static list is filled, so it has to match the mover under test: Waypoints1
    /// for EnemyMovement1, and so on.
    /// </summary>
    private static GameObject PathObject<TList>(Scene s, string name, params Vector3[] pts) where TList : Component, new()
    {
        var root = s.CreateObject(name);
        for (int i = 0; i < pts.Length; i++)
        {
            var p = s.CreateObject($"P{i}", root.transform);
            p.transform.position = pts[i];
        }
        // The list is collected when the component is created, so the children come first.
        root.AddComponent<TList>();
        return root;
    }

    /// <summary>
    /// The speed is set on EnemyIsShooting and not on the mover; a mover whose object lacks that
    /// component does not move at all.
    /// </summary>
    private static GameObject Follower<TMove>(Scene s, Vector3 at, float speed = 2f) where TMove : Component, new()
    {
        var e = s.CreateObject("Foe");
        e.transform.position = at;
        var fire = e.AddComponent<EnemyIsShooting>();
        fire.startSpeed = speed;
        fire.ShootingRondomly1 = fire.ShootingRondomly2 = 100f;
        e.AddComponent<TMove>();
        return e;
    }

    public static TheoryData<string> FollowerKinds => new() { "0", "1", "2", "3" };

    /// <summary>
    /// Pairs each mover with its own list class and hands it back as WaypointFollower, the base
    /// type through which the tests read target and index for all kinds. Anything but "0", "1" or
    /// "2" gets the Waypoints3 pair.
    /// </summary>
    private static (GameObject Enemy, WaypointFollower Mover) BuildFollower(Scene s, string kind, Vector3 start, Vector3[] pts)
    {
        GameObject e;
        switch (kind)
        {
            case "0": PathObject<Waypoints>(s, "Path", pts); e = Follower<EnemyMovement>(s, start); break;
            case "1": PathObject<Waypoints1>(s, "Path", pts); e = Follower<EnemyMovement1>(s, start); break;
            case "2": PathObject<Waypoints2>(s, "Path", pts); e = Follower<EnemyMovement2>(s, start); break;
            default: PathObject<Waypoints3>(s, "Path", pts); e = Follower<EnemyMovement3>(s, start); break;
        }
        return (e, e.GetComponent<WaypointFollower>()!);
    }

    /// <summary>
    /// A point counts as reached from 0.4 away, so 4 units leave 3.6 to fly: 3.6 / 2 = 1.8 seconds,
    /// or 108 frames. The range allows a frame and a half either way, as the index can change only
    /// on a whole frame.
    /// </summary>
    [Theory]
    [MemberData(nameof(FollowerKinds))]
    public void Follower_reaches_a_point_4_units_away_at_speed_2_after_1_8_seconds_and_turns_at_once(string kind)
    {
        var w = new TestWorld();
        WaypointFollower mover = null!;
        GameObject enemy = null!;
        var pts = new[] { new Vector3(0, 4, 0), new Vector3(2, 4, 0), new Vector3(2, 0, 0) };
        w.Load(s => (enemy, mover) = BuildFollower(s, kind, Vector3.Zero, pts));
        int frames = 0;
        // The cap of 600 frames turns a stuck follower into a failed assert below instead of an
        // endless loop.
        while (mover.wavepointIndex == 0 && frames < 600) { w.Step(); frames++; }
        Assert.InRange(frames * TestWorld.Dt, 1.8f - 1.5f * TestWorld.Dt, 1.8f + 1.5f * TestWorld.Dt);
        Assert.Equal(1, mover.wavepointIndex);
        Assert.Equal(pts[1], mover.target!.position);
        Assert.True(Vector3.Distance(enemy.transform.position, pts[0]) <= 0.4f + 1e-4f);
    }

    /// <summary>
    /// The path is 2 units long, about a second at speed 2, so most of the five seconds are spent
    /// at its end. The index has to stay on the last point, 1, and not run past the list. The point
    /// itself is checked too, since hovering must not drag it along.
    /// </summary>
    [Theory]
    [InlineData("1")]
    [InlineData("2")]
    [InlineData("3")]
    public void Numbered_followers_hover_at_the_last_point(string kind)
    {
        var w = new TestWorld();
        WaypointFollower mover = null!;
        GameObject enemy = null!;
        var pts = new[] { new Vector3(0, 1, 0), new Vector3(1, 1, 0) };
        w.Load(s => (enemy, mover) = BuildFollower(s, kind, Vector3.Zero, pts));
        w.StepSeconds(5);
        Assert.Equal(1, mover.wavepointIndex);
        Assert.True(Vector3.Distance(enemy.transform.position, pts[1]) < 0.05f);
        Assert.Equal(pts[1], w.Scene.Find("Path")!.transform.GetChild(1).position);
    }

    /// <summary>
    /// Speed 2 for 60 frames gives 2 units along Y although the object is turned by 135 degrees; a
    /// step along its own axes would change X as well. The point at Y 10 is too far off to be
    /// reached in that time.
    /// </summary>
    [Fact]
    public void Follower_moves_in_world_axes_whatever_its_rotation()
    {
        var w = new TestWorld();
        GameObject enemy = null!;
        w.Load(s =>
        {
            PathObject<Waypoints1>(s, "Path", new Vector3(0, 10, 0));
            enemy = Follower<EnemyMovement1>(s, Vector3.Zero);
            enemy.transform.rotationZ = 135f;
        });
        w.Step(60);
        Assert.Equal(0f, enemy.transform.position.X, 4);
        Assert.Equal(2f, enemy.transform.position.Y, 2);
    }

    /// <summary>
    /// Points are static per list class: filling Waypoints2 leaves Waypoints3 alone, and a second
    /// Waypoints2 replaces the first list, so 2 points become 3 and not 5.
    /// </summary>
    [Fact]
    public void Each_list_class_holds_its_children_in_order_and_a_later_list_replaces_it()
    {
        var w = new TestWorld();
        w.Load(s =>
        {
            PathObject<Waypoints2>(s, "First", new Vector3(1, 0, 0), new Vector3(2, 0, 0));
            PathObject<Waypoints3>(s, "Other", new Vector3(9, 9, 0));
        });
        Assert.Equal(new[] { "P0", "P1" }, Waypoints2.points.Select(t => t.gameObject.name));
        Assert.Equal(2f, Waypoints2.points[1].position.X);
        Assert.Single(Waypoints3.points);
        // No frame is stepped between this call and the asserts, so the list has to be collected
        // at the moment the component is added.
        var later = PathObject<Waypoints2>(w.Scene, "Later", new Vector3(5, 5, 0), new Vector3(6, 6, 0), new Vector3(7, 7, 0));
        Assert.Equal(3, Waypoints2.points.Count);
        Assert.Same(later.transform.GetChild(0), Waypoints2.points[0]);
    }

    /// <summary>
    /// A zigzag: X flips between -1 and 1 while Y drops by 0.6 a point, from 4 to -1.4. Neighbours
    /// lie about 2.1 apart, well over the 0.4 at which a point counts as reached, so none is
    /// skipped by accident.
    /// </summary>
    private static Vector3[] TenPoints()
    {
        var pts = new Vector3[10];
        for (int i = 0; i < 10; i++) pts[i] = new Vector3(i % 2 == 0 ? -1 : 1, 4 - i * 0.6f, 0);
        return pts;
    }

    /// <summary>
    /// With exactly ten points, the end rule moves the tenth point's own transform onto the A1
    /// marker. As the list is shared, the first enemy's flight changes the path for those that come
    /// after it.
    /// </summary>
    [Fact]
    public void Tenth_point_rule_moves_the_shared_marker_onto_A1_for_every_later_enemy()
    {
        var w = new TestWorld();
        var pts = TenPoints();
        var a1 = new Vector3(0, 5, 0);
        GameObject first = null!;
        w.Load(s =>
        {
            Marker(s, "A1", a1);
            PathObject<Waypoints>(s, "Path", pts);
            first = Follower<EnemyMovement>(s, pts[0], speed: 6f);
        });
        var tenth = Waypoints.points[9];
        // The limit is in frames, twenty seconds here. The path is about 19 units long, so at
        // speed 6 the first enemy needs little more than three.
        Assert.True(w.RunUntil(() => tenth.position == a1, 60 * 20));
        // The first enemy flies on to A1 and stays there.
        w.StepSeconds(3);
        Assert.True(Vector3.Distance(first.transform.position, a1) < 0.2f);

        // The next enemy goes from the ninth point straight to A1.
        var second = Follower<EnemyMovement>(w.Scene, pts[0], speed: 6f);
        var mover = second.GetComponent<EnemyMovement>()!;
        Assert.True(w.RunUntil(() => mover.wavepointIndex == 9, 60 * 20));
        var from = second.transform.position;
        // The second enemy turns within 0.5 of the ninth point (-1, -0.8), which is about 2.1 from
        // the tenth point's old place (1, -1.4), and then flies up and away, so the closest
        // distance stays over 1. A real visit would bring it down to 0.4 or less. A1 is about 5.9
        // units off, a second's flight, so 120 frames are enough to arrive.
        float closest = float.MaxValue;
        for (int i = 0; i < 120; i++)
        {
            w.Step();
            closest = MathF.Min(closest, Vector3.Distance(second.transform.position, pts[9]));
        }
        Assert.True(closest > 1f, "the second enemy must not visit the tenth point's old place");
        Assert.True(Vector3.Distance(second.transform.position, a1) < 0.2f);
        Assert.True(Vector3.Distance(from, pts[8]) <= 0.5f);
    }

    /// <summary>
    /// Counts on both sides of ten show that the rule wants exactly ten, not at least ten. A1 is in
    /// the scene in both cases, so a missing marker cannot be why the points stay where they are.
    /// </summary>
    [Theory]
    [InlineData(9)]
    [InlineData(12)]
    public void Without_exactly_ten_points_the_end_rule_moves_nothing(int count)
    {
        var w = new TestWorld();
        var pts = Enumerable.Range(0, count).Select(i => new Vector3(i % 2 == 0 ? -1 : 1, 4 - i * 0.5f, 0)).ToArray();
        GameObject enemy = null!;
        w.Load(s =>
        {
            Marker(s, "A1", new Vector3(0, 5, 0));
            PathObject<Waypoints>(s, "Path", pts);
            enemy = Follower<EnemyMovement>(s, pts[0], speed: 6f);
        });
        w.StepSeconds(10);
        for (int i = 0; i < count; i++) Assert.Equal(pts[i], Waypoints.points[i].position);
        Assert.True(Vector3.Distance(enemy.transform.position, pts[^1]) < 0.2f);
    }

    /// <summary>
    /// Two different reasons to stay put: lone has a fire component, but its list class,
    /// Waypoints3, has no points here; noFire has a point in Waypoints1 but no fire component.
    /// Neither case may throw.
    /// </summary>
    [Fact]
    public void Follower_without_points_or_fire_component_stays_put()
    {
        var w = new TestWorld();
        GameObject lone = null!, noFire = null!;
        w.Load(s =>
        {
            lone = Follower<EnemyMovement3>(s, new Vector3(1, 1, 0));
            PathObject<Waypoints1>(s, "Path", new Vector3(0, 4, 0));
            noFire = s.CreateObject("NoFire");
            noFire.AddComponent<EnemyMovement1>();
        });
        w.Step(30);
        Assert.Equal(new Vector3(1, 1, 0), lone.transform.position);
        Assert.Equal(Vector3.Zero, noFire.transform.position);
    }
}

/// <summary>
/// The chain movers find nine markers by tag, a letter followed by 1 to 9, fly them in order and
/// then circle over the last few.
/// </summary>
public class MarkerChainTests
{
    /// <summary>
    /// Class name, tag letter, and the markers expected after the first arrival at 9, written out
    /// for two rounds. Movement2E1 goes back to 7; the others go back to 8.
    /// </summary>
    public static TheoryData<string, char, int[]> Chains => new()
    {
        { nameof(MovementA1A2A3), 'A', new[] { 8, 9, 8, 9 } },
        { nameof(MovementA1A2A31), 'B', new[] { 8, 9, 8, 9 } },
        { nameof(MovementA1A2A32), 'C', new[] { 8, 9, 8, 9 } },
        { nameof(MovementA1A2A33), 'D', new[] { 8, 9, 8, 9 } },
        { nameof(Movement2E1), 'E', new[] { 7, 8, 9, 7, 8, 9 } },
        { nameof(Movement3E1), 'F', new[] { 8, 9, 8, 9 } },
        { nameof(Movement3E2), 'G', new[] { 8, 9, 8, 9 } },
    };

    /// <summary>
    /// The theory data holds names, so each case gets a fresh mover from here. An unlisted name
    /// falls through to Movement3E2 without an error, so a new chain class needs its own arm.
    /// </summary>
    private static Component Mover(string cls) => cls switch
    {
        nameof(MovementA1A2A3) => new MovementA1A2A3(),
        nameof(MovementA1A2A31) => new MovementA1A2A31(),
        nameof(MovementA1A2A32) => new MovementA1A2A32(),
        nameof(MovementA1A2A33) => new MovementA1A2A33(),
        nameof(Movement2E1) => new Movement2E1(),
        nameof(Movement3E1) => new Movement3E1(),
        _ => new Movement3E2(),
    };

    /// <summary>
    /// Three columns, falling by 0.8 a marker: k = 1, 2, 3 gives X 0, 1.5, -1.5 and Y 4.2, 3.4,
    /// 2.6. No two markers coincide, so a position names one marker at most.
    /// </summary>
    private static Vector3 MarkerAt(int k) => new((k % 3 - 1) * 1.5f, 5 - k * 0.8f, 0);

    /// <summary>Runs a chain mover over its nine markers (plus decoys of another letter) and lists the markers it stood on.</summary>
    private static List<int> Visits(string cls, char letter, float seconds, Func<int, Vector3>? at = null)
    {
        at ??= MarkerAt;
        var w = new TestWorld();
        GameObject enemy = null!;
        w.Load(s =>
        {
            // The decoys stand in a column at X 3, off the real markers, so a mover that looked up
            // the wrong letter would record no visits.
            char other = letter == 'A' ? 'B' : 'A';
            for (int k = 1; k <= 9; k++)
            {
                Marker(s, $"{letter}{k}", at(k));
                Marker(s, $"{other}{k}", new Vector3(3, -k, 0));
            }
            enemy = s.CreateObject("Foe");
            enemy.transform.position = new Vector3(0, 7, 0);
            // The next line fetches the mover as Components[0] to set its speed, so no other
            // component may be added before it.
            enemy.AddComponent(Mover(cls));
            ((MarkerChainMover)enemy.Components[0])._movespeed = 4f;
        });
        var visits = new List<int>();
        int frames = (int)(seconds * 60);
        for (int f = 0; f < frames; f++)
        {
            w.Step();
            var p = enemy.transform.position2;
            for (int k = 1; k <= 9; k++)
            {
                var m = at(k);
                // Only a landing within 1e-5 counts, not a near pass. Depth is left out, so a
                // marker off the plane can be visited too. Comparing with the last entry keeps a
                // stay of several frames from being listed twice, yet lets a later return count.
                if (Vector2.Distance(p, new Vector2(m.X, m.Y)) < 1e-5f && (visits.Count == 0 || visits[^1] != k)) visits.Add(k);
            }
            Assert.Equal(0f, enemy.transform.position.Z);
        }
        return visits;
    }

    /// <summary>
    /// Twenty seconds at speed 4 allow 80 units. The approach and first pass take about 21 and two
    /// patrol rounds at most 14 more, so the list is long enough; what the mover visits after that
    /// is ignored.
    /// </summary>
    [Theory]
    [MemberData(nameof(Chains))]
    public void Chain_flies_one_to_nine_then_patrols(string cls, char letter, int[] patrol)
    {
        var visits = Visits(cls, letter, 20f);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, visits.Take(9));
        Assert.Equal(patrol, visits.Skip(9).Take(patrol.Length));
    }

    /// <summary>
    /// One frame has to be enough both to find the markers and to aim at the first. The target is a
    /// Vector2, so a marker's depth plays no part in it.
    /// </summary>
    [Fact]
    public void Named_fields_hold_the_markers_found_by_tag()
    {
        var w = new TestWorld();
        Movement2E1 mover = null!;
        w.Load(s =>
        {
            for (int k = 1; k <= 9; k++) Marker(s, $"E{k}", MarkerAt(k));
            mover = s.CreateObject("Foe").AddComponent<Movement2E1>();
        });
        w.Step();
        Assert.Equal("E1", mover.E1!.gameObject.tag);
        Assert.Equal("E9", mover.E9!.gameObject.tag);
        Assert.Equal(new Vector2(MarkerAt(1).X, MarkerAt(1).Y), mover.targetPosition);
    }

    /// <summary>
    /// Marker 4 is lifted by 2 in Z. A mover that measured the distance in three dimensions would
    /// never get closer than 2 and would hang there; the visits must be the same as on the plane.
    /// </summary>
    [Fact]
    public void A_marker_off_the_plane_is_still_reached()
    {
        var visits = Visits(nameof(Movement3E1), 'F', 20f, k => MarkerAt(k) + new Vector3(0, 0, k == 4 ? 2f : 0f));
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 8, 9 }, visits.Take(11));
    }

    /// <summary>
    /// The first frame goes from 0.5 to 0.6, and four more end on the marker at 1. That last assert
    /// has no tolerance, so the final step must land on the marker itself. The starting depth of 3
    /// is gone after the first frame.
    /// </summary>
    [Fact]
    public void Steps_are_capped_by_speed_and_land_exactly()
    {
        var w = new TestWorld();
        GameObject enemy = null!;
        w.Load(s =>
        {
            for (int k = 1; k <= 9; k++) Marker(s, $"G{k}", new Vector3(0, k, 0));
            enemy = s.CreateObject("Foe");
            enemy.transform.position = new Vector3(0, 0.5f, 3f);
            enemy.AddComponent<Movement3E2>()._movespeed = 6f;
        });
        w.Step(); // 0.1 per frame
        Assert.Equal(0.6f, enemy.transform.position.Y, 4);
        Assert.Equal(0f, enemy.transform.position.Z);
        w.Step(4);
        Assert.Equal(1f, enemy.transform.position.Y);
    }

    /// <summary>
    /// With no tagged markers to find, the mover must neither throw nor drift towards a default
    /// target such as the origin.
    /// </summary>
    [Fact]
    public void Without_its_markers_a_chain_mover_stays_put()
    {
        var w = new TestWorld();
        GameObject enemy = null!;
        w.Load(s =>
        {
            enemy = s.CreateObject("Foe");
            enemy.transform.position = new Vector3(1, 2, 0);
            enemy.AddComponent<MovementA1A2A3>();
        });
        w.Step(30);
        Assert.Equal(new Vector3(1, 2, 0), enemy.transform.position);
    }
}

public class FollowThePathTests
{
    /// <summary>
    /// waypointIndex is the marker to fly to next, so after the last of three it reads 3, one past
    /// the end, and the object must then rest.
    /// </summary>
    [Fact]
    public void Starts_on_the_first_marker_flies_through_the_rest_and_stops_on_the_last()
    {
        var w = new TestWorld();
        FollowThePath f = null!;
        var pts = new[] { new Vector3(-1, 3, 0), new Vector3(1, 3, 0), new Vector3(1, 1, 0) };
        w.Load(s =>
        {
            var go = s.CreateObject("Foe");
            go.transform.position = new Vector3(5, 5, 0);
            f = go.AddComponent<FollowThePath>();
            // The markers go in after the component is added, which works because the mover reads
            // the list when it starts, not when it is created.
            for (int i = 0; i < pts.Length; i++) f.waypoints.Add(Marker(s, $"WP{i}", pts[i]).transform);
        });
        w.Step();
        // Placed on the first marker when it starts; the first frame's step reaches it at once.
        Assert.Equal(1, f.waypointIndex);
        // Half a second takes it from X -1 to about 0, a speed of 2. The 3 units left need 1.5
        // seconds, so the 1.6 below end at the last marker.
        w.StepSeconds(0.5f);
        Assert.Equal(new Vector3(0, 3, 0).X, f.transform.position.X, 1);
        w.StepSeconds(1.6f);
        Assert.Equal(3, f.waypointIndex);
        var stop = f.transform.position;
        Assert.True(Vector3.Distance(stop, pts[2]) < 1e-5f);
        w.StepSeconds(1f);
        Assert.Equal(stop, f.transform.position);
    }

    /// <summary>
    /// WP1 lies 5 deep. If depth counted towards arrival, the index would stay at 1 and WP2 would
    /// never be reached.
    /// </summary>
    [Fact]
    public void A_marker_off_the_plane_is_still_reached()
    {
        var w = new TestWorld();
        FollowThePath f = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("Foe");
            f = go.AddComponent<FollowThePath>();
            f.waypoints.Add(Marker(s, "WP0", new Vector3(0, 0, 0)).transform);
            f.waypoints.Add(Marker(s, "WP1", new Vector3(0, 1, 5)).transform);
            f.waypoints.Add(Marker(s, "WP2", new Vector3(1, 1, 0)).transform);
        });
        w.StepSeconds(2f);
        Assert.Equal(3, f.waypointIndex);
        Assert.Equal(0f, f.transform.position.Z);
    }

    /// <summary>
    /// There is no first marker to be placed on, so the object has to keep the position it was
    /// given.
    /// </summary>
    [Fact]
    public void Empty_path_leaves_the_object_alone()
    {
        var w = new TestWorld();
        FollowThePath f = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("Foe");
            go.transform.position = new Vector3(2, 2, 0);
            f = go.AddComponent<FollowThePath>();
        });
        w.Step(10);
        Assert.Equal(new Vector3(2, 2, 0), f.transform.position);
    }
}

/// <summary>
/// These flyers move along their own up axis, at speed 8 unless told otherwise, and start again
/// from a fixed point per class once Y passes 25.
/// </summary>
public class StraightLooperTests
{
    /// <summary>
    /// Factories, not instances, so a run gets a component that no scene has used. The two numbers
    /// are X and Y of the restart point.
    /// </summary>
    public static TheoryData<Func<StraightLooper>, float, float> Loopers => new()
    {
        { () => new MoveForward(), -4.393f, -2.016f },
        { () => new MoveForward1(), -4.712f, -3.18f },
        { () => new MoveForward2(), -5.69f, -2.4f },
    };

    /// <summary>
    /// Starting at 24.9, the first frame crosses the limit. The exact match shows that the
    /// overshoot is not carried over and that the Z of 1 is set to 0. Sixty frames later the flyer
    /// is 8 units higher, so it flies on as before.
    /// </summary>
    [Theory]
    [MemberData(nameof(Loopers))]
    public void Passing_25_jumps_back_to_the_restart_point_in_the_same_frame(Func<StraightLooper> make, float x, float y)
    {
        var w = new TestWorld();
        GameObject go = null!;
        w.Load(s =>
        {
            go = s.CreateObject("Flyer");
            go.transform.position = new Vector3(0.5f, 24.9f, 1f);
            go.AddComponent(make());
        });
        w.Step(); // 8 / 60 ≈ 0.133 up: passes 25
        Assert.Equal(new Vector3(x, y, 0), go.transform.position);
        w.Step(60);
        Assert.Equal(x, go.transform.position.X, 4);
        Assert.Equal(y + 8f, go.transform.position.Y, 3);
    }

    /// <summary>
    /// Turned by -90 degrees, up points along +X, so 30 frames at speed 6 give 3 units in X and
    /// none in Y. The waypoint followers, by contrast, ignore rotation.
    /// </summary>
    [Fact]
    public void Flies_along_its_own_up_axis()
    {
        var w = new TestWorld();
        GameObject go = null!;
        w.Load(s =>
        {
            go = s.CreateObject("Flyer");
            go.transform.rotationZ = -90f;
            go.AddComponent<MoveForward>()._speed = 6f;
        });
        w.Step(30);
        Assert.Equal(3f, go.transform.position.X, 3);
        Assert.Equal(0f, go.transform.position.Y, 3);
    }
}
