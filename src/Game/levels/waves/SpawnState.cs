namespace NovaRaid.Game;

/// <summary>What a wave spawner is doing.</summary>
public enum SpawnState
{
    SPAWNING = 0,
    WAITING = 1,
    COUNTING = 2,
}
