/*
 * Checks that a clip given a load function plays like one given its samples, through reading,
 * release, reading again and failed loads. Loader stands for the file: its gate holds a read back
 * and its counter shows how many took place. Speaker puts the clip in a one-object scene, and
 * Heard plays a script of steps and gathers the mixed output, so two clips can be compared sample
 * by sample. The mixer moves only when a test calls Mix; the test without a device moves time with
 * Step alone.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests.Audio;

/// <summary>A lazy clip (a music loop left in its file): read when wanted, given up and read again, heard the same.</summary>
public class LazyClipTests
{
    /// <summary>
    /// The steps of 7919 wrap at 60000 and are shifted down by 30000, so the values stay within
    /// -30000 to 29999 and fit a short. Neighbours differ widely (-30000, -22081, -14162, ...), so
    /// a playback position off by one sample shows in a comparison.
    /// </summary>
    private static short[] Tune(int n)
    {
        var pcm = new short[n];
        for (int i = 0; i < n; i++) pcm[i] = (short)((i * 7919) % 60000 - 30000);
        return pcm;
    }

    /// <summary>
    /// The gate starts open; a test resets it to keep a read under way. The wait ends after ten
    /// seconds even if the gate stays shut, so a broken test cannot hang a thread for good. Reads
    /// is raised with Interlocked because a load may run on another thread, and each read hands out
    /// its own copy of the samples.
    /// </summary>
    private sealed class Loader(short[] pcm)
    {
        public int Reads;
        public readonly ManualResetEventSlim Open = new(true);
        public short[] Load() { Open.Wait(TimeSpan.FromSeconds(10)); Interlocked.Increment(ref Reads); return (short[])pcm.Clone(); }
    }

    private static (GameRuntime Rt, AudioSource Source) Speaker(AudioClip clip, bool loop)
    {
        var rt = new GameRuntime();
        AudioSource? source = null;
        rt.Scenes.Register(0, "Sound", scene =>
        {
            source = scene.CreateObject("Speaker").AddComponent<AudioSource>();
            source.clip = clip; source.loop = loop;
        });
        rt.LoadSceneNow(0);
        rt.Step(1f / 60f);
        return (rt, source!);
    }

    /// <summary>Mixes the script's buffers; "pause"/"release"/"resume" between them act on the source and clip.</summary>
    private static float[] Heard(AudioClip clip, bool loop, params string[] script)
    {
        var (rt, source) = Speaker(clip, loop);
        source.Play();
        var heard = new List<float>();
        // 333 does not divide the 1000-sample tune: three buffers take 999 samples, so the fourth
        // crosses the end. That puts the loop's wrap, or a one-shot's end, inside a buffer and not
        // on its edge.
        var buffer = new float[333];
        foreach (var step in script)
        {
            switch (step)
            {
                case "pause": source.Pause(); break;
                case "resume": source.UnPause(); break;
                case "release": clip.Release(); break;
                // Waiting here keeps a lazy clip from being mixed before its samples are in, which
                // would add silence that the whole clip does not have.
                case "read": Assert.True(clip.Prefetch().Wait(TimeSpan.FromSeconds(10))); break;
                default:
                    for (int k = 0; k < int.Parse(step); k++) { rt.Audio.Mix(buffer, buffer.Length); heard.AddRange(buffer); }
                    break;
            }
        }
        return heard.ToArray();
    }

    /// <summary>
    /// The last two scripts release the clip while its voice is paused and read it again before the
    /// next audible buffer, so the voice has to go on from where it stopped. In the third, two
    /// buffers are also mixed while it is paused.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "read", "5" })]
    [InlineData(true, new[] { "read", "12" })]
    [InlineData(true, new[] { "read", "3", "pause", "release", "2", "resume", "read", "6" })]
    [InlineData(true, new[] { "read", "3", "pause", "release", "resume", "read", "4", "pause", "2", "resume", "3" })]
    public void A_lazy_clip_is_heard_exactly_as_the_same_clip_held_whole(bool loop, string[] script)
    {
        var pcm = Tune(1000);
        var whole = Heard(new AudioClip("tune", pcm), loop, script);
        var lazy = new AudioClip("tune", pcm.Length, AudioClip.DefaultSampleRate, new Loader(pcm).Load);
        Assert.Equal(whole, Heard(lazy, loop, script));
    }

    [Fact]
    public async Task A_voice_of_a_clip_not_read_yet_holds_silent_and_starts_from_its_beginning()
    {
        var pcm = Tune(800);
        var loader = new Loader(pcm);
        // With the gate shut the first Mix finds no samples, whatever the timing of the threads.
        loader.Open.Reset();
        var clip = new AudioClip("late", pcm.Length, AudioClip.DefaultSampleRate, loader.Load);
        var (rt, source) = Speaker(clip, loop: true);
        source.Play();
        var buffer = new float[256];
        rt.Audio.Mix(buffer, buffer.Length);
        Assert.Equal(new float[256], buffer);
        Assert.True(source.isPlaying);
        Assert.Equal(0f, source.time);
        // The mixer asked for the samples; once they are in, the loop starts at its first sample.
        loader.Open.Set();
        await clip.Prefetch().WaitAsync(TimeSpan.FromSeconds(10));
        rt.Audio.Mix(buffer, buffer.Length);
        for (int i = 0; i < buffer.Length; i++) Assert.Equal(pcm[i] * AudioClip.SampleStep, buffer[i]);
        // The mixer's request and the Prefetch above share one read.
        Assert.Equal(1, loader.Reads);
    }

    [Fact]
    public void Without_a_device_a_lazy_clip_is_never_read_and_ends_on_its_length()
    {
        var loader = new Loader(Tune(4410));
        var clip = new AudioClip("tenth", 4410, AudioClip.DefaultSampleRate, loader.Load);
        var (rt, source) = Speaker(clip, loop: false);
        source.Play();
        // Five steps are 0.083 s, still inside the clip; the two below make 0.117 s, past its end.
        // No Mix is called, so the position comes from Step and the length given to the
        // constructor.
        for (int i = 0; i < 5; i++) rt.Step(1f / 60f);
        Assert.True(source.isPlaying);
        Assert.InRange(source.time, 0.06f, 0.1f);
        for (int i = 0; i < 2; i++) rt.Step(1f / 60f);
        Assert.False(source.isPlaying);
        Assert.Equal(0, loader.Reads);
        Assert.False(clip.IsLoaded);
    }

    [Theory]
    [InlineData("throws")]
    [InlineData("too short")]
    [InlineData("null")]
    public void A_load_that_fails_leaves_a_silent_clip_of_its_length(string how)
    {
        Func<short[]> load = how switch
        {
            "throws" => () => throw new IOException("gone"),
            "too short" => () => new short[] { 1, 2, 3 },
            _ => () => null!,
        };
        var clip = new AudioClip("broken", 500, AudioClip.DefaultSampleRate, load);
        // Reading Pcm runs the load, and its failure does not reach the caller. A short result is
        // dropped whole: the 1, 2, 3 do not appear at the start of the 500 zeros.
        Assert.Equal(new short[500], clip.Pcm);
        Assert.Equal(500, clip.SampleCount);
    }

    [Fact]
    public async Task A_read_under_way_when_the_clip_is_given_up_does_not_bring_the_samples_back()
    {
        var loader = new Loader(Tune(100));
        loader.Open.Reset();
        var clip = new AudioClip("slow", 100, AudioClip.DefaultSampleRate, loader.Load);
        var reading = clip.Prefetch();
        // Release answers true though no samples are in yet: it also cancels the claim of the read
        // still waiting at the gate, which then finishes without filling the clip.
        Assert.True(clip.Release());
        loader.Open.Set();
        await reading.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(clip.IsLoaded);
        // A clip made whole cannot give its samples up.
        Assert.False(new AudioClip("whole", Tune(10)).Release());
    }
}
