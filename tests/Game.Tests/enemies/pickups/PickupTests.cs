/*
 * Checks how pickups fall, pay and disappear. The Pickup helper builds an object with a sprite, a
 * shape, a sound source and the pickup component under test; a ship or another tagged object is
 * laid over it and the world is stepped. Payment is read from static totals on ShopManager and
 * ADSManager04X2coins, so a test depends on their values at its start.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;
using static NovaRaid.Game.Tests.EnemiesFire.EnemyFixtures;

namespace NovaRaid.Game.Tests.Pickups;

public class PickupTests
{
    /// <summary>
    /// A speed of 0 keeps a pickup in place, so the touch tests need no timing.
    /// </summary>
    private static GameObject Pickup<T>(Scene s, Vector3 at, float speed = 3f) where T : FallingPickup, new()
    {
        var go = s.CreateObject("Pickup");
        go.transform.position = at;
        go.AddComponent<SpriteRenderer>();
        go.AddComponent<CircleCollider2D>().radius = 0.2f;
        go.AddComponent<AudioSource>();
        go.AddComponent<T>()._speed = speed;
        return go;
    }

    [Theory]
    // kind, coins, diamonds, coin count
    [InlineData("coin", 100, 0, 1)]
    [InlineData("diamond", 0, 1, 0)]
    public void Touched_once_pays_once_then_falls_on_hidden_and_untouchable(string kind, int coins, int diamonds, int coinCount)
    {
        var w = new TestWorld();
        GameObject pickup = null!;
        // The totals start above zero to show that pay is added and not assigned: one coin must
        // give 350 and a count of 3, one diamond must give 5. They are set after TestWorld is
        // created because it resets the shared state.
        ShopManager.moneyAmount = 250;
        ShopManager.diamondAmount = 4;
        ADSManager04X2coins.CoinCollected = 2;
        w.Load(s =>
        {
            // The ship is slow-falling along with the pickup, so it stays on it.
            Ship(s, new Vector3(0, 0.8f, 0), radius: 3f);
            pickup = kind == "coin" ? Pickup<CoinDrop>(s, new Vector3(0, 1, 0), 2f) : Pickup<DiamondDrop>(s, new Vector3(0, 1, 0), 2f);
        });
        w.Step(60);
        Assert.Equal(250 + coins, ShopManager.moneyAmount);
        Assert.Equal(4 + diamonds, ShopManager.diamondAmount);
        Assert.Equal(2 + coinCount, ADSManager04X2coins.CoinCollected);
        Assert.False(pickup.GetComponent<SpriteRenderer>()!.enabled);
        Assert.False(pickup.GetComponent<CircleCollider2D>()!.enabled);
        Assert.True(pickup.Exists);
        // One second at speed 2 leads from Y 1 to -1, so collecting does not stop the fall.
        Assert.Equal(-1f, pickup.transform.position.Y, 3);

        // Leaving and touching again pays nothing: the shape is off.
        var ship = w.Find("Player");
        ship.transform.position = new Vector3(10, 10, 0);
        w.Step(2);
        ship.transform.position = pickup.transform.position;
        w.Step(2);
        Assert.Equal(250 + coins, ShopManager.moneyAmount);
        Assert.Equal(4 + diamonds, ShopManager.diamondAmount);

        // The removal line at -6 is about 2.5 seconds away at speed 2, so five seconds are ample.
        // Removal must not pay a second time.
        Assert.True(w.RunUntil(() => !pickup.Exists, 60 * 5));
        Assert.Equal(250 + coins, ShopManager.moneyAmount);
    }

    /// <summary>
    /// The tag alone decides who collects; a pickup that insisted on a ship component would pay
    /// nothing here.
    /// </summary>
    [Fact]
    public void A_ship_tagged_object_without_a_ship_component_still_collects()
    {
        var w = new TestWorld();
        w.Load(s =>
        {
            BareShip(s, Vector3.Zero);
            Pickup<CoinDrop>(s, Vector3.Zero, 0f);
        });
        w.Step(2);
        Assert.Equal(100, ShopManager.moneyAmount);
    }

    /// <summary>
    /// The other object is created at the origin, right on the coin, so the shapes do overlap and
    /// the tag is what rules out payment.
    /// </summary>
    [Theory]
    [InlineData("Enemy")]
    [InlineData("Laser")]
    public void Other_tags_collect_nothing(string tag)
    {
        var w = new TestWorld();
        GameObject coin = null!;
        w.Load(s =>
        {
            var other = s.CreateObject("Other");
            other.tag = tag;
            other.AddComponent<CircleCollider2D>();
            coin = Pickup<CoinDrop>(s, Vector3.Zero, 0f);
        });
        w.Step(3);
        Assert.Equal(0, ShopManager.moneyAmount);
        Assert.True(coin.GetComponent<SpriteRenderer>()!.enabled);
    }

    public static TheoryData<Func<Scene, GameObject>> Fallers => new()
    {
        s => Pickup<CoinDrop>(s, new Vector3(0.5f, 0, 0)),
        s => Pickup<DiamondDrop>(s, new Vector3(0.5f, 0, 0)),
        s => Pickup<BustLaser>(s, new Vector3(0.5f, 0, 0)),
        s => Pickup<SuperLaserBoost>(s, new Vector3(0.5f, 0, 0)),
    };

    /// <summary>
    /// At the default test speed of 3, 60 frames lead to -3 and 59 more to -5.95, still above the
    /// line. The last two end at -6.05, where the pickup must be gone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Fallers))]
    public void Every_pickup_falls_at_its_speed_and_is_removed_below_minus_6(Func<Scene, GameObject> make)
    {
        var w = new TestWorld();
        GameObject p = null!;
        w.Load(s => p = make(s));
        w.Step(60);
        Assert.Equal(-3f, p.transform.position.Y, 3);
        Assert.Equal(0.5f, p.transform.position.X, 4);
        w.Step(59); // at -5.95
        Assert.True(p.Exists);
        w.Step(2);
        Assert.False(p.Exists);
    }

    /// <summary>
    /// Turned by 90 degrees, down points along +X, so half a second at speed 6 moves the coin 3
    /// units sideways.
    /// </summary>
    [Fact]
    public void Pickups_fall_along_their_own_down_axis()
    {
        var w = new TestWorld();
        GameObject p = null!;
        w.Load(s =>
        {
            p = Pickup<CoinDrop>(s, Vector3.Zero, 6f);
            p.transform.rotationZ = 90f;
        });
        w.Step(30);
        Assert.Equal(3f, p.transform.position.X, 3);
        Assert.Equal(0f, p.transform.position.Y, 3);
    }
}
