using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Content;

/// <summary>
/// Every scene file builds through the real loader, and a level scene holds only its own values (the shared
/// blocks come from the level kit). With NOVA_CONTENT_DUMP set to a folder, the test also writes a canonical
/// dump of every built scene and template there (objects, components, every public field), so a change to how
/// the content is written can be checked to load exactly the same: dump before, dump after, `diff -r`.
/// </summary>
public sealed class SceneContentTests
{
    private static readonly ConstructorInfo SceneCtor = typeof(Scene).GetConstructor(
        BindingFlags.Instance | BindingFlags.NonPublic, null, new[] { typeof(GameRuntime), typeof(int), typeof(string) }, null)!;

    [Fact]
    public void Every_scene_builds_and_dumps_the_same_twice()
    {
        var world = new TestWorld().WithGameContent();
        var loader = world.Runtime.GetService<ContentLoader>()!;
        loader.BuildAllTemplates();
        string? dumpDir = Environment.GetEnvironmentVariable("NOVA_CONTENT_DUMP");
        if (dumpDir != null) Directory.CreateDirectory(dumpDir);
        var scenes = Path.Combine(GameSetup.ContentRoot, "scenes");
        int built = 0;
        for (int i = 0; i < SceneTable.Count; i++)
        {
            string file = Path.Combine(scenes, $"{i}.json");
            if (!File.Exists(file)) continue;
            string rel = Path.GetRelativePath(GameSetup.ContentRoot, file);
            string first = Dump(BuildScene(world, loader, rel, file, i));
            // Built twice from one parse, as a retry does: the second build must not see the first's changes.
            string again = Dump(BuildScene(world, loader, rel, file, i));
            Assert.Equal(first, again);
            Assert.True(first.Length > 0, rel);
            if (dumpDir != null) File.WriteAllText(Path.Combine(dumpDir, $"scene{i:D2}.txt"), first);
            built++;
        }
        Assert.True(built > 60, $"only {built} scene files");
        if (dumpDir != null)
        {
            var sb = new StringBuilder();
            foreach (var name in loader.TemplateNames.OrderBy(n => n, StringComparer.Ordinal))
            {
                sb.Append("== template ").Append(name).Append('\n');
                DumpObject(loader.GetTemplate(name), 0, sb);
            }
            File.WriteAllText(Path.Combine(dumpDir, "templates.txt"), sb.ToString());
        }
    }

    [Fact]
    public void A_level_scene_holds_only_its_own_values()
    {
        // The panels, ships, marker sets and paths are the level kit's; a level names its kit and lists its
        // captions, rewards and waves, about a screen of JSON.
        for (int g = 1; g <= 6; g++)
            for (int k = 1; k <= 10; k++)
            {
                int index = SceneTable.LevelScene(g, k);
                string text = File.ReadAllText(Path.Combine(GameSetup.ContentRoot, "scenes", $"{index}.json"));
                int lines = text.Count(c => c == '\n');
                Assert.True(lines <= 80, $"scenes/{index}.json has {lines} lines");
                Assert.DoesNotContain("\"MarkersA\"", text);
                Assert.DoesNotContain("\"Ship01\"", text);
                Assert.DoesNotContain("\"OutcomePanel\"", text);
            }
    }

    [Fact]
    public void The_ship_store_gives_every_page_as_values()
    {
        // Each page is a page kit with its values: ten buyable ten-level pages, and the first ship, the five-level
        // ship and the ship not sold each with a kit of their own shape, built from the same part kits.
        string text = File.ReadAllText(Path.Combine(GameSetup.ContentRoot, "scenes", $"{SceneTable.ShipStore}.json"));
        int Count(string s) => text.Split(s).Length - 1;
        Assert.Equal((10, 1, 1, 1), (Count("\"kit\": \"ShipPage\""), Count("\"kit\": \"ShipFirstPage\""),
            Count("\"kit\": \"ShipPageFive\""), Count("\"kit\": \"ShipNotSoldPage\"")));
        Assert.Equal(0, Count("\"name\": \"ShipPage"));
        Assert.Equal(0, Count("\"name\": \"UpgradeSection"));
    }

    [Theory]
    [InlineData(SceneTable.Map1)]
    [InlineData(SceneTable.Map2)]
    [InlineData(SceneTable.Map3)]
    public void A_map_picker_holds_only_its_own_values(int index)
    {
        // The header, boosts, ship row, buttons and wiring are the map kit's; a map lists its route, arrows,
        // level places and the buttons it has.
        string text = File.ReadAllText(Path.Combine(GameSetup.ContentRoot, "scenes", $"{index}.json"));
        int lines = text.Count(c => c == '\n');
        Assert.True(lines <= 120, $"scenes/{index}.json has {lines} lines");
        foreach (var shared in new[] { "\"TopBar\"", "\"BoostX4\"", "\"MapShip1\"", "\"ShopButton\"", "\"Hub\"", "\"LevelNum1\"" })
            Assert.DoesNotContain(shared, text);
        Assert.Equal(20, text.Split("\"kit\": \"MapLevel\"").Length - 1);
    }

    private static List<GameObject> BuildScene(TestWorld world, ContentLoader loader, string rel, string file, int index)
    {
        var scene = (Scene)SceneCtor.Invoke(new object[] { world.Runtime, index, SceneTable.NameOf(index) });
        loader.PrepareScene(rel, File.ReadAllText(file))(scene);
        return scene.Objects.Where(o => o.transform.parent == null).ToList();
    }

    private static string Dump(List<GameObject> roots)
    {
        var sb = new StringBuilder();
        foreach (var r in roots) DumpObject(r, 0, sb);
        return sb.ToString();
    }

    private static void DumpObject(GameObject go, int depth, StringBuilder sb)
    {
        var t = go.transform;
        sb.Append(' ', depth * 2).Append("object ").Append(go.name).Append(" tag=").Append(go.tag).Append(" layer=").Append(go.layer)
            .Append(" active=").Append(go.activeSelf).Append(" pos=").Append(V(t.localPosition)).Append(" rot=").Append(F(t.localRotationZ))
            .Append(" scale=").Append(V(t.localScale)).Append('\n');
        foreach (var c in go.Components)
        {
            var type = c.GetType();
            sb.Append(' ', depth * 2 + 1).Append(type.Name).Append(" enabled=").Append(c.enabled).Append('\n');
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal))
                sb.Append(' ', depth * 2 + 2).Append(f.Name).Append(" = ").Append(Value(f.GetValue(c), 0)).Append('\n');
        }
        for (int i = 0; i < t.childCount; i++) DumpObject(t.GetChild(i).gameObject, depth + 1, sb);
    }

    private static string F(float f) => f.ToString("R", CultureInfo.InvariantCulture);
    private static string V(Vector3 v) => $"[{F(v.X)},{F(v.Y)},{F(v.Z)}]";

    private static string PathOf(GameObject go)
    {
        var parts = new List<string>();
        for (var t = go.transform; t != null; t = t.parent) parts.Insert(0, t.gameObject.name);
        return (go.Scene == null ? "$" : "") + string.Join("/", parts);
    }

    private static string Value(object? v, int depth)
    {
        switch (v)
        {
            case null: return "null";
            case string s: return "\"" + s + "\"";
            case float f: return F(f);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            case bool b: return b ? "true" : "false";
            case IFormattable n when v.GetType().IsPrimitive || v is Enum: return n.ToString(null, CultureInfo.InvariantCulture);
            case Vector2 v2: return $"[{F(v2.X)},{F(v2.Y)}]";
            case Vector3 v3: return V(v3);
            case Color c: return $"rgba({F(c.R)},{F(c.G)},{F(c.B)},{F(c.A)})";
            case Sprite sp: return "sprite:" + sp.Name;
            case AudioClip clip: return "clip:" + clip.Name;
            case GameObject go: return "go:" + PathOf(go);
            case Transform tr: return "transform:" + PathOf(tr.gameObject);
            case Component comp: return comp.GetType().Name + "@" + PathOf(comp.gameObject);
            case Delegate: return "delegate";
            case Curve curve: return "curve[" + string.Join(",", curve.keys.Select(k => $"[{F(k.X)},{F(k.Y)}]")) + "]";
            case IList list:
                if (depth > 6) return "list...";
                var items = new List<string>();
                foreach (var e in list) items.Add(Value(e, depth + 1));
                return "[" + string.Join(", ", items) + "]";
        }
        var type = v.GetType();
        if (depth > 6 || !type.IsDefined(typeof(SerializableAttribute), false)) return "<" + type.Name + ">";
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance).OrderBy(f => f.Name, StringComparer.Ordinal);
        return type.Name + "{" + string.Join(", ", fields.Select(f => f.Name + "=" + Value(f.GetValue(v), depth + 1))) + "}";
    }
}
