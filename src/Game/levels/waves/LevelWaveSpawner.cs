using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The wave machinery of a level scene: it also shows the boss-warning object while the level asks for it.</summary>
public abstract class LevelWaveSpawner : WaveSpawnerBase
{
    /// <summary>While 1 the boss-warning object is shown (level data; nothing in the game writes it).</summary>
    public int WarningBossSpawn;
    public GameObject? WarningBoss;

    protected override void OnFrameBegin() => PlayAnimationWarningBoss();

    public void PlayAnimationWarningBoss()
    {
        if (WarningBossSpawn == 1 && WarningBoss != null && WarningBoss.Exists) WarningBoss.SetActive(true);
    }
}
