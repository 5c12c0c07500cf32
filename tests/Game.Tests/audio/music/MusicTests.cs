/*
 * Covers the music that is kept across scenes, the mute switches and the volume settings, using
 * small scenes built in code. MenuScene and SettingsScreen build the shared layouts, and each test
 * then loads, steps and reads the audio sources, the mixer and the stored preferences. Where a
 * restart matters, one MemoryPrefs is handed to a second TestWorld, so only stored values carry
 * over.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MusicTests
{
    /// <summary>
    /// Each call builds another MenuMusic with its own KeepPlayingMusic, so a second load brings in
    /// the copy that has to remove itself. Only the marker "unpause" adds the resuming component;
    /// any other text leaves the music alone.
    /// </summary>
    private static void MenuScene(Scene s, string marker)
    {
        var music = s.CreateObject("MenuMusic");
        var src = music.AddComponent<AudioSource>();
        src.clip = s.Runtime.Clips["music_menu"];
        src.loop = true; src.playOnAwake = true; src.outputGroup = "Music";
        music.AddComponent<KeepPlayingMusic>();
        if (marker == "unpause") Build.Add<UnPouseMusic>(s, "Resume");
    }

    [Fact]
    public void Kept_music_survives_menu_scenes_without_restarting_and_a_copy_removes_itself()
    {
        var w = new TestWorld();
        w.Load(s => MenuScene(s, ""), "Menu");
        w.Step();
        var kept = KeepPlayingMusic.Instance!;
        var src = kept.GetComponent<AudioSource>()!;
        Assert.True(src.isPlaying);
        // The copy in the second scene has playOnAwake set too, so an unchanged count shows that
        // it never started a playback of its own.
        long plays = w.Runtime.Audio.PlayCount;
        w.StepSeconds(2f);
        float before = src.time;

        w.Load(s => MenuScene(s, "unpause"), "Menu again");
        w.Step(2);
        Assert.Same(kept, KeepPlayingMusic.Instance);
        Assert.True(kept.gameObject.Exists);
        Assert.Equal(plays, w.Runtime.Audio.PlayCount);
        Assert.True(src.isPlaying);
        Assert.True(src.time >= before);
        var copies = new List<KeepPlayingMusic>();
        w.Scene.FindObjectsOfType(copies, includeHidden: true);
        Assert.Single(copies);
    }

    [Fact]
    public void A_pausing_scene_silences_the_music_and_an_unpausing_one_resumes_it_where_it_stopped()
    {
        var w = new TestWorld();
        w.Load(s => MenuScene(s, ""), "Menu");
        w.StepSeconds(1f);
        var src = KeepPlayingMusic.Instance!.GetComponent<AudioSource>()!;

        // This scene has no music of its own: the source checked below is the one kept from the
        // menu.
        w.Load(s => Build.Add<PouseMusic>(s, "Pause"), "Level");
        w.Step();
        Assert.False(src.isPlaying);
        float at = src.time;
        w.StepSeconds(3f);
        Assert.Equal(at, src.time);

        w.Load(s => MenuScene(s, "unpause"), "Menu");
        w.Step();
        Assert.True(src.isPlaying);
        // The position was about 1 s when paused, so a restart would land below the range; the 0.1
        // s above it leaves room for the frame just stepped.
        Assert.InRange(src.time, at, at + 0.1f);
    }

    [Fact]
    public void Markers_do_nothing_without_kept_music()
    {
        var w = new TestWorld();
        // Both markers run with no MenuMusic ever loaded, so the test also fails if either one
        // throws when there is nothing to pause or resume.
        w.Load(s => { Build.Add<PouseMusic>(s, "P"); Build.Add<UnPouseMusic>(s, "U"); });
        w.Step();
        Assert.Null(KeepPlayingMusic.Instance);
    }

    /// <summary>
    /// The actions are method names sent by SendMessage, so renaming one on AudioMute breaks its
    /// row without a compile error. Unmuting gives 0 dB except for Explosion, which returns to -16
    /// dB.
    /// </summary>
    [Theory]
    [InlineData("ButtonMute", "UiMusic", -80f)]
    [InlineData("ButtonUnMute", "UiMusic", 0f)]
    [InlineData("ButtonMute1", "SfxMusic", -80f)]
    [InlineData("ButtonUnMute1", "SfxMusic", 0f)]
    [InlineData("ButtonMute2", "Explosion", -80f)]
    [InlineData("ButtonUnMute2", "Explosion", -16f)]
    public void Mute_switches_set_their_mixer_parameter(string action, string param, float db)
    {
        var w = new TestWorld();
        AudioMute m = null!;
        w.Load(s => m = Build.Add<AudioMute>(s, "Mute"));
        m.gameObject.SendMessage(action);
        Assert.True(w.Runtime.Audio.Mixer.GetFloat(param, out var v));
        Assert.Equal(db, v);
    }

    [Fact]
    public void Muting_effects_silences_the_effects_group_and_its_explosions_but_not_the_music()
    {
        var w = new TestWorld();
        AudioMute m = null!;
        w.Load(s => m = Build.Add<AudioMute>(s, "Mute"));
        var mixer = w.Runtime.Audio.Mixer;
        m.ButtonMute1();
        // The gain must be exactly 0 at -80 dB, where the plain formula 10^(dB/20) would still
        // give 0.0001.
        Assert.Equal(0f, mixer.GroupGain("SFX"));
        // Only SfxMusic was muted, so this zero reaches the explosions through the effects group
        // above them.
        Assert.Equal(0f, mixer.GroupGain("Explosion"));
        Assert.Equal(1f, mixer.GroupGain("Music"));
        m.ButtonUnMute1();
        m.ButtonUnMute2();
        // With the effects back at 0 dB (factor 1), the explosions' own -16 dB is what remains:
        // 10^(-0.8), about 0.158.
        Assert.Equal(MathF.Pow(10f, -16f / 20f), mixer.GroupGain("Explosion"), 4);
    }

    private sealed class Settings
    {
        public AudioSourceManager Manager = null!;
        public UISlider Slider = null!;
        public AudioSource Music = null!;
    }

    /// <summary>
    /// Builds a settings screen whose slider sits in a hidden panel. Nothing here assigns
    /// backGroundSlider: the manager has to find the slider itself, hidden or not, which is why the
    /// Audio2 tag matters. The returned references are filled while the scene loads.
    /// </summary>
    private static Settings SettingsScreen(TestWorld w)
    {
        var st = new Settings();
        w.Load(s =>
        {
            var music = s.CreateObject("Music");
            st.Music = music.AddComponent<AudioSource>();
            st.Manager = Build.Add<AudioSourceManager>(s, "Settings");
            st.Manager.backgroundAudio = st.Music;
            var panel = s.CreateObject("SettingsPanel");
            var sliderGo = s.CreateObject("MusicSlider", panel.transform);
            sliderGo.tag = "Audio2";
            st.Slider = sliderGo.AddComponent<UISlider>();
            // This link, by method name, is what carries a slider change to the music source.
            st.Slider.onValueChanged.Add(new UIAction { target = st.Manager.gameObject, method = "UpDateSound" });
            panel.SetActive(false);
        });
        w.Step();
        return st;
    }

    [Fact]
    public void First_run_writes_a_quarter_for_music_and_effects_and_marks_the_settings_done()
    {
        var w = new TestWorld();
        var st = SettingsScreen(w);
        Assert.Same(st.Slider, st.Manager.backGroundSlider);
        Assert.Equal(0.25f, st.Slider.value);
        Assert.Equal(0.25f, st.Music.volume);
        // The fallback of 0 differs from the expected value, so a key that was never written fails
        // here.
        Assert.Equal(0.25f, w.Prefs.GetFloat(PrefKeys.BackgroundPref, 0f));
        Assert.Equal(0.25f, w.Prefs.GetFloat(PrefKeys.SoundEffectPref, 0f));
        Assert.Equal(-1, w.Prefs.GetInt(PrefKeys.FirstPlay, 0));
    }

    [Fact]
    public void A_changed_music_volume_is_kept_after_a_restart()
    {
        var prefs = new MemoryPrefs();
        var w = new TestWorld(prefs: prefs);
        var st = SettingsScreen(w);
        st.Slider.value = 0.7f;
        Assert.Equal(0.7f, st.Music.volume);
        // The change is heard at once but not yet stored: the first run's 0.25 stays until
        // something saves.
        Assert.Equal(0.25f, prefs.GetFloat(PrefKeys.BackgroundPref, 0f));
        // Losing the window saves, as the save control does.
        w.Runtime.Input.BeginFrame();
        // Set after BeginFrame and before the runtime's step, so that the stepped frame sees the
        // focus lost.
        w.Runtime.Input.focusLost = true;
        w.Runtime.Step(TestWorld.Dt);
        Assert.Equal(0.7f, prefs.GetFloat(PrefKeys.BackgroundPref, 0f));

        // FirstPlay is already -1 in these preferences, so the stored 0.7 is loaded instead of the
        // first-run quarter.
        var again = SettingsScreen(new TestWorld(prefs: prefs));
        Assert.Equal(0.7f, again.Slider.value);
        Assert.Equal(0.7f, again.Music.volume);
        Assert.Equal(0.25f, again.Manager.soundEffectsFloat);
        Assert.Equal(-1, prefs.GetInt(PrefKeys.FirstPlay, 0));
    }

    [Fact]
    public void The_effects_slider_stores_its_volume_and_drives_the_effects_level()
    {
        var prefs = new MemoryPrefs();
        var w = new TestWorld(prefs: prefs);
        var st = SettingsScreen(w);
        st.Manager.SetEffectsVolume(0.5f);
        Assert.Equal(0.5f, prefs.GetFloat(PrefKeys.SoundEffectPref, 0f));
        // The volume is linear: 0.5 has to come out as a group gain of 0.5, roughly -6 dB.
        Assert.Equal(0.5f, w.Runtime.Audio.Mixer.GroupGain("SFX"), 3);
        Assert.Equal(1f, w.Runtime.Audio.Mixer.GroupGain("Music"));

        var w2 = new TestWorld(prefs: prefs);
        AudioSource fx = null!, music = null!;
        w2.Load(s =>
        {
            fx = Build.Add<AudioSource>(s, "Fx");
            music = Build.Add<AudioSource>(s, "Music");
            // Built hidden so the fields are set before its created call, as a loaded scene has them.
            var holder = s.CreateObject("Apply");
            holder.SetActive(false);
            var set = holder.AddComponent<AudioSourceSettings>();
            set.backgroundAudio = music;
            set.soundEffectsAudio.Add(fx);
            holder.SetActive(true);
        });
        // No frame is stepped after the load, so the stored volumes must be applied as the holder
        // becomes active.
        Assert.Equal(0.5f, fx.volume);
        // The quarter was written by the first world's settings screen; this test never changes
        // the music volume.
        Assert.Equal(0.25f, music.volume);
        Assert.Equal(0.5f, w2.Runtime.Audio.Mixer.GroupGain("SFX"), 3);
    }

    [Fact]
    public void SetVolume_sets_the_mixer_Volume_parameter()
    {
        var w = new TestWorld();
        var st = SettingsScreen(w);
        // This method takes decibels, unlike SetEffectsVolume: -20 dB gives a gain of 10^(-1), or
        // 0.1.
        st.Manager.SetVolume(-20f);
        Assert.True(w.Runtime.Audio.Mixer.GetFloat("Volume", out var v));
        Assert.Equal(-20f, v);
        Assert.Equal(0.1f, w.Runtime.Audio.Mixer.GroupGain("Master"), 4);
    }

    [Fact]
    public void Simple_slider_starts_at_full_volume_and_keeps_each_change()
    {
        var prefs = new MemoryPrefs();
        VolmueScript v = null!;
        UISlider slider = null!;
        var w = new TestWorld(prefs: prefs);
        // Each load reassigns the captured v and slider, so after the second load they refer to
        // the new world's objects.
        void Scene(Scene s)
        {
            var go = s.CreateObject("Music");
            go.AddComponent<AudioSource>();
            v = go.AddComponent<VolmueScript>();
            slider = Build.Add<UISlider>(s, "Slider");
            v.musicSlider = slider;
        }
        w.Load(Scene);
        w.Step();
        Assert.Equal(1f, slider.value);
        Assert.Equal(1f, v.audioSrc!.volume);
        v.SetVolume(0.4f);
        Assert.Equal(0.4f, prefs.GetFloat(PrefKeys.Volume, 0f));
        // The preference is written within SetVolume itself, while the source's volume is checked
        // only after a frame.
        w.Step();
        Assert.Equal(0.4f, v.audioSrc.volume);

        var w2 = new TestWorld(prefs: prefs);
        w2.Load(Scene);
        w2.Step();
        // A slider back at 1 would mean that the starting default had overwritten the stored 0.4.
        Assert.Equal(0.4f, slider.value);
        Assert.Equal(0.4f, v.audioSrc!.volume);
    }
}
