/*
 * Checks that an object taken back for a second life behaves like a newly made one. Each test
 * instantiates a template, runs the world until a GameObjectRef on the first copy reports it gone,
 * steps a little further and instantiates the same template again. Assert.Same then proves that
 * the second copy really is the first object; without it the later checks could pass on a new
 * object and say nothing about resetting.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;
using static NovaRaid.Game.Tests.EnemiesFire.EnemyFixtures;

namespace NovaRaid.Game.Tests;

/// <summary>Reused copies of pickups, stars and explosions behave as fresh ones in their new life.</summary>
public class PickupReuseTests
{
    private static GameObject PickupTemplate<T>() where T : FallingPickup, new()
    {
        var t = new GameObject("Pickup");
        t.AddComponent<SpriteRenderer>();
        t.AddComponent<CircleCollider2D>().radius = 0.2f;
        t.AddComponent<AudioSource>();
        t.AddComponent<T>();
        return t;
    }

    // kind, what one catch pays (read before and after)
    public static TheoryData<string, Func<GameObject>, Func<Player, int>> Kinds => new()
    {
        { "coin", PickupTemplate<CoinDrop>, _ => ShopManager.moneyAmount / CoinDrop.Coins },
        { "diamond", PickupTemplate<DiamondDrop>, _ => ShopManager.diamondAmount },
        { "power-up", PickupTemplate<BustLaser>, p => p.poweruplvl },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reused_pickup_shows_is_touchable_and_pays_once_again(string kind, Func<GameObject> template, Func<Player, int> paid)
    {
        // The shop totals are static and outlive a test, so they are zeroed before the starting
        // value is read.
        ShopManager.moneyAmount = 0;
        ShopManager.diamondAmount = 0;
        var w = new TestWorld();
        Player ship = null!;
        var tpl = template();
        w.Load(s => { ship = Ship(s, new Vector3(0, -3, 0)); ship.A = 99; });
        w.Step();
        // Payment is measured against a starting value, as a power-up level need not begin at
        // zero; the coin case divides by CoinDrop.Coins so that one catch counts as 1 there too.
        int start = paid(ship);
        var first = w.Scene.Instantiate(tpl, new Vector3(0, -3, 0));
        var held = new GameObjectRef(first);
        Assert.True(w.RunUntil(() => !held.Exists, 120));
        Assert.Equal(start + 1, paid(ship));
        w.Step(2);

        // Caught, hidden and shapeless in its first life; as new in the second, until the ship touches it.
        var second = w.Scene.Instantiate(tpl, new Vector3(2, 2, 0));
        Assert.Same(first, second);
        w.Step();
        Assert.True(second.GetComponent<SpriteRenderer>()!.enabled, kind);
        Assert.True(second.GetComponent<CircleCollider2D>()!.enabled, kind);
        Assert.Equal(start + 1, paid(ship));
        // The second copy appeared at (2, 2), clear of the ship at (0, -3), so one step could show
        // it unpaid; moving it onto the ship causes the second catch.
        second.transform.position = ship.transform.position;
        w.Step(3);
        Assert.Equal(start + 2, paid(ship));
        Assert.False(held.Exists);
    }

    [Fact]
    public void A_reused_star_starts_at_its_new_place_under_the_container_and_crosses_the_screen_again()
    {
        var w = new TestWorld();
        GameObject container = null!;
        var star = new GameObject("Star");
        star.AddComponent<StarsMovingDown>();
        w.Load(s => container = s.CreateObject("Stars"));
        w.Step();
        var first = w.Scene.Instantiate(star, new Vector3(1.5f, 7f, 0f), 0f, container.transform);
        var held = new GameObjectRef(first);
        Assert.True(w.RunUntil(() => !held.Exists, 120));
        w.Step(2);
        var second = w.Scene.Instantiate(star, new Vector3(-2f, 7f, 0f), 0f, container.transform);
        Assert.Same(first, second);
        Assert.Same(container.transform, second.transform.parent);
        w.Step();
        Assert.Equal(-2f, second.transform.position.X, 4);
        Assert.Equal(7f - 10f * TestWorld.Dt, second.transform.position.Y, 4);
        // At 10 units a second the star is now just below y = -6 and must still exist; 0.15 s
        // later it is near -7.5 and must be gone.
        w.StepSeconds(1.3f);
        Assert.True(second.Exists);
        w.StepSeconds(0.15f);
        Assert.False(second.Exists);
    }

    [Fact]
    public void A_reused_explosion_bursts_again_and_goes_after_its_lifetime()
    {
        var w = new TestWorld();
        var boom = new GameObject("Boom");
        boom.AddComponent<ExplosionFx>();
        boom.AddComponent<RemoveAfter>().lifetime = 0.5f;
        w.Load(_ => { });
        w.Step();
        var pool = FxParticles.For(w.Scene);
        var first = w.Scene.Instantiate(boom, Vector3.Zero);
        var held = new GameObjectRef(first);
        Assert.True(w.RunUntil(() => !held.Exists, 60));
        // The particles belong to the scene's pool and outlive the explosion object, so the first
        // burst must die out before a count can be credited to the second.
        Assert.True(w.RunUntil(() => pool.LiveCount == 0, 120));
        w.Step(2);
        var second = w.Scene.Instantiate(boom, new Vector3(1, 1, 0));
        Assert.Same(first, second);
        w.Step(2);
        Assert.True(pool.LiveCount >= 10, $"{pool.LiveCount} particles");
        // Two steps and 0.4 s stay under the 0.5 s lifetime, and another 0.15 s passes it; a timer
        // still holding time from the first life would remove the object too early.
        w.StepSeconds(0.4f);
        Assert.True(second.Exists);
        w.StepSeconds(0.15f);
        Assert.False(second.Exists);
    }
}
