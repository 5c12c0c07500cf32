using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace NovaRaid.Engine;

/// <summary>
/// A component with rules its field types cannot express (an empty list, a zero rate). The loader asks it
/// once the scene or template it belongs to is built and its references are set; a problem becomes a
/// <see cref="ContentException"/> naming the file, the object and "Type.field".
/// </summary>
public interface IValidate
{
    /// <returns>null when the values are fine, else the problem; <paramref name="field"/> names the field
    /// ("waves", "waves[1].rate"). Only read own fields: the object is not in a running scene yet.</returns>
    string? Validate(out string field);
}

/// <summary>
/// Builds objects from JSON content: templates (files with "templates": [..]) and scenes (files with
/// "objects": [..]). Component fields are set by name; every error names the file, the object and the field.
/// <para>Object: {"name", "tag", "layer", "active", "pos": [x,y(,z)], "rot", "scale": s | [sx,sy], "template",
/// "components": [{"type": "Name", field: value, ...}], "children": [...]}. A "template" object is a copy of
/// that template with the listed changes; components of a type it already has are changed, not added.</para>
/// <para>Values by field type: numbers, booleans, strings, enums by name, vectors as [x,y(,z)], colours as
/// "#RRGGBB(AA)", sprites and clips by name, objects as "path/to/object" in the scene or "$Template",
/// components and transforms as the path of their object, lists as arrays, [Serializable] classes as objects.</para>
/// <para>Kits: a template file may also hold "kits": [{"name", "objects": [..]}], blocks of scene objects many
/// scenes share. A scene lists {"kit": "Name"} among its objects or an object's children to build the kit's
/// objects there, as if written in place (their paths name scene objects); a kit with "params": ["n", ..] is
/// given {"kit": "Name", "with": {"n": 3, ..}} and every "{n}" in its strings (names, paths, texts, component
/// types) becomes the value; a number or true/false, alone or in a vector, may be "{n}" to take the value as
/// given. A kit may hold kit entries (among its objects or children), whose "with" values may use its own.
/// {"edit": "path/to/object", ...} among a scene's objects changes an object already built (the object
/// properties other than "name" and "template"; listed components and children as in a copy).</para>
/// <para>Other top-level keys of a file (such as "generated", a note that a tool writes it) are ignored.</para>
/// </summary>
public sealed class ContentLoader
{
    private readonly GameRuntime _rt;
    private readonly Dictionary<string, Type> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (JsonElement Def, string File)> _templateDefs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, GameObject> _templates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (JsonElement Objects, string File, string[] Params)> _kitDefs = new(StringComparer.Ordinal);
    private readonly HashSet<string> _building = new(StringComparer.Ordinal);
    private readonly List<string> _buildChain = new();
    private readonly List<JsonDocument> _docs = new();
    // Scene files are parsed once per content and reused: scenes load again and again (retry, menus), and a
    // fresh parse each time would keep growing memory.
    private readonly Dictionary<string, (string Json, JsonDocument Doc)> _sceneDocs = new(StringComparer.Ordinal);

    public ContentLoader(GameRuntime rt, params Assembly[] assemblies)
    {
        _rt = rt;
        foreach (var asm in assemblies.Append(typeof(Component).Assembly).Distinct())
            foreach (var t in asm.GetTypes())
                if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && t.GetConstructor(Type.EmptyTypes) != null)
                    _types[t.Name] = t;
    }

    public IReadOnlyDictionary<string, GameObject> Templates => _templates;
    public IEnumerable<string> TemplateNames => _templateDefs.Keys;
    public Type? ComponentType(string name) => _types.TryGetValue(name, out var t) ? t : null;

    /// <summary>Reads a template file; templates are built when first asked for.</summary>
    public void AddTemplateFile(string file, string json)
    {
        var doc = Parse(file, json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "templates", "expected a JSON object with \"templates\"");
        bool hasKits = doc.RootElement.TryGetProperty("kits", out var kits);
        if (hasKits) AddKits(file, kits);
        if (!doc.RootElement.TryGetProperty("templates", out var arr))
        {
            if (hasKits) return;
            throw new ContentException(file, "", "templates", "expected an array of templates");
        }
        if (arr.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "templates", "expected an array of templates");
        foreach (var t in arr.EnumerateArray())
        {
            var name = t.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0) throw new ContentException(file, "?", "name", "a template needs a name");
            if (_templateDefs.ContainsKey(name)) throw new ContentException(file, name, "name", "template defined twice");
            _templateDefs[name] = (t, file);
        }
    }

    private void AddKits(string file, JsonElement kits)
    {
        if (kits.ValueKind != JsonValueKind.Array) throw new ContentException(file, "", "kits", "expected an array of kits");
        foreach (var k in kits.EnumerateArray())
        {
            var name = k.ValueKind == JsonValueKind.Object && k.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "";
            if (name.Length == 0) throw new ContentException(file, "?", "name", "a kit needs a name");
            if (_kitDefs.ContainsKey(name)) throw new ContentException(file, name, "name", "kit defined twice");
            if (!k.TryGetProperty("objects", out var objs) || objs.ValueKind != JsonValueKind.Array || objs.GetArrayLength() == 0)
                throw new ContentException(file, name, "objects", "a kit needs an array of objects");
            foreach (var o in objs.EnumerateArray())
                if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty("edit", out _))
                    throw new ContentException(file, name, "edit", "a kit holds objects and kits, no edits");
            var pars = new List<string>();
            if (k.TryGetProperty("params", out var ps))
            {
                if (ps.ValueKind != JsonValueKind.Array) throw new ContentException(file, name, "params", "expected an array of names");
                foreach (var pn in ps.EnumerateArray())
                {
                    if (pn.ValueKind != JsonValueKind.String || pn.GetString()!.Length == 0 || pn.GetString()!.IndexOfAny(new[] { '{', '}' }) >= 0)
                        throw new ContentException(file, name, "params", "a parameter is a plain name");
                    if (pars.Contains(pn.GetString()!)) throw new ContentException(file, name, "params", $"parameter '{pn.GetString()}' named twice");
                    pars.Add(pn.GetString()!);
                }
            }
            _kitDefs[name] = (objs, file, pars.ToArray());
        }
    }

    /// <summary>Adds a template built in code.</summary>
    public void AddTemplate(GameObject template) => _templates[template.name] = template;

    public bool HasTemplate(string name) => _templates.ContainsKey(name) || _templateDefs.ContainsKey(name);

    public GameObject GetTemplate(string name, string file = "", string obj = "", string field = "")
    {
        if (_templates.TryGetValue(name, out var t)) return t;
        if (!_templateDefs.TryGetValue(name, out var def))
            throw new ContentException(file, obj, field, $"missing template '{name}'");
        if (!_building.Add(name))
        {
            // Named by the place that closes the loop, which is the one to fix.
            string loop = string.Join(" -> ", _buildChain.SkipWhile(n => n != name).Append(name));
            throw new ContentException(file.Length > 0 ? file : def.File, obj.Length > 0 ? obj : name, field.Length > 0 ? field : "template",
                $"template '{name}' refers to itself: {loop}");
        }
        _buildChain.Add(name);
        try
        {
            var ctx = new Ctx(def.File, null);
            var go = BuildObject(def.Def, ctx, null);
            ctx.Resolve();
            Validate(go, ctx);
            _templates[name] = go;
            return go;
        }
        finally { _building.Remove(name); _buildChain.RemoveAt(_buildChain.Count - 1); }
    }

    /// <summary>Builds every template now (validation at start-up).</summary>
    public void BuildAllTemplates()
    {
        foreach (var n in _templateDefs.Keys.ToList()) GetTemplate(n);
    }

    /// <summary>Parses a scene file into a builder that creates its objects.</summary>
    public SceneBuilder PrepareScene(string file, string json)
    {
        JsonDocument doc;
        lock (_sceneDocs)
        {
            if (_sceneDocs.TryGetValue(file, out var cached) && cached.Json == json) doc = cached.Doc;
            else
            {
                doc = Parse(file, json, keep: false);
                _sceneDocs[file] = (json, doc);
            }
        }
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new ContentException(file, "", "objects", "expected a JSON object with \"objects\"");
        if (!doc.RootElement.TryGetProperty("objects", out var arr) || arr.ValueKind != JsonValueKind.Array)
            throw new ContentException(file, "", "objects", "expected an array of objects");
        if (arr.GetArrayLength() == 0) throw new ContentException(file, "", "objects", "the scene has no objects");
        // Validate by building once into a detached tree; the builder builds again into the scene.
        return scene =>
        {
            var ctx = new Ctx(file, scene);
            if (doc.RootElement.TryGetProperty("camera", out var cam)) ApplyCamera(scene, cam, ctx);
            var roots = new List<GameObject>();
            foreach (var o in arr.EnumerateArray()) BuildSceneEntry(o, ctx, roots);
            foreach (var r in roots) scene.AddTree(r);
            ctx.Resolve();
            foreach (var r in roots) Validate(r, ctx);
        };
    }

    /// <summary>Builds a scene file's objects into the scene now.</summary>
    public void LoadInto(Scene scene, string file, string json) => PrepareScene(file, json)(scene);

    private void ApplyCamera(Scene scene, JsonElement cam, Ctx ctx)
    {
        foreach (var p in cam.EnumerateObject())
        {
            var f = typeof(Camera).GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                ?? throw new ContentException(ctx.File, "Main Camera", p.Name, "unknown field of Camera");
            f.SetValue(scene.Camera, Convert(p.Value, f.FieldType, ctx, "Main Camera", p.Name));
        }
    }

    private static void Validate(GameObject go, Ctx ctx)
    {
        foreach (var c in go.ComponentList)
            if (c is IValidate v && v.Validate(out string field) is { } problem)
            {
                string name = c.GetType().Name;
                throw new ContentException(ctx.File, go.name, field.Length > 0 ? $"{name}.{field}" : name, problem);
            }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) Validate(t.GetChild(i).gameObject, ctx);
    }

    private JsonDocument Parse(string file, string json, bool keep = true)
    {
        try
        {
            var d = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            if (keep) lock (_docs) _docs.Add(d);
            return d;
        }
        catch (JsonException e) { throw new ContentException(file, "", "", $"not valid JSON: {e.Message}"); }
    }

    private sealed class Ctx
    {
        public readonly string File;
        public readonly Scene? Scene;
        public readonly List<Action> Deferred;
        public readonly List<GameObject> Built;
        public Ctx(string file, Scene? scene) { File = file; Scene = scene; Deferred = new(); Built = new(); }
        public readonly Dictionary<string, KitValue>? Args;
        // The kit being built and the one whose objects hold its entry, to catch a kit that holds itself.
        public readonly string? Kit;
        public readonly Ctx? Outer;
        // A kit's objects join the scene's: same lists, its own file for errors, the values it was given.
        public Ctx(string file, Scene? scene, Ctx shared, string kit, Dictionary<string, KitValue>? args)
        {
            File = file; Scene = scene; Deferred = shared.Deferred; Built = shared.Built; Args = args; Kit = kit; Outer = shared;
        }

        /// <summary>A string of the content, with a kit's "{param}" replaced by the value the scene gave it.</summary>
        public string Text(JsonElement v)
        {
            var s = v.GetString()!;
            if (Args == null || s.IndexOf('{') < 0) return s;
            foreach (var (k, value) in Args) s = s.Replace("{" + k + "}", value.Text, StringComparison.Ordinal);
            return s;
        }

        /// <summary>A value that is just "{param}" given a number or true/false: that value itself.</summary>
        public JsonElement Value(JsonElement v)
        {
            if (Args == null || v.ValueKind != JsonValueKind.String) return v;
            var s = v.GetString()!;
            if (s.Length < 3 || s[0] != '{' || s[^1] != '}') return v;
            return Args.TryGetValue(s[1..^1], out var a) && a.Whole.ValueKind != JsonValueKind.Undefined ? a.Whole : v;
        }
        public void Resolve() { foreach (var a in Deferred) a(); Deferred.Clear(); }
    }

    /// <summary>A value given to a kit: as it reads inside strings, and the number or true/false itself.</summary>
    private readonly record struct KitValue(string Text, JsonElement Whole);

    /// <summary>One entry of a scene's objects: an object, a kit's objects, or an edit of one already built.</summary>
    private void BuildSceneEntry(JsonElement def, Ctx ctx, List<GameObject> roots)
    {
        if (IsKitEntry(def)) { BuildKit(def, ctx, null, roots); return; }
        if (def.ValueKind == JsonValueKind.Object && def.TryGetProperty("edit", out var edit))
        {
            string path = edit.ValueKind == JsonValueKind.String ? edit.GetString()! : "";
            if (path.Length == 0 || path[0] == '$') throw new ContentException(ctx.File, "?", "edit", "expected the path of an object built above");
            var go = ResolveObject(edit, ctx, path, "edit")!;
            ApplyObject(go, def, ctx, path, editing: true);
            return;
        }
        roots.Add(BuildObject(def, ctx, null));
    }

    private static bool IsKitEntry(JsonElement def) => def.ValueKind == JsonValueKind.Object && def.TryGetProperty("kit", out _);

    /// <summary>Builds a kit's objects in place, at the scene's root or under <paramref name="parent"/>.</summary>
    private void BuildKit(JsonElement def, Ctx ctx, Transform? parent, List<GameObject>? roots)
    {
        var kit = def.GetProperty("kit");
        string kitName = kit.ValueKind == JsonValueKind.String ? kit.GetString()! : "";
        if (kitName.Length == 0) throw new ContentException(ctx.File, "?", "kit", "expected a kit name");
        if (ctx.Scene == null) throw new ContentException(ctx.File, kitName, "kit", "kits go in scenes, not in templates");
        var chain = new List<string> { kitName };
        for (var c = ctx; c?.Kit != null; c = c.Outer)
        {
            chain.Insert(0, c.Kit);
            if (c.Kit == kitName) throw new ContentException(ctx.File, kitName, "kit", $"kit '{kitName}' holds itself: {string.Join(" -> ", chain)}");
        }
        JsonElement with = default;
        foreach (var p in def.EnumerateObject())
            if (p.Name == "with") with = p.Value;
            else if (p.Name != "kit") throw new ContentException(ctx.File, kitName, p.Name, "a kit entry takes only \"kit\" and \"with\"; change its objects with \"edit\"");
        if (!_kitDefs.TryGetValue(kitName, out var k)) throw new ContentException(ctx.File, kitName, "kit", $"missing kit '{kitName}'");
        Dictionary<string, KitValue>? args = null;
        if (k.Params.Length > 0 || with.ValueKind != JsonValueKind.Undefined)
        {
            if (with.ValueKind != JsonValueKind.Object) throw new ContentException(ctx.File, kitName, "with", $"kit '{kitName}' takes the values of {string.Join(", ", k.Params)}");
            args = new Dictionary<string, KitValue>(StringComparer.Ordinal);
            foreach (var p in with.EnumerateObject())
            {
                if (Array.IndexOf(k.Params, p.Name) < 0) throw new ContentException(ctx.File, kitName, $"with.{p.Name}", $"kit '{kitName}' has no parameter '{p.Name}'");
                // A kit inside a kit may pass on the outer kit's values.
                var value = ctx.Value(p.Value);
                args[p.Name] = value.ValueKind switch
                {
                    JsonValueKind.String => new KitValue(ctx.Text(value), default),
                    JsonValueKind.Number or JsonValueKind.True or JsonValueKind.False => new KitValue(value.GetRawText(), value),
                    _ => throw new ContentException(ctx.File, kitName, $"with.{p.Name}", "expected a string or a number, or true or false"),
                };
            }
            foreach (var pn in k.Params)
                if (!args.ContainsKey(pn)) throw new ContentException(ctx.File, kitName, $"with.{pn}", $"kit '{kitName}' needs a value for '{pn}'");
        }
        // A kit's objects are the scene's own: its paths name the scene's objects, and an error names the kit's file.
        var kitCtx = new Ctx(k.File, ctx.Scene, ctx, kitName, args);
        foreach (var o in k.Objects.EnumerateArray())
        {
            if (IsKitEntry(o)) { BuildKit(o, kitCtx, parent, roots); continue; }
            var go = BuildObject(o, kitCtx, parent);
            roots?.Add(go);
        }
    }

    private GameObject BuildObject(JsonElement def, Ctx ctx, Transform? parent)
    {
        if (def.ValueKind != JsonValueKind.Object) throw new ContentException(ctx.File, "?", "", "an object must be a JSON object");
        string name = Str(def, "name", ctx, "?") ?? "";
        GameObject go;
        if (def.TryGetProperty("template", out var tp))
        {
            if (tp.ValueKind != JsonValueKind.String) throw new ContentException(ctx.File, name, "template", "expected a template name");
            // An unnamed copy goes by its template's name, here as in the built tree.
            string tplName = ctx.Text(tp);
            var tpl = GetTemplate(tplName, ctx.File, name.Length > 0 ? name : tplName, "template");
            go = ObjectCloner.CloneTree(tpl);
            if (name.Length > 0) go.name = name;
        }
        else go = new GameObject(name.Length > 0 ? name : "GameObject");
        string label = go.name;
        if (parent != null) go.transform.SetParent(parent, false);
        ctx.Built.Add(go);
        ApplyObject(go, def, ctx, label, editing: false);
        return go;
    }

    private void ApplyObject(GameObject go, JsonElement def, Ctx ctx, string label, bool editing)
    {
        foreach (var p in def.EnumerateObject())
        {
            switch (p.Name)
            {
                case "name" or "template" when editing: throw new ContentException(ctx.File, label, p.Name, "an edit changes an object's values, not its name or template");
                case "edit" when editing: break;
                case "name": case "template": case "components": case "children": break;
                case "tag": go.tag = p.Value.ValueKind == JsonValueKind.String ? ctx.Text(p.Value) : throw Bad(ctx, label, "tag", "expected a string"); break;
                case "layer": go.layer = Int(p.Value, ctx, label, "layer"); break;
                case "active":
                    bool active = Bool(p.Value, ctx, label, "active");
                    if (!active || editing) go.SetActive(active);
                    break;
                case "pos": go.transform.localPosition = Vec3(p.Value, ctx, label, "pos"); break;
                case "rot": go.transform.localRotationZ = Float(p.Value, ctx, label, "rot"); break;
                case "scale":
                    go.transform.localScale = p.Value.ValueKind == JsonValueKind.Number
                        ? new Vector3(Float(p.Value, ctx, label, "scale")) : Scale(p.Value, ctx, label);
                    break;
                default: throw new ContentException(ctx.File, label, p.Name, "unknown object property");
            }
        }
        if (def.TryGetProperty("components", out var comps))
        {
            if (comps.ValueKind != JsonValueKind.Array) throw new ContentException(ctx.File, label, "components", "expected an array");
            foreach (var c in comps.EnumerateArray()) BuildComponent(go, c, ctx, label);
        }
        if (def.TryGetProperty("children", out var ch))
        {
            if (ch.ValueKind != JsonValueKind.Array) throw new ContentException(ctx.File, label, "children", "expected an array");
            foreach (var c in ch.EnumerateArray())
                if (IsKitEntry(c)) BuildKit(c, ctx, go.transform, null);
                else BuildObject(c, ctx, go.transform);
        }
    }

    private void BuildComponent(GameObject go, JsonElement def, Ctx ctx, string label)
    {
        if (def.ValueKind != JsonValueKind.Object || !def.TryGetProperty("type", out var tn) || tn.ValueKind != JsonValueKind.String)
            throw new ContentException(ctx.File, label, "type", "a component needs a \"type\"");
        var typeName = ctx.Text(tn);
        if (!_types.TryGetValue(typeName, out var type)) throw new ContentException(ctx.File, label, "type", $"unknown component '{typeName}'");
        var comp = go.GetComponent(type);
        if (comp == null || comp.GetType() != type)
        {
            comp = (Component)Activator.CreateInstance(type)!;
            go.AddComponent(comp);
        }
        foreach (var p in def.EnumerateObject())
        {
            if (p.Name == "type") continue;
            if (p.Name == "enabled") { comp.enabled = Bool(p.Value, ctx, label, "enabled"); continue; }
            var f = type.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance);
            if (f == null || f.IsInitOnly) throw new ContentException(ctx.File, label, $"{typeName}.{p.Name}", "unknown field");
            var value = p.Value;
            var target = comp;
            string fieldLabel = $"{typeName}.{p.Name}";
            if (NeedsDeferral(f.FieldType))
                ctx.Deferred.Add(() => f.SetValue(target, Convert(value, f.FieldType, ctx, label, fieldLabel)));
            else
                f.SetValue(comp, Convert(value, f.FieldType, ctx, label, fieldLabel));
        }
    }

    private static bool NeedsDeferral(Type t) =>
        typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t) || t == typeof(Transform) ||
        (t.IsArray && NeedsDeferral(t.GetElementType()!)) ||
        (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>) && NeedsDeferral(t.GetGenericArguments()[0])) ||
        (ComponentCloner.IsData(t) && t.GetFields(BindingFlags.Public | BindingFlags.Instance).Any(f => f.FieldType != t && NeedsDeferral(f.FieldType)));

    private object? Convert(JsonElement v, Type t, Ctx ctx, string obj, string field)
    {
        try
        {
            if (v.ValueKind == JsonValueKind.Null) return t.IsValueType ? Activator.CreateInstance(t) : null;
            if (t == typeof(int)) return Int(v, ctx, obj, field);
            if (t == typeof(float)) return Float(v, ctx, obj, field);
            if (t == typeof(double)) return (double)Float(v, ctx, obj, field);
            if (t == typeof(long)) return ctx.Value(v) is { ValueKind: JsonValueKind.Number } n64 && n64.TryGetInt64(out var l) ? l : throw Bad(ctx, obj, field, "expected an integer");
            if (t == typeof(bool)) return Bool(v, ctx, obj, field);
            if (t == typeof(string)) return v.ValueKind == JsonValueKind.String ? ctx.Text(v) : throw Bad(ctx, obj, field, "expected a string");
            if (t == typeof(Vector2)) { var x = Vec3(v, ctx, obj, field); return new Vector2(x.X, x.Y); }
            if (t == typeof(Vector3)) return Vec3(v, ctx, obj, field);
            if (t == typeof(Color))
            {
                if (v.ValueKind == JsonValueKind.String && Color.TryParseHex(ctx.Text(v), out var c)) return c;
                throw Bad(ctx, obj, field, "expected a colour \"#RRGGBB\" or \"#RRGGBBAA\"");
            }
            if (t.IsEnum)
            {
                // Names and numbers must be declared values (TryParse alone also takes "3"); flags may combine them.
                bool flags = t.IsDefined(typeof(FlagsAttribute), false);
                if (v.ValueKind == JsonValueKind.String && Enum.TryParse(t, ctx.Text(v), false, out var e) && (flags || Enum.IsDefined(t, e!))) return e;
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) && (flags || Enum.IsDefined(t, Enum.ToObject(t, n)))) return Enum.ToObject(t, n);
                throw Bad(ctx, obj, field, $"expected one of {string.Join(", ", Enum.GetNames(t))}");
            }
            if (t == typeof(Sprite))
            {
                var n = ctx.Text(v);
                return _rt.Sprites.Get(n) ?? throw Bad(ctx, obj, field, $"missing sprite '{n}'");
            }
            if (t == typeof(AudioClip))
            {
                var n = ctx.Text(v);
                return _rt.Clips.TryGetValue(n, out var clip) ? clip : throw Bad(ctx, obj, field, $"missing sound '{n}'");
            }
            if (t == typeof(GameObject)) return ResolveObject(v, ctx, obj, field);
            if (t == typeof(Transform)) return ResolveObject(v, ctx, obj, field)?.transform;
            if (typeof(Component).IsAssignableFrom(t))
            {
                var go = ResolveObject(v, ctx, obj, field);
                if (go == null) return null;
                return go.GetComponent(t) ?? throw Bad(ctx, obj, field, $"'{go.name}' has no {t.Name}");
            }
            if (t == typeof(Curve))
            {
                var curve = new Curve { keys = new List<Vector2>() };
                foreach (var k in v.EnumerateArray()) { var p = Vec3(k, ctx, obj, field); curve.keys.Add(new Vector2(p.X, p.Y)); }
                return curve;
            }
            if (t.IsArray)
            {
                if (v.ValueKind != JsonValueKind.Array) throw Bad(ctx, obj, field, "expected an array");
                var et = t.GetElementType()!;
                var arr = Array.CreateInstance(et, v.GetArrayLength());
                int i = 0;
                foreach (var e in v.EnumerateArray()) arr.SetValue(Convert(e, et, ctx, obj, $"{field}[{i}]"), i++);
                return arr;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (v.ValueKind != JsonValueKind.Array) throw Bad(ctx, obj, field, "expected an array");
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                int i = 0;
                foreach (var e in v.EnumerateArray()) list.Add(Convert(e, et, ctx, obj, $"{field}[{i++}]"));
                return list;
            }
            if (ComponentCloner.IsData(t))
            {
                if (v.ValueKind != JsonValueKind.Object) throw Bad(ctx, obj, field, $"expected an object ({t.Name})");
                var inst = Activator.CreateInstance(t)!;
                foreach (var p in v.EnumerateObject())
                {
                    var f = t.GetField(p.Name, BindingFlags.Public | BindingFlags.Instance)
                        ?? throw Bad(ctx, obj, $"{field}.{p.Name}", $"unknown field of {t.Name}");
                    f.SetValue(inst, Convert(p.Value, f.FieldType, ctx, obj, $"{field}.{p.Name}"));
                }
                return inst;
            }
        }
        catch (InvalidOperationException) { throw Bad(ctx, obj, field, $"wrong type for {t.Name}"); }
        throw Bad(ctx, obj, field, $"fields of type {t.Name} cannot be set from content");
    }

    private GameObject? ResolveObject(JsonElement v, Ctx ctx, string obj, string field)
    {
        if (v.ValueKind != JsonValueKind.String) throw Bad(ctx, obj, field, "expected an object path or \"$Template\"");
        var s = ctx.Text(v);
        if (s.Length == 0) return null;
        if (s[0] == '$') return GetTemplate(s[1..], ctx.File, obj, field);
        // Paths are looked up among the objects built from this file (a scene or one template).
        var parts = s.Split('/');
        GameObject? cur = null;
        foreach (var go in ctx.Built)
            if (go.name == parts[0] && (go.transform.parent == null || !ctx.Built.Contains(go.transform.parent.gameObject) || parts.Length == 1)) { cur = go; break; }
        if (cur == null) foreach (var go in ctx.Built) if (go.name == parts[0]) { cur = go; break; }
        for (int i = 1; cur != null && i < parts.Length; i++) cur = cur.transform.Find(parts[i])?.gameObject;
        return cur ?? throw Bad(ctx, obj, field, $"missing object '{s}'");
    }

    private static ContentException Bad(Ctx ctx, string obj, string field, string problem) => new(ctx.File, obj, field, problem);

    private static string? Str(JsonElement def, string prop, Ctx ctx, string obj)
    {
        if (!def.TryGetProperty(prop, out var v)) return null;
        return v.ValueKind == JsonValueKind.String ? ctx.Text(v) : throw Bad(ctx, obj, prop, "expected a string");
    }

    // Numbers and true/false may be a kit's "{param}" (ctx.Value); text fields keep such a string as text.
    private static int Int(JsonElement v, Ctx ctx, string obj, string field) =>
        ctx.Value(v) is { ValueKind: JsonValueKind.Number } n && n.TryGetInt32(out var i) ? i : throw Bad(ctx, obj, field, "expected a 32-bit integer");

    private static float Float(JsonElement v, Ctx ctx, string obj, string field)
    {
        v = ctx.Value(v);
        // A double past float range would become infinity.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out var d) || !float.IsFinite((float)d)) throw Bad(ctx, obj, field, "expected a number");
        return (float)d;
    }

    private static bool Bool(JsonElement v, Ctx ctx, string obj, string field) =>
        ctx.Value(v).ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Bad(ctx, obj, field, "expected true or false") };

    private static Vector3 Vec3(JsonElement v, Ctx ctx, string obj, string field)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() < 2 || v.GetArrayLength() > 3) throw Bad(ctx, obj, field, "expected [x, y] or [x, y, z]");
        var a = new float[3];
        int i = 0;
        foreach (var e in v.EnumerateArray()) a[i++] = Float(e, ctx, obj, field);
        return new Vector3(a[0], a[1], a[2]);
    }

    private static Vector3 Scale(JsonElement v, Ctx ctx, string obj)
    {
        var s = Vec3(v, ctx, obj, "scale");
        return new Vector3(s.X, s.Y, v.GetArrayLength() == 3 ? s.Z : 1);
    }
}
