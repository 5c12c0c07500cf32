using System.Runtime.CompilerServices;

namespace NovaRaid.Game;

/// <summary>The wave and progress figures of the headless report.</summary>
internal static class WaveFigures
{
#pragma warning disable CA2255 // the figures must be known before the host's first scene
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        // The spawner removes itself on the win, so the figures come from the last one that started.
        HeadlessFigures.Add("wavesCleared", _ => WaveSpawnerBase.Latest?._EnemyCount);
        HeadlessFigures.Add("nextWave", _ => WaveSpawnerBase.Latest?.nextWave);
        HeadlessFigures.Add("state", _ => WaveSpawnerBase.Latest?.state.ToString());
        HeadlessFigures.Add("won", _ => WaveSpawnerBase.Latest?.Won ?? false);
        HeadlessFigures.Add("levelReached", rt => rt.Prefs.GetInt(PrefKeys.LevelReached, PrefKeys.LevelReachedDefault));
        HeadlessFigures.Add("levelReached2", rt => rt.Prefs.GetInt(PrefKeys.LevelReached2, PrefKeys.LevelReachedDefault));
        HeadlessFigures.Add("levelReached3", rt => rt.Prefs.GetInt(PrefKeys.LevelReached3, PrefKeys.LevelReachedDefault));
    }
}
