using System.Reflection;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// What a template makes during play (its shots, drops, explosions: the templates its components refer to, and
/// theirs in turn), so a level can make reused copies of them ahead, before its first kills and volleys would
/// make them new in the middle of play.
/// </summary>
public static class TemplatePrewarm
{
    private static readonly Dictionary<Type, FieldInfo[]> TemplateFields = new();

    /// <summary>Copies that wait for each shot template an enemy fires (enough for the shots of one enemy in flight at once).</summary>
    public const int ShotsPerEnemy = 4;

    /// <summary>
    /// Makes copies of the templates <paramref name="template"/> refers to, directly or through them: shot templates
    /// (those with an <see cref="EnemyProjectile"/>) <paramref name="enemies"/> x <see cref="ShotsPerEnemy"/>, the rest
    /// (drops, explosions, effects) one per enemy, at least two. Returns the objects made.
    /// </summary>
    public static int Referenced(GameObject template, int enemies)
    {
        var seen = new HashSet<GameObject>(ReferenceEqualityComparer.Instance) { template };
        var todo = new Stack<GameObject>();
        Collect(template, seen, todo);
        int made = 0;
        while (todo.Count > 0)
        {
            var t = todo.Pop();
            EnemyHealth.PrepareTemplate(t);
            ClassesOf(t);
            bool shot = Has<EnemyProjectile>(t);
            made += ObjectPool.Prewarm(t, shot ? enemies * ShotsPerEnemy : Math.Max(2, enemies));
            Collect(t, seen, todo);
        }
        return made;
    }

    /// <summary>
    /// Runs the class set-up of every behaviour in a template (their tables and caches), so a copy's first start
    /// in play does not.
    /// </summary>
    public static void ClassesOf(GameObject template)
    {
        foreach (var c in template.Components)
            for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            {
                System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(t.TypeHandle);
                // The type's name is kept by the runtime once asked for (the autopilot sorts what it sees by name).
                _ = t.Name;
            }
        for (int i = 0; i < template.transform.childCount; i++) ClassesOf(template.transform.GetChild(i).gameObject);
    }

    private static bool Has<T>(GameObject go) where T : class
    {
        if (go.GetComponent<T>() != null) return true;
        for (int i = 0; i < go.transform.childCount; i++) if (Has<T>(go.transform.GetChild(i).gameObject)) return true;
        return false;
    }

    private static void Collect(GameObject go, HashSet<GameObject> seen, Stack<GameObject> todo)
    {
        foreach (var c in go.Components)
        {
            foreach (var f in FieldsOf(c.GetType()))
            {
                switch (f.GetValue(c))
                {
                    case GameObject t: Add(t); break;
                    case List<GameObject> list: foreach (var t in list) Add(t); break;
                }
            }
        }
        for (int i = 0; i < go.transform.childCount; i++) Collect(go.transform.GetChild(i).gameObject, seen, todo);

        void Add(GameObject? t)
        {
            // Only templates: references into a scene (the ship, markers) are not copied.
            if (t == null || t.Scene != null || !seen.Add(t)) return;
            todo.Push(t);
        }
    }

    private static FieldInfo[] FieldsOf(Type type)
    {
        lock (TemplateFields)
        {
            if (TemplateFields.TryGetValue(type, out var f)) return f;
            f = type.GetFields(BindingFlags.Instance | BindingFlags.Public)
                .Where(x => x.FieldType == typeof(GameObject) || x.FieldType == typeof(List<GameObject>)).ToArray();
            TemplateFields[type] = f;
            return f;
        }
    }
}
