using NovaRaid.Engine;

namespace NovaRaid.Game.Content;

/// <summary>Small seeded xorshift source so every render of a sound is identical.</summary>
internal struct SynthNoise
{
    private uint _state;

    public SynthNoise(uint seed) { _state = seed == 0 ? 0x9E3779B9u : seed; }

    public static SynthNoise FromName(string name, uint salt = 0)
    {
        // FNV-1a: string.GetHashCode differs between processes.
        uint h = 2166136261u ^ salt;
        foreach (char c in name) { h ^= c; h *= 16777619u; }
        return new SynthNoise(h);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public float Next()
    {
        uint x = _state;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _state = x;
        return (x >> 8) * (2f / 16777216f) - 1f;
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float Unit() => (Next() + 1f) * 0.5f;

    public int Int(int n) => Math.Min(n - 1, (int)(Unit() * n));

    public bool Chance(float p) => Unit() < p;
}

internal enum Wave { Sine, Square, Saw, Triangle, Noise }

/// <summary>Phase-accumulating oscillator; square and saw use PolyBLEP so sweeps do not alias harshly.</summary>
internal struct Osc
{
    public double Phase;
    public float Duty;
    private SynthNoise _noise;

    public Osc(uint seed = 1, double phase = 0, float duty = 0.5f)
    {
        Phase = phase; Duty = duty; _noise = new SynthNoise(seed);
    }

    public float Next(Wave wave, double freq)
    {
        double dt = Math.Clamp(freq / Synth.Sr, 0, 0.49);
        double t = Phase;
        float v = wave switch
        {
            Wave.Sine => (float)Math.Sin(t * 2 * Math.PI),
            Wave.Saw => (float)(2 * t - 1 - Blep(t, dt)),
            Wave.Square => Square(t, dt, Duty <= 0 ? 0.5 : Duty),
            Wave.Triangle => (float)(1 - 4 * Math.Abs(t - 0.5)),
            _ => _noise.Next(),
        };
        Phase = t + dt;
        if (Phase >= 1) Phase -= 1;
        return v;
    }

    private static float Square(double t, double dt, double duty)
    {
        double v = t < duty ? 1 : -1;
        v += Blep(t, dt);
        double t2 = t - duty; if (t2 < 0) t2 += 1;
        v -= Blep(t2, dt);
        return (float)v;
    }

    private static double Blep(double t, double dt)
    {
        if (dt <= 0) return 0;
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }
}

/// <summary>Attack/decay/sustain/release shape; times in seconds, gate is how long the note is held.</summary>
internal readonly record struct Adsr(float A, float D, float S, float R)
{
    public float At(double t, double gate)
    {
        if (t < 0) return 0;
        if (t <= gate) return Held(t);
        double r = 1 - (t - gate) / Math.Max(R, 1e-4);
        return r <= 0 ? 0 : Held(gate) * (float)(r * r);
    }

    public double Length(double gate) => gate + R;

    private float Held(double t)
    {
        if (t < A) return (float)(t / A);
        double x = (t - A) / Math.Max(D, 1e-4);
        if (x >= 1) return S;
        double k = 1 - x;
        return S + (1 - S) * (float)(k * k);
    }
}

/// <summary>One-pole low-pass; the high-pass is the input minus it.</summary>
internal struct OnePole
{
    private float _a, _y;

    public OnePole(float cutoff) { _a = 0; _y = 0; Set(cutoff); }

    public void Set(float cutoff) => _a = 1f - (float)Math.Exp(-2 * Math.PI * cutoff / Synth.Sr);

    public float Low(float x) { _y += _a * (x - _y); return _y; }

    public float High(float x) => x - Low(x);
}

/// <summary>Trapezoidal state-variable filter (a biquad that stays stable while its cutoff is swept).</summary>
internal struct Svf
{
    private float _k, _a1, _a2, _a3, _ic1, _ic2;
    private float _low, _band, _high;

    public Svf(float cutoff, float q = 0.707f) { this = default; Set(cutoff, q); }

    public void Set(float cutoff, float q = 0.707f)
    {
        float fc = Math.Clamp(cutoff, 10f, Synth.Sr * 0.45f);
        float g = (float)Math.Tan(Math.PI * fc / Synth.Sr);
        _k = 1f / Math.Max(q, 0.05f);
        _a1 = 1f / (1f + g * (g + _k));
        _a2 = g * _a1;
        _a3 = g * _a2;
    }

    private void Run(float v0)
    {
        float v3 = v0 - _ic2;
        float v1 = _a1 * _ic1 + _a2 * v3;
        float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
        _ic1 = 2 * v1 - _ic1;
        _ic2 = 2 * v2 - _ic2;
        _low = v2; _band = v1; _high = v0 - _k * v1 - v2;
    }

    public float Low(float x) { Run(x); return _low; }
    public float Band(float x) { Run(x); return _band; }
    public float High(float x) { Run(x); return _high; }
}

/// <summary>Feedback delay with a damped loop.</summary>
internal sealed class Delay
{
    private readonly float[] _buf;
    private int _pos;
    private readonly float _feedback;
    private OnePole _damp;

    public Delay(int samples, float feedback, float damping = 4000f)
    {
        _buf = new float[Math.Max(1, samples)];
        _feedback = feedback;
        _damp = new OnePole(damping);
    }

    public float Process(float x)
    {
        float wet = _buf[_pos];
        _buf[_pos] = x + _damp.Low(wet) * _feedback;
        if (++_pos == _buf.Length) _pos = 0;
        return wet;
    }
}

/// <summary>Schroeder-style reverb: parallel damped combs into series all-passes.</summary>
internal sealed class Reverb
{
    private static readonly int[] CombLengths = { 1116, 1188, 1277, 1356, 1422, 1491 };
    private static readonly int[] AllPassLengths = { 556, 441, 341 };
    private readonly float[][] _combs;
    private readonly int[] _combPos;
    private readonly float[] _combStore;
    private readonly float[][] _allPasses;
    private readonly int[] _apPos;
    private readonly float _feedback, _damp;

    public Reverb(float room = 0.82f, float damp = 0.3f, float size = 1f)
    {
        _feedback = room; _damp = damp;
        _combs = new float[CombLengths.Length][];
        for (int i = 0; i < _combs.Length; i++) _combs[i] = new float[(int)(CombLengths[i] * size)];
        _combPos = new int[_combs.Length];
        _combStore = new float[_combs.Length];
        _allPasses = new float[AllPassLengths.Length][];
        for (int i = 0; i < _allPasses.Length; i++) _allPasses[i] = new float[(int)(AllPassLengths[i] * size)];
        _apPos = new int[_allPasses.Length];
    }

    public float Process(float x)
    {
        float input = x * 0.15f, sum = 0;
        for (int i = 0; i < _combs.Length; i++)
        {
            float[] b = _combs[i];
            int p = _combPos[i];
            float y = b[p];
            _combStore[i] = y * (1 - _damp) + _combStore[i] * _damp;
            b[p] = input + _combStore[i] * _feedback;
            _combPos[i] = p + 1 == b.Length ? 0 : p + 1;
            sum += y;
        }
        for (int i = 0; i < _allPasses.Length; i++)
        {
            float[] b = _allPasses[i];
            int p = _apPos[i];
            float buffered = b[p];
            b[p] = sum + buffered * 0.5f;
            sum = buffered - sum;
            _apPos[i] = p + 1 == b.Length ? 0 : p + 1;
        }
        return sum;
    }
}

/// <summary>Shared helpers: pitch, shaping, limiting and loudness.</summary>
internal static class Synth
{
    public const int Sr = AudioClip.DefaultSampleRate;
    public const float Ceiling = 0.9f;

    public static int Samples(double seconds) => (int)Math.Round(seconds * Sr);

    public static double Midi(double note) => 440.0 * Math.Pow(2, (note - 69) / 12.0);

    /// <summary>Exponential glide from a to b over the given time, holding b after it.</summary>
    public static double Sweep(double a, double b, double t, double time)
        => t >= time ? b : a * Math.Pow(b / a, t / time);

    public static float Decay(double t, double tau) => t < 0 ? 0 : (float)Math.Exp(-t / tau);

    /// <summary>Soft saturation for grit without hard edges.</summary>
    public static float Drive(float x, float amount) => (float)Math.Tanh(x * amount) / (float)Math.Tanh(amount);

    /// <summary>Stateless limiter: identity up to the knee, then a tanh curve that never reaches the ceiling.</summary>
    public static float SoftLimit(float x, float ceiling = 0.99f)
    {
        float knee = ceiling * 0.7f;
        float a = Math.Abs(x);
        if (float.IsNaN(a)) return 0;
        if (a <= knee) return x;
        float range = ceiling - knee;
        float y = knee + range * (float)Math.Tanh((a - knee) / range);
        if (y >= ceiling) y = ceiling * 0.9999f;
        return x < 0 ? -y : y;
    }

    /// <summary>Short fades at both ends so a clip starts and stops without a click.</summary>
    public static void FadeEdges(float[] s, double fadeIn = 0.001, double fadeOut = 0.006)
    {
        int fi = Math.Min(s.Length, Samples(fadeIn)), fo = Math.Min(s.Length, Samples(fadeOut));
        for (int i = 0; i < fi; i++) s[i] *= i / (float)fi;
        for (int i = 0; i < fo; i++) s[s.Length - 1 - i] *= i / (float)fo;
    }

    /// <summary>Loudness as heard: RMS of the signal with its deep bass removed, over the loudest window.</summary>
    public static float Loudness(float[] s, double window = 0.08)
    {
        if (s.Length == 0) return 0;
        var hp = new Svf(120f);
        var sq = new double[s.Length + 1];
        for (int i = 0; i < s.Length; i++) { float h = hp.High(s[i]); sq[i + 1] = sq[i] + h * h; }
        int w = Math.Max(1, Samples(window));
        if (w >= s.Length) return (float)Math.Sqrt(sq[s.Length] / w);
        double best = 0;
        for (int i = w; i <= s.Length; i += 64) best = Math.Max(best, sq[i] - sq[i - w]);
        return (float)Math.Sqrt(Math.Max(best, 0) / w);
    }

    public static float Peak(float[] s)
    {
        float p = 0;
        foreach (float v in s) p = Math.Max(p, Math.Abs(v));
        return p;
    }

    /// <summary>
    /// Scales to the target loudness; peaks that would go past the ceiling are first capped at a
    /// few dB over it and then rounded off by the limiter. Stateless per sample, so loops stay seamless.
    /// </summary>
    public static void Normalise(float[] s, float targetLoudness, double window = 0.08)
    {
        float loud = Loudness(s, window);
        if (loud <= 1e-6f) return;
        float gain = targetLoudness / loud;
        float peak = Peak(s) * gain;
        const float headroom = 1.35f;
        if (peak > Ceiling * headroom) gain *= Ceiling * headroom / peak;
        for (int i = 0; i < s.Length; i++) s[i] = SoftLimit(s[i] * gain, Ceiling);
    }
}
