namespace NovaRaid.Engine;

/// <summary>A sound held as mono float samples in -1..1.</summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    public readonly string Name;
    public readonly float[] Samples;
    public readonly int SampleRate;

    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        Name = name; Samples = samples; SampleRate = sampleRate;
    }

    public float Length => Samples.Length / (float)SampleRate;
}
