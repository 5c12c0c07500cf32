using System.Text.Json;
using System.Text.Json.Nodes;
using NovaRaid.Engine;
using Xunit;
using Xunit.Abstractions;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>
/// Breaks the game's own scene and template files one value at a time (seeded) and checks that each break is
/// reported against the right file, object and field, not against a neighbour or as some other exception.
/// </summary>
public sealed class ShippedContentFaultTests
{
    private const int Seed = 1212;
    private const int Breaks = 160;
    private const string MissingTemplate = "NoSuchTemplate_zz";
    private readonly ITestOutputHelper _out;

    public ShippedContentFaultTests(ITestOutputHelper output) { _out = output; }

    // Scene is the scene file to load for a place in a kit (a scene that builds the kit), else "".
    private sealed record Site(string File, string Template, JsonNode Node, string Obj, string Field, string Kind, string Property, string Scene = "");

    private static string ContentFile(string relative) => Path.Combine(GameSetup.ContentRoot, relative);

    private static List<string> Files(string folder) =>
        Directory.GetFiles(Path.Combine(GameSetup.ContentRoot, folder), "*.json")
            .Select(f => Path.GetRelativePath(GameSetup.ContentRoot, f)).OrderBy(f => f, StringComparer.Ordinal).ToList();

    // The loader names an object by its "name", else by the template it copies; a scene's kit entry by its kit,
    // an edit by the path it changes.
    private static string Label(JsonNode obj)
    {
        if (obj["kit"]?.GetValueKind() == JsonValueKind.String) return (string)obj["kit"]!;
        if (obj["edit"]?.GetValueKind() == JsonValueKind.String) return (string)obj["edit"]!;
        string? name = obj["name"]?.GetValueKind() == JsonValueKind.String ? (string?)obj["name"] : null;
        if (!string.IsNullOrEmpty(name)) return name;
        return obj["template"]?.GetValueKind() == JsonValueKind.String ? (string)obj["template"]! : "GameObject";
    }

    /// <summary>Every place in one file where a value can be broken, found by walking its objects.</summary>
    private static void CollectSites(string file, string template, JsonNode obj, List<Site> sites, string scene = "", JsonObject? args = null)
    {
        int first = sites.Count;
        CollectSitesIn(file, template, obj, sites);
        if (scene.Length == 0) return;
        // A kit's place is loaded through a scene that builds it; its names take that scene's values.
        for (int i = first; i < sites.Count; i++)
        {
            string objName = sites[i].Obj;
            if (args != null) foreach (var (k, v) in args) objName = objName.Replace("{" + k + "}", v!.ToString(), StringComparison.Ordinal);
            sites[i] = sites[i] with { Obj = objName, Scene = scene };
        }
    }

    private static void CollectSitesIn(string file, string template, JsonNode obj, List<Site> sites)
    {
        string label = Label(obj);
        sites.Add(new Site(file, template, obj, label, "pos", "bad position", "pos"));
        // An unnamed copy is known by the template it asks for, even a missing one.
        bool named = obj["name"]?.GetValueKind() == JsonValueKind.String && ((string)obj["name"]!).Length > 0;
        if (obj["template"] != null) sites.Add(new Site(file, template, obj, named ? label : MissingTemplate, "template", "missing template", "template"));
        if (obj["components"] is JsonArray comps)
            foreach (var c in comps)
            {
                if (c?["type"]?.GetValueKind() != JsonValueKind.String) continue;
                string type = (string)c["type"]!;
                sites.Add(new Site(file, template, c, label, "type", "unknown component", "type"));
                sites.Add(new Site(file, template, c, label, $"{type}.zz_unknown", "unknown field", "zz_unknown"));
                foreach (var p in ((JsonObject)c).ToList())
                    if (p.Key is not ("type" or "enabled"))
                        sites.Add(new Site(file, template, c, label, $"{type}.{p.Key}", "wrong value", p.Key));
            }
        if (obj["children"] is JsonArray children)
            foreach (var ch in children) if (ch != null) CollectSitesIn(file, template, ch, sites);
    }

    /// <summary>Breaks the site in place; returns an undo.</summary>
    private static Action Break(Site s)
    {
        var o = (JsonObject)s.Node;
        JsonNode? old = o[s.Property]?.DeepClone();
        bool had = o.ContainsKey(s.Property);
        o[s.Property] = s.Kind switch
        {
            "bad position" => JsonValue.Create("top"),
            "missing template" => JsonValue.Create(MissingTemplate),
            "unknown component" => JsonValue.Create("NoSuchComponent_zz"),
            "unknown field" => JsonValue.Create(1),
            // No field type takes this: data classes refuse the unknown member, everything else the object.
            _ => JsonNode.Parse("{\"zz_bad\": 1}"),
        };
        return () => { if (had) o[s.Property] = old; else o.Remove(s.Property); };
    }

    private sealed class Content
    {
        public readonly Dictionary<string, JsonNode> Docs = new(StringComparer.Ordinal);
        private readonly Dictionary<string, string> _text = new(StringComparer.Ordinal);
        public readonly List<string> TemplateFiles = Files("templates"), SceneFiles = Files("scenes");

        public Content()
        {
            foreach (var f in TemplateFiles.Concat(SceneFiles))
            {
                _text[f] = File.ReadAllText(ContentFile(f));
                Docs[f] = JsonNode.Parse(_text[f], documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
            }
        }

        // Only the file being broken is written out again.
        private string Text(string f, string broken) => f == broken ? Docs[f].ToJsonString() : _text[f];

        public void LoadAll(TestWorld w)
        {
            var loader = new ContentLoader(w.Runtime, typeof(GameSetup).Assembly);
            foreach (var t in TemplateFiles) loader.AddTemplateFile(t, _text[t]);
            loader.BuildAllTemplates();
            foreach (var f in SceneFiles)
            {
                Scene? scene = null;
                w.Load(sc => scene = sc);
                loader.LoadInto(scene!, f, _text[f]);
            }
        }

        /// <summary>Loads what a place in <paramref name="file"/> belongs to: its template, or its scene with every template.</summary>
        public void Load(TestWorld w, string file, string template, string sceneFile = "")
        {
            var loader = new ContentLoader(w.Runtime, typeof(GameSetup).Assembly);
            foreach (var t in TemplateFiles) loader.AddTemplateFile(t, Text(t, file));
            if (template.Length > 0) { loader.GetTemplate(template); return; }
            Scene? scene = null;
            w.Load(sc => scene = sc);
            string target = sceneFile.Length > 0 ? sceneFile : file;
            loader.LoadInto(scene!, target, Text(target, file));
        }

        /// <summary>
        /// The first scene that builds kit <paramref name="name"/>, itself or through a kit that holds it, and the
        /// values the kit is first given there in build order (an outer kit's values passed on).
        /// </summary>
        public (string Scene, JsonObject? Args)? SceneBuilding(string name)
        {
            var defs = new Dictionary<string, JsonArray>(StringComparer.Ordinal);
            foreach (var t in TemplateFiles)
                if (Docs[t]["kits"] is JsonArray kits)
                    foreach (var k in kits) defs[(string)k!["name"]!] = k["objects"]!.AsArray();
            foreach (var f in SceneFiles)
                if (Find(Docs[f]["objects"]!.AsArray(), name, null, defs, 0) is { } found) return (f, found.Args);
            return null;
        }

        private static (JsonObject? Args, bool Found)? Find(JsonArray objects, string kit, JsonObject? outer, Dictionary<string, JsonArray> defs, int depth)
        {
            foreach (var o in objects)
            {
                if (o?["kit"]?.GetValueKind() == JsonValueKind.String)
                {
                    string k = (string)o["kit"]!;
                    var args = Given(o["with"] as JsonObject, outer);
                    if (k == kit) return (args, true);
                    if (depth < 8 && defs.TryGetValue(k, out var inner) && Find(inner, kit, args, defs, depth + 1) is { } deep) return deep;
                    continue;
                }
                if (o?["children"] is JsonArray ch && Find(ch, kit, outer, defs, depth) is { } found) return found;
            }
            return null;
        }

        private static JsonObject? Given(JsonObject? with, JsonObject? outer)
        {
            if (with == null) return null;
            var args = new JsonObject();
            foreach (var (key, v) in with)
            {
                string text = v!.ToString();
                if (outer != null)
                    foreach (var (ok, ov) in outer) text = text.Replace("{" + ok + "}", ov!.ToString(), StringComparison.Ordinal);
                args[key] = text;
            }
            return args;
        }
    }

    [Fact]
    public void EachBreakInTheShippedContentIsReportedAtItsPlace()
    {
        var content = new Content();
        var sites = new List<Site>();
        foreach (var f in content.TemplateFiles)
            if (content.Docs[f]["templates"] is JsonArray templates)   // a file may hold only kits
                foreach (var t in templates)
                    CollectSites(f, (string)t!["name"]!, t!, sites);
        foreach (var f in content.TemplateFiles)
            if (content.Docs[f]["kits"] is JsonArray kits)
                foreach (var k in kits)
                {
                    var user = content.SceneBuilding((string)k!["name"]!);
                    Assert.True(user != null, $"no scene builds kit {k!["name"]}");
                    foreach (var o in k!["objects"]!.AsArray()) CollectSites(f, "", o!, sites, user.Value.Scene, user.Value.Args);
                }
        foreach (var f in content.SceneFiles)
            foreach (var o in content.Docs[f]["objects"]!.AsArray())
                CollectSites(f, "", o!, sites);
        Assert.True(sites.Count > Breaks, $"only {sites.Count} places to break");

        var w = new TestWorld();
        // Unbroken, everything loads: each failure below comes from its break.
        content.LoadAll(w);

        var rng = new Random(Seed);
        var picked = sites.OrderBy(_ => rng.Next()).Take(Breaks).ToList();
        var kinds = new Dictionary<string, int>();
        foreach (var s in picked)
        {
            var undo = Break(s);
            try
            {
                var e = Assert.Throws<ContentException>(() => content.Load(w, s.File, s.Template, s.Scene));
                string where = $"{s.Kind} at {s.File} '{s.Obj}' {s.Field}: got {e.Message}";
                Assert.True(e.File == s.File && e.ObjectName == s.Obj, where);
                // A data class names its member too ("Type.field.zz_bad").
                Assert.True(e.Field == s.Field || e.Field.StartsWith(s.Field + ".", StringComparison.Ordinal) || e.Field.StartsWith(s.Field + "[", StringComparison.Ordinal), where);
            }
            finally { undo(); }
            kinds[s.Kind] = kinds.GetValueOrDefault(s.Kind) + 1;
        }
        _out.WriteLine($"broken {picked.Count} of {sites.Count} places in {content.Docs.Count} files: " +
            string.Join(", ", kinds.OrderBy(k => k.Key).Select(k => $"{k.Key} {k.Value}")));
    }
}
