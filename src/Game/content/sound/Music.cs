/*
 * Holds the game's songs as pattern data and synthesises a named one into a single-channel looping
 * sample buffer. The static Render builds a Music object for one spec, writes drums, bass, pad and
 * arpeggio bar by bar into separate buses, adds the melody over the whole loop, and lets Mix
 * combine them with effects. The parts place sounds by bar and sixteenth step, fetch each one
 * through a cache and add it to a bus with wrap-around. The buses only accumulate, so an instance
 * is rendered once and Mix must come last. Arpeggio and melody share one random generator, which
 * makes their order part of the result.
 */
namespace NovaRaid.Game.Content;

/// <summary>One music loop: harmony, tempo, patterns and the voices that play them.</summary>
internal sealed record SongSpec(
    string Name, double Bpm, int Bars, int Root, int[] Scale, int[] Chords, bool Sevenths,
    string[] Kick, string[] Snare, string[] Hat, string Bass, string Arp,
    Wave ArpWave, Wave LeadWave, int LeadFromBar, float LeadDensity, bool BellLead,
    float PadCutoff, float BassCutoff, float BassDrive, int[] CrashBars,
    float DrumLevel = 1f, float BassLevel = 1f, float PadLevel = 1f, float ArpLevel = 1f, float LeadLevel = 1f,
    float ReverbWet = 0.5f, float DelayFeedback = 0.35f, int DelaySteps = 3);

/// <summary>
/// Step sequencer that renders a song into a circular buffer: notes that run past the end wrap into
/// the start, and the delay and reverb are run over the loop twice so their tails land in the head.
/// The loop therefore joins end to start exactly as if it had been playing forever.
/// </summary>
internal sealed class Music
{
    /// <summary>
    /// Scales are semitone offsets from the root, and each needs exactly seven ascending entries
    /// because Degree divides by 7 to find the octave.
    /// </summary>
    private static readonly int[] Major = { 0, 2, 4, 5, 7, 9, 11 };
    private static readonly int[] Minor = { 0, 2, 3, 5, 7, 8, 10 };
    private static readonly int[] HarmonicMinor = { 0, 2, 3, 5, 7, 8, 11 };
    private static readonly int[] Dorian = { 0, 2, 3, 5, 7, 9, 10 };
    private static readonly int[] Phrygian = { 0, 1, 3, 5, 7, 8, 10 };

    /// <summary>
    /// Must stay below the scale arrays: static initialisers run in textual order, so a scale
    /// declared later would still be null here. Each pattern string needs 16 characters, one per
    /// sixteenth, because the sequencer indexes 0 to 15. Pattern lists and chords repeat by bar
    /// number modulo their length, so four chords cycle every four bars. Chords are zero-based
    /// scale degrees: 0, 5, 3, 4 means the first, sixth, fourth and fifth.
    /// </summary>
    public static readonly SongSpec[] Songs =
    {
        new("music_menu", 76, 8, 50, Major, new[] { 0, 5, 3, 4 }, true,
            new[] { "x.........x....." }, new[] { "................" }, new[] { "..x...x...x...x." },
            "x-------5-------", "0.2.4.2.3.2.4.2.", Wave.Triangle, Wave.Sine, 4, 0.25f, true,
            1400, 500, 1f, Array.Empty<int>(),
            DrumLevel: 0.45f, BassLevel: 0.8f, PadLevel: 1.3f, ArpLevel: 0.6f, LeadLevel: 0.7f, ReverbWet: 0.9f, DelayFeedback: 0.5f),
        new("music_map1", 128, 16, 52, Minor, new[] { 0, 5, 2, 6 }, false,
            new[] { "x...x...x...x...", "x...x...x...x...", "x...x...x...x...", "x...x...x...x.x." },
            new[] { "....x.......x...", "....x.......x...", "....x.......x...", "....x.......x.xx" },
            new[] { "x.x.x.x.x.x.x.x.", "x.x.x.x.x.x.x.xo" },
            "x.x.o.x.x.x.o.x.", "0123012301230123", Wave.Square, Wave.Saw, 8, 0.55f, false,
            2200, 700, 1.5f, new[] { 0, 8 }),
        new("music_map2", 140, 16, 45, HarmonicMinor, new[] { 0, 3, 5, 4 }, false,
            new[] { "x.....x...x.....", "x.....x...x..x.." },
            new[] { "....x.......x...", "....x.......x...", "....x.......x...", "....x..x....x.xx" },
            new[] { "x.xxx.xxx.xxx.xx" },
            "x..x..x.x..x..x.", "0.21.0.3.2.1.0.2", Wave.Triangle, Wave.Square, 4, 0.5f, false,
            1800, 600, 2f, new[] { 0 }),
        new("music_map3", 150, 16, 53, Major, new[] { 0, 4, 5, 3 }, false,
            new[] { "x...x...x...x..." },
            new[] { "....x.......x...", "....x.......x...", "....x.......x...", "....x.......xxxx" },
            new[] { "x.o.x.o.x.o.x.o.", "xxoxxxoxxxoxxxox" },
            "o.x.o.x.o.x.o.x.", "0213021302130213", Wave.Square, Wave.Saw, 8, 0.6f, false,
            2800, 900, 1.3f, new[] { 0, 8 }, ReverbWet: 0.4f),
        new("music_boss", 160, 16, 49, Phrygian, new[] { 0, 1, 0, 6 }, false,
            new[] { "x.x...x.x.x...x.", "x.x...x.x.x..xx." },
            new[] { "....x.......x..x", "....x.......x...", "....x.......x..x", "....x...x.x.xxxx" },
            new[] { "xxxxxxxxxxxxxxxx" },
            "x.xxo.xxx.xxo.xx", "0..0..0.3..3..3.", Wave.Saw, Wave.Saw, 4, 0.6f, false,
            1200, 900, 3f, new[] { 0, 8 }, BassLevel: 1.2f, ArpLevel: 0.8f, ReverbWet: 0.35f, DelayFeedback: 0.25f),
        new("music_endless", 136, 16, 43, Dorian, new[] { 0, 3, 6, 3 }, true,
            new[] { "x...x...x...x...", "x...x...x...x..x" },
            new[] { "....x.......x...", "....x..x....x...", "....x.......x...", "....x..x....x.x." },
            new[] { ".xox.xox.xox.xox" },
            "x.ox.ox.x.ox.oxo", "0.1.2.3.4.3.2.1.", Wave.Square, Wave.Triangle, 8, 0.5f, false,
            2000, 800, 1.8f, new[] { 0 }, DelaySteps: 3),
    };

    private readonly SongSpec _s;
    private readonly int _n;
    /// <summary>
    /// Samples per sixteenth note, kept fractional so that rounding happens only when a position or
    /// length is needed.
    /// </summary>
    private readonly double _step;
    /// <summary>
    /// The one generator for the whole render, seeded from the song name. Arpeggio draws from it
    /// first, then the melody, so an extra draw in the arpeggio also changes the tune.
    /// </summary>
    private SynthNoise _rng;
    /// <summary>
    /// One bus per part, each exactly one loop long, so Mix can set levels and effect sends
    /// separately.
    /// </summary>
    private readonly float[] _drums, _bass, _pad, _arp, _lead;

    private Music(SongSpec s)
    {
        _s = s;
        _step = StepOf(s);
        _n = LengthOf(s);
        _rng = SynthNoise.FromName(s.Name, 0x5EED);
        _drums = new float[_n]; _bass = new float[_n]; _pad = new float[_n]; _arp = new float[_n]; _lead = new float[_n];
    }

    private static double StepOf(SongSpec s) => Synth.Sr * 60.0 / s.Bpm / 4.0;
    /// <summary>
    /// Sixteen steps per bar, rounded once for the whole loop. At 128 BPM a step lasts 60 / 128 / 4
    /// = 0.1172 s, so 16 bars, or 256 steps, last 30 s.
    /// </summary>
    private static int LengthOf(SongSpec s) => (int)Math.Round(s.Bars * 16 * StepOf(s));

    /// <summary>How many samples the loop has, without rendering it.</summary>
    public static int SampleCount(string name)
    {
        // Uses the same LengthOf as the constructor, so the count matches the array that Render
        // returns. Names must match exactly; an unknown one throws.
        foreach (var s in Songs) if (s.Name == name) return LengthOf(s);
        throw new ArgumentException($"Unknown music loop '{name}'.", nameof(name));
    }

    /// <summary>
    /// Every call synthesises the song again from a fresh instance, as the note cache lives only as
    /// long as that instance.
    /// </summary>
    public static float[] Render(string name)
    {
        foreach (var s in Songs) if (s.Name == name) return new Music(s).Render();
        throw new ArgumentException($"Unknown music loop '{name}'.", nameof(name));
    }

    private float[] Render()
    {
        for (int bar = 0; bar < _s.Bars; bar++)
        {
            int chord = _s.Chords[bar % _s.Chords.Length];
            Drums(bar);
            Bassline(bar, chord);
            Pad(bar, chord);
            Arpeggio(bar, chord);
        }
        // Runs outside the bar loop because the melody carries its motif and last pitch from bar
        // to bar.
        Lead();
        return Mix();
    }

    /// <summary>
    /// Rounds from the start of the loop instead of adding rounded steps, so errors do not build
    /// up. With a step of 100.4 samples the positions are 0, 100, 201, 301, each within half a
    /// sample of the ideal.
    /// </summary>
    private int StepPos(int bar, int step) => (int)Math.Round((bar * 16 + step) * _step);

    /// <summary>
    /// Turns a scale degree, which may be negative or above 6, into a note number. Floor keeps the
    /// scale index within 0 to 6: degree -1 gives octave -1 and index 6, which in Major is root -
    /// 12 + 11, one semitone below the root.
    /// </summary>
    private int Degree(int d)
    {
        int oct = (int)Math.Floor(d / 7.0);
        return _s.Root + 12 * oct + _s.Scale[d - oct * 7];
    }

    /// <summary>
    /// The int fields are reused by voice: drums put the take number in the note field, pads put
    /// the chord there, and a gate of 0 marks sounds whose length does not vary.
    /// </summary>
    private readonly Dictionary<(int voice, double note, int gate), float[]> _cache = new();

    /// <summary>Renders a note once per (voice, pitch, length); loops repeat the same notes constantly.</summary>
    private float[] Cached(int voice, double note, int gate, Func<float[]> render)
    {
        // The key must cover everything that changes the sound within one song, or a later note
        // would get the wrong buffer. The returned array is shared by all repeats, so callers must
        // not write to it; loudness is applied in Stamp.
        var key = (voice, note, gate);
        if (!_cache.TryGetValue(key, out var buf)) _cache[key] = buf = render();
        return buf;
    }

    /// <summary>Mixes a rendered note into a bus at a position, wrapping past the end into the start.</summary>
    private void Stamp(float[] bus, int pos, float[] note, float gain)
    {
        // Needs pos inside the loop and a note short enough to wrap only once. With a loop of
        // 1000, a note of 300 at 900 puts 100 samples at the end and the other 200 at 0 to 199.
        int first = Math.Min(note.Length, _n - pos);
        for (int k = 0; k < first; k++) bus[pos + k] += note[k] * gain;
        for (int k = first; k < note.Length; k++) bus[pos + k - _n] += note[k] * gain;
    }

    private static double Sec(int k) => k / (double)Synth.Sr;

    // ---- drums ----

    private const int KickVoice = 0, SnareVoice = 1, HatVoice = 2, OpenHatVoice = 3, CrashVoice = 4,
        BassVoice = 5, PadVoice = 6, ArpVoice = 7, LeadVoice = 8;

    /// <summary>
    /// An 'o' gets the same 0.75 as 'x'; in the hat pattern it selects the open sound instead of a
    /// louder one.
    /// </summary>
    private static float Vel(char c) => c == 'X' ? 1f : c == '.' ? 0f : 0.75f;

    private void Drums(int bar)
    {
        string kick = _s.Kick[bar % _s.Kick.Length], snare = _s.Snare[bar % _s.Snare.Length], hat = _s.Hat[bar % _s.Hat.Length];
        for (int st = 0; st < 16; st++)
        {
            int pos = StepPos(bar, st);
            // a few takes of each noisy hit so repeats do not sound machine-identical
            int take = (bar * 16 + st) % 3;
            if (kick[st] != '.') Stamp(_drums, pos, Cached(KickVoice, 0, 0, Kick), Vel(kick[st]));
            // Hits off the beat are quieter: an 'x' on step 4 has gain 0.75, while one on step 14
            // has 0.75 * 0.6 = 0.45. This gain is not part of the cached sound, so three takes
            // serve all hits.
            if (snare[st] != '.') Stamp(_drums, pos, Cached(SnareVoice, take, 0, () => Snare((uint)take)), Vel(snare[st]) * (st % 4 == 0 ? 1f : 0.6f));
            if (hat[st] != '.')
            {
                bool open = hat[st] == 'o';
                // Open and closed hats need different voice numbers because they share the same
                // take values and would otherwise collide in the cache.
                Stamp(_drums, pos, Cached(open ? OpenHatVoice : HatVoice, take, 0, () => Hat((uint)take, open)), Vel(hat[st]) * (st % 2 == 0 ? 0.8f : 0.55f));
            }
        }
        if (Array.IndexOf(_s.CrashBars, bar) >= 0) Stamp(_drums, StepPos(bar, 0), Cached(CrashVoice, 0, 0, Crash), 1f);
    }

    private static float[] Kick()
    {
        var s = new float[Synth.Samples(0.32)];
        double ph = 0;
        var click = new Osc(77);
        for (int k = 0; k < s.Length; k++)
        {
            double t = Sec(k);
            // Phase is accumulated sample by sample because the pitch is moving; computing
            // sin(2πft) with a changing f would give the wrong frequency.
            ph += Synth.Sweep(150, 45, t, 0.07) / Synth.Sr;
            float v = (float)Math.Sin(2 * Math.PI * ph) * Synth.Decay(t, 0.13) + click.Next(Wave.Noise, 0) * Synth.Decay(t, 0.0015) * 0.3f;
            // The 12-sample ramp starts the hit at zero and the linear fade brings it to almost
            // zero at the last sample, so neither edge clicks. The other drums do the same with
            // slightly longer ramps.
            s[k] = Synth.Drive(v, 1.5f) * (1 - k / (float)s.Length) * Math.Min(1f, k / 12f) * 0.9f;
        }
        return s;
    }

    private static float[] Snare(uint take)
    {
        var s = new float[Synth.Samples(0.22)];
        // The noise seed depends on the take, giving 3, 10 and 17 for takes 0 to 2, while the tone
        // stays the same.
        var n = new Osc(take * 7 + 3); var tone = new Osc(1);
        var hp = new Svf(1300);
        for (int k = 0; k < s.Length; k++)
        {
            double t = Sec(k);
            float v = hp.High(n.Next(Wave.Noise, 0)) * Synth.Decay(t, 0.06) * 0.6f
                      + tone.Next(Wave.Triangle, Synth.Sweep(200, 160, t, 0.05)) * Synth.Decay(t, 0.04) * 0.5f;
            s[k] = v * (1 - k / (float)s.Length) * Math.Min(1f, k / 20f);
        }
        return s;
    }

    private static float[] Hat(uint take, bool open)
    {
        // The open hat differs by a longer buffer and a slower decay; filter and level are shared.
        var s = new float[Synth.Samples(open ? 0.3 : 0.06)];
        var n = new Osc(take * 13 + 5);
        var hp = new Svf(7500, 0.9f);
        for (int k = 0; k < s.Length; k++)
        {
            float v = hp.High(n.Next(Wave.Noise, 0)) * Synth.Decay(Sec(k), open ? 0.09 : 0.018) * 0.3f;
            s[k] = v * (1 - k / (float)s.Length) * Math.Min(1f, k / 20f);
        }
        return s;
    }

    private static float[] Crash()
    {
        var s = new float[Synth.Samples(1.8)];
        var n = new Osc(9);
        var hp = new Svf(4500, 0.7f);
        for (int k = 0; k < s.Length; k++)
        {
            float v = hp.High(n.Next(Wave.Noise, 0)) * Synth.Decay(Sec(k), 0.5) * 0.22f;
            s[k] = v * (1 - k / (float)s.Length) * Math.Min(1f, k / 30f);
        }
        return s;
    }

    // ---- tonal voices ----

    private void Bassline(int bar, int chord)
    {
        string p = _s.Bass;
        for (int st = 0; st < 16; st++)
        {
            char c = p[st];
            // Dashes only lengthen the note before them and were already counted there. In
            // "x-------5-------" both notes last 8 steps; a note cannot be held across the bar
            // line.
            if (c == '.' || c == '-') continue;
            int len = 1;
            while (st + len < 16 && p[st + len] == '-') len++;
            // Digits name chord intervals, not scale degrees: '5' is four degrees above the chord
            // root and '3' is two above.
            int deg = c switch { '5' => chord + 4, '3' => chord + 2, _ => chord };
            double note = Degree(deg) - 12 + (c == 'o' ? 12 : 0);
            while (note > _s.Root) note -= 12;
            // Gating at 85% of the written length leaves room for the release before the next
            // note.
            int gate = (int)(len * _step * 0.85);
            Stamp(_bass, StepPos(bar, st), Cached(BassVoice, note, gate, () => BassNote(gate, note)), st % 4 == 0 ? 1f : 0.8f);
        }
    }

    private float[] BassNote(int gateSamples, double note)
    {
        var env = new Adsr(0.003f, 0.12f, 0.7f, 0.05f);
        double gate = Sec(gateSamples);
        var s = new float[Synth.Samples(env.Length(gate))];
        var a = new Osc(1); var sub = new Osc(2, 0, 0.5f);
        var lp = new Svf(_s.BassCutoff, 1.3f);
        double f = Synth.Midi(note);
        for (int k = 0; k < s.Length; k++)
        {
            double t = Sec(k);
            // The cutoff falls quickly towards BassCutoff to give the note its pluck. It is
            // updated every 16 samples, which avoids recomputing the filter for each one.
            if ((k & 15) == 0) lp.Set(_s.BassCutoff * (1 + 3 * Synth.Decay(t, 0.06)), 1.3f);
            float v = lp.Low(a.Next(Wave.Saw, f) * 0.7f + sub.Next(Wave.Square, f * 0.5) * 0.5f);
            s[k] = Synth.Drive(v, _s.BassDrive) * env.At(t, gate) * 0.55f;
        }
        return s;
    }

    private void Pad(int bar, int chord)
    {
        // A pad lasts one bar in every case, so the chord alone identifies it. Its release runs on
        // into the next bar, and from the last bar into the first.
        Stamp(_pad, StepPos(bar, 0), Cached(PadVoice, chord, 0, () => PadChord(chord)), 1f);
    }

    private float[] PadChord(int chord)
    {
        var env = new Adsr(0.35f, 0.6f, 0.8f, 0.9f);
        double gate = 16 * _step / Synth.Sr;
        var s = new float[Synth.Samples(env.Length(gate))];
        int tones = _s.Sevenths ? 4 : 3;
        for (int j = 0; j < tones; j++)
        {
            // Stacks every second scale degree, so chord 0 uses degrees 0, 2, 4 and, with
            // Sevenths, 6, all raised an octave.
            double f = Synth.Midi(Degree(chord + 2 * j) + 12);
            var a = new Osc((uint)j, 0.13 * j); var b = new Osc((uint)j + 9, 0.57 + 0.1 * j);
            var lp = new Svf(_s.PadCutoff, 0.8f);
            for (int k = 0; k < s.Length; k++)
            {
                // The two saws sit 0.4% above and below the pitch, so they beat slowly: at 440 Hz
                // they differ by about 3.5 Hz.
                float v = lp.Low(a.Next(Wave.Saw, f * 1.004) + b.Next(Wave.Saw, f * 0.996));
                s[k] += v * env.At(Sec(k), gate) * 0.09f;
            }
        }
        return s;
    }

    private void Arpeggio(int bar, int chord)
    {
        for (int st = 0; st < 16; st++)
        {
            char c = _s.Arp[st];
            // Anything but a digit is a rest, and draws no random number.
            if (c < '0' || c > '9') continue;
            int idx = c - '0';
            // chord tones stacked upward: 1, 3, 5, then the next octave
            double note = Degree(chord + 2 * (idx % 3) + 7 * (idx / 3)) + 12;
            // The random variation goes into the stamp gain, so repeated notes still share one
            // cached buffer.
            float vel = (st % 4 == 0 ? 1f : 0.75f) * (0.9f + 0.1f * _rng.Next());
            Stamp(_arp, StepPos(bar, st), Cached(ArpVoice, note, 0, () => ArpNote(note)), vel);
        }
    }

    private float[] ArpNote(double note)
    {
        var env = new Adsr(0.002f, 0.12f, 0.25f, 0.08f);
        double gate = _step / Synth.Sr * 0.7;
        var s = new float[Synth.Samples(env.Length(gate))];
        double f = Synth.Midi(note);
        var o = new Osc(1, 0, 0.3f);
        var lp = new Svf(4000);
        for (int k = 0; k < s.Length; k++)
        {
            double t = Sec(k);
            if ((k & 15) == 0) lp.Set(900 + 4500 * Synth.Decay(t, 0.05));
            s[k] = lp.Low(o.Next(_s.ArpWave, f)) * env.At(t, gate) * 0.22f;
        }
        return s;
    }

    /// <summary>
    /// Finds the chord tone nearest to a degree, in any octave. The double modulo keeps rel within
    /// 0 to 6 even when d is below the chord. The search runs upward and replaces only on a
    /// strictly smaller distance, so ties go to the lower note: chord 4 near 7 finds 6 and 8
    /// equally close and returns 6.
    /// </summary>
    private int ChordTone(int chord, int near)
    {
        int best = near, bestDist = int.MaxValue;
        for (int d = near - 4; d <= near + 4; d++)
        {
            int rel = ((d - chord) % 7 + 7) % 7;
            if (rel != 0 && rel != 2 && rel != 4) continue;
            int dist = Math.Abs(d - near);
            if (dist < bestDist) { best = d; bestDist = dist; }
        }
        return best;
    }

    /// <summary>Melody from a one-bar motif per phrase: the rhythm repeats, the pitches follow the chords.</summary>
    private void Lead()
    {
        var onsets = new List<(int step, int offset)>();
        // The tune starts from the tonic one octave above the root degree.
        int prev = 7;
        for (int bar = _s.LeadFromBar; bar < _s.Bars; bar++)
        {
            int chord = _s.Chords[bar % _s.Chords.Length];
            // Phrases are four bars counted from LeadFromBar, and the fourth closes the phrase.
            bool phraseEnd = (bar - _s.LeadFromBar) % 4 == 3;
            if ((bar - _s.LeadFromBar) % 4 == 0 || onsets.Count == 0) onsets = NewMotif();
            var notes = new List<(int step, int deg)>();
            foreach (var (step, offset) in onsets)
            {
                // Leaves the second half of the closing bar free for the final note. Breaking is
                // enough because the motif's steps are in ascending order.
                if (phraseEnd && step > 8) break;
                // Offsets are relative to the previous note, so the same motif takes a new path in
                // each bar. Notes on a beat are pulled to the chord; those between may be passing
                // tones. The clamp stops the line from drifting out of range.
                int deg = prev + offset;
                if (step % 4 == 0) deg = ChordTone(chord, deg);
                deg = Math.Clamp(deg, 3, 13);
                notes.Add((step, deg));
                prev = deg;
            }
            if (phraseEnd)
            {
                int root = chord + 7;
                if (root > 13) root -= 7;
                // The phrase ends on the chord root at step 8, or at step 12 if the motif already
                // has a note on step 8, so the two never share a step.
                notes.Add((notes.Count > 0 && notes[^1].step >= 8 ? 12 : 8, root));
                prev = root;
            }
            for (int j = 0; j < notes.Count; j++)
            {
                int end = j + 1 < notes.Count ? notes[j + 1].step : 16;
                // A note lasts until the next one but at most 4 steps, or 8 for the closing note.
                // Notes at 0, 2 and 8 in a closing bar last 2, 4 and 8 steps.
                int len = Math.Min(end - notes[j].step, phraseEnd && j == notes.Count - 1 ? 8 : 4);
                int gate = (int)(len * _step * 0.9);
                double note = Degree(notes[j].deg) + 12;
                // Bells ring for a fixed time whatever the gate, so a key with gate 0 lets all
                // lengths of a pitch share one buffer.
                Stamp(_lead, StepPos(bar, notes[j].step), Cached(LeadVoice, note, _s.BellLead ? 0 : gate, () => LeadNote(gate, note)), 1f);
            }
        }
    }

    /// <summary>
    /// Picks the rhythm and relative pitches for a phrase. Step 0 is always included, so the result
    /// is never empty, and its offset is 0.
    /// </summary>
    private List<(int step, int offset)> NewMotif()
    {
        var m = new List<(int, int)>();
        float d = _s.LeadDensity;
        for (int st = 0; st < 16; st += 2)
        {
            // Beats are likelier than the steps between: at density 0.55 the chances are 0.85 and
            // 0.55.
            float p = st % 4 == 0 ? d + 0.3f : d;
            // Only densities above 0.5 can move a missed onset one sixteenth later. As st + 1
            // comes before the next candidate, steps stay ascending and end at 15 at the latest.
            if (st == 0 || _rng.Chance(p)) m.Add((st, m.Count == 0 ? 0 : _rng.Int(5) - 2));
            else if (d > 0.5f && _rng.Chance(d * 0.3f)) m.Add((st + 1, _rng.Int(3) - 1));
        }
        return m;
    }

    private float[] LeadNote(int gateSamples, double note)
    {
        double f = Synth.Midi(note);
        if (_s.BellLead)
        {
            var bell = new float[Synth.Samples(1.2)];
            for (int k = 0; k < bell.Length; k++)
            {
                double t = Sec(k);
                double index = 1.8 * Synth.Decay(t, 0.15);
                float env = Synth.Decay(t, 0.35) * (float)Math.Min(1, t / 0.002) * (1 - k / (float)bell.Length);
                // Frequency modulation by a sine at twice the pitch. The index decays faster than
                // the volume, so the bell starts bright and settles towards a plain sine.
                bell[k] = (float)Math.Sin(2 * Math.PI * f * t + index * Math.Sin(2 * Math.PI * f * 2 * t)) * env * 0.18f;
            }
            return bell;
        }
        var adsr = new Adsr(0.01f, 0.15f, 0.7f, 0.12f);
        double gate = Sec(gateSamples);
        var s = new float[Synth.Samples(adsr.Length(gate))];
        var a = new Osc(1, 0, 0.5f); var b = new Osc(2, 0.25, 0.5f);
        var lp = new Svf(3500, 0.9f);
        for (int k = 0; k < s.Length; k++)
        {
            double t = Sec(k);
            // Vibrato of 0.6% at 5.5 Hz fades in over the first quarter second, so short notes
            // stay nearly steady.
            double vib = 1 + 0.006 * Math.Sin(2 * Math.PI * 5.5 * t) * Math.Min(1, t / 0.25);
            float v = lp.Low(a.Next(_s.LeadWave, f * vib) + b.Next(_s.LeadWave, f * vib * 1.003) * 0.6f);
            s[k] = v * adsr.At(t, gate) * 0.13f;
        }
        return s;
    }

    // ---- mix ----

    private float[] Mix()
    {
        var s = _s;
        var outp = new float[_n];
        var delaySend = new float[_n];
        var reverbSend = new float[_n];
        for (int i = 0; i < _n; i++)
        {
            float drums = _drums[i] * s.DrumLevel, bass = _bass[i] * s.BassLevel, pad = _pad[i] * s.PadLevel;
            float arp = _arp[i] * s.ArpLevel, lead = _lead[i] * s.LeadLevel;
            outp[i] = drums + bass + pad + arp + lead;
            // Only arpeggio and lead feed the echo. The bass goes to neither effect and drums
            // barely reach the reverb, which keeps the low end and the beat clear.
            delaySend[i] = arp * 0.5f + lead * 0.4f;
            reverbSend[i] = pad + lead * 0.6f + arp * 0.3f + drums * 0.1f;
        }
        // The delay time is a whole number of steps, so echoes land on the sixteenth grid: 3 steps
        // at 128 BPM is about 0.35 s.
        var delay = new Delay((int)Math.Round(_step * s.DelaySteps), s.DelayFeedback, 3500);
        var reverb = new Reverb(0.84f, 0.35f, 1.1f);
        // Filters only the effect signal, removing rumble from the tails without thinning the dry
        // kick and bass.
        var hp = new Svf(60f);
        // Warm the effects up on the end of the loop so their tails are already ringing at sample 0,
        // as they would be on the second time round. Eight seconds decays any tail below hearing.
        int warm = Math.Min(_n, Synth.Samples(8));
        // The output is discarded; only the state left in the delay, reverb and filter matters.
        // The same objects must carry on into the next loop, as recreating them would lose the
        // tails.
        for (int i = _n - warm; i < _n; i++) hp.High(Wet(i));
        for (int i = 0; i < _n; i++) outp[i] += hp.High(Wet(i));

        // Advances the delay and reverb by one sample, so it must be called once per sample and in
        // order. The echo also feeds the reverb, which softens the repeats.
        float Wet(int i)
        {
            float d = delay.Process(delaySend[i]);
            float r = reverb.Process(reverbSend[i] + d * 0.3f);
            return d * 0.6f + r * s.ReverbWet;
        }
        // Levels are set last, on the dry and wet sum, so changing a part's level shifts the
        // balance between parts.
        Synth.Normalise(outp, SoundLibrary.MusicLoudness, 0.5);
        return outp;
    }
}
