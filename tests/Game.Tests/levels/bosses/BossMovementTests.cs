/*
 * Checks the boss kinds' flight path, stops, shot offsets, firing schedules, contact damage and
 * start-up through BossFixture. Each test builds a boss with Of, usually overriding its speed,
 * runs frames until a condition or a time is reached, and then reads the recorded Shots and
 * Triggers. Probes store level time while the expected times count from the boss's start, so tests
 * subtract an origin, which is level time minus Now. Loose timings use Tol, three frames; the full
 * schedule tables use Exact, half a frame, so a shot one frame off fails.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Bosses;

public class BossMovementTests
{
    private const double Tol = 3.0 / 60.0;
    private const double F = 1.0 / 60.0; // one frame
    // Frames are a fixed 1/60 s, so scheduled shots land on an exact frame.
    private const double Exact = 0.5 / 60.0;

    /// <summary>
    /// Returns the marker's number from 1 to 5, or 0 while the boss is between markers. At speed 6
    /// the boss covers 0.1 a frame, far more than the 1e-4 allowed here, so a visit is seen only if
    /// the boss lands on the marker rather than flying past it.
    /// </summary>
    private static int MarkerAt(Vector3 p)
    {
        for (int i = 0; i < 5; i++)
            if (Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(BossFixture.Markers[i].X, BossFixture.Markers[i].Y)) < 1e-4f) return i + 1;
        return 0;
    }

    [Theory]
    [InlineData(typeof(BossMovement02))]
    [InlineData(typeof(BossMovement))]
    [InlineData(typeof(BossMovement11))]
    public void The_boss_flies_to_A1_once_and_then_circles_A2_A3_A4_A5(Type kind)
    {
        var f = BossFixture.Of(kind, configure: m => m._movespeed = 6f);
        var visits = new List<int>();
        // The condition doubles as the recorder, since RunUntil calls it before every step.
        // Consecutive frames at one marker count as a single visit.
        f.RunUntil(() =>
        {
            int at = MarkerAt(f.Boss.transform.position);
            if (at != 0 && (visits.Count == 0 || visits[^1] != at)) visits.Add(at);
            return visits.Count >= 10;
        }, 120f);
        // A1 is the entry point and does not return: after A5 the circuit goes on at A2. A timeout
        // is not checked above, but shows here as a list that is too short.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 2, 3, 4, 5, 2 }, visits.ToArray());
        Assert.Equal(0f, f.Boss.transform.position.Z);
    }

    /// <summary>
    /// The configured speed of 3 serves as a signal: the first change away from it marks the stop,
    /// and the next change away from zero marks the resumption.
    /// </summary>
    [Theory]
    [InlineData(typeof(BossMovement09), 6.3)]
    [InlineData(typeof(BossMovement10), 6.4)]
    [InlineData(typeof(BossMovement11), 6.3)]
    [InlineData(typeof(BossMovement12), 6.4)]
    public void A_pattern_that_stops_the_boss_resumes_it_at_two_whatever_its_configured_speed(Type kind, double firstStop)
    {
        var f = BossFixture.Of(kind, configure: m => m._movespeed = 3f);
        // Far from the markers so the boss is still flying when the pattern begins.
        Assert.True(f.RunUntil(() => f.Move._movespeed != 3f, 10f));
        Assert.InRange(f.Now, firstStop - Tol, firstStop + Tol);
        Assert.Equal(0f, f.Move._movespeed);
        // With zero speed the position must be exactly equal after a frame, without any tolerance.
        var held = f.Boss.transform.position;
        f.Step();
        Assert.Equal(held, f.Boss.transform.position);

        Assert.True(f.RunUntil(() => f.Move._movespeed != 0f, 10f));
        Assert.Equal(BossMovementBase.ResumeSpeed, f.Move._movespeed);
        var before = f.Boss.transform.position;
        f.Step();
        float moved = Vector3.Distance(before, f.Boss.transform.position);
        // At speed 2 a frame covers at most 2/60, about 0.033. Going back to the configured 3
        // would cover 0.05 and fail; the lower bound proves that the boss moves at all.
        Assert.InRange(moved, 0.001f, 2f / 60f + 1e-4f);
    }

    public static TheoryData<Type, string, float, float> Offsets => new()
    {
        // kind, first projectile of the check, dx (NaN = random within ±1.5), dy
        { typeof(BossMovement), "P1", 0f, -1.2f },
        { typeof(BossMovement01), "P1", float.NaN, -1.2f },
        { typeof(BossMovement01), "P3", 0f, 1.4f },
        { typeof(BossMovement03), "P2", 1.5f, -1.2f },
        { typeof(BossMovement04), "P1", 0f, -3f },
        { typeof(BossMovement05), "P2_3", 0f, -1.4f },
        { typeof(BossMovement07), "P3", float.NaN, -1.2f },
        { typeof(BossMovement02), "P1", 0f, -0.8f },
    };

    /// <summary>
    /// Compares each shot's position with BossAt, which the probe noted in Awake, so the boss's
    /// movement after the shot does not disturb the result.
    /// </summary>
    [Theory]
    [MemberData(nameof(Offsets))]
    public void Shots_leave_at_their_offset_from_where_the_boss_is_at_that_instant(Type kind, string name, float dx, float dy)
    {
        var f = BossFixture.Of(kind, configure: m => m._movespeed = 1.5f);
        // Waits for two shots of this exact name but gives up without failing once Now passes 40.
        // One shot is therefore enough, and the comparison between two shots further down is
        // conditional.
        Assert.True(f.RunUntil(() => f.Shots.Count(s => s.gameObject.name == name) >= 2 || f.Now > 40, 45f));
        var shots = f.Shots.Where(s => s.gameObject.name == name).ToList();
        Assert.NotEmpty(shots);
        // The first shot of the pattern; later ones may take the pattern's other offsets.
        foreach (var s in shots.Take(1))
        {
            var p = s.transform.position;
            // NaN marks an x that is drawn at random, where only the range can be checked. It
            // needs IsNaN because NaN compares unequal even to itself.
            if (float.IsNaN(dx)) Assert.InRange(p.X - s.BossAt.X, -1.5f - 1e-4f, 1.5f + 1e-4f);
            else Assert.Equal(s.BossAt.X + dx, p.X, 4);
            Assert.Equal(s.BossAt.Y + dy, p.Y, 4);
            Assert.Equal(0f, s.transform.rotationZ);
        }
        // The vertical offset must hold for all shots of the name, while the horizontal one is
        // checked on the first alone.
        foreach (var s in shots) Assert.Equal(s.BossAt.Y + dy, s.transform.position.Y, 4);
        if (shots.Count >= 2) Assert.NotEqual(shots[0].BossAt, shots[1].BossAt); // the boss moved between them
    }

    /// <summary>
    /// Ten offsets rounded to three decimals must give at least eight different values. That leaves
    /// room for a chance repeat but fails if one draw is reused.
    /// </summary>
    [Fact]
    public void Scattered_shots_draw_their_x_anew_each_time()
    {
        var f = BossFixture.Of(typeof(BossMovement01));
        Assert.True(f.RunUntil(() => f.Shots.Count >= 10, 10f));
        var dxs = f.Shots.Take(10).Select(s => MathF.Round(s.transform.position.X - s.BossAt.X, 3)).Distinct().Count();
        Assert.True(dxs >= 8, $"only {dxs} distinct offsets");
    }

    /// <summary>
    /// Twelve shots give eleven gaps of at most 4 s, so the last is due by about 3 + 44 = 47 s,
    /// inside the 60 s limit.
    /// </summary>
    [Fact]
    public void The_silent_kind_fires_first_at_three_seconds_then_every_two_and_a_half_to_four()
    {
        var f = BossFixture.Of(typeof(BossMovement02));
        Assert.True(f.RunUntil(() => f.Shots.Count >= 12, 60f));
        // Level time minus Now is the level time of the boss's start, which turns BornAt into
        // seconds since that start.
        Assert.InRange(f.Shots[0].BornAt - (f.World.Time.timeSinceLevelLoad - f.Now), 3.0 - Tol, 3.0 + Tol);
        var gaps = f.Shots.Zip(f.Shots.Skip(1), (a, b) => b.BornAt - a.BornAt).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 2.5 - Tol, 4.0 + Tol));
        // A fixed interval inside the allowed range would pass the check above; several distinct
        // gaps show that the interval varies.
        Assert.True(gaps.Distinct().Count() > 3);
        // Silent means both that the kind does not derive from CuedBossMovement and that its
        // animator received no trigger.
        Assert.Null(((BossMovementBase)f.Move) as CuedBossMovement);
        Assert.Equal(0, f.Animator!.TriggerCount);
    }

    /// <summary>One full cycle of a kind against its table row: every shot's time (from the boss's start) and projectile.</summary>
    public static TheoryData<Type, (double T, string Name)[], (double T, string Trigger)[]> Rows => new()
    {
        {
            typeof(BossMovement05),
            new[]
            {
                (5.1, "P1"), (5.6, "P1"), (6.1, "P1"),
                (10.2, "P2_0"), (10.4, "P2_1"), (10.6, "P2_2"), (10.8, "P2_3"), (11.0, "P2_4"), (11.2, "P2_5"), (11.4, "P2_6"),
                (12.9, "P2_7"), (13.1, "P2_8"), (13.3, "P2_9"), (13.5, "P2_10"), (13.7, "P2_11"), (13.9, "P2_12"), (14.1, "P2_13"),
                (16.3, "P3_0"), (18.3, "P3_1"),
                (23.4, "P1"),
            },
            new[] { (4.0, "Attack"), (9.1, "Attack"), (15.2, "Attack"), (22.3, "Attack") }
        },
        {
            typeof(BossMovement12),
            new[]
            {
                (6.4, "P1_0"), (7.9, "P1_1"), (9.4, "P1_0"), (10.9, "P1_1"),
                (14.15 + F, "P2"), (15.75 + F, "P2"), (17.35 + F, "P2"), (18.95 + F, "P2"),
                (21.4, "P3_0"), (22.9, "P3_1"), (24.6, "P3_0"), (26.3, "P3_1"), (26.3, "P3_0"), (28.0, "P3_1"), (29.7, "P3_0"), (31.4, "P3_1"),
                (34.7, "P1_0"),
            },
            new[]
            {
                (5.1, "Attack2"), (9.4, "Attack"), (12.9, "Attack"), (15.75 + F, "Attack"), (17.35 + F, "Attack"), (18.95 + F, "Attack"),
                (20.15, "Attack"), (22.9, "Attack2"), (26.3, "Attack2"), (28.0, "Attack2"), (31.4, "Attack2"), (33.4, "Attack2"),
            }
        },
    };

    /// <summary>
    /// Plays a kind for one cycle and into the next, then compares names, triggers and times with
    /// the table. The low speed only affects where the boss is; the expected times do not depend on
    /// it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void A_list_kind_fires_its_table_row(Type kind, (double T, string Name)[] shots, (double T, string Trigger)[] triggers)
    {
        var f = BossFixture.Of(kind, listLength: 14, configure: m => m._movespeed = 0.5f);
        // Stops three frames after the last listed shot, so that later shots of the next cycle do
        // not enter the comparison.
        double end = shots[^1].T + 0.05;
        double origin = f.World.Time.timeSinceLevelLoad - f.Now;
        f.RunUntil(() => f.Now > end, (float)end + 1);
        var got = f.Shots.Select(s => (T: s.BornAt - origin, Name: s.gameObject.name)).ToList();
        // Names are compared in order, including two shots due in the same frame, such as P3_1 and
        // P3_0 at 26.3. Equal arrays also mean equal counts, so the loop below can index got by
        // the table's length.
        Assert.Equal(shots.Select(s => s.Name).ToArray(), got.Select(s => s.Name).ToArray());
        for (int i = 0; i < shots.Length; i++) Assert.InRange(got[i].T, shots[i].T - Exact, shots[i].T + Exact);
        // RunUntil leaves the boss one frame past end, so a trigger from that frame is dropped
        // here.
        var trig = f.Triggers.Where(t => t.T <= end).ToList();
        Assert.Equal(triggers.Select(t => t.Trigger).ToArray(), trig.Select(t => t.Trigger).ToArray());
        for (int i = 0; i < triggers.Length; i++) Assert.InRange(trig[i].T, triggers[i].T - Exact, triggers[i].T + Exact);
    }

    /// <summary>
    /// Boss and ship overlap from the start: the ship sits 0.5 below the centre of a circle of
    /// radius 1. Sixty frames of contact cost one life (5 to 4), moving away for twelve frames ends
    /// the contact, and coming back costs the next (4 to 3). The whole run lasts 1.7 s, before this
    /// kind's first shot at 3 s, and a zero speed keeps the boss in place.
    /// </summary>
    [Fact]
    public void Each_new_contact_with_the_ship_costs_one_life_and_staying_in_contact_costs_nothing()
    {
        var f = BossFixture.Of(typeof(BossMovement02), configure: m => m._movespeed = 0f, start: new Vector3(0, 0, 0));
        f.Boss.AddComponent<CircleCollider2D>().radius = 1f;
        var ship = f.World.Scene.CreateObject("Player");
        ship.tag = "Player";
        ship.transform.position = new Vector3(0, -0.5f, 0);
        ship.AddComponent<BoxCollider2D>();
        var player = ship.AddComponent<Player>();
        player._lives = 5;
        f.Seconds(1f);
        Assert.Equal(4, player._lives);
        ship.transform.position = new Vector3(0, -5f, 0);
        f.Seconds(0.2f);
        ship.transform.position = new Vector3(0, -0.5f, 0);
        f.Seconds(0.5f);
        Assert.Equal(3, player._lives);
        Assert.True(f.Boss.Exists);
    }

    /// <summary>
    /// With one entry per list, only P2_0 and P3_0 exist of the fourteen P2 and two P3 shots in
    /// this kind's cycle. Twenty seconds cover that cycle but end before the next P1 at 23.4, so
    /// three P1 are expected. The error is already logged when Of returns.
    /// </summary>
    [Fact]
    public void A_template_list_shorter_than_its_patterns_is_reported_and_the_missing_shots_are_skipped()
    {
        var f = BossFixture.Of(typeof(BossMovement05), listLength: 1);
        Assert.Contains(f.World.Log.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("BossMovement05"));
        f.Seconds(20f);
        Assert.Equal(new[] { "P1", "P1", "P1", "P2_0", "P3_0" }, f.Shots.Select(s => s.gameObject.name).ToArray());
    }

    /// <summary>
    /// The fixture puts the Animator on the child "Body" and the AudioSource on the boss itself, so
    /// the two references must be found in different places.
    /// </summary>
    [Fact]
    public void The_boss_logs_its_start_and_sets_its_cues_on_the_first_animator_of_its_children()
    {
        var f = BossFixture.Of(typeof(BossMovement));
        Assert.Contains(f.World.Log.Lines, l => l.Message == "target position");
        var cued = (CuedBossMovement)f.Move;
        Assert.Same(f.Animator, cued.animator);
        Assert.Same(f.Boss.GetComponent<AudioSource>(), cued.ShotSound);
        // By 4.2 s this kind must have set its first cue.
        f.Seconds(4.2f);
        Assert.Equal("Attacking", f.Animator!.LastTrigger);
    }
}
