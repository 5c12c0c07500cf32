namespace NovaRaid.Engine;

/// <summary>The one seeded random source every draw goes through (xoshiro128**).</summary>
public sealed class GameRandom
{
    private uint _s0, _s1, _s2, _s3;
    public int Seed { get; private set; }

    public GameRandom(int seed = 12345) { Reseed(seed); }

    public void Reseed(int seed)
    {
        Seed = seed;
        ulong z = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        uint Next()
        {
            z += 0x9E3779B97F4A7C15UL;
            ulong x = z;
            x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
            x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
            return (uint)(x ^ (x >> 31));
        }
        _s0 = Next(); _s1 = Next(); _s2 = Next(); _s3 = Next();
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>The generator's whole state (replays start from it).</summary>
    public (uint S0, uint S1, uint S2, uint S3) GetState() => (_s0, _s1, _s2, _s3);

    public void SetState(int seed, uint s0, uint s1, uint s2, uint s3)
    {
        Seed = seed;
        _s0 = s0; _s1 = s1; _s2 = s2; _s3 = s3;
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    public uint NextUInt()
    {
        uint result = RotL(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0; _s3 ^= _s1; _s1 ^= _s2; _s0 ^= _s3; _s2 ^= t; _s3 = RotL(_s3, 11);
        return result;
    }

    private static uint RotL(uint x, int k) => (x << k) | (x >> (32 - k));

    /// <summary>A float uniform in [a, b]; both ends can be drawn.</summary>
    public float Range(float a, float b)
    {
        // 24 random bits over 2^24 - 1 steps: the top draw is exactly 1, so b itself is drawn.
        uint k = NextUInt() >> 8;
        if (k == 0xFFFFFFu) return b;
        return a + (b - a) * (k / 16777215f);
    }

    /// <summary>An integer in [a, b): the upper end is excluded (a when b &lt;= a).</summary>
    public int Range(int a, int b)
    {
        if (b <= a) return a;
        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)(NextUInt() % span));
    }

    /// <summary>A float in [0, 1).</summary>
    public float Value() => (NextUInt() >> 8) / 16777216f;
}
