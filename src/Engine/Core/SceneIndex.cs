using System.Runtime.InteropServices;

namespace NovaRaid.Engine;

/// <summary>
/// Look-up of a scene's objects by name and by tag, kept in creation order. Each name and tag is a chain through
/// its objects' own links, so adding and removing objects allocates nothing however many share a name (shots).
/// </summary>
public sealed class SceneIndex
{
    private struct Chain { public GameObject? Head, Tail; }

    // Room for the names a level spawns (its templates and their parts), so a first copy adds no bucket space.
    private readonly Dictionary<string, Chain> _byName = new(512, StringComparer.Ordinal);
    private readonly Dictionary<string, Chain> _byTag = new(32, StringComparer.Ordinal);

    internal void Add(GameObject go)
    {
        AddName(go, go.name);
        AddTag(go, go.tag);
    }

    internal void Remove(GameObject go)
    {
        RemoveName(go, go.name);
        RemoveTag(go, go.tag);
    }

    internal void Rename(GameObject go, string oldName, string newName)
    {
        if (go.NameChainOf != this) return;
        RemoveName(go, oldName);
        AddName(go, newName);
    }

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        if (go.TagChainOf != this) return;
        RemoveTag(go, oldTag);
        AddTag(go, newTag);
    }

    // The two chains are written out twice rather than through delegates: this runs for every object made.
    private void AddName(GameObject go, string key)
    {
        if (go.NameChainOf == this) return;
        ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(_byName, key, out _);
        // Usually the newest object; a renamed older one goes back to its place by creation order.
        var after = c.Tail;
        while (after != null && after.Serial > go.Serial) after = after.NamePrev;
        go.NamePrev = after;
        go.NameNext = after == null ? c.Head : after.NameNext;
        if (go.NameNext != null) go.NameNext.NamePrev = go; else c.Tail = go;
        if (after != null) after.NameNext = go; else c.Head = go;
        go.NameChainOf = this;
    }

    private void RemoveName(GameObject go, string key)
    {
        if (go.NameChainOf != this) return;
        ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(_byName, key);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref c))
        {
            if (go.NamePrev != null) go.NamePrev.NameNext = go.NameNext; else c.Head = go.NameNext;
            if (go.NameNext != null) go.NameNext.NamePrev = go.NamePrev; else c.Tail = go.NamePrev;
        }
        go.NamePrev = go.NameNext = null;
        go.NameChainOf = null;
    }

    private void AddTag(GameObject go, string key)
    {
        if (go.TagChainOf == this) return;
        ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(_byTag, key, out _);
        var after = c.Tail;
        while (after != null && after.Serial > go.Serial) after = after.TagPrev;
        go.TagPrev = after;
        go.TagNext = after == null ? c.Head : after.TagNext;
        if (go.TagNext != null) go.TagNext.TagPrev = go; else c.Tail = go;
        if (after != null) after.TagNext = go; else c.Head = go;
        go.TagChainOf = this;
    }

    private void RemoveTag(GameObject go, string key)
    {
        if (go.TagChainOf != this) return;
        ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(_byTag, key);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref c))
        {
            if (go.TagPrev != null) go.TagPrev.TagNext = go.TagNext; else c.Head = go.TagNext;
            if (go.TagNext != null) go.TagNext.TagPrev = go.TagPrev; else c.Tail = go.TagPrev;
        }
        go.TagPrev = go.TagNext = null;
        go.TagChainOf = null;
    }

    private GameObject? NameHead(string key) => _byName.TryGetValue(key, out var c) ? c.Head : null;
    private GameObject? TagHead(string key) => _byTag.TryGetValue(key, out var c) ? c.Head : null;

    /// <summary>First shown object with the name (hidden ones only when asked).</summary>
    public GameObject? FindByName(string name, bool includeHidden = false)
    {
        for (var go = NameHead(name); go != null; go = go.NameNext)
            if (!go.Removed && (includeHidden || go.activeInHierarchy)) return go;
        return null;
    }

    public GameObject? FindByTag(string tag, bool includeHidden = false)
    {
        for (var go = TagHead(tag); go != null; go = go.TagNext)
            if (!go.Removed && (includeHidden || go.activeInHierarchy)) return go;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every shown object of the tag (no allocation when it has room).</summary>
    public int FindAllByTag(string tag, List<GameObject> results, bool includeHidden = false)
    {
        results.Clear();
        for (var go = TagHead(tag); go != null; go = go.TagNext)
            if (!go.Removed && (includeHidden || go.activeInHierarchy)) results.Add(go);
        return results.Count;
    }

    /// <summary>Counts shown objects of the tag without building a list.</summary>
    public int CountByTag(string tag)
    {
        int n = 0;
        for (var go = TagHead(tag); go != null; go = go.TagNext) if (!go.Removed && go.activeInHierarchy) n++;
        return n;
    }

    /// <summary>Every object of the tag in creation order, removed ones of this frame included.</summary>
    public IReadOnlyList<GameObject> AllWithTag(string tag)
    {
        var all = new List<GameObject>();
        for (var go = TagHead(tag); go != null; go = go.TagNext) all.Add(go);
        return all;
    }
}
