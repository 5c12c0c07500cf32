/*
 * Checks how enemy shots move, when they are removed and what they do to the ship, along with
 * three smaller helpers: a dropper that releases a shot at a height, timed removal, and an edge
 * guard that costs lives. Tests build a scene in the load callback, step it a known number of
 * frames and then read positions, lives or whether an object still exists. Distances follow from
 * speed divided by 60 per frame, so start positions are picked to put the interesting event in a
 * known frame.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;
using static NovaRaid.Game.Tests.EnemiesFire.EnemyFixtures;

namespace NovaRaid.Game.Tests.EnemiesFire;

public class EnemyShotTests
{
    /// <summary>
    /// Holds factories rather than components, so a new component is made inside the load callback
    /// and attached to that test's own object. The two numbers are the expected x and y direction
    /// before speed is applied.
    /// </summary>
    public static TheoryData<Func<EnemyProjectile>, float, float> Directions => new()
    {
        { () => new EnemyLaser(), 0f, -1f },
        { () => new LaserLeft(), -0.1f, -1f },
        { () => new LaserRight(), 0.1f, -1f },
        { () => new laserleft3(), -0.3f, -1f },
        { () => new laserleft2(), -0.6f, -1f },
        { () => new laserleft4(), -0.9f, -1f },
        { () => new laserright3(), 0.3f, -1f },
        { () => new laserright2(), 0.6f, -1f },
        { () => new laserright4(), 0.9f, -1f },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void Each_shot_flies_its_direction_at_its_speed(Func<EnemyProjectile> make, float vx, float vy)
    {
        var w = new TestWorld();
        GameObject shot = null!;
        w.Load(s =>
        {
            shot = s.CreateObject("EnemyShot");
            shot.transform.position = new Vector3(0, 5, 0);
            shot.AddComponent(make());
        });
        // With laserleft4 the shot ends at (-6.3, -2). Its direction has a length of about 1.35,
        // so slanted shots cover more ground than straight ones while falling at the same rate.
        // Starting at y = 5 keeps them well above the removal height of -10.
        w.Step(60);
        var p = shot.transform.position;
        // 60 frames of 1/60 s at 7 units per second along the (unnormalised) direction.
        Assert.Equal(7f * vx, p.X, 3);
        Assert.Equal(5f + 7f * vy, p.Y, 3);
    }

    [Fact]
    public void Direction_is_in_the_shots_own_axes()
    {
        var w = new TestWorld();
        GameObject shot = null!;
        w.Load(s =>
        {
            shot = s.CreateObject("EnemyShot");
            // Movement along world axes would end at (0, -3) instead, so the turn tells the two
            // apart. The distance is 6 units per second for half a second.
            shot.transform.rotationZ = 90f;
            shot.AddComponent<EnemyLaser>()._speed = 6f;
        });
        w.Step(30);
        // Own down axis, turned 90° counter-clockwise, points along +x.
        Assert.Equal(3f, shot.transform.position.X, 3);
        Assert.Equal(0f, shot.transform.position.Y, 3);
    }

    [Fact]
    public void A_shot_passing_minus_10_removes_its_whole_volley()
    {
        var w = new TestWorld();
        GameObject volley = null!, fast = null!, slow = null!;
        w.Load(s =>
        {
            volley = s.CreateObject("Volley");
            // The fast shot goes from -9.5 to -9.9 in the first step and to -10.3 in the second,
            // so the removal falls in the second.
            volley.transform.position = new Vector3(0, -9.5f, 0);
            fast = s.CreateObject("Fast", volley.transform);
            fast.AddComponent<EnemyLaser>()._speed = 24f; // 0.4 per frame
            slow = s.CreateObject("Slow", volley.transform);
            // Has only reached about -9.503 after two steps, so its own height cannot remove it;
            // it goes because the parent is removed.
            slow.AddComponent<laserleft2>()._speed = 0.1f;
        });
        w.Step();
        Assert.True(fast.Exists);
        w.Step();
        Assert.False(volley.Exists);
        Assert.False(fast.Exists);
        Assert.False(slow.Exists);
    }

    [Fact]
    public void A_lone_shot_is_removed_below_minus_10_and_not_before()
    {
        var w = new TestWorld();
        GameObject shot = null!;
        w.Load(s =>
        {
            shot = s.CreateObject("EnemyShot");
            shot.transform.position = new Vector3(0, -9.9f, 0);
            shot.AddComponent<EnemyLaser>()._speed = 3f; // 0.05 per frame
        });
        // The height is -9.95 after this step, about -10 after the next and -10.05 after the
        // third. Nothing is asserted after the second, where rounding could decide either way.
        w.Step();
        Assert.True(shot.Exists);
        w.Step(2);
        Assert.False(shot.Exists);
    }

    [Fact]
    public void A_shot_hitting_the_ship_costs_one_life_and_is_used_up()
    {
        var w = new TestWorld();
        Player ship = null!;
        GameObject shot = null!;
        w.Load(s =>
        {
            ship = Ship(s, Vector3.Zero, lives: 3);
            shot = s.CreateObject("EnemyShot");
            // The centres are 0.3 apart and the radii add up to 0.5, so the contact exists from
            // the start. Three steps leave room for a second lost life to show up.
            shot.transform.position = new Vector3(0, 0.3f, 0);
            shot.AddComponent<CircleCollider2D>().radius = 0.1f;
            shot.AddComponent<laserright3>();
        });
        w.Step(3);
        Assert.Equal(2, ship._lives);
        Assert.False(shot.Exists);
    }

    [Theory]
    [InlineData("Player", false)]
    [InlineData("Enemy", true)]
    [InlineData("Laser", true)]
    public void Shots_react_only_to_the_player_tag(string tag, bool survives)
    {
        var w = new TestWorld();
        GameObject shot = null!;
        w.Load(s =>
        {
            var other = s.CreateObject("Other");
            other.tag = tag;
            other.AddComponent<CircleCollider2D>();
            shot = s.CreateObject("EnemyShot");
            shot.AddComponent<CircleCollider2D>();
            // A still shot stays on top of the other object, so surviving depends on the tag and
            // not on flying clear. The "Player" row has no Player component, and the shot is used
            // up all the same.
            shot.AddComponent<EnemyLaser>()._speed = 0f;
        });
        w.Step(2);
        Assert.Equal(survives, shot.Exists);
    }

    [Theory]
    // start y, frames until the drop (the dropper is moved down 0.1 per frame)
    [InlineData(1.0f, 1)]
    [InlineData(1.55f, 4)]
    public void Bullet_dropper_fires_once_below_1_3_and_removes_itself(float startY, int dropFrame)
    {
        var w = new TestWorld();
        GameObject dropper = null!;
        w.Load(s =>
        {
            dropper = s.CreateObject("Dropper");
            dropper.transform.position = new Vector3(0.5f, startY, 0);
            dropper.AddComponent<SpawnBullets>().Laser = MarkerShot("Dropped");
        });
        // Runs three frames past the drop to catch a second one.
        for (int f = 1; f <= dropFrame + 3; f++)
        {
            // The step sees the height before this round's move. From 1.55 the dropper is checked
            // at 1.55, 1.45, 1.35 and 1.25, so the fourth frame is the first one below 1.3.
            w.Step();
            Assert.Equal(f >= dropFrame ? 1 : 0, Count(w.Scene, "Dropped"));
            // The dropper removes itself when it fires, so it is moved only while it still exists.
            if (dropper.Exists) dropper.transform.position -= new Vector3(0, 0.1f, 0);
        }
        Assert.False(dropper.Exists);
        Assert.Equal(0.5f, All(w.Scene, "Dropped")[0].transform.position.X);
    }

    [Theory]
    [InlineData(typeof(DestroyAfter1Sec), 2.0f)]
    [InlineData(typeof(DestroyAfter2Sec), 2.5f)]
    [InlineData(typeof(DestroyAfter5Sec), 5.0f)]
    public void Timed_removal_waits_its_time(Type kind, float seconds)
    {
        var w = new TestWorld();
        GameObject go = null!;
        w.Load(s =>
        {
            go = s.CreateObject("Temp");
            // The component type is known only at run time, so it is created by reflection, which
            // needs a public parameterless constructor on the types in the rows.
            go.AddComponent((Component)Activator.CreateInstance(kind)!);
        });
        w.Step(); // starts
        int frames = (int)MathF.Round(seconds * 60f);
        // For 2 s this makes 119 steps including the starting one, with the object still there.
        // Three more make 122, so the removal may fall in step 120, 121 or 122. The waiting time
        // comes from the row, not from the class name.
        w.Step(frames - 2);
        Assert.True(go.Exists);
        w.Step(3);
        Assert.False(go.Exists);
    }

    [Fact]
    public void Edge_guard_costs_a_life_per_new_contact_and_stays()
    {
        var w = new TestWorld();
        Player ship = null!;
        GameObject guard = null!;
        w.Load(s =>
        {
            ship = Ship(s, new Vector3(0, 0, 0), lives: 5);
            guard = s.CreateObject("EdgeRight");
            guard.transform.position = new Vector3(3.2f, 0, 0);
            // Centred at x = 3.2 with a width of 0.4, the guard's near side is at 3.0. The ship's
            // radius is 0.4, so at x = 2.8 it reaches 3.2 and overlaps, while at x = 0 it is
            // clear.
            guard.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 12f);
            guard.AddComponent<EdgeColiderScript>();
        });
        w.Step(2);
        Assert.Equal(5, ship._lives);
        ship.transform.position = new Vector3(2.8f, 0, 0);
        w.Step(30); // resting against it
        Assert.Equal(4, ship._lives);
        ship.transform.position = new Vector3(0, 0, 0);
        // The ship has to spend frames away from the guard so that the contact ends; only then
        // does the return count as a new one and take the lives from 4 to 3.
        w.Step(2);
        ship.transform.position = new Vector3(2.8f, 1, 0);
        w.Step(2);
        Assert.Equal(3, ship._lives);
        Assert.True(guard.Exists);
    }
}
