/*
 * Checks the built assemblies rather than the source, so a forbidden use is found wherever the
 * compiler put it. AssemblyReader supplies the references, used members, static stores and
 * internal calls of one DLL, and the tests filter these into a list of offenders. Each rule
 * asserts that its list is empty and prints the list on failure, so one run shows the offenders
 * together. The banned-API and statics rules first call Allowed, which finds the repository root
 * and reads the exceptions of their own section.
 */
using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Runtime.CompilerServices;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>
/// The house rules, read from the built assemblies: what a layer may reference, the APIs the game and engine
/// do without, and process-wide values that tests can put back. Exceptions stand in tests/Game.Tests/rules/allowed.txt.
/// </summary>
public class HouseRulesTests
{
    /// <summary>
    /// Relative to the repository root, because Allowed joins it to the folder that holds the
    /// solution; the failure messages quote it as well.
    /// </summary>
    private const string AllowFile = "tests/Game.Tests/rules/allowed.txt";

    /// <summary>
    /// An entry matches a used name that equals it or continues it after a dot: "System.Random"
    /// covers "System.Random.Next" but not "System.Randomizer.Next". Properties are listed by their
    /// get_ accessor, since compiled code reads a property by calling that method.
    /// </summary>
    private static readonly string[] Banned =
    {
        "System.Random", "System.DateTime.get_Now", "System.DateTime.get_UtcNow",
        "System.DateTimeOffset.get_Now", "System.DateTimeOffset.get_UtcNow", "System.Diagnostics.Stopwatch",
    };

    private static string EngineDll => typeof(Scene).Assembly.Location;
    private static string GameDll => typeof(GameState).Assembly.Location;

    [Fact]
    public void Engine_references_nothing_of_the_game_and_no_package()
    {
        using var engine = new AssemblyReader(EngineDll);
        string runtime = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        // A reference counts as part of the runtime when a DLL of that name lies beside the core
        // library. A package is copied elsewhere, so its name ends up in the list.
        var wrong = engine.References.Where(r => !File.Exists(Path.Combine(runtime, r + ".dll"))).ToList();
        Assert.True(wrong.Count == 0, $"{engine.Name} may reference only the .NET runtime, but references: {string.Join(", ", wrong)}");
        var gameTypes = engine.Uses().Where(u => u.Used.StartsWith("NovaRaid.Game", StringComparison.Ordinal)).ToList();
        Assert.True(gameTypes.Count == 0, $"{engine.Name} names game code: {string.Join("; ", gameTypes.Select(u => $"{u.Type}.{u.Method} uses {u.Used}"))}");
    }

    [Fact]
    public void Only_the_window_backend_touches_raylib()
    {
        var found = new List<string>();
        foreach (string dll in new[] { EngineDll, GameDll, GameProcess.GamePath() })
        {
            using var a = new AssemblyReader(dll);
            found.AddRange(a.References.Where(r => r.StartsWith("Raylib", StringComparison.OrdinalIgnoreCase)).Select(r => $"{a.Name} references {r}"));
            found.AddRange(a.Uses().Where(u => u.Used.StartsWith("Raylib_cs.", StringComparison.Ordinal)).Select(u => $"{u.Type}.{u.Method} uses {u.Used}"));
        }
        Assert.True(found.Count == 0, "Raylib belongs in src/Engine.Raylib only (draw through the backend):\n" + string.Join("\n", found.Distinct()));
    }

    [Theory]
    [InlineData("NovaRaid.Engine")]
    [InlineData("NovaRaid.Game")]
    public void Game_and_engine_do_without_the_banned_apis(string assembly)
    {
        var allowed = Allowed("banned");
        using var a = new AssemblyReader(assembly == "NovaRaid.Engine" ? EngineDll : GameDll);
        // FirstOrDefault leaves Api null for a use that matches no banned entry, and the null test
        // drops it. The allow-list key is the type plus the banned entry, not the member called,
        // so one line "TYPE System.Random" excuses that type's uses of Random in whichever method
        // they stand.
        var found = a.Uses()
            .Select(u => (u.Type, u.Method, Api: Banned.FirstOrDefault(b => u.Used == b || u.Used.StartsWith(b + ".", StringComparison.Ordinal))))
            .Where(u => u.Api != null && !allowed.Contains($"{u.Type} {u.Api}"))
            .Select(u => $"{u.Type}.{u.Method} uses {u.Api}")
            .Distinct().ToList();
        Assert.True(found.Count == 0,
            "Random draws go through Scene.Random, wall-clock time through IClock, timing through the host. Move the use behind those, " +
            $"or add a line \"TYPE API # why\" under [banned] in {AllowFile}:\n" + string.Join("\n", found));
    }

    [Fact]
    public void Every_mutable_static_of_the_game_has_a_reset()
    {
        var allowed = Allowed("statics");
        var game = typeof(GameState).Assembly;
        using var a = new AssemblyReader(GameDll);
        var module = game.ManifestModule;

        // Methods reachable from a [ResetOnStart] method, within the game, and the static fields they store to.
        var calls = new Dictionary<MethodDefinitionHandle, List<MethodDefinitionHandle>>();
        var stores = new Dictionary<MethodDefinitionHandle, List<string>>();
        // Both loops group pairs by method: the existing list is reused, or a new one is stored
        // under the key and then added to.
        foreach (var (m, f) in a.StaticStores()) (stores.TryGetValue(m, out var l) ? l : stores[m] = new()).Add(f);
        foreach (var (m, callee) in a.InternalCalls()) (calls.TryGetValue(m, out var l) ? l : calls[m] = new()).Add(callee);
        var seen = new HashSet<MethodDefinitionHandle>();
        // The walk starts from the methods that carry the attribute. Metadata handles become
        // tokens that reflection can resolve, which works because the reader and the loaded module
        // come from the same DLL.
        var todo = new Stack<MethodDefinitionHandle>(a.Md.MethodDefinitions.Where(h =>
            module.ResolveMethod(MetadataTokens.GetToken(h))?.GetCustomAttribute<ResetOnStartAttribute>() != null));
        while (todo.Count > 0)
        {
            var m = todo.Pop();
            // A method can be pushed by several callers or by itself. Skipping one already seen
            // keeps recursive calls from looping forever.
            if (!seen.Add(m)) continue;
            if (calls.TryGetValue(m, out var next)) foreach (var c in next) todo.Push(c);
        }
        var reset = seen.SelectMany(m => stores.TryGetValue(m, out var l) ? l : new()).ToHashSet();

        var missing = new List<string>();
        foreach (var t in game.GetTypes().Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.Contains('<')))
            foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants and readonly fields cannot be assigned by an ordinary method, so a
                // reset could not store to them.
                if (f.IsLiteral || f.IsInitOnly) continue;
                // The backing field of an auto-property is named like "<Score>k__BackingField";
                // cutting between the angle brackets gives "Score", the name used in the
                // allow-list and the message.
                string name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
                string owner = OuterName(t);
                // The two lookups use different keys. Stores are compared by the nested type's
                // full name, with dots for '+', and the raw field name; the allow-list takes the
                // outermost type and the readable name.
                if (reset.Contains($"{t.FullName!.Replace('+', '.')}.{f.Name}") || allowed.Contains($"{owner} {name}")) continue;
                missing.Add($"{t.FullName}.{name}");
            }
        Assert.True(missing.Count == 0,
            "A mutable static needs a [ResetOnStart] method that stores its start value (tests reset between cases), " +
            $"or a line \"TYPE FIELD # why\" under [statics] in {AllowFile}:\n" + string.Join("\n", missing));
    }

    /// <summary>
    /// Climbs to the outermost declaring type, so a field in A+B+C is allowed under A.
    /// </summary>
    private static string OuterName(Type t)
    {
        while (t.DeclaringType != null) t = t.DeclaringType;
        return t.FullName!;
    }

    /// <summary>"TYPE MEMBER" pairs of one [section] of the allow-list, each with a reason after '#'.</summary>
    private static HashSet<string> Allowed(string section)
    {
        // Tests run from a build output folder, so the search climbs until a folder holds the
        // solution file. Running out of parents leaves null, which the assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "NovaRaid.sln"))) dir = dir.Parent;
        Assert.True(dir != null, "the repository root (NovaRaid.sln) is not above the test's folder");
        var set = new HashSet<string>();
        string? current = null;
        int n = 0;
        foreach (string raw in File.ReadLines(Path.Combine(dir!.FullName, AllowFile)))
        {
            // Counted before blank lines and comments are skipped, so the number in a message is
            // the real line in the file.
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (line.StartsWith('[')) { current = line.Trim('[', ']'); continue; }
            int hash = line.IndexOf('#');
            Assert.True(hash > 0 && line[(hash + 1)..].Trim().Length > 0, $"{AllowFile}:{n}: every allowed place says why after '#'");
            // Empty parts are dropped and the two names joined again with one space, so columns
            // may be aligned with extra spaces and still match the callers' keys.
            var parts = line[..hash].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(parts.Length == 2, $"{AllowFile}:{n}: expected \"TYPE MEMBER # why\"");
            // The format checks above run for lines of other sections too, so a malformed line
            // fails whichever rule reads the file first.
            if (current == section) set.Add(parts[0] + " " + parts[1]);
        }
        return set;
    }
}
