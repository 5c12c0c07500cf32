/*
 * Checks how 16-bit clip samples reach the mixer's float output, and how float samples become
 * 16-bit ones. Playing builds a one-speaker scene and starts the clip; the tests then call Mix by
 * hand and compare the buffer with exact values, so a change in gain, wrapping or rounding shows.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests.Audio;

public class AudioMixTests
{
    /// <summary>
    /// The scene builder runs inside LoadSceneNow and fills source there, so source is set before
    /// Play.
    /// </summary>
    private static (GameRuntime Rt, AudioSource Source) Playing(AudioClip clip, bool loop, float volume = 1f)
    {
        var rt = new GameRuntime();
        AudioSource? source = null;
        rt.Scenes.Register(0, "Sound", scene =>
        {
            source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            source.clip = clip; source.loop = loop; source.volume = volume;
        });
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        source!.Play();
        return (rt, source);
    }

    [Fact]
    public void The_mix_is_the_clips_16_bit_samples_scaled_exactly()
    {
        // Full scale, halves and the smallest steps: each comes out as sample / 32768 times the gain, with no rounding.
        short[] pcm = { -32768, -16384, -1, 0, 1, 16384, 32767 };
        var (rt, _) = Playing(new AudioClip("steps", pcm), loop: false, volume: 0.5f);
        var buffer = new float[10];
        rt.Audio.Mix(buffer, buffer.Length);
        for (int i = 0; i < pcm.Length; i++) Assert.Equal(pcm[i] / 32768f * 0.5f, buffer[i]);
        // Past its end a one-shot is silent and gone.
        Assert.Equal(new float[3], buffer[pcm.Length..]);
        Assert.Equal(0, rt.Audio.VoiceCount);
    }

    [Fact]
    public void A_looping_clip_wraps_to_its_start()
    {
        // Three samples into seven slots: two whole rounds, then the first sample again, 8192 /
        // 32768 = 0.25.
        var (rt, source) = Playing(new AudioClip("loop", new short[] { 8192, -8192, 16384 }), loop: true);
        var buffer = new float[7];
        rt.Audio.Mix(buffer, buffer.Length);
        Assert.Equal(new[] { 0.25f, -0.25f, 0.5f, 0.25f, -0.25f, 0.5f, 0.25f }, buffer);
        Assert.True(source.isPlaying);
    }

    /// <summary>
    /// The scale is 32768, so 1 overshoots by one step and is held at 32767, while -1 just fits.
    /// Near half a step, 1.5e-5 gives 0.49 and falls to 0; 1.6e-5 gives 0.52 and rises to 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.5f, 16384)]
    [InlineData(-1f, -32768)]
    [InlineData(1f, 32767)]
    [InlineData(3f, 32767)]
    [InlineData(-3f, -32768)]
    [InlineData(float.PositiveInfinity, 32767)]
    [InlineData(float.NaN, 0)]
    [InlineData(1.5e-5f, 0)]
    [InlineData(1.6e-5f, 1)]
    public void Float_samples_are_rounded_to_the_nearest_step_and_clamped(float v, short expected)
    {
        Assert.Equal(expected, AudioClip.Quantise(v));
        Assert.Equal(new[] { expected }, new AudioClip("one", new[] { v }).Pcm);
    }
}
