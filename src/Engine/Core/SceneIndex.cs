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
        if (go.NameLink.Of != this) return;
        RemoveName(go, oldName);
        AddName(go, newName);
    }

    internal void Retag(GameObject go, string oldTag, string newTag)
    {
        if (go.TagLink.Of != this) return;
        RemoveTag(go, oldTag);
        AddTag(go, newTag);
    }

    /// <summary>An object's place in one chain: the index holding it and its neighbours.</summary>
    internal struct Link { public SceneIndex? Of; public GameObject? Prev, Next; }

    // Which of an object's two links a chain runs through; generic over structs, so each chain gets its own
    // compiled code and no delegate call (this runs for every object made).
    private interface ILinkOf { static abstract ref Link Of(GameObject go); }
    private struct ByName : ILinkOf { public static ref Link Of(GameObject go) => ref go.NameLink; }
    private struct ByTag : ILinkOf { public static ref Link Of(GameObject go) => ref go.TagLink; }

    private void AddName(GameObject go, string key) => Join<ByName>(_byName, go, key);
    private void RemoveName(GameObject go, string key) => Leave<ByName>(_byName, go, key);
    private void AddTag(GameObject go, string key) => Join<ByTag>(_byTag, go, key);
    private void RemoveTag(GameObject go, string key) => Leave<ByTag>(_byTag, go, key);

    private void Join<T>(Dictionary<string, Chain> chains, GameObject go, string key) where T : struct, ILinkOf
    {
        ref var link = ref T.Of(go);
        if (link.Of == this) return;
        ref var c = ref CollectionsMarshal.GetValueRefOrAddDefault(chains, key, out _);
        // Usually the newest object; a renamed older one goes back to its place by creation order.
        var after = c.Tail;
        while (after != null && after.Serial > go.Serial) after = T.Of(after).Prev;
        link.Prev = after;
        link.Next = after == null ? c.Head : T.Of(after).Next;
        if (link.Next != null) T.Of(link.Next).Prev = go; else c.Tail = go;
        if (after != null) T.Of(after).Next = go; else c.Head = go;
        link.Of = this;
    }

    private void Leave<T>(Dictionary<string, Chain> chains, GameObject go, string key) where T : struct, ILinkOf
    {
        ref var link = ref T.Of(go);
        if (link.Of != this) return;
        ref var c = ref CollectionsMarshal.GetValueRefOrNullRef(chains, key);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref c))
        {
            if (link.Prev != null) T.Of(link.Prev).Next = link.Next; else c.Head = link.Next;
            if (link.Next != null) T.Of(link.Next).Prev = link.Prev; else c.Tail = link.Prev;
        }
        link = default;
    }

    private GameObject? NameHead(string key) => _byName.TryGetValue(key, out var c) ? c.Head : null;
    private GameObject? TagHead(string key) => _byTag.TryGetValue(key, out var c) ? c.Head : null;

    /// <summary>First shown object with the name (hidden ones only when asked).</summary>
    public GameObject? FindByName(string name, bool includeHidden = false)
    {
        for (var go = NameHead(name); go != null; go = go.NameLink.Next)
            if (!go.Removed && (includeHidden || go.activeInHierarchy)) return go;
        return null;
    }

    public GameObject? FindByTag(string tag, bool includeHidden = false)
    {
        for (var go = TagHead(tag); go != null; go = go.TagLink.Next)
            if (!go.Removed && (includeHidden || go.activeInHierarchy)) return go;
        return null;
    }

    /// <summary>Fills <paramref name="results"/> with every shown object of the tag (no allocation when it has room).</summary>
    public int FindAllByTag(string tag, List<GameObject> results, bool includeHidden = false)
    {
        results.Clear();
        for (var go = TagHead(tag); go != null; go = go.TagLink.Next)
            if (!go.Removed && (includeHidden || go.activeInHierarchy)) results.Add(go);
        return results.Count;
    }

    /// <summary>Counts shown objects of the tag without building a list.</summary>
    public int CountByTag(string tag)
    {
        int n = 0;
        for (var go = TagHead(tag); go != null; go = go.TagLink.Next) if (!go.Removed && go.activeInHierarchy) n++;
        return n;
    }

    /// <summary>Every object of the tag in creation order, removed ones of this frame included.</summary>
    public IReadOnlyList<GameObject> AllWithTag(string tag)
    {
        var all = new List<GameObject>();
        for (var go = TagHead(tag); go != null; go = go.TagLink.Next) all.Add(go);
        return all;
    }
}
