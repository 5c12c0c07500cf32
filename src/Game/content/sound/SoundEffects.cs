/*
 * Turns an effect name into a mono array of float samples, computed afresh on each call. Render
 * picks a recipe, which allocates a zeroed buffer with Buf, converts sample indexes to seconds
 * with T, and either fills it sample by sample from oscillators, filters and envelopes or mixes
 * into it with Notes, Bell and Tick. Effects that smear sound over time (AddReverb, AddEcho) come
 * after the parts they act on, and edge fades come last. No state is shared between calls and
 * noise seeds are fixed, so results repeat exactly and recipes can run in parallel, as
 * SoundLibrary does.
 */
namespace NovaRaid.Game.Content;

/// <summary>Recipes for the short effects. Each returns raw samples; the library normalises them.</summary>
internal static class SoundEffects
{
    /// <summary>
    /// Turns cycles into radians: Math.Sin(Tau * hz * t) is a sine of hz cycles per second.
    /// </summary>
    private const double Tau = 2 * Math.PI;

    /// <summary>
    /// Matching is exact and case-sensitive; null also reaches the throwing arm.
    /// SoundLibrary.Render checks its EffectNames before calling here, so a new effect needs an
    /// entry in both places.
    /// </summary>
    public static float[] Render(string name) => name switch
    {
        "shot_laser" => ShotLaser(),
        "shot_heavy" => ShotHeavy(),
        "shot_beam" => ShotBeam(),
        "shot_plasma" => ShotPlasma(),
        "enemy_shot" => EnemyShot(),
        "boss_shot" => BossShot(),
        "hit" => Hit(),
        "enemy_death" => Explosion(name, 0.55, 3500, 110, 0.12),
        "big_explosion" => BigExplosion(),
        "player_hit" => PlayerHit(),
        "player_death" => PlayerDeath(),
        "coin" => Coin(),
        "diamond" => Diamond(),
        "powerup" => Powerup(),
        "superfire" => Superfire(),
        "purchase" => Purchase(),
        "upgrade" => Upgrade(),
        "denied" => Denied(),
        "click" => Click(),
        "wheel_tick" => WheelTick(),
        "wheel_spin" => WheelSpin(),
        "prize" => Prize(),
        "boss_coming" => BossComing(),
        "warning" => Warning(),
        "wave_start" => WaveStart(),
        "level_won" => LevelWon(),
        "game_over" => GameOver(),
        "ad_reward" => AdReward(),
        _ => throw new ArgumentException($"Unknown sound effect '{name}'.", nameof(name)),
    };

    /// <summary>
    /// Starts as silence, which Notes, Bell and Tick rely on because they add to what is already
    /// there.
    /// </summary>
    private static float[] Buf(double seconds) => new float[Synth.Samples(seconds)];

    /// <summary>
    /// The cast keeps the division fractional; with integers every index below Sr would give 0.
    /// </summary>
    private static double T(int i) => i / (double)Synth.Sr;

    /// <summary>
    /// A square wave and a sine an octave below it glide down together. The glide is exponential:
    /// halfway, at 0.055 s, the pitch is about 780 Hz, the geometric mean of 1900 and 320.
    /// </summary>
    private static float[] ShotLaser()
    {
        var s = Buf(0.13);
        var a = new Osc(1); var b = new Osc(2);
        var lp = new Svf(6000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = Synth.Sweep(1900, 320, t, 0.11);
            float v = a.Next(Wave.Square, f) * 0.6f + b.Next(Wave.Sine, f * 0.5) * 0.5f;
            // The last factor ramps from 0 to 1 over 2 ms, so the first sample is zero and the
            // shot starts without a click.
            s[i] = lp.Low(v) * Synth.Decay(t, 0.045) * Math.Min(1f, (float)(t / 0.002));
        }
        return s;
    }

    /// <summary>
    /// Three layers with separate decays: a saw through a closing filter, a sine dropping to 45 Hz
    /// for weight, and a noise burst that is gone first.
    /// </summary>
    private static float[] ShotHeavy()
    {
        var s = Buf(0.24);
        // Seeds feed only the noise generator inside Osc, so only n's seed affects the sound here.
        var saw = new Osc(1); var sub = new Osc(2); var n = new Osc(3);
        var lp = new Svf(2200, 1.2f); var nlp = new Svf(1800);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // Set changes the coefficients but keeps the filter's memory, so the cutoff can move
            // on every sample without a jump.
            lp.Set((float)Synth.Sweep(3500, 300, t, 0.2), 1.4f);
            float tone = lp.Low(saw.Next(Wave.Saw, Synth.Sweep(520, 85, t, 0.18))) * Synth.Decay(t, 0.08);
            float body = sub.Next(Wave.Sine, Synth.Sweep(160, 45, t, 0.15)) * Synth.Decay(t, 0.09);
            float burst = nlp.Low(n.Next(Wave.Noise, 0)) * Synth.Decay(t, 0.025);
            // The layers can add up to well over 1; Drive's tanh squeezes them to about 1.06 at
            // most and adds harmonics while doing so.
            s[i] = Synth.Drive(tone * 0.7f + body * 0.8f + burst * 0.8f, 1.8f);
        }
        return s;
    }

    private static float[] ShotBeam()
    {
        var s = Buf(0.3);
        // The second saw starts 0.3 of a cycle ahead. At 0.8 Hz apart the two need over a second
        // to drift through a full beat, longer than this clip, so the offset sets them apart from
        // the start.
        var a = new Osc(1); var b = new Osc(2, 0.3); var c = new Osc(3);
        var bp = new Svf(900, 1.5f);
        var env = new Adsr(0.012f, 0.05f, 0.85f, 0.05f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double vib = 1 + 0.01 * Math.Sin(Tau * 7 * t);
            float v = a.Next(Wave.Saw, 110 * vib) + b.Next(Wave.Saw, 110.8 * vib) + c.Next(Wave.Sine, 220 * vib) * 0.8f;
            // The band centre swings between 400 and 1400 Hz, 11 times a second.
            bp.Set((float)(900 + 500 * Math.Sin(Tau * 11 * t)), 1.5f);
            float trem = 0.8f + 0.2f * (float)Math.Sin(Tau * 32 * t);
            // The 0.25 s gate plus the 0.05 s release equals the buffer length, so the envelope
            // reaches zero just as the clip ends. Change one and the others must follow.
            s[i] = bp.Band(v) * trem * env.At(t, 0.25);
        }
        return s;
    }

    /// <summary>
    /// Frequency modulation: a sine at 1.5 times the pitch bends the phase of the main sine. The
    /// bend shrinks from 4 radians, so the tone starts harsh and turns purer.
    /// </summary>
    private static float[] ShotPlasma()
    {
        var s = Buf(0.2);
        var lp = new Svf(5000);
        // Phases are summed step by step because the pitch moves; Math.Sin(Tau * f * t) with a
        // changing f would sound at the wrong frequency.
        double ph = 0, mph = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = Synth.Sweep(950, 180, t, 0.18);
            mph += f * 1.5 / Synth.Sr;
            double index = 4 * Synth.Decay(t, 0.05);
            ph += f / Synth.Sr;
            float v = (float)Math.Sin(Tau * ph + index * Math.Sin(Tau * mph));
            s[i] = lp.Low(v) * Synth.Decay(t, 0.06) * Math.Min(1f, (float)(t / 0.003));
        }
        return s;
    }

    private static float[] EnemyShot()
    {
        var s = Buf(0.11);
        // A duty of 0.3 keeps the square high for 30% of each cycle, which gives a thinner tone
        // than an even square.
        var a = new Osc(1, 0, 0.3f);
        var lp = new Svf(3000);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            s[i] = lp.Low(a.Next(Wave.Square, Synth.Sweep(760, 240, t, 0.1))) * Synth.Decay(t, 0.04) * Math.Min(1f, (float)(t / 0.002));
        }
        return s;
    }

    private static float[] BossShot()
    {
        var s = Buf(0.38);
        var a = new Osc(1); var b = new Osc(2); var n = new Osc(3);
        var lp = new Svf(3000, 2f); var nlp = new Svf(900);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = Synth.Sweep(240, 55, t, 0.3);
            lp.Set((float)Synth.Sweep(4000, 200, t, 0.3), 2f);
            // The 1.2% detune makes the saws beat at about 2.9 Hz at the start, slowing as the
            // pitch falls.
            float tone = lp.Low(a.Next(Wave.Saw, f) + b.Next(Wave.Saw, f * 1.012)) * 0.5f;
            float thump = nlp.Low(n.Next(Wave.Noise, 0)) * Synth.Decay(t, 0.04) * 1.5f;
            // The decay sits inside Drive, so the loud start is distorted most and the tail gets
            // cleaner as it fades.
            s[i] = Synth.Drive((tone + thump) * Synth.Decay(t, 0.13), 2f);
        }
        return s;
    }

    private static float[] Hit()
    {
        var s = Buf(0.08);
        var n = new Osc(7); var a = new Osc(1);
        var bp = new Svf(3000, 1.2f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            float noise = bp.Band(n.Next(Wave.Noise, 0)) * 1.5f;
            float blip = a.Next(Wave.Square, Synth.Sweep(1300, 500, t, 0.05)) * 0.35f;
            // One short decay shapes both layers; at the end of the 0.08 s buffer the level is
            // near 1%, so no fade is added here.
            s[i] = (noise + blip) * Synth.Decay(t, 0.018);
        }
        return s;
    }

    /// <summary>Filtered-noise blast with a pitched thump under it.</summary>
    private static float[] Explosion(string name, double seconds, float brightness, double thumpHz, double decay)
    {
        var s = Buf(seconds);
        // Hashing the name gives each explosion its own repeatable noise. The + 1 keeps the seed
        // off zero, which SynthNoise would swap for a fixed constant.
        var n = new Osc((uint)SynthNoise.FromName(name).Int(1 << 20) + 1u);
        var thump = new Osc(2);
        var lp = new Svf(brightness);
        var rumble = new Svf(200);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            float x = n.Next(Wave.Noise, 0);
            // The cutoff closes to 150 Hz over the first 80% of the clip, so the blast darkens as
            // it fades.
            lp.Set((float)Synth.Sweep(brightness, 150, t, seconds * 0.8), 0.9f);
            float blast = lp.Low(x) * Synth.Decay(t, decay);
            // Filters the same noise sample as the blast but decays 2.2 times slower, leaving a
            // low rumble after the bright part has gone.
            float low = rumble.Low(x) * Synth.Decay(t, decay * 2.2) * 2.5f;
            float body = thump.Next(Wave.Sine, Synth.Sweep(thumpHz, 35, t, 0.2)) * Synth.Decay(t, 0.07);
            s[i] = Synth.Drive(blast + low + body, 1.5f) * Math.Min(1f, (float)(t / 0.001));
        }
        Synth.FadeEdges(s, 0.001, 0.05);
        return s;
    }

    private static float[] BigExplosion()
    {
        var s = Explosion("big_explosion", 1.5, 5000, 80, 0.28);
        var crackle = new SynthNoise(99);
        var hp = new Svf(2500);
        var rv = new Reverb(0.8f, 0.4f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // sparse debris pops that thin out as the blast fades
            float pop = crackle.Chance((float)(0.004 * Synth.Decay(t, 0.4))) ? crackle.Next() * 2f : 0f;
            // The filter must run on the zero samples too, so that each pop rings out instead of
            // freezing in its state.
            float c = hp.High(pop) * Synth.Decay(t, 0.5);
            s[i] += c * 0.6f;
            // The right side reads the sample before the wet part is added, so the reverb hears
            // blast and crackle but not its own output.
            s[i] += rv.Process(s[i]) * 0.6f;
        }
        // Explosion has already faded its own end, but crackle and reverb were added since, so the
        // new tail needs a fade too.
        Synth.FadeEdges(s, 0.001, 0.2);
        return s;
    }

    private static float[] PlayerHit()
    {
        var s = Buf(0.32);
        var a = new Osc(1); var n = new Osc(5);
        var bp = new Svf(1200, 1f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // On top of the fall, the pitch wobbles by 8% either way at 35 Hz, fast enough to be
            // heard as roughness.
            double f = Synth.Sweep(420, 140, t, 0.3) * (1 + 0.08 * Math.Sin(Tau * 35 * t));
            float buzz = a.Next(Wave.Square, f) * 0.6f;
            float noise = bp.Band(n.Next(Wave.Noise, 0)) * Synth.Decay(t, 0.05) * 1.5f;
            s[i] = Synth.Drive((buzz + noise) * Synth.Decay(t, 0.11), 2.5f);
        }
        return s;
    }

    /// <summary>
    /// Layers a falling two-oscillator tone over a finished explosion. The tone's envelope ends at
    /// 1.4 s and the explosion at 1.2 s, so the last 0.3 s holds only reverb.
    /// </summary>
    private static float[] PlayerDeath()
    {
        var s = Buf(1.7);
        var boom = Explosion("player_death", 1.2, 4000, 90, 0.22);
        var a = new Osc(1); var b = new Osc(2);
        var lp = new Svf(3000);
        var rv = new Reverb(0.84f, 0.35f);
        var env = new Adsr(0.01f, 0.3f, 0.6f, 0.4f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = Synth.Sweep(900, 40, t, 1.3);
            lp.Set((float)Synth.Sweep(4000, 300, t, 1.3));
            float fall = lp.Low(a.Next(Wave.Saw, f) + b.Next(Wave.Square, f * 0.501)) * 0.35f * env.At(t, 1.0);
            // The explosion is shorter than this buffer, so indexes past its end count as silence.
            float x = fall + (i < boom.Length ? boom[i] * 0.8f : 0);
            s[i] = x + rv.Process(x) * 0.5f;
        }
        Synth.FadeEdges(s, 0.001, 0.2);
        return s;
    }

    /// <summary>Plays a list of (start, length, midi note) with one instrument.</summary>
    private static void Notes(float[] s, (double start, double len, double note)[] notes, Wave wave, Adsr env,
        float level = 0.5f, double vibrato = 0, float cutoff = 8000, uint seed = 1)
    {
        // The duty of 0.25 is heard only with Wave.Square; other waves ignore it.
        var o = new Osc(seed, 0, 0.25f);
        foreach (var (start, len, note) in notes)
        {
            // A fresh filter per note keeps one note's ringing out of the next.
            var lp = new Svf(cutoff);
            double f = Synth.Midi(note);
            // The release is added to the held length: a 0.05 s note with a 0.1 s release sounds
            // for 0.15 s and may overlap the next. A start must not be negative, as i0 indexes the
            // buffer directly.
            int i0 = Synth.Samples(start), n = Synth.Samples(env.Length(len));
            // Each note starts at the same phase, so its samples do not depend on its place in the
            // list.
            o.Phase = 0;
            // Notes running past the buffer are cut there, which is why callers size the buffer or
            // fade its end.
            for (int k = 0; k < n && i0 + k < s.Length; k++)
            {
                double t = T(k);
                // Vibrato is a fraction of the pitch, so 0.02 means 2% either way. It grows in
                // over the first 0.1 s, leaving the attack in tune.
                double vib = 1 + vibrato * Math.Sin(Tau * 6 * t) * Math.Min(1, t / 0.1);
                // Adding lets entries with equal start times sound as a chord.
                s[i0 + k] += lp.Low(o.Next(wave, f * vib)) * env.At(t, len) * level;
            }
        }
    }

    /// <summary>FM bell: bright strike that mellows, good for sparkles.</summary>
    private static void Bell(float[] s, double start, double note, double decay, double level, double ratio = 3.5)
    {
        double f = Synth.Midi(note);
        // After five time constants the level is below 1% (e^-5 is about 0.007), so stopping there
        // is barely heard.
        int i0 = Synth.Samples(start), n = Synth.Samples(decay * 5);
        for (int k = 0; k < n && i0 + k < s.Length; k++)
        {
            double t = T(k);
            // The modulation fades twice as fast as the volume, so the bright strike goes before
            // the tone does.
            double index = 2.5 * Synth.Decay(t, decay * 0.5);
            float env = Synth.Decay(t, decay) * (float)Math.Min(1, t / 0.001);
            // Multiplying f by t is enough here because a bell's pitch is constant. An integer
            // ratio such as 2.0 keeps the overtones harmonic; the default 3.5 sounds more
            // metallic.
            s[i0 + k] += (float)Math.Sin(Tau * f * t + index * Math.Sin(Tau * f * ratio * t)) * env * (float)level;
        }
    }

    /// <summary>
    /// Works in place and cannot lengthen the buffer, so callers leave spare time after their last
    /// note for the tail.
    /// </summary>
    private static void AddReverb(float[] s, float wet, float room = 0.82f)
    {
        var rv = new Reverb(room, 0.35f);
        for (int i = 0; i < s.Length; i++) s[i] += rv.Process(s[i]) * wet;
    }

    /// <summary>
    /// The first repeat comes after the given seconds at the wet level, and each later one is
    /// multiplied by feedback: with 0.35 for both, about 0.35 then 0.12, before damping. Feedback
    /// must stay below 1 for the echoes to die out.
    /// </summary>
    private static void AddEcho(float[] s, double seconds, double feedback, double wet)
    {
        var d = new Delay(Synth.Samples(seconds), (float)feedback, 5000);
        for (int i = 0; i < s.Length; i++) s[i] += d.Process(s[i]) * (float)wet;
    }

    private static float[] Coin()
    {
        var s = Buf(0.32);
        Notes(s, new[] { (0.0, 0.05, 83.0), (0.055, 0.12, 88.0) }, Wave.Square, new Adsr(0.001f, 0.08f, 0.4f, 0.1f), 0.4f, 0, 7000);
        Synth.FadeEdges(s);
        return s;
    }

    private static float[] Diamond()
    {
        var s = Buf(0.7);
        double[] notes = { 84, 88, 91, 96, 100 };
        // The last bell starts at 0.18 s and would last 0.6 s, past the end of the buffer; the
        // closing fade hides the cut.
        for (int k = 0; k < notes.Length; k++) Bell(s, k * 0.045, notes[k], 0.12, 0.35, 2.0);
        AddEcho(s, 0.09, 0.35, 0.35);
        Synth.FadeEdges(s, 0.001, 0.08);
        return s;
    }

    private static float[] Powerup()
    {
        var s = Buf(0.6);
        var notes = new (double, double, double)[6];
        double[] seq = { 72, 76, 79, 84, 88, 91 };
        for (int k = 0; k < seq.Length; k++) notes[k] = (k * 0.06, 0.05, seq[k]);
        // The last note ends at 0.47 s, leaving room for an echo or so before the buffer runs out.
        Notes(s, notes, Wave.Square, new Adsr(0.002f, 0.04f, 0.5f, 0.12f), 0.3f, 0.01, 6000);
        AddEcho(s, 0.07, 0.3, 0.3);
        Synth.FadeEdges(s, 0.001, 0.05);
        return s;
    }

    private static float[] Superfire()
    {
        var s = Buf(0.95);
        var a = new Osc(1); var b = new Osc(2);
        var lp = new Svf(800, 3f);
        var env = new Adsr(0.02f, 0.1f, 0.9f, 0.2f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            double f = Synth.Sweep(180, 1400, t, 0.6);
            lp.Set((float)Synth.Sweep(600, 7000, t, 0.6), 3f);
            float trem = 0.75f + 0.25f * (float)Math.Sin(Tau * 18 * t);
            s[i] = lp.Low(a.Next(Wave.Saw, f) + b.Next(Wave.Saw, f * 1.5)) * 0.4f * trem * env.At(t, 0.65);
        }
        // The chord lands at 0.6 s, exactly when the rising sweep reaches its top. It is mixed in
        // after the loop because the loop assigns samples and would erase it.
        Notes(s, new[] { (0.6, 0.12, 84.0), (0.6, 0.12, 88.0), (0.6, 0.12, 91.0) }, Wave.Saw, new Adsr(0.002f, 0.1f, 0.5f, 0.15f), 0.2f, 0, 5000);
        AddReverb(s, 0.3f);
        Synth.FadeEdges(s, 0.001, 0.05);
        return s;
    }

    private static float[] Purchase()
    {
        var s = Buf(0.6);
        var n = new Osc(3);
        var hp = new Svf(6000);
        // A 50 ms noise tick ahead of two rising bells.
        for (int i = 0; i < Synth.Samples(0.05); i++) s[i] += hp.High(n.Next(Wave.Noise, 0)) * Synth.Decay(T(i), 0.012) * 0.8f;
        Bell(s, 0.03, 88, 0.1, 0.4, 2.0);
        Bell(s, 0.11, 95, 0.18, 0.45, 2.0);
        AddReverb(s, 0.2f);
        Synth.FadeEdges(s, 0.001, 0.05);
        return s;
    }

    private static float[] Upgrade()
    {
        var s = Buf(0.8);
        Notes(s, new[] { (0.0, 0.06, 67.0), (0.07, 0.06, 71.0), (0.14, 0.06, 74.0), (0.21, 0.3, 79.0), (0.21, 0.3, 83.0) },
            Wave.Triangle, new Adsr(0.003f, 0.05f, 0.7f, 0.2f), 0.4f, 0.008, 8000);
        // A separate call gives the top note of the final chord its own waveform and a lower
        // level.
        Notes(s, new[] { (0.21, 0.3, 86.0) }, Wave.Square, new Adsr(0.003f, 0.1f, 0.4f, 0.2f), 0.15f, 0.01, 5000, 2);
        AddReverb(s, 0.25f);
        Synth.FadeEdges(s, 0.001, 0.05);
        return s;
    }

    private static float[] Denied()
    {
        var s = Buf(0.34);
        Notes(s, new[] { (0.0, 0.1, 52.0), (0.14, 0.14, 48.0) }, Wave.Square, new Adsr(0.002f, 0.02f, 0.8f, 0.03f), 0.4f, 0, 1800);
        // Runs after the notes are mixed. Silence stays silent, since Drive maps 0 to 0, so the
        // gap between the two buzzes survives.
        for (int i = 0; i < s.Length; i++) s[i] = Synth.Drive(s[i], 2f) * 0.5f;
        Synth.FadeEdges(s);
        return s;
    }

    private static float[] Click()
    {
        var s = Buf(0.035);
        var n = new Osc(4); var bp = new Svf(4000, 1.5f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // The noise dies six times faster than the sine, leaving a sharp contact followed by a
            // short pitched knock.
            s[i] = (float)Math.Sin(Tau * 1800 * t) * Synth.Decay(t, 0.012) * 0.6f + bp.Band(n.Next(Wave.Noise, 0)) * Synth.Decay(t, 0.002) * 0.7f;
        }
        Synth.FadeEdges(s, 0.0003, 0.004);
        return s;
    }

    /// <summary>
    /// The noise source is a struct, so it is passed by ref: a copy would leave the caller's state
    /// unmoved and every tick of a spin would get the same noise.
    /// </summary>
    private static void Tick(float[] s, int i0, float level, ref SynthNoise seedSource)
    {
        var n = new Osc((uint)seedSource.Int(1 << 20) + 1u);
        var bp = new Svf(2500, 2f);
        int len = Synth.Samples(0.03);
        for (int k = 0; k < len && i0 + k < s.Length; k++)
        {
            double t = T(k);
            float v = (float)Math.Sin(Tau * 1400 * t) * Synth.Decay(t, 0.012) + bp.Band(n.Next(Wave.Noise, 0)) * Synth.Decay(t, 0.003) * 1.5f;
            // The ramp over ten samples and the linear fall to the end silence both edges, so
            // ticks can be placed anywhere without clicks.
            s[i0 + k] += v * level * Math.Min(1f, k / 10f) * (1 - k / (float)len);
        }
    }

    private static float[] WheelTick()
    {
        var s = Buf(0.035);
        var rng = new SynthNoise(11);
        Tick(s, 0, 0.8f, ref rng);
        return s;
    }

    private static float[] WheelSpin()
    {
        var s = Buf(3.0);
        var rng = new SynthNoise(12);
        // ticks slow down like a wheel losing speed
        double t = 0, gap = 0.04;
        // Each gap is 4.5% longer than the last, growing from 0.04 to about 0.16 s. That gives 33
        // ticks, the last near 2.75 s, so it fits whole inside the 3 s buffer.
        while (t < 2.9)
        {
            Tick(s, Synth.Samples(t), 0.7f, ref rng);
            t += gap;
            gap *= 1.045;
        }
        var n = new Osc(13); var bp = new Svf(800, 0.8f);
        // A faint band of noise under the ticks, fading as the wheel slows.
        for (int i = 0; i < s.Length; i++)
            s[i] += bp.Band(n.Next(Wave.Noise, 0)) * 0.08f * Synth.Decay(T(i), 0.9);
        Synth.FadeEdges(s, 0.002, 0.05);
        return s;
    }

    private static float[] Prize()
    {
        var s = Buf(1.4);
        Notes(s, new[] { (0.0, 0.08, 72.0), (0.09, 0.08, 76.0), (0.18, 0.08, 79.0), (0.27, 0.5, 84.0), (0.27, 0.5, 76.0), (0.27, 0.5, 79.0) },
            Wave.Square, new Adsr(0.003f, 0.08f, 0.6f, 0.3f), 0.2f, 0.01, 5000);
        // The remainder cycles the pitches 96, 99, 102 twice.
        for (int k = 0; k < 6; k++) Bell(s, 0.3 + k * 0.07, 96 + (k % 3) * 3, 0.1, 0.15, 2.0);
        AddReverb(s, 0.3f);
        Synth.FadeEdges(s, 0.001, 0.1);
        return s;
    }

    private static float[] BossComing()
    {
        var s = Buf(2.1);
        var a = new Osc(1); var b = new Osc(2); var d = new Osc(3); var d2 = new Osc(4);
        var lp = new Svf(1500, 1.5f);
        // Gate 1.7 s plus release 0.4 s matches the 2.1 s buffer, so siren and drone reach zero at
        // its end.
        var env = new Adsr(0.15f, 0.2f, 1f, 0.4f);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            // siren rising and falling twice over a low drone
            double f = 260 + 90 * Math.Sin(Tau * 1.0 * t - Math.PI / 2);
            // The cutoff moves between 900 and 2300 Hz in step with the pitch, so the siren opens
            // up as it rises.
            lp.Set((float)(900 + 700 * (1 + Math.Sin(Tau * t - Math.PI / 2))), 1.5f);
            float siren = lp.Low(a.Next(Wave.Saw, f) + b.Next(Wave.Saw, f * 1.007)) * 0.5f;
            float drone = (d.Next(Wave.Saw, 55) + d2.Next(Wave.Square, 55.4)) * 0.25f;
            s[i] = Synth.Drive((siren + drone) * env.At(t, 1.7), 1.5f);
        }
        AddReverb(s, 0.4f, 0.86f);
        Synth.FadeEdges(s, 0.002, 0.15);
        return s;
    }

    private static float[] Warning()
    {
        var s = Buf(0.65);
        // Each beep lasts 0.16 s with its release, leaving 0.04 s of silence before the next.
        Notes(s, new[] { (0.0, 0.12, 81.0), (0.2, 0.12, 76.0), (0.4, 0.12, 81.0) }, Wave.Square, new Adsr(0.003f, 0.02f, 0.8f, 0.04f), 0.35f, 0, 4000);
        Synth.FadeEdges(s);
        return s;
    }

    private static float[] WaveStart()
    {
        var s = Buf(0.9);
        var n = new Osc(5); var bp = new Svf(400, 2f); var a = new Osc(1);
        for (int i = 0; i < s.Length; i++)
        {
            double t = T(i);
            bp.Set((float)Synth.Sweep(300, 6000, t, 0.5), 2f);
            // Builds up over 0.4 s, holds, then decays from 0.5 s, where the chord enters. Decay
            // starts at 1, so the switch makes no step.
            float whoosh = bp.Band(n.Next(Wave.Noise, 0)) * (float)Math.Min(1, t / 0.4) * (t < 0.5 ? 1f : Synth.Decay(t - 0.5, 0.06));
            float rise = a.Next(Wave.Triangle, Synth.Sweep(200, 800, t, 0.5)) * 0.3f * (float)Math.Min(1, t / 0.5) * (t < 0.5 ? 1f : Synth.Decay(t - 0.5, 0.05));
            s[i] = whoosh + rise;
        }
        Notes(s, new[] { (0.5, 0.12, 60.0), (0.5, 0.12, 67.0), (0.5, 0.12, 72.0) }, Wave.Saw, new Adsr(0.002f, 0.15f, 0.3f, 0.15f), 0.3f, 0, 3000);
        AddReverb(s, 0.3f);
        Synth.FadeEdges(s, 0.001, 0.05);
        return s;
    }

    private static float[] LevelWon()
    {
        var s = Buf(2.8);
        var brass = new Adsr(0.015f, 0.12f, 0.7f, 0.15f);
        Notes(s, new[] { (0.0, 0.12, 67.0), (0.15, 0.12, 67.0), (0.3, 0.12, 67.0), (0.45, 0.35, 72.0), (0.85, 0.14, 76.0), (1.0, 0.14, 74.0), (1.15, 1.0, 79.0) },
            Wave.Saw, brass, 0.3f, 0.008, 3500);
        // Quieter, duller backing voices under the melody. The list need not be in time order, as
        // each note is placed by its own start.
        Notes(s, new[] { (1.15, 1.0, 64.0), (1.15, 1.0, 72.0), (0.45, 0.35, 64.0), (0.45, 0.35, 55.0), (1.15, 1.0, 48.0) },
            Wave.Saw, brass, 0.18f, 0, 2500, 2);
        for (int k = 0; k < 5; k++) Bell(s, 1.15 + k * 0.08, 91 + k * 2, 0.15, 0.1, 2.0);
        AddReverb(s, 0.35f);
        Synth.FadeEdges(s, 0.001, 0.3);
        return s;
    }

    private static float[] GameOver()
    {
        var s = Buf(2.6);
        var env = new Adsr(0.01f, 0.2f, 0.7f, 0.2f);
        // The melody steps down a semitone at a time and holds its last note, where the low chord
        // joins.
        Notes(s, new[] { (0.0, 0.3, 67.0), (0.35, 0.3, 66.0), (0.7, 0.3, 65.0), (1.05, 1.0, 64.0) }, Wave.Triangle, env, 0.45f, 0.02, 4000);
        Notes(s, new[] { (1.05, 1.0, 48.0), (1.05, 1.0, 55.0), (1.05, 1.0, 51.0) }, Wave.Saw, new Adsr(0.05f, 0.3f, 0.6f, 0.5f), 0.15f, 0, 1200, 2);
        AddReverb(s, 0.4f);
        Synth.FadeEdges(s, 0.001, 0.3);
        return s;
    }

    private static float[] AdReward()
    {
        var s = Buf(1.1);
        var rng = new SynthNoise(21);
        // Int(2) adds 0 or 1 semitone to each rising step; the fixed seed makes the run uneven but
        // identical on each render.
        for (int k = 0; k < 10; k++) Bell(s, k * 0.05, 84 + k * 2 + rng.Int(2), 0.1, 0.22, 2.0);
        Notes(s, new[] { (0.5, 0.3, 84.0), (0.5, 0.3, 88.0), (0.5, 0.3, 91.0) }, Wave.Triangle, new Adsr(0.005f, 0.1f, 0.6f, 0.25f), 0.25f);
        AddEcho(s, 0.08, 0.3, 0.3);
        // Reverb follows the echo so that the repeats are blurred as well.
        AddReverb(s, 0.25f);
        Synth.FadeEdges(s, 0.001, 0.1);
        return s;
    }
}
