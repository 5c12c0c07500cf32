/*
 * Ties each ship shot class to its own entry in ProjectileTable, while the flight, damage and
 * removal code stays in ShipProjectile. A class looks up its index by its own name, hands it to
 * the base constructor, and the base then uses that one number for both the table row and the
 * class-wide level slot. A static level property reads the same slot without needing a live shot.
 * Where a class overrides Growth, the base Update adds it to the scale after each move; where it
 * overrides OnHitEnemy, the base calls it between dealing the damage and destroying the shot.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

// The ship projectile classes. They differ only in their table row; a few add an effect on hit or widen in flight.

public sealed class PlayerLaser01 : ShipProjectile
{
    /// <summary>
    /// The lookup key is the class name itself, here "PlayerLaser01", so renaming the class also
    /// changes which table entry is asked for, and the two must change together. The field is
    /// private to each class. A new class copied from this one with the nameof left as it was would
    /// take this class's row and also write to its level slot.
    /// </summary>
    private static readonly int Id = ProjectileTable.IndexOf(nameof(PlayerLaser01));
    /// <summary>
    /// Reading Id here makes the static lookup run before the base constructor stores the number.
    /// The row is not touched yet: Row indexes the table at each use.
    /// </summary>
    public PlayerLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade => LevelOf(Id);
}

/// <summary>
/// Has a level slot apart from that of PlayerLaser01, although both expose it as LevelUpgrade.
/// Starting a PlayerLaser01 does not fill this one, so a level read from one class does not stand
/// for the other.
/// </summary>
public sealed class PlayerLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(PlayerLaser02));
    public PlayerLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade => LevelOf(Id);
}

public sealed class PlayerLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(PlayerLaser03));
    public PlayerLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade => LevelOf(Id);
}

public sealed class LightningLaser01 : ShipProjectile
{
    /// <summary>
    /// The slot behind this index is 0 until a shot of the class starts. With a stored level of 3
    /// the property gives 0, then 3 after the first Start, and 0 again after ResetClassLevels until
    /// another shot starts. Shots in flight read the slot again in each Update, so they follow a
    /// level that a later shot loads.
    /// </summary>
    private static readonly int Id = ProjectileTable.IndexOf(nameof(LightningLaser01));
    public LightningLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade2 => LevelOf(Id);
}

public sealed class LightningLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(LightningLaser02));
    public LightningLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade2 => LevelOf(Id);
}

public sealed class LightningLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(LightningLaser03));
    public LightningLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade2 => LevelOf(Id);
}

/// <summary>
/// Without overrides, Growth stays zero, so Update skips the scaling, and a hit does nothing beyond
/// the damage. The speed is the inherited _speed: at 8 units a second, a step of 1/60 s moves the
/// shot about 0.133.
/// </summary>
public sealed class SentinelLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SentinelLaser01));
    public SentinelLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade3 => LevelOf(Id);
}

public sealed class SentinelLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SentinelLaser02));
    public SentinelLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade3 => LevelOf(Id);
}

public sealed class SentinelLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SentinelLaser03));
    public SentinelLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade3 => LevelOf(Id);
}

/// <summary>
/// Deriving from ShipProjectile also matters to Volleys.InFlight, which finds the limit and speed
/// through that type. If the row's limit were 10, a lone shot from height -4 at speed 8 would fly
/// 14 / 8 = 1.75 s, and with a pause of 0.25 s that gives 7 + 1 = 8 copies.
/// </summary>
public sealed class SalazarLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SalazarLaser01));
    public SalazarLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade4 => LevelOf(Id);
}

public sealed class SalazarLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SalazarLaser02));
    public SalazarLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade4 => LevelOf(Id);
}

public sealed class SalazarLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SalazarLaser03));
    public SalazarLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade4 => LevelOf(Id);
}

public sealed class KrakenLaser01 : ShipProjectile
{
    /// <summary>
    /// The index is found by name, so moving rows in the table is harmless: Row and the level slot
    /// both follow the new number. ResetClassLevels clears the levels only, and this index stays
    /// valid.
    /// </summary>
    private static readonly int Id = ProjectileTable.IndexOf(nameof(KrakenLaser01));
    public KrakenLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade5 => LevelOf(Id);
}

public sealed class KrakenLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(KrakenLaser02));
    public KrakenLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade5 => LevelOf(Id);
}

public sealed class KrakenLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(KrakenLaser03));
    public KrakenLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade5 => LevelOf(Id);
}

public sealed class PhoenixLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(PhoenixLaser01));
    public PhoenixLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade6 => LevelOf(Id);
}

public sealed class PhoenixLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(PhoenixLaser02));
    public PhoenixLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade6 => LevelOf(Id);
}

public sealed class PhoenixLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(PhoenixLaser03));
    public PhoenixLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade6 => LevelOf(Id);
}

public sealed class BilboLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(BilboLaser01));
    public BilboLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade7 => LevelOf(Id);
    /// <summary>
    /// Optional: when it is null the hit still deals its damage and ends the shot, only without
    /// this effect.
    /// </summary>
    public GameObject? Explosion;

    /// <summary>
    /// Reached only through contact with an enemy. A shot that passes the top limit is destroyed in
    /// Update without this call, so it leaves no effect there.
    /// </summary>
    protected override void OnHitEnemy()
    {
        // The position is the shot's own, not the enemy's. It is read while the shot is not yet
        // marked for destruction, because the base calls Destroy after this method returns.
        if (Explosion != null) Instantiate(Explosion, transform.position);
    }
}

public sealed class BilboLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(BilboLaser02));
    public BilboLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade7 => LevelOf(Id);
    /// <summary>
    /// Checked separately from Explosion, so either one can be set without the other.
    /// </summary>
    public GameObject? Odłamki;
    public GameObject? Explosion;

    protected override void OnHitEnemy()
    {
        // Created before Explosion, and at the same point, since nothing moves the shot between
        // the two calls.
        if (Odłamki != null) Instantiate(Odłamki, transform.position, 0f);
        if (Explosion != null) Instantiate(Explosion, transform.position);
    }
}

/// <summary>
/// The lookup key includes the letter ł, so the table entry has to be spelled with it too. With no
/// OnHitEnemy override, a hit by this shot creates nothing further.
/// </summary>
public sealed class BilboLaser03Odł : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(BilboLaser03Odł));
    public BilboLaser03Odł() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade7 => LevelOf(Id);
}

public sealed class BilboLaser04Odł : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(BilboLaser04Odł));
    public BilboLaser04Odł() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade7 => LevelOf(Id);
}

public sealed class VenomLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(VenomLaser01));
    public VenomLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade8 => LevelOf(Id);
}

public sealed class VenomLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(VenomLaser02));
    public VenomLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade8 => LevelOf(Id);
}

public sealed class VenomLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(VenomLaser03));
    public VenomLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade8 => LevelOf(Id);
}

public sealed class PantheonLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(PantheonLaser01));
    public PantheonLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade9 => LevelOf(Id);
}

public sealed class PantheonLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(PantheonLaser02));
    public PantheonLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade9 => LevelOf(Id);
}

public sealed class TurtleLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(TurtleLaser01));
    public TurtleLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade10 => LevelOf(Id);
    /// <summary>
    /// Added per second, not multiplied: after 2 s a local scale of 1 becomes 1.1 and one of 0.5
    /// becomes 0.6, in X and Y alike. The flight speed is unaffected, because ShotFlight uses the
    /// parent's scale and not the shot's own.
    /// </summary>
    protected override Vector3 Growth => new(0.05f, 0.05f, 0);
}

public sealed class TurtleLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(TurtleLaser02));
    public TurtleLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade10 => LevelOf(Id);
    /// <summary>
    /// Set separately in each class, so a new rate here leaves the other Turtle shots as they are.
    /// </summary>
    protected override Vector3 Growth => new(0.05f, 0.05f, 0);
}

public sealed class TurtleLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(TurtleLaser03));
    public TurtleLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade10 => LevelOf(Id);
    protected override Vector3 Growth => new(0.05f, 0.05f, 0);
}

public sealed class BigBoyLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(BigBoyLaser01));
    public BigBoyLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade11 => LevelOf(Id);
}

public sealed class BigBoyLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(BigBoyLaser02));
    public BigBoyLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade11 => LevelOf(Id);
}

public sealed class BigBoyLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(BigBoyLaser03));
    public BigBoyLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade11 => LevelOf(Id);
}

public sealed class RedDragonLaser01 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(RedDragonLaser01));
    public RedDragonLaser01() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade12 => LevelOf(Id);
}

public sealed class RedDragonLaser02 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(RedDragonLaser02));
    public RedDragonLaser02() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade12 => LevelOf(Id);
}

public sealed class RedDragonLaser03 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(RedDragonLaser03));
    public RedDragonLaser03() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade12 => LevelOf(Id);
}

/// <summary>
/// The key is the bare "SuperDestroyerLaser", without the two-digit ending used by many other
/// classes, so a name built from that pattern would not match it.
/// </summary>
public sealed class SuperDestroyerLaser : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SuperDestroyerLaser));
    public SuperDestroyerLaser() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade13 => LevelOf(Id);
}

public sealed class SuperDestroyerLaser2 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SuperDestroyerLaser2));
    public SuperDestroyerLaser2() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade13 => LevelOf(Id);
}

public sealed class SuperDestroyerLaser3 : ShipProjectile
{
    private static readonly int Id = ProjectileTable.IndexOf(nameof(SuperDestroyerLaser3));
    public SuperDestroyerLaser3() : base(Id) { }
    /// <summary>The class-wide upgrade level.</summary>
    public static int LevelUpgrade13 => LevelOf(Id);
    /// <summary>
    /// Widens faster across than along its flight: after 1.5 s the local scale has gained 0.3 in X
    /// and 0.09 in Y. Z must stay 0 here for the depth scale to remain unchanged.
    /// </summary>
    protected override Vector3 Growth => new(0.2f, 0.06f, 0);
}
