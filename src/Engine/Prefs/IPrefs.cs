namespace NovaRaid.Engine;

/// <summary>
/// The persistent key-value preferences store: 32-bit integers, 32-bit floats and strings.
/// A missing key (or a key holding another type) reads as the caller's default.
/// </summary>
public interface IPrefs
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    float GetFloat(string key, float defaultValue = 0f);
    /// <summary>Non-finite values are not written.</summary>
    void SetFloat(string key, float value);
    string GetString(string key, string defaultValue = "");
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();
    /// <summary>Called at scene changes; a durable store may checkpoint its journal here.</summary>
    void Checkpoint();
    /// <summary>Starts a group of writes that reach the store in one transaction (see <see cref="Batch"/>).</summary>
    void BeginBatch() { }
    /// <summary>Ends a group; the outermost end writes the group.</summary>
    void EndBatch() { }
    /// <summary>Groups the writes until disposed: <c>using (prefs.Batch()) { ... }</c>.</summary>
    PrefsBatch Batch() { BeginBatch(); return new PrefsBatch(this); }
}

/// <summary>Ends a prefs batch when disposed.</summary>
public readonly struct PrefsBatch(IPrefs prefs) : IDisposable
{
    public void Dispose() => prefs?.EndBatch();
}

public enum PrefType { Int, Float, String }

/// <summary>A stored value with its type, for listing.</summary>
public readonly record struct PrefEntry(string Key, PrefType Type, int IntValue, float FloatValue, string StringValue)
{
    public override string ToString() => Type switch
    {
        PrefType.Int => $"{Key} int {IntValue}",
        PrefType.Float => $"{Key} float {FloatValue.ToString("R", System.Globalization.CultureInfo.InvariantCulture)}",
        _ => $"{Key} string {StringValue}",
    };
}

/// <summary>A store that can list its entries.</summary>
public interface IPrefsListing
{
    IReadOnlyList<PrefEntry> List();
}

/// <summary>In-memory store for tests and as the fallback when no file store can be used.</summary>
public sealed class MemoryPrefs : IPrefs, IPrefsListing
{
    private readonly Dictionary<string, PrefEntry> _values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var e) && e.Type == PrefType.Int ? e.IntValue : defaultValue;
    public void SetInt(string key, int value) => _values[key] = new PrefEntry(key, PrefType.Int, value, 0, "");
    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var e) && e.Type == PrefType.Float && float.IsFinite(e.FloatValue) ? e.FloatValue : defaultValue;
    public void SetFloat(string key, float value)
    {
        if (float.IsFinite(value)) _values[key] = new PrefEntry(key, PrefType.Float, 0, value, "");
    }
    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var e) && e.Type == PrefType.String ? e.StringValue : defaultValue;
    public void SetString(string key, string value) => _values[key] = new PrefEntry(key, PrefType.String, 0, 0, value ?? "");
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public void Checkpoint() { }
    public IReadOnlyList<PrefEntry> List() => _values.Values.OrderBy(v => v.Key, StringComparer.Ordinal).ToList();
}
