namespace NovaRaid.Game;

/// <summary>The wave and progress figures: the spawner that started last, and the maps' progress keys.</summary>
public sealed class WaveFigures
{
    /// <summary>The spawner that started last; it removes itself on the win, so it is kept here for the figures.</summary>
    public WaveSpawnerBase? Spawner { get; private set; }

    public WaveFigures(GameEvents events) => events.SpawnerStarted += OnSpawnerStarted;

    private void OnSpawnerStarted(WaveSpawnerBase spawner) => Spawner = spawner;

    internal void AddTo(GameFigures f)
    {
        f.Add("wavesCleared", _ => Spawner?._EnemyCount);
        f.Add("nextWave", _ => Spawner?.nextWave);
        f.Add("state", _ => Spawner?.state.ToString());
        f.Add("won", _ => Spawner?.Won ?? false);
        f.Add("levelReached", rt => rt.Prefs.GetInt(PrefKeys.LevelReached, PrefKeys.LevelReachedDefault));
        f.Add("levelReached2", rt => rt.Prefs.GetInt(PrefKeys.LevelReached2, PrefKeys.LevelReachedDefault));
        f.Add("levelReached3", rt => rt.Prefs.GetInt(PrefKeys.LevelReached3, PrefKeys.LevelReachedDefault));
    }
}
