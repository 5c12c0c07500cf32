using System.Collections;

namespace NovaRaid.Engine;

/// <summary>
/// Reuse of removed copies of a template, so shots fired many times a second cost no new objects. A template's
/// copies are reused only when the template holds a <see cref="PoolableAttribute"/> behaviour, every other
/// component is one of the engine's plain parts, every component type can be reset (its fields that a template
/// does not carry start without objects of their own) and the template refers to no scene object (nor into
/// itself from inside a data class). A reused copy gets its template's values again (by the same compiled copy
/// that makes fresh copies, and a fresh instance's values for the rest), a new generation (old references see it
/// gone), new contact identities, and every lifecycle call of a fresh copy. References into the template's own
/// tree (an enemy's health bar, a lane's markers) point into the copy, found by the same child-index path, as on
/// a fresh copy.
/// A [Poolable] component that code added to a live copy stays on it, back to a fresh instance's values (code
/// that adds one looks for it first). A removed copy waits until the next frame has dropped it from the scene's
/// lists before it can come back. Code that keeps such an object past its removal must hold a
/// <see cref="GameObjectRef"/>. A template is checked on its first copy, and again when its shape (objects and
/// components) has changed since. <see cref="Prewarm"/> makes waiting copies ahead, at a level's load; when a
/// scene ends, the copies it left waiting are put back to their templates' values (they hold nothing of it).
/// </summary>
public static class ObjectPool
{
    // Engine parts whose whole state is their fields: nothing outside keeps them once their object is removed.
    private static readonly HashSet<Type> PlainParts = new()
    {
        typeof(SpriteRenderer), typeof(BoxCollider2D), typeof(CircleCollider2D), typeof(Rigidbody2D),
        typeof(AudioSource), typeof(Animator), typeof(OpacityCurve),
    };

    /// <summary>Why copies of <paramref name="template"/> are made fresh every time; null when they are reused.</summary>
    public static string? Refusal(GameObject template)
    {
        if (template.OwnerScene != null || template.Source != null || template.Removed) return "not a template";
        int shape = Shape(template);
        var r = template.Reuse ??= new TemplateReuse();
        if (r.Check == 0 || r.Shape != shape)
        {
            r.Shape = shape;
            bool marked = false;
            var inner = new List<InnerRef>();
            r.Refusal = Check(template, template, ref marked, inner) ?? (marked ? null : "no [Poolable] behaviour");
            r.Check = (sbyte)(r.Refusal == null ? 1 : -1);
            r.Inner = r.Refusal == null && inner.Count > 0 ? inner.ToArray() : null;
        }
        return r.Refusal;
    }

    /// <summary>Removed copies of the template (and of its parts) waiting to be reused.</summary>
    public static int WaitingCopies(GameObject template)
    {
        int n = template.Reuse?.Free?.Count ?? 0;
        foreach (var child in template.transform.ChildList) n += WaitingCopies(child.gameObject);
        return n;
    }

    /// <summary>
    /// Makes copies of a reused template ahead of play (at a level's load), until <paramref name="copies"/> of
    /// each of its objects wait: the first waves and volleys then take waiting copies instead of new ones.
    /// Nothing happens for a template whose copies are not reused. Returns how many objects were made.
    /// </summary>
    public static int Prewarm(GameObject template, int copies)
    {
        if (template.OwnerScene != null || template.Source != null || !IsPoolable(template)) return 0;
        return PrewarmTree(template, copies);
    }

    private static int PrewarmTree(GameObject src, int copies)
    {
        var r = src.Reuse ??= new TemplateReuse();
        r.Used = true;
        var free = r.Free ??= new Stack<GameObject>(Math.Max(32, copies));
        bool clean = r.Clean == free.Count;
        int made = 0;
        for (; free.Count < copies; made++)
        {
            var go = ObjectCloner.CloneNode(src, null);
            go.Source = src;
            // Waits as a removed copy does: never in a scene, gone to any reference.
            go.Removed = true;
            free.Push(go);
        }
        if (clean) r.Clean = free.Count;
        // A first reset builds what resetting these component types needs (field accessors and the like): done
        // now on a waiting copy, which it leaves as it is, not as the first copy comes back in play.
        if (made > 0) Reset(free.Peek(), src);
        foreach (var child in src.transform.ChildList) made += PrewarmTree(child.gameObject, copies);
        return made;
    }

    // Copies of a template that the last two scenes (a level, then its map screen) did not use are let go at the
    // next change, so the pools hold the copies of the levels just played, not of every level played.
    private const int KeptScenes = 2;

    /// <summary>
    /// At a scene change: puts every waiting copy of the templates (and of their parts) back to its template's
    /// values, so the copies the ended scene left hold nothing of it (its ship, markers, effects) and it can be
    /// collected; and lets go of the waiting copies of templates no scene has used for a while.
    /// </summary>
    internal static void ForgetEndedLives(IEnumerable<GameObject> templates)
    {
        foreach (var t in templates) ForgetTree(t);
    }

    private static void ForgetTree(GameObject src)
    {
        var r = src.Reuse;
        if (r != null)
        {
            r.Idle = r.Used ? 0 : r.Idle + 1;
            r.Used = false;
        }
        var free = r?.Free;
        if (free != null && free.Count > 0)
        {
            if (r!.Idle >= KeptScenes)
            {
                foreach (var go in free) go.Source = null;
                free.Clear();
                r.Clean = 0;
            }
            else
            {
                // Only the copies that came in since the last time (the top of the stack) held anything.
                int fresh = free.Count - r.Clean;
                foreach (var go in free)
                {
                    if (fresh-- <= 0) break;
                    if (SameShape(go, src)) Reset(go, src);
                }
                r.Clean = free.Count;
            }
        }
        foreach (var child in src.transform.ChildList) ForgetTree(child.gameObject);
    }

    internal static bool IsPoolable(GameObject template) =>
        template.Reuse is { Check: not 0 } r && r.Shape == Shape(template) ? r.Check > 0 : Refusal(template) == null;

    private static int Shape(GameObject go)
    {
        int h = go.ComponentList.Count * 31 + go.transform.ChildList.Count;
        foreach (var c in go.transform.ChildList) h = h * 17 + Shape(c.gameObject);
        return h;
    }

    private static string? Check(GameObject node, GameObject root, ref bool marked, List<InnerRef> inner)
    {
        var comps = node.ComponentList;
        for (int ci = 0; ci < comps.Count; ci++)
        {
            var c = comps[ci];
            var t = c.GetType();
            bool own = t.IsDefined(typeof(PoolableAttribute), true);
            if (!own && !PlainParts.Contains(t)) return $"{t.Name} on '{node.name}' is not marked [Poolable]";
            marked |= own;
            if (ComponentCloner.ReuseRefusal(t) is { } why) return why;
            foreach (var f in ComponentCloner.ReferenceFields(t))
            {
                var v = f.GetValue(c);
                string? where;
                if (v is IList list)
                {
                    where = null;
                    for (int i = 0; i < list.Count && where == null; i++)
                        where = Referral(list[i], node, ci, f, i, root, inner);
                }
                else where = Referral(v, node, ci, f, -1, root, inner);
                if (where != null) return $"{t.Name}.{f.Name} on '{node.name}' refers to {where}";
            }
        }
        foreach (var child in node.transform.ChildList)
            if (Check(child.gameObject, root, ref marked, inner) is { } why) return why;
        return null;
    }

    // A field (or a list slot) pointing into the template's own tree is noted, to point into each copy; a scene
    // object, or a part of the tree held deeper (in a data class), refuses reuse.
    private static string? Referral(object? v, GameObject node, int component, System.Reflection.FieldInfo f, int element, GameObject root, List<InnerRef> inner)
    {
        GameObject? go = v switch { GameObject g => g, Transform tr => tr.gameObject, Component c => c.AttachedTo, _ => null };
        if (go == null || v == null) return OutsideOrInside(v, root);
        if (go.OwnerScene != null) return $"the scene object '{go.name}'";
        var target = PathOf(go, root);
        if (target == null) return null;
        inner.Add(new InnerRef
        {
            Holder = PathOf(node, root)!,
            Component = component,
            Get = ComponentCloner.Getter(f),
            Set = element < 0 ? ComponentCloner.Setter(f) : null,
            Element = element,
            Target = target,
            Kind = v switch { GameObject => InnerRef.ObjectKind, Transform => InnerRef.TransformKind, _ => go.ComponentList.IndexOf((Component)v) },
            Was = v,
        });
        return null;
    }

    // Child indices from the root down to the object; null when it is not in the root's tree.
    private static int[]? PathOf(GameObject go, GameObject root)
    {
        int depth = 0;
        var p = go.transform;
        for (; p != null && p.gameObject != root; p = p.parent) depth++;
        if (p == null) return null;
        var path = new int[depth];
        for (var q = go.transform; q.gameObject != root; q = q.parent!) path[--depth] = q.parent!.ChildList.IndexOf(q);
        return path;
    }

    private static GameObject At(GameObject root, int[] path)
    {
        var go = root;
        for (int i = 0; i < path.Length; i++) go = go.transform.ChildList[path[i]].gameObject;
        return go;
    }

    // A fresh or reset copy holds its template's own part there; it gets the copy's part in the same place.
    private static void Remap(InnerRef r, GameObject copy)
    {
        var holder = At(copy, r.Holder).ComponentList[r.Component];
        var target = At(copy, r.Target);
        object now = r.Kind switch
        {
            InnerRef.ObjectKind => target,
            InnerRef.TransformKind => target.transform,
            _ => target.ComponentList[r.Kind],
        };
        var v = r.Get(holder);
        if (r.Element < 0)
        {
            if (ReferenceEquals(v, r.Was)) r.Set!(holder, now);
            return;
        }
        if (v is object?[] arr)
        {
            if (r.Element < arr.Length && ReferenceEquals(arr[r.Element], r.Was)) arr[r.Element] = now;
        }
        else if (v is IList list && r.Element < list.Count && ReferenceEquals(list[r.Element], r.Was)) list[r.Element] = now;
    }

    // Templates and assets are shared by every copy; a scene object or a part of the copy itself would not be.
    private static string? OutsideOrInside(object? v, GameObject root)
    {
        switch (v)
        {
            case null: return null;
            case GameObject go: return Place(go, root);
            case Transform tr: return Place(tr.gameObject, root);
            case Component c: return c.AttachedTo is { } owner ? Place(owner, root) : null;
            case string: return null;
            case IEnumerable list:
                foreach (var e in list)
                    if (OutsideOrInside(e, root) is { } where) return where;
                return null;
        }
        var t = v.GetType();
        if (t.IsClass && ComponentCloner.IsData(t))
            foreach (var f in t.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
                if (OutsideOrInside(f.GetValue(v), root) is { } where) return where;
        return null;
    }

    private static string? Place(GameObject go, GameObject root)
    {
        if (go.OwnerScene != null) return $"the scene object '{go.name}'";
        for (var p = go.transform; p != null; p = p.parent)
            if (p.gameObject == root) return $"'{go.name}' inside its own copy";
        return null;
    }

    /// <summary>A copy of the template tree: reused objects where removed ones wait, fresh ones for the rest.</summary>
    internal static GameObject Take(GameObject template)
    {
        var go = TakeTree(template);
        var inner = template.Reuse?.Inner;
        if (inner != null)
            for (int i = 0; i < inner.Length; i++) Remap(inner[i], go);
        return go;
    }

    private static GameObject TakeTree(GameObject template)
    {
        var go = TakeNode(template);
        foreach (var child in template.transform.ChildList)
            TakeTree(child.gameObject).transform.SetParent(go.transform, false);
        return go;
    }

    private static GameObject TakeNode(GameObject src)
    {
        var r = src.Reuse;
        if (r != null) r.Used = true;
        var free = r?.Free;
        while (free != null && free.Count > 0)
        {
            var go = free.Pop();
            if (r!.Clean > free.Count) r.Clean = free.Count;
            if (!SameShape(go, src)) { go.Source = null; continue; }
            Reset(go, src);
            go.Revive();
            return go;
        }
        var fresh = ObjectCloner.CloneNode(src, null);
        fresh.Source = src;
        return fresh;
    }

    /// <summary>Takes a removed copy in, once the scene's lists no longer hold it.</summary>
    internal static void Release(GameObject go)
    {
        var src = go.Source;
        if (src == null || !go.Removed) return;
        if (!SameShape(go, src) || go.transform.ChildList.Count > 0) { go.Source = null; return; }
        // A waiting copy reads as any removed object does (where it was, what it held) until it comes back or its
        // scene ends; it only lets go of its scene and of its parent, which may come back first.
        go.Park();
        // Room for a burst of removals at once, so the waiting list does not grow by steps in play.
        var reuse = src.Reuse ??= new TemplateReuse();
        reuse.Used = true;
        (reuse.Free ??= new Stack<GameObject>(32)).Push(go);
    }

    private static void Reset(GameObject go, GameObject src)
    {
        go.ResetFrom(src);
        var own = go.ComponentList;
        var tpl = src.ComponentList;
        for (int i = 0; i < tpl.Count; i++) ComponentCloner.Reset(own[i], tpl[i]);
        for (int i = tpl.Count; i < own.Count; i++) ComponentCloner.ResetFresh(own[i]);
    }

    // Code may have added a component to a live copy (or the template may have changed): such a copy is dropped,
    // unless what was added is a [Poolable] part that can be put back to a fresh instance's values.
    private static bool SameShape(GameObject go, GameObject src)
    {
        var own = go.ComponentList;
        var tpl = src.ComponentList;
        if (own.Count < tpl.Count) return false;
        for (int i = 0; i < tpl.Count; i++)
            if (own[i].GetType() != tpl[i].GetType()) return false;
        for (int i = tpl.Count; i < own.Count; i++)
            if (!KeptWhenAdded(own[i].GetType())) return false;
        return true;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Kept = new();

    private static bool KeptWhenAdded(Type t) =>
        Kept.GetOrAdd(t, static t => t.IsDefined(typeof(PoolableAttribute), true) && ComponentCloner.ReuseRefusal(t) == null);
}

/// <summary>A field (or a list slot) of a template's component that points into the template's own tree.</summary>
internal sealed class InnerRef
{
    public const int ObjectKind = -1, TransformKind = -2;
    /// <summary>Child indices from the root to the holder's object.</summary>
    public int[] Holder = null!;
    public int Component;
    public Func<Component, object?> Get = null!;
    public Action<Component, object?>? Set;
    /// <summary>The slot of a list or array field; -1 for the field itself.</summary>
    public int Element = -1;
    public int[] Target = null!;
    /// <summary>The object, its transform, or the index of one of its components.</summary>
    public int Kind;
    /// <summary>The template's own part the field holds, as a fresh or reset copy holds it.</summary>
    public object Was = null!;
}
