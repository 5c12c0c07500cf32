/*
 * Keeps one AudioSource at a stored volume: SetVolume only changes the field and the preference,
 * and Update carries the field to the source on the next frame.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The simple music slider, kept under "Volume".</summary>
public class VolmueScript : Component, IAwake, IStart, IUpdate
{
    public float musicVolume = 1f;
    public AudioSource? audioSrc;
    public UISlider? musicSlider;

    public void Awake() => musicVolume = Prefs.GetFloat(PrefKeys.Volume, musicVolume);

    public void Start()
    {
        audioSrc = GetComponent<AudioSource>();
        musicVolume = Prefs.GetFloat(PrefKeys.Volume, musicVolume);
        // Without notifying, so that showing the stored value does not come back as a slider
        // change.
        musicSlider?.SetValueWithoutNotify(musicVolume);
    }

    public void Update()
    {
        if (audioSrc != null) audioSrc.volume = musicVolume;
    }

    public void SetVolume(float vol)
    {
        musicVolume = vol;
        Prefs.SetFloat(PrefKeys.Volume, musicVolume);
    }
}
