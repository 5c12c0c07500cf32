using System.Globalization;
using System.Reflection;

namespace NovaRaid.Game;

/// <summary>
/// The game's process-wide values (the static fields of the classes that declare a reset): their plain values
/// for a replay's start, and a whole copy to put back after a replay has played in the same process.
/// </summary>
public static class GameStatics
{
    // Looked up once, by whichever thread asks first (the window host asks on a worker at start-up).
    private static readonly Lazy<FieldInfo[]> AllFields = new(() => typeof(GameStatics).Assembly.GetTypes()
        .Where(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
            .Any(m => m.GetCustomAttribute<ResetOnStartAttribute>() != null))
        .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.Name.Contains('<'))
        .OrderBy(NameOf, StringComparer.Ordinal)
        .ToArray());

    private static FieldInfo[] Fields => AllFields.Value;

    /// <summary>Finds the fields and the reset methods without reading, resetting or running anything of them.</summary>
    public static void LookUp()
    {
        _ = AllFields.Value;
        GameState.LookUp();
    }

    private static bool IsPlain(Type t) => t == typeof(int) || t == typeof(float) || t == typeof(bool) || t == typeof(double) || t == typeof(long);

    private static string NameOf(FieldInfo f) => $"{f.DeclaringType!.Name}.{f.Name}";

    private static Dictionary<string, string>? _startValues;
    private static readonly object Gate = new();

    /// <summary>
    /// The plain values as a fresh process has them: learnt once by a reset (at set-up, before any play) with
    /// every value put back after.
    /// </summary>
    public static void LearnStartValues()
    {
        lock (Gate)
        {
            if (_startValues != null) return;
            var copy = Capture();
            GameState.ResetAll();
            _startValues = AllPlain();
            Restore(copy);
        }
    }

    private static Dictionary<string, string> AllPlain()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var f in Fields)
            if (IsPlain(f.FieldType)) d[NameOf(f)] = Format(f.GetValue(null));
        return d;
    }

    /// <summary>The plain values (numbers and flags) that differ from a fresh process's, by "Class.field", as text that reads back exactly.</summary>
    public static SortedDictionary<string, string> PlainValues()
    {
        LearnStartValues();
        var d = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, v) in AllPlain())
            if (!_startValues!.TryGetValue(name, out var start) || start != v) d[name] = v;
        return d;
    }

    /// <summary>Sets every plain value: those given, the rest to a fresh process's; an unknown name or bad value is an error.</summary>
    public static void ApplyPlainValues(IReadOnlyDictionary<string, string> values)
    {
        LearnStartValues();
        var byName = Fields.Where(f => IsPlain(f.FieldType)).ToDictionary(NameOf, StringComparer.Ordinal);
        foreach (var name in values.Keys)
            if (!byName.ContainsKey(name)) throw new InvalidDataException($"the replay sets an unknown value '{name}'");
        foreach (var (name, f) in byName)
        {
            string? text = values.TryGetValue(name, out var given) ? given : _startValues!.GetValueOrDefault(name);
            if (text != null) f.SetValue(null, Parse(f.FieldType, text, name));
        }
    }

    /// <summary>A copy of every value, references included, for <see cref="Restore"/>.</summary>
    public static object?[] Capture() => Fields.Select(f => f.GetValue(null)).ToArray();

    public static void Restore(object?[] copy)
    {
        var fields = Fields;
        for (int i = 0; i < fields.Length; i++) fields[i].SetValue(null, copy[i]);
    }

    private static string Format(object? v) => v switch
    {
        float f => f.ToString("R", CultureInfo.InvariantCulture),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        IFormattable x => x.ToString(null, CultureInfo.InvariantCulture),
        _ => v?.ToString() ?? "",
    };

    private static object Parse(Type t, string s, string name)
    {
        var inv = CultureInfo.InvariantCulture;
        bool ok;
        object v;
        if (t == typeof(int)) { ok = int.TryParse(s, NumberStyles.Integer, inv, out int i); v = i; }
        else if (t == typeof(long)) { ok = long.TryParse(s, NumberStyles.Integer, inv, out long l); v = l; }
        else if (t == typeof(float)) { ok = float.TryParse(s, NumberStyles.Float, inv, out float f); v = f; }
        else if (t == typeof(double)) { ok = double.TryParse(s, NumberStyles.Float, inv, out double d); v = d; }
        else { ok = bool.TryParse(s, out bool b); v = b; }
        if (!ok) throw new InvalidDataException($"the replay's value '{name}' is not a {t.Name}: {s}");
        return v;
    }
}
