/*
 * Plays clips, numbered effects and music tracks through audio sources held by one surviving
 * component. Start settles which copy Instance points to. The play methods only hand a source or
 * list to SoundPlayers, which does nothing on a missing source, null clip or index out of range.
 * AudioManager2 shares those helpers.
 */
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The level sound player: one live copy per process, kept across scenes; plays clips once on its sources.</summary>
public class AudioManager : Component, IStart
{
    public static AudioManager? Instance;

    public List<AudioSource> bgm = new();
    public List<AudioSource> sfx = new();
    public AudioSource? _deathSound;
    public AudioSource? ColectionSound;
    public AudioSource? SuperBoostChannel;
    public AudioSource? LaserSoundForBoss;

    [ResetOnStart] internal static void ResetInstance() => Instance = null;

    public void Start()
    {
        // A later copy destroys itself only while the earlier one is alive; a dead object still
        // referenced by Instance is replaced by this copy.
        if (Instance != null && Instance != this && Alive(Instance)) Destroy(gameObject);
        else Instance = this;
        Scene.DontDestroyOnLoad(gameObject);
    }

    public void PlaySound(AudioClip? clip) => SoundPlayers.OneShot(_deathSound, clip);
    public void PlaySound2(AudioClip? clip) => SoundPlayers.OneShot(ColectionSound, clip);
    public void PlaySound3(AudioClip? clip) => SoundPlayers.OneShot(SuperBoostChannel, clip);
    public void PlaySound4(AudioClip? clip) => SoundPlayers.OneShot(LaserSoundForBoss, clip);

    public void PlaySFX(int soundToPlay) => SoundPlayers.PlayEntry(sfx, soundToPlay);
    public void PlayBGM(int musicToPlay) => SoundPlayers.SwitchMusic(bgm, musicToPlay);
    public void StopMusic() => SoundPlayers.StopAll(bgm);
}

/// <summary>What both sound players do with their sources.</summary>
internal static class SoundPlayers
{
    public static void OneShot(AudioSource? source, AudioClip? clip)
    {
        if (source != null && clip != null) source.PlayOneShot(clip);
    }

    public static void PlayEntry(List<AudioSource> list, int index)
    {
        if (index >= 0 && index < list.Count) list[index]?.Play();
    }

    public static void SwitchMusic(List<AudioSource> bgm, int index)
    {
        // A bad index or empty slot leaves the current music running, because StopAll comes only
        // after this check.
        if (index < 0 || index >= bgm.Count || bgm[index] == null) return;
        // Without this return, asking again for the track already playing would stop it and start
        // it over.
        if (bgm[index].isPlaying) return;
        StopAll(bgm);
        bgm[index].Play();
    }

    public static void StopAll(List<AudioSource> bgm)
    {
        for (int i = 0; i < bgm.Count; i++) bgm[i]?.Stop();
    }
}
