namespace NovaRaid.Game;

/// <summary>The object layers the game gives meaning to.</summary>
public static class GameLayers
{
    public const int Bosses = 8;
    public const int Pickups = 9;
    /// <summary>Enemy and boss shots: they never touch one another, so their pairs are never tested.</summary>
    public const int EnemyShots = 10;
    /// <summary>The ship's shots: they only ever act on enemies, so pairs of them are never tested either.</summary>
    public const int PlayerShots = 11;

    public static void Configure(NovaRaid.Engine.GameRuntime rt)
    {
        rt.ContactLayers.Ignore(EnemyShots, EnemyShots);
        rt.ContactLayers.Ignore(PlayerShots, PlayerShots);
    }
}
