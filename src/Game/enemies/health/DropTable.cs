namespace NovaRaid.Game;

/// <summary>The sixteen damage operations of <see cref="EnemyHealth"/>, one per ship weapon family.</summary>
public enum DamageOp
{
    Mustang, Lightning, Sentinel, Salazar, Kraken, Phoenix, Bilbo, Venom, Pantheon, Turtle, BigBoy, RedDragon, SuperDestroyer,
    PanthLaser, RedDragonLaser, LightningLaser,
}

/// <summary>Drop chances of one damage operation, in percent; a negative chance means no roll for that pickup.</summary>
public readonly record struct DropChances(float PowerUp, float Coin, float SuperFire, float Diamond);

/// <summary>Which pickups a kill may drop, by the operation that made it. Rolls run in the order power-up, coin, super fire, diamond.</summary>
public static class DropTable
{
    public const float NoRoll = -1f;

    private static readonly DropChances[] Rows =
    {
        new(6, 5, 0.2f, NoRoll),   // Mustang
        new(10, 12, 0.2f, 1.5f),   // Lightning
        new(6, 6, 0.2f, NoRoll),   // Sentinel
        new(6, 6, 0.2f, NoRoll),   // Salazar
        new(6, 7, 0.2f, NoRoll),   // Kraken
        new(6, 7, 0.2f, NoRoll),   // Phoenix
        new(7, 7, 0.2f, NoRoll),   // Bilbo
        new(6, 8, 0.2f, NoRoll),   // Venom
        new(7, 8, 0.2f, NoRoll),   // Pantheon
        new(8, 9, 0.2f, 0.4f),     // Turtle
        new(8, 10, 0.2f, 0f),      // BigBoy: rolls for a diamond that never comes
        new(9, 10, 0.2f, 1f),      // RedDragon
        new(10, 12, 0.2f, 1.5f),   // SuperDestroyer
        new(7, 8, NoRoll, NoRoll), // PanthLaser
        new(9, 10, NoRoll, 2f),    // RedDragonLaser
        new(10, 12, NoRoll, 3f),   // LightningLaser
    };

    public static DropChances Of(DamageOp op) => Rows[(int)op];
}
