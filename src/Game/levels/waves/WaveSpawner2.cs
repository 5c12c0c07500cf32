namespace NovaRaid.Game;

/// <summary>Wave spawner of the third map set; logs its steps and reports its wins to <see cref="GameManager2"/>.</summary>
public sealed class WaveSpawner2 : LevelWaveSpawner
{
    public GameManager2? gameManager1;

    protected override bool WritesLog => true;
    protected override bool ChecksSpawnPoints => true;
    protected override void NotifyKeeper() => gameManager1?.WinLevel();
}
