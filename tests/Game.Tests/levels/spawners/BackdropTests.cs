/*
 * Checks the moving scenery behind a level and a waypoint traveller that also runs waves, each
 * test in its own TestWorld. A test builds its objects in the callback given to Load, then
 * advances the world by frames or seconds and reads positions, child counts or the log. Sixty
 * frames make one second. Several components are added to an inactive holder that is activated
 * once their fields are set, so they first run fully configured.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class BackdropTests
{
    [Fact]
    public void Stars_fall_from_above_and_leave_below_with_four_to_five_in_flight()
    {
        var w = new TestWorld();
        GameObject container = null!;
        w.Load(s =>
        {
            container = s.CreateObject("Stars");
            // The template is built outside the scene and handed to the spawner, so the container
            // counts the spawned stars and not this one.
            var star = new GameObject("Star");
            star.AddComponent<StarsMovingDown>();
            var holder = s.CreateObject("StarField");
            holder.SetActive(false);
            var m = holder.AddComponent<SpawnManager>();
            m.star = star;
            m._StarsContainer = container;
            holder.SetActive(true);
        });
        w.Step();
        var star = container.transform.GetChild(0);
        // Created at y = 7; it already fell for the frame it was made in.
        Assert.Equal(7f - 10f * TestWorld.Dt, star.position.Y, 4);
        Assert.InRange(star.position.X, -2.23f, 2.23f);
        // Removed stars come back as new ones, so the first is held as its holders hold it.
        var first = new GameObjectRef(star.gameObject);
        // Three seconds is more than twice a star's flight, so the opening phase with fewer stars
        // has passed before the count is sampled over a further second.
        w.StepSeconds(3f);
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            Assert.InRange(container.transform.childCount, 4, 5);
        }
        Assert.False(first.Exists);
    }

    /// <summary>
    /// A star falls 10 units a second. From y = 7 it is near -6.8 after 1.38 seconds and must still
    /// exist; after 1.43 seconds it would be near -7.3 and must be gone, which places the exit at
    /// about y = -7.
    /// </summary>
    [Fact]
    public void A_star_crosses_the_screen_in_one_and_four_tenths_seconds()
    {
        var w = new TestWorld();
        GameObject star = null!;
        w.Load(s => { star = s.CreateObject("Star"); star.transform.position = new Vector3(0, 7, 0); star.AddComponent<StarsMovingDown>(); });
        w.StepSeconds(1.38f);
        Assert.True(star.Exists);
        w.StepSeconds(0.05f);
        Assert.False(star.Exists);
    }

    [Fact]
    public void Stopping_the_star_field_ends_its_routine()
    {
        var w = new TestWorld();
        SpawnManager m = null!;
        GameObject container = null!;
        w.Load(s =>
        {
            container = s.CreateObject("Stars");
            m = Build.Add<SpawnManager>(s, "StarField");
            // This star has no StarsMovingDown, so it does not fall out of view. The count can
            // stay at one during the second below only if the stopped routine makes no further
            // star.
            m.star = new GameObject("Star");
            m._StarsContainer = container;
        });
        w.Step();
        m._stopSpawning = true;
        w.StepSeconds(1f);
        Assert.Equal(1, container.transform.childCount);
    }

    [Fact]
    public void Background_texture_scrolls_at_a_constant_rate()
    {
        var w = new TestWorld();
        SpriteRenderer r = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("Backdrop");
            go.SetActive(false);
            r = go.AddComponent<SpriteRenderer>();
            var loop = go.AddComponent<BackgroundLoop>();
            loop.yVelocity = 0.1f;
            go.SetActive(true);
        });
        // Sixty frames are one second, so the Y offset equals yVelocity itself; the 600 frames
        // after it add ten seconds, exactly one texture length.
        w.Step(60);
        Assert.Equal(0.1f, r.textureOffset.Y, 3);
        Assert.Equal(0f, r.textureOffset.X);
        w.Step(600);
        Assert.Equal(0.1f, r.textureOffset.Y, 3); // 1.1 wraps to 0.1: the texture repeats
    }

    [Fact]
    public void STOPktScript_drifts_diagonally_and_is_gone_after_one_second()
    {
        var w = new TestWorld();
        GameObject go = null!;
        w.Load(s => { go = s.CreateObject("Drift"); go.AddComponent<STOPktScript>(); });
        w.StepSeconds(0.98f);
        // The life ends between 0.98 and 1.03 seconds. Equal X and Y mean a drift at 45 degrees,
        // and 0.28 to 0.3 units by now means about 0.3 units a second on each axis.
        Assert.True(go.Exists);
        Assert.Equal(go.transform.position.X, go.transform.position.Y, 4);
        Assert.InRange(go.transform.position.X, 0.28f, 0.3f);
        w.StepSeconds(0.05f);
        Assert.False(go.Exists);
    }

    [Fact]
    public void SpawningPlusWaypoint_travels_its_waypoints_once_and_stays_at_the_last()
    {
        var w = new TestWorld();
        SpawningPlusWaypoint sp = null!;
        w.Load(s =>
        {
            var a = s.CreateObject("A"); a.transform.position = new Vector3(0, 1, 0);
            var b = s.CreateObject("B"); b.transform.position = new Vector3(1, 1, 0);
            var holder = s.CreateObject("Traveller");
            holder.SetActive(false);
            sp = holder.AddComponent<SpawningPlusWaypoint>();
            sp.waypoints.Add(a.transform);
            sp.waypoints.Add(b.transform);
            holder.SetActive(true);
        });
        w.Step();
        // No spawn point is given here; the component logs that and goes on travelling, so
        // movement does not depend on the wave set-up.
        Assert.True(w.Log.Contains("No spawn points referenced."));
        w.StepSeconds(0.4f);
        Assert.InRange(sp.transform.position.X, 0.7f, 0.9f);
        w.StepSeconds(1f);
        // Exact equality holds because the traveller ends on the waypoint itself, without
        // overshoot. The index of 2 is one past the last of the two waypoints, so no target is
        // left.
        Assert.Equal(new Vector3(1, 1, 0), sp.transform.position);
        Assert.Equal(2, sp.waypointIndex);
    }

    [Fact]
    public void SpawningPlusWaypoint_loops_its_waves_with_its_log_lines()
    {
        var w = new TestWorld();
        SpawningPlusWaypoint sp = null!;
        w.Load(s =>
        {
            var holder = s.CreateObject("Traveller");
            holder.SetActive(false);
            sp = holder.AddComponent<SpawningPlusWaypoint>();
            sp.timeBetweenWaves = 0.5f;
            sp.spawnPoints.Add(s.CreateObject("P").transform);
            var e = new GameObject("Scout") { tag = "Enemy" };
            sp.waves.Add(new SpawningPlusWaypoint.Wave { name = "one", enemy = e, count = 1, rate = 2 });
            sp.waves.Add(new SpawningPlusWaypoint.Wave { name = "two", enemy = e, count = 1, rate = 2 });
            holder.SetActive(true);
        });
        Assert.True(w.RunUntil(() => w.Log.Contains("Spawning Wave: one")));
        Assert.True(w.Log.Contains("Spawning Enemy: Scout"));
        var list = new List<GameObject>();
        w.Step(40);
        w.Scene.FindGameObjectsWithTag("Enemy", list);
        // Destroying the wave's enemy is what lets the spawner complete the wave; the next one
        // must then be logged within five seconds.
        foreach (var e in list) w.Scene.Destroy(e);
        Assert.True(w.RunUntil(() => w.Log.Contains("Spawning Wave: two"), 5 * 60));
        Assert.True(w.Log.Contains("Wave Completed!"));
        w.Step(40);
        list.Clear();
        w.Scene.FindGameObjectsWithTag("Enemy", list);
        foreach (var e in list) w.Scene.Destroy(e);
        Assert.True(w.RunUntil(() => w.Log.Contains("ALL WAVES COMPLETE! Looping..."), 5 * 60));
        // The log already holds this line once, so a second one shows that the spawner went back
        // to the first wave.
        Assert.True(w.RunUntil(() => w.Log.Count("Spawning Wave: one") == 2, 5 * 60));
    }
}
