namespace NovaRaid.Game;

/// <summary>The thirteen ships' names as the player reads them ("Red Dragon"); code keeps the joined identifiers.</summary>
public static class ShipNames
{
    private static readonly string[] Names =
    {
        "Mustang", "Lightning", "Sentinel", "Salazar", "Kraken", "Phoenix", "Bilbo",
        "Venom", "Pantheon", "Turtle", "Big Boy", "Red Dragon", "Super Destroyer",
    };

    public const int Count = 13;

    /// <summary>Ship 1..13 by name; anything else reads "Ship n".</summary>
    public static string Display(int ship) => ship >= 1 && ship <= Names.Length ? Names[ship - 1] : "Ship " + ship;
}
