namespace NovaRaid.Engine;

/// <summary>
/// A small software mixer: sources play clips into voices, voices are mixed into the device's buffer,
/// scaled by their mixer group's decibel parameters. Without a device, voices just advance with time.
/// </summary>
public sealed class AudioEngine
{
    internal sealed class Voice
    {
        public AudioClip Clip = null!;
        public AudioSource? Source;
        public double Position;
        public float Volume = 1f;
        public bool Loop;
        public bool Paused;
        public string Group = "";
        public bool Done;
    }

    // Every voice the mixer can hold, made up front: a burst of shots and kills takes them without allocating.
    private readonly List<Voice> _voices = new(MaxVoices + 16);
    private readonly Stack<Voice> _free = MakeVoices(MaxVoices + 16);

    private static Stack<Voice> MakeVoices(int n)
    {
        var free = new Stack<Voice>(n);
        for (int i = 0; i < n; i++) free.Push(new Voice { Done = true });
        return free;
    }
    public readonly AudioMixer Mixer = new();
    public int SampleRate = AudioClip.DefaultSampleRate;
    /// <summary>True when a real output device takes the mix.</summary>
    public bool HasDevice { get; set; }
    /// <summary>Process-wide mute (--mute).</summary>
    public bool Muted { get; set; }
    public float MasterVolume = 1f;
    public int VoiceCount => _voices.Count;
    /// <summary>How many clips were started (tests count sounds this way).</summary>
    public long PlayCount { get; private set; }
    public string LastClipName { get; private set; } = "";
    public event Action<AudioClip>? ClipStarted;
    private const int MaxVoices = 48;

    internal Voice Start(AudioClip clip, AudioSource? source, float volume, bool loop, string group)
    {
        PlayCount++;
        LastClipName = clip.Name;
        ClipStarted?.Invoke(clip);
        if (_voices.Count >= MaxVoices)
        {
            // Drop the oldest one-shot so a storm of shots cannot starve the music.
            for (int i = 0; i < _voices.Count; i++)
                if (!_voices[i].Loop) { Release(i); break; }
        }
        var v = _free.Count > 0 ? _free.Pop() : new Voice();
        v.Clip = clip; v.Source = source; v.Position = 0; v.Volume = volume; v.Loop = loop; v.Paused = false; v.Group = group; v.Done = false;
        _voices.Add(v);
        return v;
    }

    internal void StopSource(AudioSource s)
    {
        for (int i = _voices.Count - 1; i >= 0; i--) if (_voices[i].Source == s && !_voices[i].Done) Release(i);
    }

    internal void StopMain(Voice v)
    {
        if (v.Done) return;
        int i = _voices.IndexOf(v);
        if (i >= 0) Release(i);
    }

    internal static bool IsLive(Voice? v, AudioSource? owner) => v != null && !v.Done && v.Source == owner;

    /// <summary>True while a voice holds the clip, playing or paused.</summary>
    public bool Holds(AudioClip clip)
    {
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].Clip == clip && !_voices[i].Done) return true;
        return false;
    }

    /// <summary>True while a voice that is not paused plays the clip.</summary>
    public bool Plays(AudioClip clip)
    {
        for (int i = 0; i < _voices.Count; i++) if (_voices[i].Clip == clip && !_voices[i].Done && !_voices[i].Paused) return true;
        return false;
    }

    private void Release(int i)
    {
        var v = _voices[i];
        v.Done = true; v.Source = null;
        _voices.RemoveAt(i);
        _free.Push(v);
    }

    /// <summary>Moves voices on by time without producing sound (no device, headless).</summary>
    public void Advance(float seconds)
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused) continue;
            v.Position += seconds * v.Clip.SampleRate;
            // The length, not the samples: without a device a lazy clip is never read.
            int len = v.Clip.SampleCount;
            if (v.Position >= len)
            {
                if (v.Loop && len > 0) v.Position %= len;
                else Release(i);
            }
        }
    }

    /// <summary>Mixes the next <paramref name="buffer"/>.Length mono samples.</summary>
    public void Mix(float[] buffer, int count)
    {
        Array.Clear(buffer, 0, count);
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            if (v.Paused) continue;
            float gain = v.Volume * MasterVolume * Mixer.GroupGain(v.Group) * (v.Source?.EffectiveVolume ?? 1f);
            if (Muted) gain = 0;
            var s = v.Clip.LoadedPcm;
            // A lazy clip not read yet holds its place (silent) until its samples are in, then starts from there.
            if (s == null) { v.Clip.Prefetch(); continue; }
            int len = s.Length;
            if (len == 0) { Release(i); continue; }
            double step = v.Clip.SampleRate / (double)SampleRate;
            double pos = v.Position;
            bool ended = false;
            for (int k = 0; k < count; k++)
            {
                int idx = (int)pos;
                if (idx >= len)
                {
                    if (!v.Loop) { ended = true; break; }
                    pos -= len; idx = (int)pos;
                }
                buffer[k] += s[idx] * AudioClip.SampleStep * gain;
                pos += step;
            }
            v.Position = pos;
            if (ended) Release(i);
        }
        // Soft clip keeps many overlapping effects from cracking.
        for (int k = 0; k < count; k++)
        {
            float x = buffer[k];
            buffer[k] = x > 1f || x < -1f ? MathF.Tanh(x) : x;
        }
    }

    /// <summary>Stops voices of sources that no longer exist.</summary>
    internal void Sweep()
    {
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var src = _voices[i].Source;
            if (src != null && !Component.Alive(src)) Release(i);
        }
    }
}

/// <summary>Named float parameters in decibels; each group's gain is the product of its parameters.</summary>
public sealed class AudioMixer
{
    private readonly Dictionary<string, float> _params = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string[]> _groups = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _gainCache = new(StringComparer.Ordinal);

    /// <summary>Routes a group through parameters, e.g. "Music" through "MasterVolume" and "MusicVolume".</summary>
    public void DefineGroup(string group, params string[] parameters) { _groups[group] = parameters; _gainCache.Clear(); }

    public bool SetFloat(string name, float db)
    {
        if (!float.IsFinite(db)) return false;
        _params[name] = db;
        _gainCache.Clear();
        return true;
    }

    public bool GetFloat(string name, out float db) => _params.TryGetValue(name, out db);

    public float GroupGain(string group)
    {
        if (group.Length == 0) return 1f;
        if (_gainCache.TryGetValue(group, out var g)) return g;
        g = 1f;
        if (_groups.TryGetValue(group, out var ps))
            foreach (var p in ps)
                if (_params.TryGetValue(p, out var db)) g *= db <= -80f ? 0f : MathF.Pow(10f, db / 20f);
        _gainCache[group] = g;
        return g;
    }
}
