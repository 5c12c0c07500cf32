namespace NovaRaid.Game;

/// <summary>Wave spawner of the first map set; its wins go to <see cref="GameManager"/>.</summary>
public sealed class WaveSpawner : LevelWaveSpawner
{
    public GameManager? gameManager;

    protected override void NotifyKeeper() => gameManager?.WinLevel();
}
