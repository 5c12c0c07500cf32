using System.Collections.Concurrent;
using NovaRaid.Engine;

namespace NovaRaid.Game.Content;

/// <summary>Every sound effect and music loop of the game, synthesised at start-up.</summary>
public static class SoundLibrary
{
    /// <summary>Short-term loudness (RMS over the loudest 80 ms, bass removed) every effect is brought to.</summary>
    public const float EffectLoudness = 0.2f;

    /// <summary>Loudness of the music loops; a little under the effects so shots and pickups read over it.</summary>
    public const float MusicLoudness = 0.16f;

    public static readonly string[] EffectNames =
    {
        "shot_laser", "shot_heavy", "shot_beam", "shot_plasma", "enemy_shot", "boss_shot", "hit",
        "enemy_death", "big_explosion", "player_hit", "player_death", "coin", "diamond", "powerup",
        "superfire", "purchase", "upgrade", "denied", "click", "wheel_tick", "wheel_spin", "prize",
        "boss_coming", "warning", "wave_start", "level_won", "game_over", "ad_reward",
    };

    public static readonly string[] MusicNames =
    {
        "music_menu", "music_map1", "music_map2", "music_map3", "music_boss", "music_endless",
    };

    /// <summary>Renders everything in parallel; the result does not depend on thread scheduling.</summary>
    public static IReadOnlyDictionary<string, AudioClip> GenerateAll()
    {
        var names = new string[MusicNames.Length + EffectNames.Length];
        // the long loops first so they do not finish last on a busy pool
        MusicNames.CopyTo(names, 0);
        EffectNames.CopyTo(names, MusicNames.Length);
        var clips = new ConcurrentDictionary<string, AudioClip>();
        Parallel.ForEach(names, name => clips[name] = Generate(name));
        var result = new Dictionary<string, AudioClip>(names.Length);
        foreach (string name in names) result[name] = clips[name];
        return result;
    }

    public static AudioClip Generate(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Array.IndexOf(MusicNames, name) >= 0) return new AudioClip(name, Music.Render(name));
        if (Array.IndexOf(EffectNames, name) < 0) throw new ArgumentException($"Unknown sound '{name}'.", nameof(name));
        float[] s = SoundEffects.Render(name);
        Synth.Normalise(s, EffectLoudness);
        Synth.FadeEdges(s);
        return new AudioClip(name, s);
    }

    public static AudioClip Silence(string name, float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        return new AudioClip(name, new float[Synth.Samples(seconds)]);
    }
}
