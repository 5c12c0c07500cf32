/*
 * Checks how enemies take damage, die once, pay out, drop items and show their health bar. Tests
 * usually load a scene, step once to start the enemy, then call a damage method or Damage with an
 * operation. The payout, explosion and drops happen during the killing call itself, while the
 * removal of the enemy is checked after a further step. Payment goes to the ship's score and to
 * static totals in ShopManager, which the tests expect to begin at zero.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class EnemyHealthTests
{
    // max health, damage per hit, hit that kills
    [Theory]
    [InlineData(100f, 30f, 4)]
    [InlineData(90f, 30f, 3)]
    [InlineData(100f, 100f, 1)]
    [InlineData(100f, 99.5f, 2)]
    [InlineData(150f, 20f, 8)]
    public void An_enemy_dies_on_the_hit_that_takes_its_health_to_zero_or_below(float max, float damage, int killingHit)
    {
        var w = new TestWorld();
        EnemyHealth e = null!; Player p = null!;
        w.Load(s => { p = EnemyRig.Pilot(s); e = EnemyRig.Enemy(s, new Vector3(0, 3, 0), max, 25); });
        w.Step();
        // Stops one hit short of the kill. At 100 health and 30 damage, three hits leave 10 and
        // the fourth kills; at 90 the third lands exactly on zero, which also counts as death. The
        // 99.5 row leaves half a point, so health must not be rounded down.
        for (int i = 1; i < killingHit; i++) { e.Mustang(damage); w.Step(); }
        Assert.True(Component.Alive(e.gameObject));
        Assert.Equal(0, p._score);
        e.Mustang(damage);
        w.Step();
        Assert.False(Component.Alive(e.gameObject));
        Assert.Equal((25, 25, 1), (p._score, ShopManager.PlayerScoreX, ShopManager.KilledEnemyAmount));
        Assert.Equal(1, ShipRig.Count(w, "Boom"));
    }

    [Fact]
    public void Hits_after_the_kill_in_the_same_frame_pay_nothing_more()
    {
        var w = new TestWorld(seed: 3);
        EnemyHealth e = null!; Player p = null!;
        w.Load(s => { p = EnemyRig.Pilot(s); e = EnemyRig.Enemy(s, new Vector3(0, 3, 0), 10, 40); });
        w.Step();
        e.SuperDestroyer(30);
        // Taken after the killing hit, so its explosion and drops are already included. No step
        // follows before the extra hits, so they still reach the same dead enemy.
        int objects = w.Scene.ObjectCount;
        for (int i = 0; i < 5; i++) e.SuperDestroyer(30);
        e.Mustang(30);
        Assert.Equal(objects, w.Scene.ObjectCount); // no second explosion, no second drops
        Assert.Equal((40, 40, 1), (p._score, ShopManager.PlayerScoreX, ShopManager.KilledEnemyAmount));
        w.Step();
        Assert.False(Component.Alive(e.gameObject));
    }

    [Fact]
    public void Without_a_ship_named_Player_the_kill_still_counts_drops_what_it_can_and_removes_the_enemy()
    {
        var w = new TestWorld();
        EnemyHealth e = null!;
        w.Load(s => e = EnemyRig.Enemy(s, new Vector3(0, 3, 0), 10, 15));
        w.Step();
        // Also takes away what a kill would create, so with no ship in the scene either, the kill
        // has to cope with all of these missing at once. The shop totals are still paid.
        e.spawnBustUp = null; e.DropCoin = null; e.Explosion = null;
        e.LightningLaser(50);
        w.Step();
        Assert.False(Component.Alive(e.gameObject));
        Assert.Equal((15, 1), (ShopManager.PlayerScoreX, ShopManager.KilledEnemyAmount));
    }

    [Fact]
    public void The_bar_shows_from_the_first_damage_with_the_health_fraction()
    {
        var w = new TestWorld();
        EnemyHealth e = null!;
        w.Load(s => e = EnemyRig.Enemy(s, new Vector3(0, 3, 0), 200));
        // Several frames without damage show that the bar does not appear merely because time
        // passes.
        w.Step(3);
        Assert.False(e.healthBarUI!.activeSelf);
        Assert.Equal(1f, e.CalculateHealth());
        // Takes 200 down to 150, hence the slider value of 0.75 after the next step.
        e.Venom(50);
        w.Step();
        Assert.True(e.healthBarUI!.activeSelf);
        Assert.Equal(0.75f, e.slider!.value, 4);
        e.health = 500; // over the top is cut back
        // The cut back to maxHealth happens while the frame runs, not at the moment health is
        // assigned.
        w.Step();
        Assert.Equal(200f, e.health);
    }

    [Fact]
    public void The_death_sound_goes_through_the_level_sound_player()
    {
        var w = new TestWorld();
        EnemyHealth e = null!;
        w.Load(s =>
        {
            var am = s.CreateObject("AudioManager");
            var src = s.CreateObject("Death", am.transform).AddComponent<AudioSource>();
            am.AddComponent<AudioManager>()._deathSound = src;
            e = EnemyRig.Enemy(s, new Vector3(0, 3, 0), 10);
        });
        w.Step();
        // Exactly the remaining health, so this one hit kills. The clip is checked without a step
        // in between, so the sound has to start during the hit.
        e.Kraken(10);
        Assert.Equal("enemy_death", w.Runtime.Audio.LastClipName);
    }

    /// <summary>
    /// The four numbers are chances in percent, in the order of EnemyRig.DropTags. A value of -1
    /// stands for no roll and 0 for a roll that cannot succeed; both mean that no drop may appear.
    /// </summary>
    public static IEnumerable<object[]> DropCases() => new[]
    {
        new object[] { DamageOp.Mustang, new[] { 6f, 5f, 0.2f, -1f } },
        new object[] { DamageOp.BigBoy, new[] { 8f, 10f, 0.2f, 0f } },
        new object[] { DamageOp.PanthLaser, new[] { 7f, 8f, -1f, -1f } },
        new object[] { DamageOp.LightningLaser, new[] { 10f, 12f, -1f, 3f } },
        new object[] { DamageOp.Turtle, new[] { 8f, 9f, 0.2f, 0.4f } },
        new object[] { DamageOp.SuperDestroyer, new[] { 10f, 12f, 0.2f, 1.5f } },
    };

    [Theory]
    [MemberData(nameof(DropCases))]
    public void Drops_follow_the_operations_chances_over_many_seeded_kills(DamageOp op, float[] percent)
    {
        const int kills = 5000;
        var w = new TestWorld(seed: 11);
        var enemies = new List<EnemyHealth>();
        // Spreads the enemies over rows of 50, from y = 20 up to y = 119. With 1 health, the 5
        // damage below kills them in one hit whatever the operation.
        w.Load(s => { for (int i = 0; i < kills; i++) enemies.Add(EnemyRig.Enemy(s, new Vector3(i % 50 * 0.1f, 20 + i / 50, 0), 1)); });
        w.Step();
        foreach (var e in enemies) e.Damage(op, 5);
        for (int k = 0; k < 4; k++)
        {
            int n = ShipRig.Count(w, EnemyRig.DropTags[k]);
            if (percent[k] <= 0) { Assert.Equal(0, n); continue; }
            // Mean and spread of a binomial count. At 6 percent the mean is 300 and the deviation
            // about 16.8, so 4.5 deviations plus one accept roughly 223 to 377 drops. The seed is
            // fixed, so a given build of the code repeats its result.
            double mean = kills * percent[k] / 100.0, sd = Math.Sqrt(mean * (1 - percent[k] / 100.0));
            Assert.InRange(n, mean - 4.5 * sd - 1, mean + 4.5 * sd + 1);
        }
        Assert.Equal(kills, ShopManager.KilledEnemyAmount);
    }

    [Fact]
    public void Drop_table_rolls_match_for_every_operation()
    {
        // rows whose dash means no roll at all (not a zero chance)
        Assert.True(DropTable.Of(DamageOp.Mustang).Diamond < 0);
        Assert.Equal(0f, DropTable.Of(DamageOp.BigBoy).Diamond);
        foreach (var op in new[] { DamageOp.PanthLaser, DamageOp.RedDragonLaser, DamageOp.LightningLaser })
            Assert.True(DropTable.Of(op).SuperFire < 0);
        // Adding or removing an operation fails here, a reminder to review its row in the drop
        // table.
        Assert.Equal(16, Enum.GetValues<DamageOp>().Length);
    }

    [Fact]
    public void A_hit_in_the_frame_an_enemy_is_created_counts_against_its_full_health_and_pays_the_ship()
    {
        var w = new TestWorld();
        Player p = null!;
        w.Load(s => p = EnemyRig.Pilot(s));
        w.Step();
        // Created after the world's last step and hit before another, so health and the link to
        // the ship cannot depend on the enemy having started.
        var e = EnemyRig.Enemy(w.Scene, new Vector3(0, 3, 0), 100, 12); // not started yet
        var shot = w.Scene.CreateObject("Shot");
        shot.AddComponent<CircleCollider2D>();
        var bolt = shot.AddComponent<PlayerLaser03>();
        // Called directly instead of through a collision, because a step would start the enemy
        // first. The bolt takes 40, leaving 60 for the next hit to bring to zero.
        bolt.OnTriggerEnter2D(e.GetComponent<CircleCollider2D>()!);
        Assert.Equal(60f, e.health);
        e.Mustang(60);
        Assert.Equal((12, 12), (p._score, ShopManager.PlayerScoreX));
    }

    [Fact]
    public void Reload_resets_ship_ones_upgrade_and_opens_the_ship_store()
    {
        // Reload opens another scene, so this world is given the game's content as well as the
        // scene built here.
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetInt("LevelUpgrade", 6);
        EnemyHealth e = null!;
        w.Load(s => e = EnemyRig.Enemy(s, new Vector3(0, 3, 0)));
        w.Step();
        e.Reload();
        w.Step();
        // The fallback of -1 tells a stored 0 apart from a key that was deleted.
        Assert.Equal(0, w.Prefs.GetInt("LevelUpgrade", -1));
        Assert.Equal(SceneTable.ShipStore, w.Runtime.CurrentBuildIndex);
    }
}
