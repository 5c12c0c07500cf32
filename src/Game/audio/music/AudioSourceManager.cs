using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The settings screen's volumes: music under "BackgroundPref", effects under "SoundEffectPref".</summary>
public class AudioSourceManager : Component, IStart, IFocusLost
{
    public static string FirstPlay = PrefKeys.FirstPlay;
    public static string BackgroundPref = PrefKeys.BackgroundPref;
    public static string SoundEffectPref = PrefKeys.SoundEffectPref;

    public const float FirstRunVolume = 0.25f;
    /// <summary>Mixer parameter the effects slider drives, below the effects mute switch.</summary>
    public const string EffectsLevelParam = "EffectsLevel";

    public int firstPlayInt;
    public float backGroundFloat, soundEffectsFloat;
    public UISlider? backGroundSlider;
    public AudioSource? backgroundAudio;
    public List<AudioSource?> soundEffectsAudio = new();
    /// <summary>Optional effects slider; without it the effects volume keeps its stored value.</summary>
    public UISlider? soundEffectsSlider;

    public AudioMixer mixer => Audio.Mixer;

    public void Start()
    {
        // The slider lives in the settings panel, which is usually hidden when the menu starts.
        var tagged = Scene.Index.FindByTag("Audio2", includeHidden: true);
        backGroundSlider = tagged?.GetComponent<UISlider>() ?? tagged?.GetComponentInChildren<UISlider>(true) ?? backGroundSlider;
        // The scene's own music object is only a copy once the kept music lives on from an earlier visit: the
        // copy removes itself, so the slider must drive the kept one.
        var kept = KeepPlayingMusic.Source;
        if (kept != null) backgroundAudio = kept;
        firstPlayInt = Prefs.GetInt(FirstPlay, 0);
        if (firstPlayInt == 0)
        {
            backGroundFloat = soundEffectsFloat = FirstRunVolume;
            if (backGroundSlider != null) backGroundSlider.value = FirstRunVolume;
            Prefs.SetFloat(BackgroundPref, FirstRunVolume);
            Prefs.SetFloat(SoundEffectPref, FirstRunVolume);
            Prefs.SetInt(FirstPlay, -1);
        }
        else
        {
            backGroundFloat = Prefs.GetFloat(BackgroundPref, 0f);
            if (backGroundSlider != null) backGroundSlider.value = backGroundFloat;
            soundEffectsFloat = Prefs.GetFloat(SoundEffectPref, 0f);
        }
        // The slider may already have shown that value, in which case it told nobody.
        UpDateSound();
        soundEffectsSlider?.SetValueWithoutNotify(soundEffectsFloat);
        ApplyEffects();
    }

    public void UpDateSound()
    {
        if (backgroundAudio != null && backGroundSlider != null) backgroundAudio.volume = backGroundSlider.value;
    }

    public void SaveSoundSettings()
    {
        if (backGroundSlider != null) Prefs.SetFloat(BackgroundPref, backGroundSlider.value);
    }

    public void OnApplicationFocusLost() => SaveSoundSettings();

    public void SetVolume(float volume) => mixer.SetFloat("Volume", volume);

    /// <summary>Effects slider: applies and stores the effects volume at once.</summary>
    public void SetEffectsVolume(float volume)
    {
        soundEffectsFloat = Math.Clamp(volume, 0f, 1f);
        Prefs.SetFloat(SoundEffectPref, soundEffectsFloat);
        ApplyEffects();
    }

    private void ApplyEffects()
    {
        foreach (var s in soundEffectsAudio) if (s != null) s.volume = soundEffectsFloat;
        mixer.SetFloat(EffectsLevelParam, AudioSourceSettings.ToDecibels(soundEffectsFloat));
    }
}
