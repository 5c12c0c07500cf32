/*
 * Menu counterpart of AudioManager with an Instance of its own, so a menu copy and a level copy
 * can live side by side; Start picks the surviving copy and playback goes through SoundPlayers.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The menu sound player: one live copy per process, kept across scenes.</summary>
public class AudioManager2 : Component, IStart
{
    public static AudioManager2? Instance;

    public List<AudioSource> bgm = new();
    public List<AudioSource> sfx = new();
    public AudioSource? _deathSound;

    [ResetOnStart] internal static void ResetInstance() => Instance = null;

    public void Start()
    {
        // Only a live earlier copy wins; otherwise this one takes over Instance.
        if (Instance != null && Instance != this && Alive(Instance)) Destroy(gameObject);
        else Instance = this;
        Scene.DontDestroyOnLoad(gameObject);
    }

    public void PlaySound(AudioClip? clip) => SoundPlayers.OneShot(_deathSound, clip);

    public void PlaySFX(int soundToPlay) => SoundPlayers.PlayEntry(sfx, soundToPlay);
    public void PlayBGM(int musicToPlay) => SoundPlayers.SwitchMusic(bgm, musicToPlay);
    public void StopMusic() => SoundPlayers.StopAll(bgm);
}
