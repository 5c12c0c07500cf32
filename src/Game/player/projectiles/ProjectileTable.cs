/*
 * Holds the fixed numbers behind the ships' projectiles. The table is built once, when its static
 * fields are initialised, with one spec per projectile class name. A caller finds a spec by name,
 * or keeps its index, then passes the ship's upgrade level to DamageAt to get the damage. Rows of
 * one ship share an upgrade key, since the key is made from the ship number alone, so one upgrade
 * raises them all.
 */
namespace NovaRaid.Game;

/// <summary>One ship projectile class: its ship, upgrade key, damage by upgrade level and the damage operation it calls.</summary>
public sealed class ProjectileSpec
{
    public readonly string Name;
    public readonly int Ship;
    public readonly string UpgradeKey;
    public readonly DamageOp Operation;
    /// <summary>Damage by upgrade level; index 0 is also the value for levels without an entry.</summary>
    public readonly int[] Damage;
    /// <summary>World y above which the projectile (and its volley) is removed.</summary>
    public readonly float Limit;

    /// <summary>
    /// The damage array is kept, not copied, so writing to an element later changes the spec for
    /// all its users. It needs at least one entry, because DamageAt falls back to index 0.
    /// </summary>
    public ProjectileSpec(string name, int ship, DamageOp op, int[] damage, float limit = 10f)
    {
        Name = name; Ship = ship; UpgradeKey = PrefKeys.LevelUpgrade(ship); Operation = op; Damage = damage; Limit = limit;
    }

    /// <summary>
    /// A level past the end drops to the base value instead of staying at the top: with 120, 122 ..
    /// 130, level 5 gives 130 but level 6 gives 120.
    /// </summary>
    public int DamageAt(int level) => level >= 1 && level < Damage.Length ? Damage[level] : Damage[0];
}

/// <summary>The damage table of every ship projectile class.</summary>
public static class ProjectileTable
{
    // b + step*L for L = 1..maxLevel, b at level 0.
    private static int[] Linear(int b, int step = 1, int maxLevel = 10)
    {
        // One slot more than maxLevel, as level 0 has its own entry: Linear(30) yields eleven
        // values, 30 to 40.
        var a = new int[maxLevel + 1];
        for (int l = 0; l <= maxLevel; l++) a[l] = b + step * l;
        return a;
    }

    private static ProjectileSpec S(string n, int ship, DamageOp op, int[] d, float limit = 10f) => new(n, ship, op, d, limit);

    /// <summary>
    /// A row's position is the index IndexOf returns, so inserting or reordering rows shifts every
    /// index after that point. Names must stay unique, as the first match wins. Ship 13's damage
    /// rises in uneven steps, so its rows list the values for levels 0 to 5 outright, and they fly
    /// on to y = 15 instead of 10.
    /// </summary>
    public static readonly ProjectileSpec[] All =
    {
        S("PlayerLaser01", 1, DamageOp.Mustang, Linear(30)),
        S("PlayerLaser02", 1, DamageOp.Mustang, Linear(20)),
        S("PlayerLaser03", 1, DamageOp.Mustang, Linear(40)),
        S("LightningLaser01", 2, DamageOp.Lightning, Linear(120, 2, 5)),
        S("LightningLaser02", 2, DamageOp.Lightning, Linear(130, 2, 5)),
        S("LightningLaser03", 2, DamageOp.Lightning, Linear(140, 2, 5)),
        S("SentinelLaser01", 3, DamageOp.Sentinel, Linear(30)),
        S("SentinelLaser02", 3, DamageOp.Sentinel, Linear(40)),
        S("SentinelLaser03", 3, DamageOp.Sentinel, Linear(50)),
        S("SalazarLaser01", 4, DamageOp.Salazar, Linear(40)),
        S("SalazarLaser02", 4, DamageOp.Salazar, Linear(30)),
        S("SalazarLaser03", 4, DamageOp.Salazar, Linear(50)),
        S("KrakenLaser01", 5, DamageOp.Kraken, Linear(40)),
        S("KrakenLaser02", 5, DamageOp.Kraken, Linear(50)),
        S("KrakenLaser03", 5, DamageOp.Kraken, Linear(60)),
        S("PhoenixLaser01", 6, DamageOp.Phoenix, Linear(40)),
        S("PhoenixLaser02", 6, DamageOp.Phoenix, Linear(50)),
        S("PhoenixLaser03", 6, DamageOp.Phoenix, Linear(60)),
        S("BilboLaser01", 7, DamageOp.Bilbo, Linear(70)),
        S("BilboLaser02", 7, DamageOp.Bilbo, Linear(80)),
        S("BilboLaser03Odł", 7, DamageOp.Bilbo, Linear(20)),
        S("BilboLaser04Odł", 7, DamageOp.Bilbo, Linear(20)),
        S("VenomLaser01", 8, DamageOp.Venom, Linear(40)),
        S("VenomLaser02", 8, DamageOp.Venom, Linear(50)),
        S("VenomLaser03", 8, DamageOp.Venom, Linear(60)),
        S("PantheonLaser01", 9, DamageOp.Pantheon, Linear(60)),
        S("PantheonLaser02", 9, DamageOp.Pantheon, Linear(80)),
        S("TurtleLaser01", 10, DamageOp.Turtle, Linear(80)),
        S("TurtleLaser02", 10, DamageOp.Turtle, Linear(90)),
        S("TurtleLaser03", 10, DamageOp.Turtle, Linear(100)),
        S("BigBoyLaser01", 11, DamageOp.BigBoy, Linear(80)),
        S("BigBoyLaser02", 11, DamageOp.BigBoy, Linear(90)),
        S("BigBoyLaser03", 11, DamageOp.BigBoy, Linear(100)),
        S("RedDragonLaser01", 12, DamageOp.RedDragon, Linear(100)),
        S("RedDragonLaser02", 12, DamageOp.RedDragon, Linear(110)),
        S("RedDragonLaser03", 12, DamageOp.RedDragon, Linear(120)),
        S("SuperDestroyerLaser", 13, DamageOp.SuperDestroyer, new[] { 150, 154, 156, 158, 160, 170 }, 15f),
        S("SuperDestroyerLaser2", 13, DamageOp.SuperDestroyer, new[] { 170, 176, 178, 180, 185, 190 }, 15f),
        S("SuperDestroyerLaser3", 13, DamageOp.SuperDestroyer, new[] { 100, 120, 140, 150, 160, 170 }, 15f),
    };

    public static int IndexOf(string name)
    {
        for (int i = 0; i < All.Length; i++) if (All[i].Name == name) return i;
        // An unknown name fails here instead of giving -1, so Get never indexes the table with a
        // bad value. The comparison is case-sensitive.
        throw new ArgumentException($"no projectile class '{name}'", nameof(name));
    }

    public static ProjectileSpec Get(string name) => All[IndexOf(name)];
}
