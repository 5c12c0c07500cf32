namespace NovaRaid.Engine;

/// <summary>Look-up of a scene's objects by name and by tag, kept in creation order.</summary>
public sealed class SceneIndex
{
    private readonly Dictionary<string, List<GameObject>> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<GameObject>> _byTag = new(StringComparer.Ordinal);

    internal void Add(GameObject go)
    {
        Add(_byName, go.name, go);
        Add(_byTag, go.tag, go);
    }

    internal void Remove(GameObject go)
    {
        Remove(_byName, go.name, go);
        Remove(_byTag, go.tag, go);
    }

    internal void Rename(GameObject go, string oldName, string newName) { Remove(_byName, oldName, go); Add(_byName, newName, go); }
    internal void Retag(GameObject go, string oldTag, string newTag) { Remove(_byTag, oldTag, go); Add(_byTag, newTag, go); }

    private static void Add(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (!d.TryGetValue(key, out var list)) d[key] = list = new List<GameObject>(4);
        // Keep creation order so "first" is stable.
        int i = list.Count;
        while (i > 0 && list[i - 1].Serial > go.Serial) i--;
        list.Insert(i, go);
    }

    private static void Remove(Dictionary<string, List<GameObject>> d, string key, GameObject go)
    {
        if (d.TryGetValue(key, out var list)) list.Remove(go);
    }

    /// <summary>First shown object with the name (hidden ones only when asked).</summary>
    public GameObject? FindByName(string name, bool includeHidden = false) => First(_byName, name, includeHidden);
    public GameObject? FindByTag(string tag, bool includeHidden = false) => First(_byTag, tag, includeHidden);

    private static GameObject? First(Dictionary<string, List<GameObject>> d, string key, bool includeHidden)
    {
        if (!d.TryGetValue(key, out var list)) return null;
        foreach (var go in list)
            if (!go.Removed && (includeHidden || go.activeInHierarchy)) return go;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every shown object of the tag (no allocation when it has room).</summary>
    public int FindAllByTag(string tag, List<GameObject> results, bool includeHidden = false)
    {
        results.Clear();
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        foreach (var go in list)
            if (!go.Removed && (includeHidden || go.activeInHierarchy)) results.Add(go);
        return results.Count;
    }

    /// <summary>Counts shown objects of the tag without building a list.</summary>
    public int CountByTag(string tag)
    {
        if (!_byTag.TryGetValue(tag, out var list)) return 0;
        int n = 0;
        foreach (var go in list) if (!go.Removed && go.activeInHierarchy) n++;
        return n;
    }

    public IReadOnlyList<GameObject> AllWithTag(string tag) =>
        _byTag.TryGetValue(tag, out var list) ? list : Array.Empty<GameObject>();
}
