/*
 * Checks the ship's projectiles: their table rows, damage, flight, removal and contact layer. Many
 * tests create the class by its name through TypeOf, put it in a small world with or without an
 * enemy, and step until it has hit or left. Damage is the sum of a class's row and the stored
 * upgrade level of its ship, so preferences are written before the world is loaded. Flight is
 * measured at 60 frames a second.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class ProjectileTests
{
    /// <summary>
    /// Looks the class up in the game's own assembly by full name; a misspelt name throws with that
    /// name instead of giving a null that would fail later.
    /// </summary>
    private static Type TypeOf(string name) =>
        typeof(ShipProjectile).Assembly.GetType("NovaRaid.Game." + name) ?? throw new InvalidOperationException(name);

    [Fact]
    public void Every_row_of_the_damage_table_is_its_own_class_pointing_at_its_row()
    {
        Assert.Equal(39, ProjectileTable.All.Length);
        foreach (var row in ProjectileTable.All)
        {
            // Creating the class without arguments must be enough for it to find its row, and it
            // must be the same object as in the table, not an equal one.
            var c = (ShipProjectile)Activator.CreateInstance(TypeOf(row.Name))!;
            Assert.Same(row, c.Row);
            // The first ship's key has no number: ship 1 uses "LevelUpgrade", ship 7
            // "LevelUpgrade7".
            Assert.Equal(row.Ship == 1 ? "LevelUpgrade" : "LevelUpgrade" + row.Ship, row.UpgradeKey);
        }
    }

    [Fact]
    public void The_ships_shots_are_on_a_layer_whose_pairs_are_never_tested()
    {
        var w = new TestWorld().WithGameContent();
        w.Load(4);
        // Long enough for removed shots to come back from the pool as new ones.
        Assert.True(w.RunUntil(() => w.Scene.FindObjectOfType<ShipProjectile>() != null, 600));
        // Four seconds of play.
        w.Step(240);
        var shots = new List<ShipProjectile>();
        w.Scene.FindObjectsOfType(shots);
        // Without this check the next one would pass on an empty list.
        Assert.NotEmpty(shots);
        Assert.All(shots, s => Assert.Equal(GameLayers.PlayerShots, s.gameObject.layer));
        var layers = w.Runtime.ContactLayers;
        Assert.True(layers.Ignores(GameLayers.PlayerShots, GameLayers.PlayerShots));
        // Enemies, bosses and everything else are still hit.
        Assert.False(layers.Ignores(GameLayers.PlayerShots, 0));
        Assert.False(layers.Ignores(GameLayers.PlayerShots, GameLayers.Bosses));
        Assert.False(layers.Ignores(GameLayers.PlayerShots, GameLayers.EnemyShots));
    }

    // class, its ship's stored upgrade level, damage of one hit (other ships' keys hold 7)
    [Theory]
    [InlineData("PlayerLaser01", 0, 30)]
    [InlineData("PlayerLaser02", 0, 20)]
    [InlineData("PlayerLaser02", 10, 30)]
    [InlineData("PlayerLaser02", 11, 20)]
    [InlineData("PlayerLaser03", -1, 40)]
    [InlineData("LightningLaser01", 5, 130)]
    [InlineData("LightningLaser02", 6, 130)]
    [InlineData("LightningLaser03", 1, 142)]
    [InlineData("SentinelLaser03", 4, 54)]
    [InlineData("SalazarLaser02", 10, 40)]
    [InlineData("KrakenLaser03", 2, 62)]
    [InlineData("PhoenixLaser01", 9, 49)]
    [InlineData("BilboLaser02", 3, 83)]
    [InlineData("BilboLaser04Odł", 10, 30)]
    [InlineData("VenomLaser02", 1, 51)]
    [InlineData("PantheonLaser02", 10, 90)]
    [InlineData("TurtleLaser03", 5, 105)]
    [InlineData("BigBoyLaser01", 0, 80)]
    [InlineData("RedDragonLaser03", 8, 128)]
    [InlineData("SuperDestroyerLaser", 0, 150)]
    [InlineData("SuperDestroyerLaser", 5, 170)]
    [InlineData("SuperDestroyerLaser2", 4, 185)]
    [InlineData("SuperDestroyerLaser2", 6, 170)]
    [InlineData("SuperDestroyerLaser3", 2, 140)]
    public void Damage_comes_from_the_class_row_and_its_ships_upgrade_level(string cls, int level, int damage)
    {
        var w = new TestWorld();
        // The other ships' keys get 7 first and the right key is overwritten afterwards, so
        // reading a wrong key changes the damage and fails the test.
        foreach (var key in PrefKeys.Upgrades) w.Prefs.SetInt(key, 7);
        var row = ProjectileTable.Get(cls);
        // PlayerLaser02 does 20 at level 0 and 30 at level 10, but 20 again at level 11: a level
        // above 10 adds nothing there.
        w.Prefs.SetInt(row.UpgradeKey, level);
        ShipProjectile shot = null!;
        EnemyHealth e = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("Shot");
            go.AddComponent<BoxCollider2D>().size = new Vector2(0.1f, 0.3f);
            shot = (ShipProjectile)go.AddComponent((Component)Activator.CreateInstance(TypeOf(cls))!);
            // The enemy stands in the shot's way with far more health than one hit takes, so it
            // survives and the loss can be read.
            e = EnemyRig.Enemy(s, new Vector3(0, 1.5f, 0), 10000);
        });
        w.Step();
        Assert.Equal(damage, shot.Las01);
        Assert.True(w.RunUntil(() => !Component.Alive(shot.gameObject), 120));
        // The health must fall by exactly one hit, although shot and enemy may overlap for more
        // than one frame.
        Assert.Equal(10000f - damage, e.health);
    }

    [Fact]
    public void A_hit_removes_only_that_projectile_and_the_first_to_pass_the_limit_removes_its_volley()
    {
        var w = new TestWorld();
        GameObject volley = null!;
        EnemyHealth e = null!;
        w.Load(s =>
        {
            // Only the middle shot is in line with the enemy; the outer two pass at one unit to
            // each side, the right one 1.5 lower.
            volley = s.Instantiate(ShipRig.Volley<PlayerLaser02>("Volley", new(-1, 0), new(0, 0), new(1, -1.5f)), new Vector3(0, 2, 0));
            e = EnemyRig.Enemy(s, new Vector3(0, 4, 0), 1000);
        });
        w.Step();
        Assert.True(w.RunUntil(() => e.health < 1000, 60));
        // The hit is seen in the health first; one more frame lets the projectile leave the volley
        // before the children are counted.
        w.Step();
        Assert.Equal(980f, e.health);
        Assert.Equal(2, volley.transform.childCount);
        // the leading projectile passes y = 10; the trailing one, 1.5 lower, goes in the same frame
        var trail = volley.transform.GetChild(1);
        float trailY = 0;
        // The condition also notes the height in each frame while the volley exists, so trailY
        // ends as the last height before removal, near 10 - 1.5 = 8.5.
        Assert.True(w.RunUntil(() => { if (!volley.Exists) return true; trailY = trail.position.Y; return false; }, 120));
        Assert.InRange(trailY, 8f, 9f);
        Assert.False(trail.gameObject.Exists);
    }

    [Fact]
    public void Super_destroyer_projectiles_fly_on_to_y_15()
    {
        var w = new TestWorld();
        GameObject shot = null!;
        w.Load(s => { shot = s.CreateObject("Shot"); shot.transform.position = new Vector3(0, 9, 0); shot.AddComponent<SuperDestroyerLaser2>(); });
        w.StepSeconds(0.5f);
        // Above 12 the shot is already past the y = 10 at which the PlayerLaser02 volley is
        // removed.
        Assert.True(shot.Exists && shot.transform.position.Y > 12);
        Assert.True(w.RunUntil(() => !shot.Exists, 120));
    }

    // class, scale growth per second in x and y
    [Theory]
    [InlineData("TurtleLaser01", 0.05f, 0.05f)]
    [InlineData("TurtleLaser03", 0.05f, 0.05f)]
    [InlineData("SuperDestroyerLaser3", 0.2f, 0.06f)]
    [InlineData("PlayerLaser01", 0f, 0f)]
    public void Some_classes_widen_as_they_fly(string cls, float gx, float gy)
    {
        var w = new TestWorld();
        GameObject shot = null!;
        // A start at y = -8 leaves enough room for two seconds of flight below the upper limit.
        w.Load(s => { shot = s.CreateObject("Shot"); shot.transform.position = new Vector3(0, -8, 0); shot.AddComponent((Component)Activator.CreateInstance(TypeOf(cls))!); });
        w.Step(120);
        // 120 frames are 2 s, so a growth of 0.2 per second gives a scale of 1.4 and 0.06 gives
        // 1.12.
        Assert.Equal(1 + 2 * gx, shot.transform.localScale.X, 3);
        Assert.Equal(1 + 2 * gy, shot.transform.localScale.Y, 3);
        Assert.Equal(1f, shot.transform.localScale.Z);
    }

    [Fact]
    public void An_angled_projectile_flies_along_its_angle()
    {
        var w = new TestWorld();
        GameObject shot = null!;
        w.Load(s => { shot = s.CreateObject("Shot"); shot.transform.rotationZ = 90; shot.AddComponent<KrakenLaser01>(); });
        w.Step(60);
        // Turned by 90 degrees, forward is -X; 8 units in one second is the speed.
        Assert.Equal(-8f, shot.transform.position.X, 1);
        Assert.Equal(0f, shot.transform.position.Y, 3);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(4, 108)]
    public void A_Bilbo_heavy_shot_leaves_fragments_that_hit_with_their_own_damage(int level, int perPair)
    {
        var w = new TestWorld();
        w.Prefs.SetInt("LevelUpgrade7", level);
        EnemyHealth e = null!;
        w.Load(s =>
        {
            // The template holds a single fragment at its centre, so one hit of it can be told
            // from the total.
            var frags = ShipRig.Volley<BilboLaser03Odł>("Frags", new Vector2(0, 0));
            var go = s.CreateObject("Shot");
            go.transform.position = new Vector3(0, -0.5f, 0);
            go.AddComponent<BoxCollider2D>();
            var b = go.AddComponent<BilboLaser02>();
            b.Odłamki = frags;
            b.Explosion = ShipRig.Template("Boom", "Boom");
            e = EnemyRig.Enemy(s, new Vector3(0, 0.5f, 0), 10000);
        });
        // Half a second is enough for both hits: at level 4 the shot takes 84 and the fragment 24,
        // together 108.
        w.Step(30);
        Assert.Equal(10000f - perPair, e.health); // 80 + L, then 20 + L from the fragment
        Assert.Equal(1, ShipRig.Count(w, "Boom"));
    }

    [Fact]
    public void Plain_lasers_vanish_on_an_enemy_without_damage_and_drift_by_their_vector()
    {
        var w = new TestWorld();
        GameObject straight = null!, drift = null!;
        EnemyHealth e = null!;
        w.Load(s =>
        {
            straight = s.CreateObject("L"); straight.AddComponent<CircleCollider2D>().radius = 0.1f; straight.AddComponent<Laser>();
            // It starts at x = -2, away from the enemy's column, so its path is not cut short.
            drift = s.CreateObject("R"); drift.transform.position = new Vector3(-2, -5, 0); drift.AddComponent<LaserLeft1>();
            e = EnemyRig.Enemy(s, new Vector3(0, 2, 0), 100);
        });
        w.Step(60);
        Assert.False(straight.Exists);
        Assert.Equal(100f, e.health);
        // Despite its name, LaserLeft1 moves toward +X here, by 0.8 in one second.
        Assert.Equal(-2f + 0.8f, drift.transform.position.X, 2);
    }
}
