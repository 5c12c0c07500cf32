using System.Collections;
using System.Linq.Expressions;
using System.Reflection;

namespace NovaRaid.Engine;

/// <summary>Copies an object tree: objects, transforms, components. References into the copied tree point to the copies.</summary>
internal static class ObjectCloner
{
    // One map per thread, reused: a copy made every volley should not make a new table each time.
    [ThreadStatic] private static Dictionary<object, object>? _spareMap;

    public static GameObject CloneTree(GameObject source)
    {
        var map = _spareMap ?? new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        _spareMap = null;
        try
        {
            var copy = CloneObject(source, null, map);
            // Second pass: references to objects, transforms and components inside the tree go to their copies.
            RemapTree(source, map);
            return copy;
        }
        finally
        {
            map.Clear();
            _spareMap = map;
        }
    }

    private static GameObject CloneObject(GameObject src, Transform? parent, Dictionary<object, object> map)
    {
        var go = CloneNode(src, map);
        if (parent != null) go.transform.SetParent(parent, false);
        foreach (var child in src.transform.ChildList) CloneObject(child.gameObject, go.transform, map);
        return go;
    }

    /// <summary>One object and its components, without its children.</summary>
    internal static GameObject CloneNode(GameObject src, Dictionary<object, object>? map)
    {
        var go = new GameObject(src.name, src.ComponentList.Count) { layer = src.layer };
        go.tag = src.tag;
        if (!src.activeSelf) go.SetActive(false);
        if (map != null) { map[src] = go; map[src.transform] = go.transform; }
        go.transform.localPosition = src.transform.localPosition;
        go.transform.localRotationZ = src.transform.localRotationZ;
        go.transform.localScale = src.transform.localScale;
        // Room for its children at once, not grown step by step as they are put under it.
        if (src.transform.ChildList.Count > 0) go.transform.ChildList.Capacity = src.transform.ChildList.Count;
        foreach (var c in src.ComponentList)
        {
            var cc = c.CreateCopy();
            if (map != null) map[c] = cc;
            cc.enabled = c.enabled;
            go.AddComponent(cc);
        }
        return go;
    }

    private static void RemapTree(GameObject src, Dictionary<object, object> map)
    {
        foreach (var c in src.ComponentList) ComponentCloner.Remap((Component)map[c], map);
        foreach (var child in src.transform.ChildList) RemapTree(child.gameObject, map);
    }
}

/// <summary>
/// Per-type plan for copying a component: a fresh instance from the constructor, then every public instance field
/// copied (arrays, lists and [Serializable] classes deeply), as scene values are.
/// </summary>
internal static class ComponentCloner
{
    private sealed class Plan
    {
        public Type Type = null!;
        public Func<Component> Create = null!;
        /// <summary>Fields a public copy does not set (non-public, auto-property backing fields): set from a fresh instance on reuse.</summary>
        public Action<Component, Component>? ResetHidden;
        public Component? Pristine;
        public string? ReuseRefusal;
        public bool ReuseChecked;
        /// <summary>Copies, in one compiled step, the fields whose values are shared as they are (no boxing).</summary>
        public Action<Component, Component> CopyPlain = null!;
        /// <summary>Fields that may hold arrays, lists or data classes: copied deeply.</summary>
        public FieldInfo[] Fields = Array.Empty<FieldInfo>();
        public FieldInfo[] RefFields = Array.Empty<FieldInfo>();
    }

    /// <summary>A value of this declared type is shared by <see cref="DeepCopy"/> whatever it holds at run time.</summary>
    private static bool SharedAsIs(Type t) =>
        t.IsValueType || t == typeof(string) ||
        (t.IsClass && t.IsSealed && !t.IsArray && !IsData(t) && !(t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)));

    private static Action<Component, Component> CompilePlainCopy(Type t, IEnumerable<FieldInfo> fields)
    {
        var src = Expression.Parameter(typeof(Component), "src");
        var dst = Expression.Parameter(typeof(Component), "dst");
        var s = Expression.Variable(t, "s");
        var d = Expression.Variable(t, "d");
        var body = new List<Expression> { Expression.Assign(s, Expression.Convert(src, t)), Expression.Assign(d, Expression.Convert(dst, t)) };
        foreach (var f in fields) body.Add(Expression.Assign(Expression.Field(d, f), Expression.Field(s, f)));
        body.Add(Expression.Empty());
        return Expression.Lambda<Action<Component, Component>>(Expression.Block(new[] { s, d }, body), src, dst).Compile();
    }

    private static readonly Dictionary<Type, FieldInfo[]> DataFields = new();

    /// <summary>How a [Serializable] data class is copied: plain fields in one compiled step, the rest deeply.</summary>
    private sealed class DataPlan
    {
        public Func<object> Create = null!;
        public Action<object, object> CopyPlain = null!;
        public FieldInfo[] Deep = Array.Empty<FieldInfo>();
    }

    private static readonly Dictionary<Type, DataPlan> DataPlans = new();

    private static DataPlan DataPlanOf(Type t)
    {
        lock (DataPlans)
        {
            if (DataPlans.TryGetValue(t, out var p)) return p;
            var fields = FieldsOfData(t);
            var src = Expression.Parameter(typeof(object), "src");
            var dst = Expression.Parameter(typeof(object), "dst");
            var body = new List<Expression>();
            foreach (var f in fields.Where(f => SharedAsIs(f.FieldType)))
                body.Add(Expression.Assign(Expression.Field(Expression.Convert(dst, t), f), Expression.Field(Expression.Convert(src, t), f)));
            body.Add(Expression.Empty());
            p = new DataPlan
            {
                Create = Expression.Lambda<Func<object>>(Expression.Convert(Expression.New(t), typeof(object))).Compile(),
                CopyPlain = Expression.Lambda<Action<object, object>>(Expression.Block(body), src, dst).Compile(),
                Deep = fields.Where(f => !SharedAsIs(f.FieldType)).ToArray(),
            };
            return DataPlans[t] = p;
        }
    }

    private static FieldInfo[] FieldsOfData(Type t)
    {
        lock (DataFields)
        {
            if (!DataFields.TryGetValue(t, out var f))
                DataFields[t] = f = t.GetFields(BindingFlags.Instance | BindingFlags.Public).Where(x => !x.IsInitOnly).ToArray();
            return f;
        }
    }

    private static readonly Dictionary<Type, Func<int, IList>> ListFactories = new();

    /// <summary>An empty list of the type with room for n items, without the argument arrays of a reflective create.</summary>
    private static Func<int, IList> ListFactory(Type listType)
    {
        lock (ListFactories)
        {
            if (ListFactories.TryGetValue(listType, out var f)) return f;
            var n = Expression.Parameter(typeof(int), "n");
            var ctor = listType.GetConstructor(new[] { typeof(int) })!;
            f = Expression.Lambda<Func<int, IList>>(Expression.Convert(Expression.New(ctor, n), typeof(IList)), n).Compile();
            return ListFactories[listType] = f;
        }
    }

    private static readonly Dictionary<Type, Func<object, object>> ListCopiers = new();

    /// <summary>A list of values shared as they are is copied by its own constructor (no boxing); null for other lists.</summary>
    private static Func<object, object>? ListCopier(Type listType)
    {
        lock (ListCopiers)
        {
            if (ListCopiers.TryGetValue(listType, out var c)) return c;
            var et = listType.GetGenericArguments()[0];
            if (!SharedAsIs(et)) return ListCopiers[listType] = null!;
            var p = Expression.Parameter(typeof(object), "l");
            var ctor = listType.GetConstructor(new[] { typeof(IEnumerable<>).MakeGenericType(et) })!;
            c = Expression.Lambda<Func<object, object>>(Expression.New(ctor, Expression.Convert(p, listType)), p).Compile();
            return ListCopiers[listType] = c;
        }
    }

    private static readonly Dictionary<Type, Plan> Plans = new();

    private static Plan GetPlan(Type t)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(t, out var p)) return p;
            p = new Plan { Type = t };
            var ctor = t.GetConstructor(Type.EmptyTypes) ?? throw new InvalidOperationException($"{t.Name} needs a constructor without arguments");
            p.Create = Expression.Lambda<Func<Component>>(Expression.New(ctor)).Compile();
            var fields = new List<FieldInfo>();
            for (var bt = t; bt != null && bt != typeof(Component); bt = bt.BaseType)
                foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
                    if (!f.IsInitOnly && !f.IsLiteral) fields.Add(f);
            p.CopyPlain = CompilePlainCopy(t, fields.Where(f => SharedAsIs(f.FieldType)));
            p.Fields = fields.Where(f => !SharedAsIs(f.FieldType)).ToArray();
            p.RefFields = fields.Where(f => MayHoldSceneRef(f.FieldType)).ToArray();
            Plans[t] = p;
            return p;
        }
    }

    private static bool MayHoldSceneRef(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) ||
        (t.IsArray && MayHoldSceneRef(t.GetElementType()!)) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && MayHoldSceneRef(t.GetGenericArguments()[0])) ||
        (t.IsClass && IsData(t) && t != typeof(string) && !t.IsArray);

    /// <summary>Plain data classes marked [Serializable] are copied deeply, like scene values.</summary>
    internal static bool IsData(Type t) => t.IsDefined(typeof(SerializableAttribute), false) && !typeof(Delegate).IsAssignableFrom(t);

    public static Component Copy(Component src)
    {
        var plan = GetPlan(src.GetType());
        var dst = plan.Create();
        plan.CopyPlain(src, dst);
        foreach (var f in plan.Fields) f.SetValue(dst, DeepCopy(f.GetValue(src)));
        return dst;
    }

    /// <summary>Why copies of this component type cannot be reset for reuse (null when they can).</summary>
    public static string? ReuseRefusal(Type t)
    {
        var plan = GetPlan(t);
        lock (plan)
        {
            if (plan.ReuseChecked) return plan.ReuseRefusal;
            plan.ReuseRefusal = PlanReset(plan);
            plan.ReuseChecked = true;
            return plan.ReuseRefusal;
        }
    }

    // A fresh instance gives the values of every field a template does not carry. Such a field must start as a
    // plain value or without an object of its own: a list made by the constructor would be shared by every reuse.
    private static string? PlanReset(Plan plan)
    {
        var t = plan.Type;
        var pristine = plan.Create();
        var hidden = new List<FieldInfo>();
        for (var bt = t; bt != null && bt != typeof(Component); bt = bt.BaseType)
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsPublic && !f.IsInitOnly) continue; // set from the template
                // The behaviour's own tools for every life: kept as they are.
                if (!f.IsPublic && f.IsDefined(typeof(KeptOnReuseAttribute), false)) continue;
                var ft = f.FieldType;
                object? v = f.GetValue(pristine);
                if (!ft.IsValueType)
                {
                    if (v != null && v is not string) return $"{t.Name}.{f.Name} starts with an object of its own ({ft.Name})";
                }
                else if (ft.IsDefined(typeof(System.Runtime.CompilerServices.InlineArrayAttribute), false))
                    return $"{t.Name}.{f.Name} is an inline array (its start cannot be compared)";
                else if (HoldsReferences(ft) && !Equals(v, Activator.CreateInstance(ft)))
                    return $"{t.Name}.{f.Name} starts with a value holding an object of its own";
                // Read-only fields keep the values their constructor gave this instance.
                if (!f.IsInitOnly) hidden.Add(f);
            }
        plan.Pristine = pristine;
        plan.ResetHidden = CompilePlainCopy(t, hidden);
        return null;
    }

    private static bool HoldsReferences(Type valueType)
    {
        foreach (var f in valueType.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
            if (!f.FieldType.IsValueType || (!f.FieldType.IsPrimitive && !f.FieldType.IsEnum && f.FieldType != valueType && HoldsReferences(f.FieldType)))
                return true;
        return false;
    }

    /// <summary>
    /// Puts a used component back to what a fresh copy of <paramref name="template"/> would be: constructor values
    /// for the fields a template does not carry, the template's values for the rest, not started, not awake.
    /// </summary>
    public static void Reset(Component dst, Component template)
    {
        var plan = GetPlan(dst.GetType());
        plan.ResetHidden!(plan.Pristine!, dst);
        plan.CopyPlain(template, dst);
        for (int i = 0; i < plan.Fields.Length; i++)
        {
            var f = plan.Fields[i];
            var v = f.GetValue(template);
            var old = f.GetValue(dst);
            if (v == null && old == null) continue;
            var now = CopyInto(old, v);
            if (!ReferenceEquals(now, old)) f.SetValue(dst, now);
        }
        dst.Started = false;
        dst.Awoken = false;
        dst.enabled = template.enabled;
    }

    /// <summary>
    /// Puts a component that code added to a live copy (not in its template) back to a fresh instance's values.
    /// Only for types whose <see cref="ReuseRefusal"/> is null.
    /// </summary>
    public static void ResetFresh(Component dst) => Reset(dst, GetPlan(dst.GetType()).Pristine!);

    private static readonly Dictionary<FieldInfo, (Func<Component, object?> Get, Action<Component, object?> Set)> Accessors = new();

    private static (Func<Component, object?> Get, Action<Component, object?> Set) Accessor(FieldInfo f)
    {
        lock (Accessors)
        {
            if (Accessors.TryGetValue(f, out var a)) return a;
            var c = Expression.Parameter(typeof(Component), "c");
            var v = Expression.Parameter(typeof(object), "v");
            var field = Expression.Field(Expression.Convert(c, f.DeclaringType!), f);
            a = (Expression.Lambda<Func<Component, object?>>(Expression.Convert(field, typeof(object)), c).Compile(),
                 Expression.Lambda<Action<Component, object?>>(Expression.Assign(field, Expression.Convert(v, f.FieldType)), c, v).Compile());
            return Accessors[f] = a;
        }
    }

    /// <summary>A compiled read of a reference field (no reflection per call).</summary>
    public static Func<Component, object?> Getter(FieldInfo f) => Accessor(f).Get;

    /// <summary>A compiled write of a reference field.</summary>
    public static Action<Component, object?> Setter(FieldInfo f) => Accessor(f).Set;

    /// <summary>Public reference fields that may point at objects, components or transforms.</summary>
    public static FieldInfo[] ReferenceFields(Type t) => GetPlan(t).RefFields;

    public static object? DeepCopy(object? v)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case Array a:
            {
                var et = a.GetType().GetElementType()!;
                var na = Array.CreateInstance(et, a.Length);
                if (et.IsValueType) Array.Copy(a, na, a.Length);
                else for (int i = 0; i < a.Length; i++) na.SetValue(DeepCopy(a.GetValue(i)), i);
                return na;
            }
            case IList l when v.GetType().IsGenericType && v.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var fast = ListCopier(v.GetType());
                if (fast != null) return fast(v);
                var nl = ListFactory(v.GetType())(l.Count);
                for (int i = 0; i < l.Count; i++) nl.Add(DeepCopy(l[i]));
                return nl;
            }
        }
        var t = v.GetType();
        if (t.IsClass && IsData(t) && v is not Delegate)
        {
            var plan = DataPlanOf(t);
            var copy = plan.Create();
            plan.CopyPlain(v, copy);
            foreach (var f in plan.Deep) f.SetValue(copy, DeepCopy(f.GetValue(v)));
            return copy;
        }
        return v; // value types, assets and outside references are shared
    }

    /// <summary>
    /// <see cref="DeepCopy"/> of <paramref name="src"/> written into <paramref name="dst"/>, a copy made earlier
    /// for the same field of a reused component, where the shapes match (no new lists for a reused shot); a
    /// new copy otherwise.
    /// </summary>
    public static object? CopyInto(object? dst, object? src)
    {
        if (src == null || dst == null || ReferenceEquals(dst, src) || dst.GetType() != src.GetType()) return DeepCopy(src);
        switch (src)
        {
            case string: return src;
            case Array a:
            {
                var d = (Array)dst;
                if (d.Length != a.Length) return DeepCopy(src);
                if (a.GetType().GetElementType()!.IsValueType) { Array.Copy(a, d, a.Length); return d; }
                var od = (object?[])d;
                var os = (object?[])a;
                for (int i = 0; i < os.Length; i++) od[i] = CopyInto(od[i], os[i]);
                return d;
            }
            case IList l when src.GetType().IsGenericType && src.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var d = (IList)dst;
                if (ListCopier(src.GetType()) != null)
                {
                    ListRefill(src.GetType())(dst, src);
                    return d;
                }
                if (d.Count != l.Count) return DeepCopy(src);
                for (int i = 0; i < l.Count; i++) d[i] = CopyInto(d[i], l[i]);
                return d;
            }
        }
        var t = src.GetType();
        if (t.IsClass && IsData(t) && src is not Delegate)
        {
            var plan = DataPlanOf(t);
            plan.CopyPlain(src, dst);
            foreach (var f in plan.Deep) f.SetValue(dst, CopyInto(f.GetValue(dst), f.GetValue(src)));
            return dst;
        }
        return src;
    }

    private static readonly Dictionary<Type, Action<object, object>> ListRefills = new();

    /// <summary>Clear and AddRange of a list of shared values, compiled (no boxing, no enumerator).</summary>
    private static Action<object, object> ListRefill(Type listType)
    {
        lock (ListRefills)
        {
            if (ListRefills.TryGetValue(listType, out var f)) return f;
            var d = Expression.Parameter(typeof(object), "d");
            var s = Expression.Parameter(typeof(object), "s");
            var dl = Expression.Convert(d, listType);
            var body = Expression.Block(
                Expression.Call(dl, listType.GetMethod("Clear")!),
                Expression.Call(dl, listType.GetMethod("AddRange")!, Expression.Convert(s, listType)));
            return ListRefills[listType] = Expression.Lambda<Action<object, object>>(body, d, s).Compile();
        }
    }

    public static void Remap(Component c, Dictionary<object, object> map)
    {
        var plan = GetPlan(c.GetType());
        foreach (var f in plan.RefFields) f.SetValue(c, RemapValue(f.GetValue(c), map));
    }

    private static object? RemapValue(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        if (v is GameObject or Component or Transform) return map.TryGetValue(v, out var m) ? m : v;
        if (v is Array a) { for (int i = 0; i < a.Length; i++) a.SetValue(RemapValue(a.GetValue(i), map), i); return a; }
        if (v is IList l) { for (int i = 0; i < l.Count; i++) l[i] = RemapValue(l[i], map); return l; }
        var t = v.GetType();
        if (t.IsClass && IsData(t))
            foreach (var f in FieldsOfData(t))
                if (MayHoldSceneRef(f.FieldType)) f.SetValue(v, RemapValue(f.GetValue(v), map));
        return v;
    }
}
