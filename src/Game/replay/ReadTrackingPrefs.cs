using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Passes every call to the player's store and notes, for each key the run touches, the value it held before
/// the run changed it: the starting values a replay needs, and nothing else of the store.
/// </summary>
public sealed class ReadTrackingPrefs : IPrefs
{
    public readonly IPrefs Inner;
    private readonly Dictionary<string, StartValue> _seen = new(StringComparer.Ordinal);

    public ReadTrackingPrefs(IPrefs inner) { Inner = inner; }

    /// <summary>The keys touched so far with the value each held first (absent keys included).</summary>
    public IEnumerable<StartValue> StartValues => SortedStartValues();

    /// <summary>
    /// The same, as an array in key order. The keys are sorted as strings: a sort over the value struct itself
    /// would compile its generic code in the frame that ends the first run, several milliseconds.
    /// </summary>
    public StartValue[] SortedStartValues()
    {
        var keys = new string[_seen.Count];
        _seen.Keys.CopyTo(keys, 0);
        Array.Sort(keys, StringComparer.Ordinal);
        var values = new StartValue[keys.Length];
        for (int i = 0; i < keys.Length; i++) values[i] = _seen[keys[i]];
        return values;
    }

    private void Note(string key)
    {
        if (_seen.ContainsKey(key)) return;
        _seen[key] = Probe(Inner, key);
    }

    /// <summary>What a key holds, found through the plain store interface: two defaults tell a value from none.</summary>
    public static StartValue Probe(IPrefs p, string key)
    {
        if (!p.HasKey(key)) return new StartValue(key, null, 0, 0, "");
        int i1 = p.GetInt(key, int.MinValue), i2 = p.GetInt(key, int.MaxValue);
        if (i1 == i2) return new StartValue(key, PrefType.Int, i1, 0, "");
        float f1 = p.GetFloat(key, float.MinValue), f2 = p.GetFloat(key, float.MaxValue);
        if (f1.Equals(f2)) return new StartValue(key, PrefType.Float, 0, f1, "");
        string s1 = p.GetString(key, "\u0001a"), s2 = p.GetString(key, "\u0001b");
        if (s1 == s2) return new StartValue(key, PrefType.String, 0, 0, s1);
        return new StartValue(key, null, 0, 0, "");
    }

    public int GetInt(string key, int defaultValue = 0) { Note(key); return Inner.GetInt(key, defaultValue); }
    public void SetInt(string key, int value) { Note(key); Inner.SetInt(key, value); }
    public float GetFloat(string key, float defaultValue = 0) { Note(key); return Inner.GetFloat(key, defaultValue); }
    public void SetFloat(string key, float value) { Note(key); Inner.SetFloat(key, value); }
    public string GetString(string key, string defaultValue = "") { Note(key); return Inner.GetString(key, defaultValue); }
    public void SetString(string key, string value) { Note(key); Inner.SetString(key, value); }
    public bool HasKey(string key) { Note(key); return Inner.HasKey(key); }
    public void DeleteKey(string key) { Note(key); Inner.DeleteKey(key); }
    public void DeleteAll() => Inner.DeleteAll();
    public void Checkpoint() => Inner.Checkpoint();
    // A group of writes stays one transaction of the store underneath.
    public void BeginBatch() => Inner.BeginBatch();
    public void EndBatch() => Inner.EndBatch();
}

/// <summary>A key's value at a run's start; <see cref="Type"/> null when the key was absent.</summary>
public readonly record struct StartValue(string Key, PrefType? Type, int IntValue, float FloatValue, string StringValue)
{
    public void WriteTo(IPrefs p)
    {
        switch (Type)
        {
            case PrefType.Int: p.SetInt(Key, IntValue); break;
            case PrefType.Float: p.SetFloat(Key, FloatValue); break;
            case PrefType.String: p.SetString(Key, StringValue); break;
        }
    }
}
