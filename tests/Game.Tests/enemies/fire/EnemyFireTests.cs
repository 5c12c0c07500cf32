/*
 * Pins down when and where the enemy fire components shoot, how slowing changes their speed, and
 * what contact with the ship does to both sides. The timing tests build a world with one enemy
 * whose shots are inert objects named "Shot", then step it and count objects by that name, turning
 * frames into seconds with TestWorld.Dt. The first step after loading starts the components, so
 * fields are changed between loading and that step. The ram and contact tests build their own
 * scenes, because they need colliders that overlap.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;
using static NovaRaid.Game.Tests.EnemiesFire.EnemyFixtures;

namespace NovaRaid.Game.Tests.EnemiesFire;

public class EnemyFireTests
{
    /// <summary>
    /// Off the origin on both axes, so a shot created at the origin instead of at the enemy fails
    /// the place check.
    /// </summary>
    private static readonly Vector3 EnemyAt = new(1f, 3f, 0f);

    /// <summary>An enemy far from any ship with one fire component shooting a marker template.</summary>
    private static (TestWorld W, EnemyFire Fire) Enemy(string kind, float min = 1f, float max = 1f, int seed = 3)
    {
        var w = new TestWorld(seed);
        // Assigned inside the load callback, so the method relies on Load having run that callback
        // before it returns.
        EnemyFire fire = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("Enemy");
            go.tag = "Enemy";
            go.transform.position = EnemyAt;
            fire = kind switch
            {
                "EnemyIsShooting" => go.AddComponent<EnemyIsShooting>(),
                "EnemyIsShooting2" => go.AddComponent<EnemyIsShooting2>(),
                "EnemyIsShooting3" => go.AddComponent<EnemyIsShooting3>(),
                "E1" => go.AddComponent<E1>(),
                _ => throw new ArgumentException(kind),
            };
            // The pause range reaches the component only through these two type checks. Rows for
            // the other kinds pass 0 for both bounds, and their expected times come from the
            // component itself.
            if (fire is EnemyIsShooting a) { a.ShootingRondomly1 = min; a.ShootingRondomly2 = max; }
            if (fire is EnemyIsShooting3 b) { b.ShootingRondomly1 = min; b.ShootingRondomly2 = max; }
            // The template is detached, so it is not counted as a shot: the E1 test expects a
            // count of exactly 1 after its first shot.
            fire._EnemyLaserTemplate = MarkerShot();
        });
        return (w, fire);
    }

    [Theory]
    // component, pause range, earliest and latest first shot (seconds after start), shot offset y
    [InlineData("EnemyIsShooting", 1.0f, 1.0f, 1.0f, 1.0f, -0.6f)]
    [InlineData("EnemyIsShooting3", 0.5f, 0.5f, 0.5f, 0.5f, -0.5f)]
    [InlineData("EnemyIsShooting2", 0f, 0f, 2.5f, 5.0f, -0.5f)]
    [InlineData("E1", 0f, 0f, 0f, 0f, -0.6f)]
    public void First_shot_timing_and_place(string kind, float min, float max, float earliest, float latest, float offsetY)
    {
        // Several seeds are tried because a pause may be drawn at random; the bounds have to hold
        // for all four.
        for (int seed = 1; seed <= 4; seed++)
        {
            var (w, _) = Enemy(kind, min, max, seed);
            w.Step();
            int frames = 1;
            // The cap of 600 frames is about 10 s, beyond the latest time in the rows. A component
            // that stays silent therefore leaves the loop and fails on the range check, or on the
            // empty list, rather than hanging the run.
            while (Count(w.Scene, "Shot") == 0 && frames < 600) { w.Step(); frames++; }
            // The enemy starts in frame 1; a shot made there was made at time 0.
            float t = (frames - 1) * TestWorld.Dt;
            // The slack of one and a half frames absorbs rounding in the summed frame times. With
            // a 1 s pause the range is 0.975 to 1.025 s, so a first shot in frame 60, 61 or 62
            // passes.
            Assert.InRange(t, earliest - 1.5f * TestWorld.Dt, latest + 1.5f * TestWorld.Dt);
            var shot = All(w.Scene, "Shot")[0];
            // Exact equality works because the marker has no component that could move it after
            // creation. For EnemyIsShooting the shot must sit at (1, 2.4, 0).
            Assert.Equal(EnemyAt + new Vector3(0, offsetY, 0), shot.transform.position);
            Assert.Equal(0f, shot.transform.rotationZ);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Fixed_pause_component_fires_at_most_once_in_its_first_four_seconds(int seed)
    {
        // The first shot of this component falls between 2.5 and 5 s, so after 4 s there may be
        // none yet. A count of 2 would mean a second shot within 1.5 s of the first.
        var (w, _) = Enemy("EnemyIsShooting2", seed: seed);
        w.StepSeconds(4f);
        Assert.True(Count(w.Scene, "Shot") <= 1);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void E1_second_shot_comes_2_5_to_8_seconds_after_the_first(int seed)
    {
        var (w, _) = Enemy("E1", seed: seed);
        w.Step();
        Assert.Equal(1, Count(w.Scene, "Shot"));
        // Counting begins after the frame of the first shot, so the result is the gap between the
        // two shots and not the time since the start.
        int frames = 0;
        // Without a second shot the loop ends at 600 frames, which is 10 s and outside the
        // accepted range, so silence fails too.
        while (Count(w.Scene, "Shot") == 1 && frames < 60 * 10) { w.Step(); frames++; }
        Assert.InRange(frames * TestWorld.Dt, 2.5f - TestWorld.Dt, 8f + 1.5f * TestWorld.Dt);
    }

    [Theory]
    [InlineData("EnemyIsShooting")]
    [InlineData("EnemyIsShooting3")]
    public void Zero_pause_shoots_every_frame(string kind)
    {
        var (w, _) = Enemy(kind, 0f, 0f);
        // Markers stay in the scene, so the count is the total so far. An exact total catches both
        // a skipped frame and two shots in one frame.
        w.Step(31);
        // Start frame waits first, then one shot per later frame.
        Assert.Equal(30, Count(w.Scene, "Shot"));
    }

    [Fact]
    public void No_shot_template_means_no_shots_and_no_failure()
    {
        var (w, fire) = Enemy("EnemyIsShooting", 0f, 0f);
        // Cleared before the first step, so the component starts without a template. With one, a
        // zero pause would give 19 shots in these 20 frames.
        fire._EnemyLaserTemplate = null;
        w.Step(20);
        Assert.Equal(0, Count(w.Scene, "Shot"));
    }

    [Fact]
    public void Speed_starts_at_start_speed_and_slow_scales_it()
    {
        var (w, fire) = Enemy("EnemyIsShooting");
        var e = (EnemyIsShooting)fire;
        // Has to be set before the step, since starting is what copies it into speed.
        e.startSpeed = 3f;
        w.Step();
        Assert.Equal(3f, e.speed);
        // Slow takes the fraction to remove: 3 * (1 - 0.25) = 2.25. The later Slow(0) gives 3
        // again, which shows that the result is worked out from startSpeed and that slowdowns do
        // not pile up.
        e.Slow(0.25f);
        Assert.Equal(2.25f, e.speed, 5);
        e.Slow(0f);
        Assert.Equal(3f, e.speed);
    }

    [Theory]
    [InlineData("EnemyIsShooting")]
    [InlineData("EnemyIsShooting2")]
    [InlineData("EnemyIsShooting3")]
    [InlineData("E1")]
    public void Ram_costs_a_life_and_removes_the_enemy_without_score_or_drops(string kind)
    {
        var w = new TestWorld(5);
        Player ship = null!;
        GameObject enemy = null!;
        w.Load(s =>
        {
            ship = Ship(s, new Vector3(0, 0, 0), lives: 3);
            enemy = s.CreateObject("Foe");
            enemy.tag = "Enemy";
            // About 4.2 units from the ship, well beyond the combined radii of 0.9, so there is no
            // contact while both start.
            enemy.transform.position = new Vector3(3, 3, 0);
            enemy.AddComponent<CircleCollider2D>().radius = 0.5f;
            var health = enemy.AddComponent<EnemyHealth>();
            health.maxHealth = 10;
            health.AmountOfPointsForUnit = 50;
            // Drops certain to appear if a kill were paid.
            health.DropCoin = new GameObject("CoinDropped");
            health.spawnBustUp = new GameObject("PowerDropped");
            EnemyFire f = kind switch
            {
                "EnemyIsShooting" => enemy.AddComponent<EnemyIsShooting>(),
                "EnemyIsShooting2" => enemy.AddComponent<EnemyIsShooting2>(),
                "EnemyIsShooting3" => enemy.AddComponent<EnemyIsShooting3>(),
                _ => enemy.AddComponent<E1>(),
            };
        });
        w.Step(2);
        // These totals are static and not tied to this scene, so they are compared with their
        // values just before the ram.
        int scoreBefore = ShopManager.PlayerScoreX, killsBefore = ShopManager.KilledEnemyAmount;
        // Now about 0.22 units from the ship's centre, so the two circles overlap and the next
        // step reports the contact.
        enemy.transform.position = new Vector3(0.2f, 0.1f, 0);
        w.Step();
        Assert.Equal(2, ship._lives);
        Assert.False(enemy.Exists);
        // Further frames show that the one contact is not charged again once the enemy has gone.
        w.Step(3);
        Assert.Equal(2, ship._lives);
        Assert.Equal(0, ship._score);
        Assert.Equal(scoreBefore, ShopManager.PlayerScoreX);
        Assert.Equal(killsBefore, ShopManager.KilledEnemyAmount);
        Assert.Equal(0, Count(w.Scene, "CoinDropped") + Count(w.Scene, "PowerDropped"));
    }

    [Fact]
    public void Ram_into_a_player_tagged_object_without_a_ship_still_removes_the_enemy()
    {
        var w = new TestWorld();
        GameObject enemy = null!;
        w.Load(s =>
        {
            // Carries the tag and a collider but no Player component, so there is no life to take.
            // The enemy has no EnemyHealth either, so its removal has to come from the fire
            // component alone.
            BareShip(s, Vector3.Zero);
            enemy = s.CreateObject("Foe");
            enemy.transform.position = new Vector3(0.1f, 0, 0);
            enemy.AddComponent<CircleCollider2D>().radius = 0.5f;
            enemy.AddComponent<E1>();
        });
        w.Step(2);
        Assert.False(enemy.Exists);
    }

    [Fact]
    public void Contact_with_other_tags_is_no_ram()
    {
        var w = new TestWorld();
        GameObject enemy = null!;
        w.Load(s =>
        {
            // Both objects stay at the default position, so their circles overlap from the first
            // frame and only the tag can decide the outcome.
            var laser = s.CreateObject("Bolt");
            laser.tag = "Laser";
            laser.AddComponent<CircleCollider2D>();
            enemy = s.CreateObject("Foe");
            enemy.AddComponent<CircleCollider2D>();
            enemy.AddComponent<EnemyIsShooting>();
        });
        w.Step(3);
        Assert.True(enemy.Exists);
    }
}
