namespace NovaRaid.Game;

/// <summary>Wave spawner of the second map set; logs its steps and reports its wins to <see cref="GameManager1"/>.</summary>
public sealed class WaveSpawner1 : LevelWaveSpawner
{
    public GameManager1? gameManager1;

    protected override bool WritesLog => true;
    protected override bool ChecksSpawnPoints => true;
    protected override void NotifyKeeper() => gameManager1?.WinLevel();
}
