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

    public static bool IsMusic(string name) => Array.IndexOf(MusicNames, name) >= 0;

    /// <summary>
    /// The effects made now (in parallel) and the music loops as lazy clips rendered when first wanted: the same
    /// samples as <see cref="GenerateAll"/>, without rendering loops a run never plays.
    /// </summary>
    public static Dictionary<string, AudioClip> GenerateEffectsAndLazyMusic()
    {
        var effects = new AudioClip[EffectNames.Length];
        Parallel.For(0, effects.Length, i => effects[i] = Generate(EffectNames[i]));
        var result = new Dictionary<string, AudioClip>(MusicNames.Length + EffectNames.Length, StringComparer.Ordinal);
        foreach (string name in MusicNames) result[name] = LazyMusic(name);
        foreach (var clip in effects) result[clip.Name] = clip;
        return result;
    }

    /// <summary>A music loop that is rendered when its samples are first wanted (and again after it gave them up).</summary>
    public static AudioClip LazyMusic(string name) =>
        new(name, Music.SampleCount(name), AudioClip.DefaultSampleRate, () => AudioClip.Quantise(Render(name)));

    /// <summary>Renders everything in parallel; the result does not depend on thread scheduling.</summary>
    public static IReadOnlyDictionary<string, AudioClip> GenerateAll()
    {
        var raw = RenderAll();
        var result = new Dictionary<string, AudioClip>(raw.Count);
        foreach (var (name, s) in raw) result[name] = new AudioClip(name, s);
        return result;
    }

    /// <summary>Every sound's samples as rendered, before they are rounded to the 16 bits a clip keeps.</summary>
    public static IReadOnlyDictionary<string, float[]> RenderAll()
    {
        var names = new string[MusicNames.Length + EffectNames.Length];
        // the long loops first so they do not finish last on a busy pool
        MusicNames.CopyTo(names, 0);
        EffectNames.CopyTo(names, MusicNames.Length);
        var rendered = new ConcurrentDictionary<string, float[]>();
        Parallel.ForEach(names, name => rendered[name] = Render(name));
        var result = new Dictionary<string, float[]>(names.Length);
        foreach (string name in names) result[name] = rendered[name];
        return result;
    }

    public static AudioClip Generate(string name) => new(name, Render(name));

    /// <summary>One sound's samples as rendered (floats in -1..1).</summary>
    public static float[] Render(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Array.IndexOf(MusicNames, name) >= 0) return Music.Render(name);
        if (Array.IndexOf(EffectNames, name) < 0) throw new ArgumentException($"Unknown sound '{name}'.", nameof(name));
        float[] s = SoundEffects.Render(name);
        Synth.Normalise(s, EffectLoudness);
        Synth.FadeEdges(s);
        return s;
    }

    public static AudioClip Silence(string name, float seconds)
    {
        if (!(seconds >= 0) || float.IsInfinity(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        return new AudioClip(name, new short[Synth.Samples(seconds)]);
    }
}
