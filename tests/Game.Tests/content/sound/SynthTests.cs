/*
 * Exercises the sound code on small buffers built inside each test: the limiter, loudness
 * normalisation, oscillators, envelope and WAV output. The limiter is checked sample by sample,
 * then through Normalise, whose result must stay under the same kind of ceiling. The tests share
 * no fields, so each can be run or changed by itself.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Content;
using Xunit;

namespace NovaRaid.Game.Tests.Sound;

public sealed class SynthTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(-0.69f)]
    public void SoftLimit_LeavesQuietSamplesAlone(float x)
    {
        // No tolerance here: a quiet sample must come back bit for bit, not merely close.
        Assert.Equal(x, Synth.SoftLimit(x, 0.99f));
    }

    [Theory]
    [InlineData(0.8f)]
    [InlineData(1f)]
    [InlineData(3f)]
    [InlineData(1e6f)]
    [InlineData(float.PositiveInfinity)]
    public void SoftLimit_StaysUnderTheCeiling_AndKeepsTheSign(float x)
    {
        float up = Synth.SoftLimit(x, 0.99f), down = Synth.SoftLimit(-x, 0.99f);
        // The lower bound equals the loudest magnitude expected to pass unchanged, so limiting may
        // not push a loud sample below a quiet one. The strict upper bound also covers infinity.
        Assert.True(up >= 0.69f && up < 0.99f, $"{x} -> {up}");
        Assert.Equal(-up, down);
        // louder in must never come out quieter
        Assert.True(Synth.SoftLimit(x * 0.9f, 0.99f) <= up);
    }

    [Fact]
    public void SoftLimit_TurnsNaNIntoSilence()
    {
        Assert.Equal(0f, Synth.SoftLimit(float.NaN));
    }

    [Theory]
    [InlineData(0.05f, 0.2f)]
    [InlineData(2f, 0.2f)]
    [InlineData(0.5f, 0.16f)]
    public void Normalise_BringsASteadyToneToTheTarget(float amplitude, float target)
    {
        var s = new float[44100];
        for (int i = 0; i < s.Length; i++) s[i] = amplitude * (float)Math.Sin(2 * Math.PI * 440 * i / 44100);
        // Works in place, so the asserts below measure the same array.
        Synth.Normalise(s, target);
        Assert.InRange(Synth.Loudness(s), target * 0.97f, target * 1.03f);
        Assert.True(Synth.Peak(s) < Synth.Ceiling);
    }

    [Fact]
    public void Normalise_LimitsASpikyClipToTheCeiling()
    {
        var s = new float[4410];
        // The RMS of this clip is about 0.021, so plain gain up to 0.2 would multiply the spikes
        // by about 9. Only the peak is checked, because the target can't be reached under the
        // ceiling.
        s[100] = 1f; s[101] = -1f;
        Synth.Normalise(s, 0.2f);
        Assert.True(Synth.Peak(s) < Synth.Ceiling);
    }

    [Theory]
    [InlineData((int)Wave.Saw)]
    [InlineData((int)Wave.Square)]
    [InlineData((int)Wave.Triangle)]
    [InlineData((int)Wave.Sine)]
    [InlineData((int)Wave.Noise)]
    public void Oscillator_StaysInRange_AndHasNoOffset(int waveIndex)
    {
        var wave = (Wave)waveIndex;
        var o = new Osc(7);
        double sum = 0;
        float peak = 0;
        const int n = 44100;
        for (int i = 0; i < n; i++)
        {
            // The frequency changes on each sample, passing about 894 Hz halfway, so the
            // oscillator has to carry its phase from call to call.
            double f = 100 * Math.Pow(80, i / (double)n); // sweep 100 Hz .. 8 kHz
            float v = o.Next(wave, f);
            sum += v;
            peak = Math.Max(peak, Math.Abs(v));
        }
        Assert.True(peak <= 1.3f, $"{wave} peak {peak}");
        Assert.InRange(sum / n, -0.02, 0.02);
    }

    [Theory]
    [InlineData(0.0, 0f)]
    [InlineData(0.005, 0.5f)]
    [InlineData(0.01, 1f)]
    [InlineData(0.5, 0.6f)]
    [InlineData(1.0, 0.6f)]
    [InlineData(1.1, 0f)]
    [InlineData(2.0, 0f)]
    public void Adsr_FollowsItsStages(double t, float expected)
    {
        // With a note length of 1.0, the level is half at 0.005, holds at 0.6, and falls from 1.0
        // to reach zero at 1.1.
        var env = new Adsr(0.01f, 0.1f, 0.6f, 0.1f);
        Assert.Equal(expected, env.At(t, 1.0), 3);
    }

    [Fact]
    public void WavWriter_WritesMono16BitPcm()
    {
        var clip = new AudioClip("t", new[] { 0f, 0.5f, -1f, 2f, float.NaN });
        using var ms = new MemoryStream();
        WavWriter.Write(clip, ms);
        byte[] b = ms.ToArray();
        // A 44-byte header, then five samples of two bytes.
        Assert.Equal(44 + 10, b.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(b, 0, 4));
        Assert.Equal("WAVE", System.Text.Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal(1, BitConverter.ToInt16(b, 20));      // PCM
        Assert.Equal(1, BitConverter.ToInt16(b, 22));      // mono
        Assert.Equal(44100, BitConverter.ToInt32(b, 24));
        Assert.Equal(16, BitConverter.ToInt16(b, 34));
        Assert.Equal(10, BitConverter.ToInt32(b, 40));
        // A scale of 32768 turns 0.5 into 16384; 2 would become 65536, which no short can hold,
        // hence the clamp.
        short[] pcm = Enumerable.Range(0, 5).Select(i => BitConverter.ToInt16(b, 44 + 2 * i)).ToArray();
        // -1 is -32768 exactly (the clip's own samples); beyond full scale clamps, NaN is silent.
        Assert.Equal(new short[] { 0, 16384, -32768, 32767, 0 }, pcm);
    }
}
