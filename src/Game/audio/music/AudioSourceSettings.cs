using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Applies the stored music and effects volumes to a scene's sources when the scene is created.</summary>
public class AudioSourceSettings : Component, IAwake
{
    public float backGroundFloat, soundEffectsFloat;
    public AudioSource? backgroundAudio;
    public List<AudioSource?> soundEffectsAudio = new();

    public void Awake()
    {
        backGroundFloat = Prefs.GetFloat(AudioSourceManager.BackgroundPref, 0f);
        soundEffectsFloat = Prefs.GetFloat(AudioSourceManager.SoundEffectPref, 0f);
        if (backgroundAudio != null) backgroundAudio.volume = backGroundFloat;
        foreach (var s in soundEffectsAudio) if (s != null) s.volume = soundEffectsFloat;
        // Before the settings screen ever ran, nothing is stored yet: keep the effects audible.
        if (Prefs.HasKey(AudioSourceManager.SoundEffectPref))
            Audio.Mixer.SetFloat(AudioSourceManager.EffectsLevelParam, ToDecibels(soundEffectsFloat));
    }

    /// <summary>A 0..1 volume as mixer decibels (0 = silent at -80 dB).</summary>
    public static float ToDecibels(float v) => v <= 0.0001f ? -80f : MathF.Max(-80f, 20f * MathF.Log10(v));
}
