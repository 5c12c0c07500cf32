/*
 * Checks the feedback a fight gives: hit flashes, hit sounds, explosion particles, camera shake
 * and pulsing wings. Each test builds a small scene inside a TestWorld, keeps the objects it needs
 * in locals filled by the load callback, sets off an effect by calling game code directly, and
 * then advances frames before reading the renderer, camera, audio events or particle pool. Two
 * tests also compare the bytes allocated on the current thread before and after a run of frames,
 * so they warm the effects up before taking the first reading.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Fx;

public class HitFlashTests
{
    // An enemy's sprite on the enemy itself, or on a "Body" child run by an animator (as the bosses have it).
    private static (EnemyHealth Enemy, SpriteRenderer Body, SpriteRenderer BarFill) Build(Scene s, bool animatedBody)
    {
        EnemyRig.Pilot(s);
        var e = EnemyRig.Enemy(s, new Vector3(0, 2, 0), maxHealth: 100);
        // The slider's object gets a renderer too, so the test can tell whether a hit flashes the
        // enemy's sprite alone or spills onto the bar.
        var barFill = e.slider!.gameObject.AddComponent<SpriteRenderer>();
        SpriteRenderer body;
        if (animatedBody)
        {
            var b = s.CreateObject("Body", e.transform);
            body = b.AddComponent<SpriteRenderer>();
            var anim = b.AddComponent<Animator>();
            // A looping state keeps the animator running on the same object as the renderer, so
            // the flash has to show while an animation plays.
            anim.states.Add(new AnimState { name = "Idle", loop = true, duration = 1f });
            anim.defaultState = "Idle";
        }
        else body = e.gameObject.AddComponent<SpriteRenderer>();
        return (e, body, barFill);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_hit_that_does_not_kill_flashes_the_enemy_sprite_white_for_a_tenth_of_a_second(bool animatedBody)
    {
        var w = new TestWorld();
        EnemyHealth enemy = null!; SpriteRenderer body = null!, barFill = null!;
        w.Load(s => (enemy, body, barFill) = Build(s, animatedBody));
        w.Step(3);
        Assert.Equal(0f, body.flash);
        enemy.Mustang(10);
        w.Step();
        Assert.True(body.flash > 0.5f, $"flash {body.flash} after a hit");
        Assert.Equal(0f, barFill.flash);
        float early = body.flash;
        w.Step(3);
        // Three frames later the flash must be weaker than at first but still above zero, which
        // proves that it fades instead of switching off.
        Assert.InRange(body.flash, 0.01f, early - 0.01f);
        w.StepSeconds(0.1f);
        Assert.Equal(0f, body.flash);
        Assert.Equal(90f, enemy.health);
    }
}

public class HitSoundTests
{
    [Fact]
    public void Hits_landing_together_sound_once_and_later_hits_sound_again()
    {
        var w = new TestWorld();
        EnemyHealth e = null!;
        w.Load(s => { EnemyRig.Pilot(s); e = EnemyRig.Enemy(s, new Vector3(0, 2, 0), maxHealth: 100); });
        w.Step();
        // Recording starts after the load and the first frame, so the list holds only clips
        // started by the hits below.
        var heard = new List<string>();
        w.Runtime.Audio.ClipStarted += c => heard.Add(c.Name);
        // Five hits land with no frame between them and must give a single clip.
        for (int i = 0; i < 5; i++) e.Venom(1);
        w.Step();
        Assert.Equal(new[] { EnemyHealth.HitSoundName }, heard);
        w.StepSeconds(0.2f);
        e.Venom(1);
        // No step runs between the hit and this count, so the clip has to start inside the Venom
        // call itself.
        Assert.Equal(2, heard.Count);
    }
}

public class ExplosionTests
{
    /// <summary>
    /// Builds the object an enemy leaves behind when it dies. With the default shake of 0 the
    /// explosion leaves the camera still, which the kill test relies on.
    /// </summary>
    private static GameObject ExplosionTemplate(float shake = 0)
    {
        var t = new GameObject("Boom") { tag = "Boom" };
        t.AddComponent<ExplosionFx>().shake = shake;
        return t;
    }

    [Fact]
    public void A_kill_bursts_particles_with_a_flash_that_fade_and_return_to_the_pool()
    {
        var w = new TestWorld();
        EnemyHealth e = null!;
        w.Load(s =>
        {
            EnemyRig.Pilot(s);
            e = EnemyRig.Enemy(s, new Vector3(1, 2, 0));
            e.Explosion = ExplosionTemplate();
        });
        w.Step();
        var pool = FxParticles.For(w.Scene);
        Assert.Equal(0, pool.LiveCount);
        e.Mustang(1000);
        w.Step(2);
        Assert.True(pool.LiveCount >= 10, $"{pool.LiveCount} particles");
        Assert.Equal(Vector2.Zero, w.Scene.Camera.shakeOffset); // a small kill does not shake
        // One second has to outlast the particles' lifetime, as the count must be back at exactly
        // 0 afterwards.
        w.StepSeconds(1f);
        Assert.Equal(0, pool.LiveCount);
        // The scene keeps one pool: asking again after the burst must return the same instance,
        // not a new one.
        Assert.Same(pool, FxParticles.For(w.Scene));
    }

    [Fact]
    public void A_full_pool_takes_over_its_oldest_particles_and_bursts_allocate_nothing()
    {
        var w = new TestWorld();
        w.Load(s => { });
        w.Step();
        var pool = FxParticles.For(w.Scene);
        var spark = w.Runtime.Sprites.Get("spark");
        Assert.NotNull(spark);
        // One burst per frame for ten frames fills the pool before anything is measured, and gets
        // allocations made on first use out of the way.
        for (int i = 0; i < 10; i++) { pool.Burst(spark, Vector3.Zero, 40, 1, 3, 0.5f, 1f, 0.2f, 0.05f, Color.White); w.Step(); }
        Assert.Equal(FxParticles.Capacity, pool.LiveCount);
        // The counter is cumulative and covers this thread alone, so the test looks at a
        // difference and tests running on other threads do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++) { pool.Burst(spark, new Vector3(i * 0.01f, 0, 0), 12, 1, 3, 0.2f, 0.6f, 0.2f, 0.05f, Color.White); w.Step(); }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The particles are children of one scene object. A child count still equal to Capacity
        // shows that old ones were reused and none were added.
        Assert.Equal(FxParticles.Capacity, w.Scene.Find(FxParticles.ObjectName)!.transform.childCount);
    }
}

public class ScreenShakeTests
{
    [Fact]
    public void A_running_shake_hit_flashes_and_flying_particles_allocate_nothing_per_frame()
    {
        var w = new TestWorld();
        EnemyHealth e = null!;
        w.Load(s =>
        {
            EnemyRig.Pilot(s);
            e = EnemyRig.Enemy(s, new Vector3(0, 2, 0), maxHealth: 1000);
            e.gameObject.AddComponent<SpriteRenderer>();
        });
        // The first shake and the first hit come before the measurement, because setting up their
        // components may allocate.
        ScreenShake.Shake(w.Scene, 0.1f, 0.1f);
        e.Mustang(1);
        w.Step(20); // the shake and flash components have joined the frame
        var pool = FxParticles.For(w.Scene);
        var glow = w.Runtime.Sprites.Get("glow");
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 30; i++)
        {
            // Effects restart on frames 0, 5, 10, 15, 20 and 25, so the measurement covers both
            // starting them and letting them run.
            if (i % 5 == 0) { ScreenShake.Shake(w.Scene, 0.2f, 0.3f); e.Mustang(1); pool.Burst(glow, Vector3.Zero, 8, 1, 2, 0.3f, 0.5f, 0.3f, 0.1f, Color.White); }
            w.Step();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Guards against an empty measurement: particles must really have been in flight during
        // the counted frames.
        Assert.True(pool.LiveCount > 0);
    }

    /// <summary>
    /// Advances the world by the given number of frames and returns the longest camera offset seen.
    /// A shake swings, so a single frame could happen to be near zero.
    /// </summary>
    private static float MaxShake(TestWorld w, int frames)
    {
        float max = 0;
        for (int i = 0; i < frames; i++) { w.Step(); max = MathF.Max(max, w.Scene.Camera.shakeOffset.Length()); }
        return max;
    }

    // pref value (null = never set), boss kill shakes
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    public void A_boss_kill_shakes_the_camera_gently_unless_the_setting_is_off(int? pref, bool shakes)
    {
        var w = new TestWorld();
        // With null the key is left unset, so that row tests the default, which has to behave like
        // 1.
        if (pref is int v) w.Prefs.SetInt(ScreenShake.PrefKey, v);
        EnemyHealth boss = null!;
        w.Load(s =>
        {
            EnemyRig.Pilot(s);
            boss = EnemyRig.Enemy(s, new Vector3(0, 3, 0), maxHealth: 500);
            boss.bigExplosion = true;
            // This template carries no ExplosionFx, so the shake has to come from the boss's
            // bigExplosion flag and not from the explosion's own shake value.
            boss.Explosion = new GameObject("Boom") { tag = "Boom" };
        });
        w.Step();
        boss.Mustang(1000);
        float max = MaxShake(w, 20);
        // The lower bound asks for a visible shake, the upper one keeps it within the allowed
        // offset.
        if (shakes) Assert.InRange(max, 0.03f, ScreenShake.MaxOffset);
        else Assert.Equal(0f, max);
        var boom = w.Scene.FindWithTag("Boom");
        Assert.NotNull(boom);
        Assert.Equal(EnemyHealth.BigExplosionScale, boom!.transform.localScale.X, 3);
        w.StepSeconds(1f);
        Assert.Equal(Vector2.Zero, w.Scene.Camera.shakeOffset);
    }

    // untouchable, lives at start, shakes
    [Theory]
    [InlineData(false, 3, true)]
    [InlineData(false, 1, true)]
    [InlineData(true, 3, false)]
    public void Losing_a_life_or_the_ship_shakes_the_camera_an_untouchable_ship_does_not(bool untouchable, int lives, bool shakes)
    {
        var w = new TestWorld();
        // The options are registered before the scene loads, so they are in place by the time the
        // ship exists.
        w.Runtime.SetService(new GameOptions { Untouchable = untouchable });
        Player p = null!;
        w.Load(s =>
        {
            p = ShipRig.Ship(s);
            // Three lives test the loss of a life, one life the loss of the ship.
            p._lives = lives;
            p.Explosion = new GameObject("Boom") { tag = "Boom" };
            p.Explosion.AddComponent<ExplosionFx>().shake = 0.25f;
        });
        w.Step();
        p.Damage();
        float max = MaxShake(w, 15);
        Assert.Equal(shakes, max > 0.02f);
        w.StepSeconds(1.2f);
        Assert.Equal(Vector2.Zero, w.Scene.Camera.shakeOffset);
    }

    [Fact]
    public void The_toggle_flips_the_stored_setting_updates_its_label_and_stops_a_running_shake()
    {
        var w = new TestWorld();
        ScreenShake toggle = null!;
        UIText label = null!;
        w.Load(s =>
        {
            var go = s.CreateObject("ShakeButton");
            label = go.AddComponent<UIText>();
            toggle = go.AddComponent<ScreenShake>();
            toggle.label = label;
        });
        w.Step();
        Assert.True(toggle.Enabled);
        Assert.Equal("SCREEN SHAKE: ON", label.text);
        // The shake is asked to last one second, so it is still running when the toggle is pressed
        // a few frames later.
        ScreenShake.Shake(w.Scene, 0.2f, 1f);
        w.Step(3);
        Assert.NotEqual(Vector2.Zero, w.Scene.Camera.shakeOffset);
        // SendMessage finds the method by its name in a string, so renaming ToggleScreenShake
        // breaks this call without a compile error.
        w.Scene.Find("ShakeButton")!.SendMessage("ToggleScreenShake");
        // The fallback of 1 differs from the expected 0, so a setting that was never stored fails
        // here. The last check uses a fallback of 0 for the same reason.
        Assert.Equal((0, "SCREEN SHAKE: OFF"), (w.Prefs.GetInt(ScreenShake.PrefKey, 1), label.text));
        w.Step();
        Assert.Equal(Vector2.Zero, w.Scene.Camera.shakeOffset);
        ScreenShake.Shake(w.Scene, 0.2f, 1f);
        w.Step(3);
        Assert.Equal(Vector2.Zero, w.Scene.Camera.shakeOffset);
        toggle.ToggleScreenShake();
        Assert.Equal((1, "SCREEN SHAKE: ON"), (w.Prefs.GetInt(ScreenShake.PrefKey, 0), label.text));
    }
}

public class WingAnimationTests
{
    [Theory]
    [InlineData("Ship01")]
    [InlineData("Ship09")]
    [InlineData("Ship13")]
    public void Shown_wings_pulse_and_glow_while_super_fire_lasts(string ship)
    {
        var w = new TestWorld().WithGameContent();
        Player p = null!;
        w.Load(s =>
        {
            var t = s.Runtime.GetService<ContentLoader>()!.GetTemplate(ship);
            p = s.Instantiate(t, new Vector3(0, -3, 0)).GetComponent<Player>()!;
        });
        w.Step();
        p.FireSuperBoost();
        w.Step(2);
        foreach (var wing in new[] { p.Skrzydło01!, p.Skrzydło02! })
        {
            Assert.True(wing.activeInHierarchy);
            Assert.Equal(SkrzydłoAnimationPlay.State, wing.GetComponent<Animator>()!.CurrentState);
        }
        var r = p.Skrzydło01!.GetComponent<SpriteRenderer>()!;
        // The minimum starts at the largest float and the maxima at 0, so the first frame's values
        // replace them.
        float minScale = float.MaxValue, maxScale = 0, maxFlash = 0;
        for (int i = 0; i < 60; i++)
        {
            w.Step();
            float sc = p.Skrzydło01!.transform.localScale.X;
            minScale = MathF.Min(minScale, sc); maxScale = MathF.Max(maxScale, sc);
            maxFlash = MathF.Max(maxFlash, r.flash);
        }
        Assert.True(maxScale - minScale > 0.1f, $"wing scale {minScale}..{maxScale}");
        Assert.True(maxFlash > 0.2f, $"wing flash {maxFlash}");
    }
}
