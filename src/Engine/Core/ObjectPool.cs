using System.Collections;

namespace NovaRaid.Engine;

/// <summary>
/// Reuse of removed copies of a template, so shots fired many times a second cost no new objects. A template's
/// copies are reused only when the template holds a <see cref="PoolableAttribute"/> behaviour, every other
/// component is one of the engine's plain parts, every component type can be reset (its fields that a template
/// does not carry start without objects of their own) and the template refers to no scene object and not into
/// itself. A reused copy gets its template's values again (by the same compiled copy that makes fresh copies,
/// and a fresh instance's values for the rest), a new generation (old references see it gone), new contact
/// identities, and every lifecycle call of a fresh copy. A removed copy waits until the next frame has dropped
/// it from the scene's lists before it can come back. Code that keeps such an object past its removal must
/// hold a <see cref="GameObjectRef"/>; behaviours whose objects are kept raw (enemies: homing shots, beams and
/// wave counts hold them) are not marked. A template is checked on its first copy, and again when its shape
/// (objects and components) has changed since.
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
            r.Refusal = Check(template, template, ref marked) ?? (marked ? null : "no [Poolable] behaviour");
            r.Check = (sbyte)(r.Refusal == null ? 1 : -1);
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

    internal static bool IsPoolable(GameObject template) =>
        template.Reuse is { Check: not 0 } r && r.Shape == Shape(template) ? r.Check > 0 : Refusal(template) == null;

    private static int Shape(GameObject go)
    {
        int h = go.ComponentList.Count * 31 + go.transform.ChildList.Count;
        foreach (var c in go.transform.ChildList) h = h * 17 + Shape(c.gameObject);
        return h;
    }

    private static string? Check(GameObject node, GameObject root, ref bool marked)
    {
        foreach (var c in node.ComponentList)
        {
            var t = c.GetType();
            bool own = t.IsDefined(typeof(PoolableAttribute), true);
            if (!own && !PlainParts.Contains(t)) return $"{t.Name} on '{node.name}' is not marked [Poolable]";
            marked |= own;
            if (ComponentCloner.ReuseRefusal(t) is { } why) return why;
            foreach (var f in ComponentCloner.ReferenceFields(t))
                if (OutsideOrInside(f.GetValue(c), root) is { } where) return $"{t.Name}.{f.Name} on '{node.name}' refers to {where}";
        }
        foreach (var child in node.transform.ChildList)
            if (Check(child.gameObject, root, ref marked) is { } why) return why;
        return null;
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
        var go = TakeNode(template);
        foreach (var child in template.transform.ChildList)
            Take(child.gameObject).transform.SetParent(go.transform, false);
        return go;
    }

    private static GameObject TakeNode(GameObject src)
    {
        var free = src.Reuse?.Free;
        while (free != null && free.Count > 0)
        {
            var go = free.Pop();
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
        // A waiting copy reads as any removed object does (where it was, what it held) until it comes back; it
        // only lets go of its scene and of its parent, which may come back first.
        go.Park();
        // Room for a burst of removals at once, so the waiting list does not grow by steps in play.
        ((src.Reuse ??= new TemplateReuse()).Free ??= new Stack<GameObject>(32)).Push(go);
    }

    private static void Reset(GameObject go, GameObject src)
    {
        go.ResetFrom(src);
        var own = go.ComponentList;
        var tpl = src.ComponentList;
        for (int i = 0; i < own.Count; i++) ComponentCloner.Reset(own[i], tpl[i]);
    }

    // Code may have added a component to a live copy (or the template may have changed): such a copy is dropped.
    private static bool SameShape(GameObject go, GameObject src)
    {
        var own = go.ComponentList;
        var tpl = src.ComponentList;
        if (own.Count != tpl.Count) return false;
        for (int i = 0; i < own.Count; i++)
            if (own[i].GetType() != tpl[i].GetType()) return false;
        return true;
    }
}
