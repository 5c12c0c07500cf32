/*
 * Tests the two sound managers, AudioManager and AudioManager2, against the runtime's audio
 * counters. Build makes either one with its sources as child objects, and the small static helpers
 * send a call to the matching Instance, so one theory covers both through its menu flag. Tests
 * load the scene and step a frame before they use Instance. Sounds are judged by play count, voice
 * count, clip names and isPlaying.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class SoundPlayerTests
{
    /// <summary>
    /// Long enough to keep sounding through the few frames a test steps, so a source that has
    /// stopped was stopped by the manager and did not run out.
    /// </summary>
    private static readonly AudioClip Long = new("long", new float[44100 * 5]);

    /// <summary>A sound player object with a one-shot source, two music sources and two effect sources.</summary>
    private static GameObject Build(Scene s, bool menu)
    {
        var go = s.CreateObject(menu ? "AudioManager2" : "AudioManager");
        AudioSource Src(string n, bool loop = false)
        {
            var a = s.CreateObject(n, go.transform).AddComponent<AudioSource>();
            a.clip = Long; a.loop = loop;
            return a;
        }
        if (menu)
        {
            var m = go.AddComponent<AudioManager2>();
            m._deathSound = Src("OneShot");
            m.bgm = new() { Src("M0", true), Src("M1", true) };
            m.sfx = new() { Src("S0"), Src("S1") };
        }
        else
        {
            // Only this manager gets the three extra sources for collecting, super fire and the
            // boss.
            var m = go.AddComponent<AudioManager>();
            m._deathSound = Src("OneShot");
            m.ColectionSound = Src("Collect"); m.SuperBoostChannel = Src("Super"); m.LaserSoundForBoss = Src("Boss");
            m.bgm = new() { Src("M0", true), Src("M1", true) };
            m.sfx = new() { Src("S0"), Src("S1") };
        }
        return go;
    }

    private static Component Live(bool menu) => menu ? AudioManager2.Instance! : AudioManager.Instance!;
    private static void OneShot(bool menu, AudioClip c) { if (menu) AudioManager2.Instance!.PlaySound(c); else AudioManager.Instance!.PlaySound(c); }
    private static void Bgm(bool menu, int i) { if (menu) AudioManager2.Instance!.PlayBGM(i); else AudioManager.Instance!.PlayBGM(i); }
    private static List<AudioSource> Music(bool menu) => menu ? AudioManager2.Instance!.bgm : AudioManager.Instance!.bgm;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_later_copy_removes_itself_and_the_first_serves_every_scene(bool menu)
    {
        var w = new TestWorld();
        GameObject first = null!, second = null!;
        w.Load(s => first = Build(s, menu));
        w.Step();
        Assert.Same(first, Live(menu).gameObject);
        // The second scene brings its own manager. It must be gone within two frames, while the
        // first one is carried over into the new scene and stays the Instance.
        w.Load(s => second = Build(s, menu));
        w.Step(2);
        Assert.False(second.Exists);
        Assert.True(first.Exists);
        Assert.Same(first.Scene, w.Scene);
        Assert.Same(first, Live(menu).gameObject);
        long before = w.Runtime.Audio.PlayCount;
        OneShot(menu, w.Runtime.Clips["coin"]);
        // A rise of exactly one shows that a single manager answered the call.
        Assert.Equal(before + 1, w.Runtime.Audio.PlayCount);
        Assert.Equal("coin", w.Runtime.Audio.LastClipName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Music_switches_by_index_without_restarting_the_one_playing(bool menu)
    {
        var w = new TestWorld();
        w.Load(s => Build(s, menu));
        w.Step();
        var bgm = Music(menu);
        Bgm(menu, 0);
        // Taken after the music has started, so asking for the same index again must leave the
        // count unchanged.
        long started = w.Runtime.Audio.PlayCount;
        w.Step(10);
        Bgm(menu, 0);
        Assert.Equal(started, w.Runtime.Audio.PlayCount);
        // Ten frames of 1/60 s are about 0.17 s, so a restart at the second call would put the
        // time back below 0.1.
        Assert.True(bgm[0].time > 0.1f); // not restarted
        Bgm(menu, 1);
        Assert.False(bgm[0].isPlaying);
        Assert.True(bgm[1].isPlaying);
        // The list holds indexes 0 and 1, so 2 and -1 are out of range; both must be ignored and
        // leave the second track playing.
        Bgm(menu, 2);
        Bgm(menu, -1);
        Assert.True(bgm[1].isPlaying);
        if (menu) AudioManager2.Instance!.StopMusic(); else AudioManager.Instance!.StopMusic();
        Assert.DoesNotContain(bgm, b => b.isPlaying);
    }

    [Fact]
    public void One_shots_overlap_and_each_operation_uses_its_own_source()
    {
        var w = new TestWorld();
        w.Load(s => Build(s, false));
        w.Step();
        var am = AudioManager.Instance!;
        int voices = w.Runtime.Audio.VoiceCount;
        am.PlaySound(Long);
        am.PlaySound(Long);
        // Two more voices mean that the second one-shot did not cut off the first, although the
        // clip is the same.
        Assert.Equal(voices + 2, w.Runtime.Audio.VoiceCount);
        var started = new List<string>();
        // Subscribed after the two long one-shots, so the list holds only the clips started below;
        // the null clip must add no entry.
        w.Runtime.Audio.ClipStarted += c => started.Add(c.Name);
        am.PlaySound2(w.Runtime.Clips["coin"]);
        am.PlaySound3(w.Runtime.Clips["superfire"]);
        am.PlaySound4(w.Runtime.Clips["boss_shot"]);
        am.PlaySound(null);
        Assert.Equal(new[] { "coin", "superfire", "boss_shot" }, started);
        am.PlaySFX(1);
        // Index 5 lies past the two effect sources and must neither throw nor start one.
        am.PlaySFX(5);
        Assert.True(am.sfx[1].isPlaying);
        Assert.False(am.sfx[0].isPlaying);
    }

    [Fact]
    public void Without_a_player_the_callers_play_nothing()
    {
        var w = new TestWorld();
        EnemyHealth e = null!;
        w.Load(s => e = EnemyRig.Enemy(s, new System.Numerics.Vector3(0, 2, 0), 10));
        w.Step();
        long before = w.Runtime.Audio.PlayCount;
        // Called directly from the test, so an exception caused by the missing manager would fail
        // it here.
        e.Mustang(20);
        Assert.Null(AudioManager.Instance);
        Assert.Equal(before, w.Runtime.Audio.PlayCount);
    }
}
