namespace NovaRaid.Engine;

/// <summary>
/// The contact pairs of one physics step, as 64-bit keys: open addressing, emptied by starting a new generation
/// instead of clearing the slots (a step's few pairs in a table sized for its busiest one).
/// </summary>
internal sealed class PairSet
{
    private struct Slot
    {
        public ulong Key;
        public int Generation;
    }

    private Slot[] _slots;
    private int _shift;
    private int _generation = 1;
    private int _count;

    public PairSet(int capacity)
    {
        _slots = Array.Empty<Slot>();
        Resize(capacity);
    }

    public int Count => _count;

    /// <summary>Room for <paramref name="pairs"/> keys without growing (a table at most half full).</summary>
    public void EnsureCapacity(int pairs)
    {
        if (pairs * 2 > _slots.Length) Resize(pairs);
    }

    public void Clear()
    {
        _count = 0;
        if (++_generation != int.MaxValue) return;
        // Once in two billion steps: the old generations' marks could be taken for the new ones.
        Array.Clear(_slots);
        _generation = 1;
    }

    public bool Contains(ulong key)
    {
        var slots = _slots;
        int mask = slots.Length - 1, g = _generation;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref Slot s = ref slots[i];
            if (s.Generation != g) return false;
            if (s.Key == key) return true;
        }
    }

    /// <summary>Adds the key; false when it was there already.</summary>
    public bool Add(ulong key)
    {
        if ((_count + 1) * 2 > _slots.Length) Resize(_count + 1);
        var slots = _slots;
        int mask = slots.Length - 1, g = _generation;
        for (int i = Home(key); ; i = (i + 1) & mask)
        {
            ref Slot s = ref slots[i];
            if (s.Generation != g)
            {
                s.Key = key; s.Generation = g;
                _count++;
                return true;
            }
            if (s.Key == key) return false;
        }
    }

    // Fibonacci hashing: the pair keys are two small ids side by side, which a plain mask would crowd together.
    private int Home(ulong key) => (int)((key * 0x9E3779B97F4A7C15ul) >> _shift);

    private void Resize(int pairs)
    {
        int bits = 4;
        while ((1 << bits) < pairs * 2) bits++;
        var old = _slots;
        int oldGeneration = _generation;
        _slots = new Slot[1 << bits];
        _shift = 64 - bits;
        _generation = 1;
        _count = 0;
        foreach (var s in old)
            if (s.Generation == oldGeneration) Add(s.Key);
    }
}
