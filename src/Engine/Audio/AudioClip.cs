namespace NovaRaid.Engine;

/// <summary>
/// A sound held as mono 16-bit samples, the way it is played: half the memory of floats, and the rounding (a
/// 65,536th of full scale) is far below anything audible.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    /// <summary>Full scale of a sample: -1 is -32768 exactly, so halves and quarters stay exact.</summary>
    public const float SampleScale = 32768f;
    /// <summary>One sample step as a float (1 / <see cref="SampleScale"/>, exact).</summary>
    public const float SampleStep = 1f / SampleScale;
    public readonly string Name;
    /// <summary>The samples, -32768..32767 for -1..1.</summary>
    public readonly short[] Pcm;
    public readonly int SampleRate;

    public AudioClip(string name, short[] pcm, int sampleRate = DefaultSampleRate)
    {
        ArgumentNullException.ThrowIfNull(pcm);
        Name = name; Pcm = pcm; SampleRate = sampleRate;
    }

    /// <summary>A clip of float samples in -1..1, rounded to 16 bits (beyond full scale clamped, NaN silent).</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate) : this(name, Quantise(samples), sampleRate) { }

    public int SampleCount => Pcm.Length;
    public float Length => Pcm.Length / (float)SampleRate;

    /// <summary>The samples as floats in -1..1: a new array each call, for tools and checks (playing reads <see cref="Pcm"/>).</summary>
    public float[] Samples
    {
        get
        {
            var s = new float[Pcm.Length];
            for (int i = 0; i < s.Length; i++) s[i] = Pcm[i] * SampleStep;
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
