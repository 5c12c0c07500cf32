namespace NovaRaid.Engine;

/// <summary>
/// Which pairs of object layers (0..31) never touch: their shapes are not tested against each other and no
/// contact begins between them. A layer that ignores itself (many shapes that never touch one another, such as
/// enemy bullets) also lets the broad phase skip its pairs inside a grid cell altogether.
/// </summary>
public sealed class ContactLayers
{
    private readonly uint[] _ignored = new uint[32];

    /// <summary>Layers that ignore themselves, as bits.</summary>
    public uint SelfIgnoring { get; private set; }

    /// <summary>Shapes on layers <paramref name="a"/> and <paramref name="b"/> never touch (either order).</summary>
    public void Ignore(int a, int b)
    {
        if ((uint)a > 31 || (uint)b > 31) throw new ArgumentOutOfRangeException(a > 31 || a < 0 ? nameof(a) : nameof(b), "layers are 0..31");
        _ignored[a] |= 1u << b;
        _ignored[b] |= 1u << a;
        if (a == b) SelfIgnoring |= 1u << a;
    }

    public bool Ignores(int a, int b) => (_ignored[a & 31] & (1u << (b & 31))) != 0;

    /// <summary>The layers that layer <paramref name="a"/> ignores, as bits.</summary>
    internal uint IgnoredBy(int a) => _ignored[a & 31];

    /// <summary>True when some pair of layers is ignored (the broad phase then checks every pair's layers).</summary>
    public bool Any
    {
        get
        {
            for (int i = 0; i < 32; i++) if (_ignored[i] != 0) return true;
            return false;
        }
    }
}
