/*
 * Finds a public instance method by name through reflection and calls it on an object's components
 * and, if asked, on those of the objects below it. Broadcast walks the tree and hands each
 * component to Invoke, which has Resolve pick the overload and Convert fit the argument to its
 * parameter. Resolve keeps its picks per type and name in one locked table.
 */
using System.Reflection;

namespace NovaRaid.Engine;

/// <summary>Calls a public method by name on components (buttons and broadcasts bind actions this way).</summary>
public static class MessageInvoker
{
    private static readonly Dictionary<(Type, string), MethodInfo?[]> Cache = new();

    public static int Broadcast(GameObject go, string method, object? argument, bool children)
    {
        int n = 0;
        // Loops over a snapshot, so a called method may add components without breaking the walk.
        foreach (var c in go.ComponentList.ToArray()) if (Invoke(c, method, argument)) n++;
        if (children)
            foreach (var ch in go.transform.ChildList.ToArray()) n += Broadcast(ch.gameObject, method, argument, true);
        return n;
    }

    /// <summary>Finds the public method (no argument, or one argument that fits) on the component.</summary>
    public static MethodInfo? Resolve(Type type, string method, object? argument)
    {
        MethodInfo?[] pair;
        lock (Cache)
        {
            if (!Cache.TryGetValue((type, method), out pair!))
            {
                MethodInfo? none = null, one = null;
                foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (m.Name != method || m.IsGenericMethod) continue;
                    var ps = m.GetParameters();
                    if (ps.Length == 0) none = m;
                    else if (ps.Length == 1) one = m;
                }
                // A miss is stored too, as two nulls, so the type is not searched again for that
                // name.
                pair = new[] { none, one };
                Cache[(type, method)] = pair;
            }
        }
        // Without an argument, a lone Foo(int) counts as not found, since null cannot fill a value
        // type.
        if (argument == null) return pair[0] ?? (pair[1] != null && !pair[1]!.GetParameters()[0].ParameterType.IsValueType ? pair[1] : null);
        return pair[1] ?? pair[0];
    }

    public static bool Invoke(Component c, string method, object? argument)
    {
        var m = Resolve(c.GetType(), method, argument);
        if (m == null) return false;
        var ps = m.GetParameters();
        object?[]? args = null;
        if (ps.Length == 1) args = new[] { Convert(argument, ps[0].ParameterType) };
        // In a scene, a throwing method is reported and still counted, and the walk goes on;
        // outside one, the wrapped exception reaches the caller.
        try { m.Invoke(c, args); }
        catch (TargetInvocationException e) when (c.gameObject.Scene != null)
        {
            c.gameObject.Scene.Runtime.ReportException(e.InnerException ?? e, $"{c.GetType().Name}.{method} on '{c.gameObject.name}'");
        }
        return true;
    }

    private static object? Convert(object? arg, Type to)
    {
        if (arg == null) return to.IsValueType ? Activator.CreateInstance(to) : null;
        if (to.IsInstanceOfType(arg)) return arg;
        if (arg is string s)
        {
            if (to == typeof(int)) return int.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
            // Invariant culture reads "1.5" alike under every system locale.
            if (to == typeof(float)) return float.Parse(s, System.Globalization.CultureInfo.InvariantCulture);
            if (to == typeof(bool)) return bool.Parse(s);
        }
        return System.Convert.ChangeType(arg, to, System.Globalization.CultureInfo.InvariantCulture);
    }
}
