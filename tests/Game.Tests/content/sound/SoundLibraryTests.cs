using NovaRaid.Engine;
using NovaRaid.Game.Content;
using Xunit;

namespace NovaRaid.Game.Tests.Sound;

/// <summary>Renders the whole library for all the checks below: the clips the game plays and the renders they come from.</summary>
public sealed class SoundLibraryFixture
{
    public readonly IReadOnlyDictionary<string, AudioClip> All = SoundLibrary.GenerateAll();
    public readonly IReadOnlyDictionary<string, float[]> Raw = SoundLibrary.RenderAll();
}

public sealed class SoundLibraryTests : IClassFixture<SoundLibraryFixture>
{
    private readonly IReadOnlyDictionary<string, AudioClip> _all;
    private readonly IReadOnlyDictionary<string, float[]> _raw;

    public SoundLibraryTests(SoundLibraryFixture fixture) { _all = fixture.All; _raw = fixture.Raw; }

    public static TheoryData<string> Effects() => new(SoundLibrary.EffectNames);
    public static TheoryData<string> Loops() => new(SoundLibrary.MusicNames);
    public static TheoryData<string> Everything() => new(SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames));

    private static double Rms(float[] s, int from = 0, int count = -1)
    {
        if (count < 0) count = s.Length - from;
        double sq = 0;
        for (int i = from; i < from + count; i++) sq += s[i] * (double)s[i];
        return Math.Sqrt(sq / Math.Max(1, count));
    }

    [Fact]
    public void GenerateAll_HoldsExactlyTheNamedClips()
    {
        var expected = SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames).ToArray();
        Assert.Equal(expected.Length, expected.Distinct().Count());
        Assert.Equal(expected.OrderBy(n => n, StringComparer.Ordinal), _all.Keys.OrderBy(n => n, StringComparer.Ordinal));
        foreach (var (name, clip) in _all)
        {
            Assert.Equal(name, clip.Name);
            Assert.Equal(AudioClip.DefaultSampleRate, clip.SampleRate);
        }
    }

    [Theory]
    [MemberData(nameof(Everything))]
    public void Clip_IsAudible_AndNeverClips(string name)
    {
        float[] s = _raw[name];
        Assert.All(s, v => Assert.True(float.IsFinite(v)));
        float peak = s.Max(v => Math.Abs(v));
        Assert.True(peak <= 0.99f, $"{name} peaks at {peak}");
        bool music = SoundLibrary.MusicNames.Contains(name);
        double rms = Rms(s);
        Assert.True(rms > (music ? 0.06 : 0.03), $"{name} is too quiet: rms {rms}");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_IsShort_AndStartsAndEndsSilent(string name)
    {
        float[] s = _raw[name];
        Assert.InRange(_all[name].Length, 0.02f, 3.5f);
        // a sample far from zero at either end is heard as a click when the effect starts or is cut
        Assert.True(Math.Abs(s[0]) < 0.01f && Math.Abs(s[^1]) < 0.01f, $"{name} edges {s[0]} / {s[^1]}");
    }

    [Theory]
    [MemberData(nameof(Effects))]
    public void Effect_LoudnessIsNearTheCommonLevel(string name)
    {
        float loud = Synth.Loudness(_raw[name]);
        Assert.InRange(loud, SoundLibrary.EffectLoudness * 0.55f, SoundLibrary.EffectLoudness * 1.1f);
    }

    [Fact]
    public void Effects_AreBalancedWithinSixDecibels()
    {
        var levels = SoundLibrary.EffectNames.Select(n => Synth.Loudness(_raw[n])).ToArray();
        Assert.True(levels.Max() / levels.Min() <= 2f, $"loudness spread {levels.Min()}..{levels.Max()}");
    }

    [Theory]
    [MemberData(nameof(Loops))]
    public void MusicLoop_HasLoopLength_AndJoinsWithoutClick(string name)
    {
        float[] s = _raw[name];
        Assert.InRange(_all[name].Length, 16f, 32f);
        var (jump, curve) = LoopJoin.Score(s);
        Assert.True(jump <= 1.5, $"{name}: join step is {jump:F2}x the typical step");
        Assert.True(curve <= 1.5, $"{name}: join bend is {curve:F2}x the typical bend");
        // tails of the last bar wrap into the head, so the loop does not start from silence
        Assert.True(Rms(s, 0, 441) > 0.003, $"{name} starts from silence");
    }

    [Theory]
    [InlineData(220.0, 1.0, false)]   // whole number of cycles: seamless
    [InlineData(441.0, 1.0, false)]
    [InlineData(220.0, 1.25114, true)] // cut at a crest: jumps back to zero
    [InlineData(300.0, 1.0013, true)]  // ends part-way up a cycle
    [InlineData(441.0, 0.5, true)]     // ends on a zero crossing heading down: only the bend shows it
    public void JoinScore_TellsASeamFromAClick(double hz, double seconds, bool clicks)
    {
        int n = (int)Math.Round(seconds * 44100);
        var s = new float[n];
        for (int i = 0; i < n; i++) s[i] = 0.5f * (float)Math.Sin(2 * Math.PI * hz * i / 44100);
        var (jump, curve) = LoopJoin.Score(s);
        Assert.Equal(clicks, jump > 1.5 || curve > 1.5);
    }

    public static TheoryData<string> EffectsAndTwoLoops() => new(SoundLibrary.EffectNames.Append("music_menu").Append("music_boss"));

    [Theory]
    [MemberData(nameof(EffectsAndTwoLoops))]
    public void Generate_RepeatsTheParallelRenderExactly(string name)
    {
        Assert.Equal(_raw[name], SoundLibrary.Render(name));
        Assert.Equal(_all[name].Pcm, SoundLibrary.Generate(name).Pcm);
    }

    [Fact]
    public void GenerateAll_IsTheSameEveryRun()
    {
        // The second render is the fixture's own: the clips are the renders of another run, rounded to 16 bits.
        Assert.Equal(_raw.Keys.OrderBy(n => n, StringComparer.Ordinal), _all.Keys.OrderBy(n => n, StringComparer.Ordinal));
        foreach (var (name, clip) in _all) Assert.True(clip.Pcm.AsSpan().SequenceEqual(AudioClip.Quantise(_raw[name])), name);
    }

    [Fact]
    public void MusicLoops_EachHaveTheirOwnTempoAndKey()
    {
        Assert.Equal(SoundLibrary.MusicNames.OrderBy(n => n, StringComparer.Ordinal), Music.Songs.Select(s => s.Name).OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(Music.Songs.Length, Music.Songs.Select(s => s.Bpm).Distinct().Count());
        Assert.Equal(Music.Songs.Length, Music.Songs.Select(s => (s.Root % 12, string.Join(",", s.Scale))).Distinct().Count());
    }

    [Theory]
    [InlineData("")]
    [InlineData("shot_lazer")]
    [InlineData("MUSIC_MENU")]
    public void Generate_RejectsUnknownNames(string name)
    {
        Assert.Throws<ArgumentException>(() => SoundLibrary.Generate(name));
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 22050)]
    [InlineData(2f, 88200)]
    public void Silence_IsZerosOfTheAskedLength(float seconds, int samples)
    {
        var clip = SoundLibrary.Silence("gap", seconds);
        Assert.Equal("gap", clip.Name);
        Assert.Equal(samples, clip.Pcm.Length);
        Assert.All(clip.Pcm, v => Assert.Equal(0, v));
    }

    [Theory]
    [InlineData(-0.1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Silence_RejectsBadLengths(float seconds)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => SoundLibrary.Silence("gap", seconds));
    }
}

/// <summary>
/// Measures the seam of a loop against the loop itself: the step from the last sample to the first,
/// and the bend (second difference) on either side of it, each divided by the 99th percentile of the
/// same quantity over the rest of the loop. A seamless loop scores about 1 or less; a cut waveform
/// scores far higher because the seam is unlike anything the loop does elsewhere.
/// </summary>
internal static class LoopJoin
{
    public static (double jump, double curve) Score(float[] s)
    {
        int n = s.Length;
        var steps = new double[n - 1];
        var bends = new double[n - 2];
        for (int i = 0; i + 1 < n; i++) steps[i] = Math.Abs(s[i + 1] - s[i]);
        for (int i = 0; i + 2 < n; i++) bends[i] = Math.Abs(s[i + 2] - 2 * s[i + 1] + s[i]);
        double typicalStep = Math.Max(Percentile(steps, 0.99), 1e-5);
        double typicalBend = Math.Max(Percentile(bends, 0.99), 1e-6);
        double jump = Math.Abs(s[0] - s[n - 1]);
        double bend = Math.Max(Math.Abs(s[1] - 2 * s[0] + s[n - 1]), Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2]));
        return (jump / typicalStep, bend / typicalBend);
    }

    private static double Percentile(double[] v, double p)
    {
        var sorted = (double[])v.Clone();
        Array.Sort(sorted);
        return sorted[(int)(p * (sorted.Length - 1))];
    }
}
