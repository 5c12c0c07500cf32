/*
 * Plays clips through the audio engine, holding one main voice in _main while one-shots run
 * untracked. Play replaces the main voice; pausing and time concern that voice alone. The engine
 * reuses finished voices, so _main can outlast its sound, hence the IsLive checks.
 */
namespace NovaRaid.Engine;

/// <summary>A sound source on an object: plays, stops, pauses, resumes, and plays clips once over each other.</summary>
public sealed class AudioSource : Component, IStart, IDestroy
{
    public AudioClip? clip;
    public float volume = 1f;
    public bool loop;
    public bool playOnAwake;
    public bool mute;
    /// <summary>Mixer group the source is routed to ("Music", "SFX", ...).</summary>
    public string outputGroup = "";
    private AudioEngine.Voice? _main;
    private bool _paused;
    private AudioEngine? _engine;

    /// <summary>
    /// Read by the mixer for each buffer, so changes reach voices already playing, one-shots
    /// included.
    /// </summary>
    internal float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);

    public void Start()
    {
        _engine = Audio;
        if (playOnAwake && clip != null && !isPlaying) Play();
    }

    private AudioEngine Engine => _engine ??= Audio;

    public bool isPlaying => !_paused && _main != null && AudioEngine.IsLive(_main, this);
    public bool isPaused => _paused;

    public void Play()
    {
        if (clip == null) return;
        Stop();
        // Loop and group are copied into the voice here; later changes wait for the next Play.
        _main = Engine.Start(clip, this, 1f, loop, outputGroup);
    }

    public void Stop()
    {
        if (_main != null) { if (AudioEngine.IsLive(_main, this)) Engine.StopMain(_main); _main = null; }
        _paused = false;
    }

    public void Pause()
    {
        if (_main == null || !AudioEngine.IsLive(_main, this)) return;
        _main.Paused = true; _paused = true;
    }

    public void UnPause()
    {
        if (_main == null || !_paused) return;
        _main.Paused = false; _paused = false;
    }

    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (c == null) return;
        // A volumeScale of 0.5 on a source at volume 0.5 gives 0.25 before group and master gain.
        Engine.Start(c, this, volumeScale, false, outputGroup);
    }

    /// <summary>
    /// Position counts clip samples: 22050 at 44100 Hz is 0.5 s.
    /// </summary>
    public float time => _main != null && AudioEngine.IsLive(_main, this) && clip != null ? (float)(_main.Position / clip.SampleRate) : 0f;

    /// <summary>
    /// Ends one-shots too, which Stop leaves playing.
    /// </summary>
    public void OnDestroy() { if (_engine != null) _engine.StopSource(this); }
}
