namespace NovaRaid.Engine;

/// <summary>
/// A sound held as mono 16-bit samples, the way it is played: half the memory of floats, and the rounding (a
/// 65,536th of full scale) is far below anything audible. A long clip (a music loop) may be lazy: its length is
/// known from the start, its samples are read when first wanted and may be given up and read again.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    /// <summary>Full scale of a sample: -1 is -32768 exactly, so halves and quarters stay exact.</summary>
    public const float SampleScale = 32768f;
    /// <summary>One sample step as a float (1 / <see cref="SampleScale"/>, exact).</summary>
    public const float SampleStep = 1f / SampleScale;
    public readonly string Name;
    public readonly int SampleRate;
    private readonly int _count;
    private readonly Func<short[]>? _load;
    private readonly object _gate = new();
    private short[]? _pcm;
    private Task? _loading;
    // Bumped when the samples are given up, so a read that was under way then does not bring them back.
    private int _life;

    public AudioClip(string name, short[] pcm, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        Name = name; _pcm = pcm; _count = pcm.Length; SampleRate = sampleRate;
    }

    /// <summary>A clip of float samples in -1..1, rounded to 16 bits (beyond full scale clamped, NaN silent).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate) : this(name, Quantise(samples), sampleRate) { }

    /// <summary>
    /// A lazy clip of <paramref name="sampleCount"/> samples that <paramref name="load"/> makes (on a worker or on
    /// the caller's thread). A load that fails or gives another length leaves the clip silent: the loader reports
    /// and repairs what it can itself.
    /// </summary>
    public AudioClip(string name, int sampleCount, int sampleRate, Func<short[]> load)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(sampleCount);
        ArgumentNullException.ThrowIfNull(load);
        Name = name; _count = sampleCount; SampleRate = sampleRate; _load = load;
    }

    /// <summary>The samples, -32768..32767 for -1..1; a lazy clip not yet read is read now (the caller waits).</summary>
    public short[] Pcm => Volatile.Read(ref _pcm) ?? LoadNow();

    /// <summary>The samples if they are in memory, else null (never waits: for the mixer).</summary>
    public short[]? LoadedPcm => Volatile.Read(ref _pcm);

    public bool IsLoaded => Volatile.Read(ref _pcm) != null;

    /// <summary>True for a clip that can give its samples up and read them again.</summary>
    public bool IsLazy => _load != null;

    public int SampleCount => _count;
    public float Length => _count / (float)SampleRate;

    /// <summary>Starts reading the samples on a worker unless they are in or on their way; the task ends when they are in.</summary>
    public Task Prefetch()
    {
        if (Volatile.Read(ref _pcm) != null) return Task.CompletedTask;
        lock (_gate)
        {
            if (_pcm != null) return Task.CompletedTask;
            if (_loading != null) return _loading;
            int life = _life;
            return _loading = Task.Run(() => Fill(life));
        }
    }

    /// <summary>Gives the samples up (a lazy clip only); playing it later reads them again. False if it cannot.</summary>
    public bool Release()
    {
        if (_load == null) return false;
        lock (_gate)
        {
            _life++;
            _pcm = null;
            _loading = null;
        }
        return true;
    }

    /// <summary>The samples as they are or freshly read, without keeping a fresh read (to copy them elsewhere).</summary>
    public short[] ReadSamples() => Volatile.Read(ref _pcm) ?? Read();

    private short[] LoadNow()
    {
        Task t = Prefetch();
        t.GetAwaiter().GetResult();
        // Given up again meanwhile: the caller still gets the samples, just not kept.
        return Volatile.Read(ref _pcm) ?? Read();
    }

    private void Fill(int life)
    {
        var pcm = Read();
        lock (_gate)
        {
            if (life != _life) return;
            _pcm = pcm;
            _loading = null;
        }
    }

    private short[] Read()
    {
        short[]? pcm = null;
        try { pcm = _load!(); }
        catch (Exception) { pcm = null; }
        return pcm != null && pcm.Length == _count ? pcm : new short[_count];
    }

    /// <summary>The samples as floats in -1..1: a new array each call, for tools and checks (playing reads <see cref="Pcm"/>).</summary>
    public float[] Samples
    {
        get
        {
            var pcm = Pcm;
            var s = new float[pcm.Length];
            for (int i = 0; i < s.Length; i++) s[i] = pcm[i] * SampleStep;
            return s;
        }
    }

    public static short Quantise(float v) =>
        float.IsNaN(v) ? (short)0 : (short)Math.Clamp((int)MathF.Round(Math.Clamp(v, -2f, 2f) * SampleScale), short.MinValue, short.MaxValue);

    public static short[] Quantise(ReadOnlySpan<float> samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < pcm.Length; i++) pcm[i] = Quantise(samples[i]);
        return pcm;
    }
}
