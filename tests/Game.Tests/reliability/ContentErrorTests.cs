/*
 * Feeds JSON text to ContentLoader and checks both how it refuses broken content and what it
 * builds from good content. A table of broken fixtures runs through one theory, which compares the
 * file, object and field carried by the ContentException and looks for the problem in its message.
 * The remaining tests load correct text, with kits, parameters and edits, and inspect the objects
 * that result. ContentProbe and ContentRange exist only as targets for that text; the loader finds
 * them because NewLoader hands it this test assembly. The order is fixed: template files are
 * added, then all templates are built, then a scene is loaded.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>
/// The error for a bad mode lists these names in this order, as "Idle, Chase", so adding or
/// reordering members changes the text the fixtures expect.
/// </summary>
public enum ProbeMode { Idle, Chase }

[Serializable]
public sealed class ProbeStats
{
    /// <summary>
    /// Content must use this exact spelling. One fixture writes 'armor' and expects it to be
    /// refused as an unknown field, with the whole path ContentProbe.stats.armor.
    /// </summary>
    public int armour;
    public float regen;
}

/// <summary>One field of every kind content can set.</summary>
public sealed class ContentProbe : Component
{
    /// <summary>
    /// The JSON below names these fields as plain text, so renaming one compiles and then fails the
    /// fixtures that mention it.
    /// </summary>
    public int hp;
    public float speed;
    public bool armed;
    public string label = "";
    public Color tint = Color.White;
    public Vector2 aim;
    public ProbeMode mode;
    /// <summary>
    /// Content fills this with text: '$Enemy' names a template, while 'SpawnPoints/Left' is a path
    /// to an object in the scene or template.
    /// </summary>
    public GameObject? target;
    /// <summary>
    /// The text names an object, and the loader takes that object's ContentProbe. An object without
    /// one gives "'Other' has no ContentProbe".
    /// </summary>
    public ContentProbe? buddy;
    public Sprite? sprite;
    public List<int> counts = new();
    public ProbeStats stats = new();
}

/// <summary>A component with a rule its field types cannot express.</summary>
public sealed class ContentRange : Component, IValidate
{
    /// <summary>
    /// The defaults 0 and 1 satisfy the rule, but content that sets only one of the two can still
    /// break it, for example a min of 2 against the default max.
    /// </summary>
    public float min, max = 1;

    public string? Validate(out string field)
    {
        // An out parameter has to be set on every path, so the field is named even when the result
        // is null, which means valid.
        field = nameof(max);
        // Equal bounds are allowed: min 1 with max 1 passes, while min 2 with max 1 gives "max (1)
        // is below min (2)".
        return max < min ? $"max ({max}) is below min ({min})" : null;
    }
}

/// <summary>
/// Every way a content file can be wrong gives a <see cref="ContentException"/> that names the file, the object
/// and the field, never another exception and never a half-built object that fails later.
/// </summary>
public sealed class ContentErrorTests
{
    /// <summary>
    /// No file is read from disk. These names are handed over together with the text and must come
    /// back in the exception's File.
    /// </summary>
    private const string TemplateFile = "templates/broken.json";
    private const string SceneFile = "scenes/7.json";

    /// <summary>
    /// A null Templates or SceneJson means that kind of file is not loaded. File, Obj and Field
    /// must match exactly, while Problem need only occur in the message. An Obj of "?" is expected
    /// where an object has no usable name, and an empty Field where the fault concerns no single
    /// field.
    /// </summary>
    public sealed record Fixture(string Name, string? Templates, string? SceneJson, string File, string Obj, string Field, string Problem)
    {
        /// <summary>
        /// Gives the test runner the short case name instead of the record's full list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Lets the JSON be written with single quotes inside C# strings. Every apostrophe is turned
    /// into a double quote, so fixture text cannot contain one as a character.
    /// </summary>
    private static string J(string s) => s.Replace('\'', '"');

    /// <summary>
    /// The objects text goes between the brackets of the array, so it may hold several objects
    /// separated by commas. Doubled braces are literal braces in an interpolated string.
    /// </summary>
    private static Fixture InScene(string name, string objects, string obj, string field, string problem) =>
        new(name, null, J($"{{'objects': [{objects}]}}"), SceneFile, obj, field, problem);

    /// <summary>
    /// The fields text follows the type entry and a comma, so it needs at least one 'name': value
    /// pair. The field is expected with its component in front, as in "ContentProbe.hp".
    /// </summary>
    private static Fixture Probe(string name, string fields, string field, string problem) =>
        InScene(name, $"{{'name': 'Ship', 'components': [{{'type': 'ContentProbe', {fields}}}]}}", "Ship", field, problem);

    /// <summary>
    /// There is no scene here, so the fault has to surface while the template file is added or the
    /// templates are built.
    /// </summary>
    private static Fixture Template(string name, string templates, string obj, string field, string problem) =>
        new(name, J($"{{'templates': [{templates}]}}"), null, TemplateFile, obj, field, problem);

    /// <summary>
    /// The file blamed is the one holding the faulty text. A scene that gives a kit too few or
    /// unknown values is at fault itself, but a value that does not fit a field inside the kit is
    /// reported at that field, in the template file. For templates A and B that copy each other,
    /// the walk goes from A to B and back, so the object is B and the chain reads A -&gt; B -&gt;
    /// A. Numbers out of range are type errors too: 1e10 exceeds a 32-bit integer and 1e39 exceeds
    /// a float.
    /// </summary>
    private static readonly Fixture[] Fixtures =
    {
        // Components and fields that do not exist.
        InScene("unknown component", "{'name': 'Ship', 'components': [{'type': 'NoSuchThing'}]}", "Ship", "type", "unknown component 'NoSuchThing'"),
        InScene("component without type", "{'name': 'Ship', 'components': [{'hp': 3}]}", "Ship", "type", "needs a \"type\""),
        Probe("unknown field", "'hpp': 3", "ContentProbe.hpp", "unknown field"),
        Probe("unknown field of a data class", "'stats': {'armor': 2}", "ContentProbe.stats.armor", "unknown field of ProbeStats"),
        InScene("unknown object property", "{'name': 'Ship', 'poss': [0, 1]}", "Ship", "poss", "unknown object property"),
        new("unknown camera field", null, J("{'camera': {'zoom': 2}, 'objects': [{'name': 'Ship'}]}"), SceneFile, "Main Camera", "zoom", "unknown field of Camera"),

        // Values of the wrong type.
        Probe("string for int", "'hp': 'ten'", "ContentProbe.hp", "expected a 32-bit integer"),
        Probe("fraction for int", "'hp': 1.5", "ContentProbe.hp", "expected a 32-bit integer"),
        Probe("int out of range", "'hp': 1e10", "ContentProbe.hp", "expected a 32-bit integer"),
        Probe("string for float", "'speed': '2'", "ContentProbe.speed", "expected a number"),
        Probe("float out of range", "'speed': 1e39", "ContentProbe.speed", "expected a number"),
        Probe("number for bool", "'armed': 1", "ContentProbe.armed", "expected true or false"),
        Probe("string for bool", "'armed': 'yes'", "ContentProbe.armed", "expected true or false"),
        Probe("number for string", "'label': 5", "ContentProbe.label", "expected a string"),
        Probe("bad colour digits", "'tint': '#GG0000'", "ContentProbe.tint", "expected a colour"),
        Probe("short colour", "'tint': '#FFF'", "ContentProbe.tint", "expected a colour"),
        Probe("number for colour", "'tint': 16777215", "ContentProbe.tint", "expected a colour"),
        Probe("vector with one number", "'aim': [1]", "ContentProbe.aim", "expected [x, y]"),
        Probe("vector with four numbers", "'aim': [1, 2, 3, 4]", "ContentProbe.aim", "expected [x, y]"),
        Probe("vector with a string", "'aim': [1, 'up']", "ContentProbe.aim", "expected a number"),
        Probe("vector as text", "'aim': '1,2'", "ContentProbe.aim", "expected [x, y]"),
        Probe("unknown enum name", "'mode': 'Sideways'", "ContentProbe.mode", "expected one of Idle, Chase"),
        Probe("enum number not defined", "'mode': 7", "ContentProbe.mode", "expected one of Idle, Chase"),
        Probe("fraction for enum", "'mode': 1.5", "ContentProbe.mode", "expected one of Idle, Chase"),
        Probe("enum number written as text", "'mode': '9'", "ContentProbe.mode", "expected one of Idle, Chase"),
        Probe("list element of the wrong type", "'counts': [1, 'two']", "ContentProbe.counts[1]", "expected a 32-bit integer"),
        Probe("object for list", "'counts': {'a': 1}", "ContentProbe.counts", "expected an array"),
        Probe("array for data class", "'stats': [1, 2]", "ContentProbe.stats", "expected an object (ProbeStats)"),
        Probe("wrong type inside a data class", "'stats': {'armour': true}", "ContentProbe.stats.armour", "expected a 32-bit integer"),
        Probe("number for sprite", "'sprite': 3", "ContentProbe.sprite", "wrong type for Sprite"),
        InScene("number for tag", "{'name': 'Ship', 'tag': 5}", "Ship", "tag", "expected a string"),
        InScene("string for layer", "{'name': 'Ship', 'layer': 'front'}", "Ship", "layer", "expected a 32-bit integer"),
        InScene("string for position", "{'name': 'Ship', 'pos': 'top'}", "Ship", "pos", "expected [x, y]"),
        InScene("number for active", "{'name': 'Ship', 'active': 0}", "Ship", "active", "expected true or false"),
        InScene("number for name", "{'name': 3}", "?", "name", "expected a string"),
        InScene("object for components", "{'name': 'Ship', 'components': {'type': 'ContentProbe'}}", "Ship", "components", "expected an array"),
        InScene("wrong type in a child names the child",
            "{'name': 'Ship', 'children': [{'name': 'Gun', 'components': [{'type': 'ContentProbe', 'hp': 'x'}]}]}", "Gun", "ContentProbe.hp", "expected a 32-bit integer"),

        // Things referred to that are not there.
        Probe("missing sprite", "'sprite': 'no_such_sprite'", "ContentProbe.sprite", "missing sprite 'no_such_sprite'"),
        InScene("missing template", "{'name': 'Enemy1', 'template': 'NoSuchEnemy'}", "Enemy1", "template", "missing template 'NoSuchEnemy'"),
        Probe("missing template in a field", "'target': '$NoSuchEnemy'", "ContentProbe.target", "missing template 'NoSuchEnemy'"),
        Probe("missing marker", "'target': 'SpawnPoints/Left'", "ContentProbe.target", "missing object 'SpawnPoints/Left'"),
        InScene("missing marker under an existing object",
            "{'name': 'SpawnPoints', 'children': [{'name': 'Right'}]}, {'name': 'Ship', 'components': [{'type': 'ContentProbe', 'target': 'SpawnPoints/Left'}]}",
            "Ship", "ContentProbe.target", "missing object 'SpawnPoints/Left'"),
        InScene("referred object lacks the component",
            "{'name': 'Other'}, {'name': 'Ship', 'components': [{'type': 'ContentProbe', 'buddy': 'Other'}]}", "Ship", "ContentProbe.buddy", "'Other' has no ContentProbe"),

        // Templates that refer to themselves.
        Template("template copying itself", "{'name': 'Loop', 'template': 'Loop'}", "Loop", "template", "template 'Loop' refers to itself"),
        Template("template naming itself in a field", "{'name': 'Loop', 'components': [{'type': 'ContentProbe', 'target': '$Loop'}]}", "Loop", "ContentProbe.target", "template 'Loop' refers to itself"),
        Template("two templates copying each other", "{'name': 'A', 'template': 'B'}, {'name': 'B', 'template': 'A'}", "B", "template", "template 'A' refers to itself: A -> B -> A"),
        Template("template without a name", "{'components': []}", "?", "name", "a template needs a name"),
        Template("template defined twice", "{'name': 'Twin'}, {'name': 'Twin'}", "Twin", "name", "template defined twice"),

        // Files that are not what they should be.
        new("malformed scene JSON", null, J("{'objects': [{'name': 'Ship'"), SceneFile, "", "", "not valid JSON"),
        new("malformed template JSON", J("{'templates': [{'name': 'A',}"), null, TemplateFile, "", "", "not valid JSON"),
        new("absent objects", null, J("{'camera': {'orthographicSize': 6}}"), SceneFile, "", "objects", "expected an array of objects"),
        new("empty objects", null, J("{'objects': []}"), SceneFile, "", "objects", "no objects"),
        new("objects not an array", null, J("{'objects': {'name': 'Ship'}}"), SceneFile, "", "objects", "expected an array of objects"),
        new("scene file that is an array", null, J("[{'name': 'Ship'}]"), SceneFile, "", "objects", "expected a JSON object"),
        new("template file that is a string", J("'templates'"), null, TemplateFile, "", "templates", "expected a JSON object"),
        new("absent templates", J("{'objects': []}"), null, TemplateFile, "", "templates", "expected an array of templates"),
        InScene("object that is a number", "3", "?", "", "an object must be a JSON object"),

        // Kits (blocks of scene objects a template file shares) and edits of objects already built.
        new("missing kit", null, J("{'objects': [{'kit': 'NoKit'}]}"), SceneFile, "NoKit", "kit", "missing kit 'NoKit'"),
        new("kit entry with more than its name", J("{'templates': [], 'kits': [{'name': 'Kit', 'objects': [{'name': 'A'}]}]}"),
            J("{'objects': [{'kit': 'Kit', 'pos': [0, 1]}]}"), SceneFile, "Kit", "pos", "takes only \"kit\""),
        new("kit without objects", J("{'kits': [{'name': 'Kit', 'objects': []}]}"), null, TemplateFile, "Kit", "objects", "a kit needs an array of objects"),
        new("kit defined twice", J("{'kits': [{'name': 'Kit', 'objects': [{'name': 'A'}]}, {'name': 'Kit', 'objects': [{'name': 'B'}]}]}"), null, TemplateFile, "Kit", "name", "kit defined twice"),
        new("kit holding an edit", J("{'kits': [{'name': 'Kit', 'objects': [{'edit': 'Other'}]}]}"), null, TemplateFile, "Kit", "edit", "no edits"),
        new("kit holding a missing kit", J("{'kits': [{'name': 'Kit', 'objects': [{'name': 'A'}, {'kit': 'Other'}]}]}"),
            J("{'objects': [{'kit': 'Kit'}]}"), TemplateFile, "Other", "kit", "missing kit 'Other'"),
        new("two kits holding each other", J("{'kits': [{'name': 'A', 'objects': [{'kit': 'B'}]}, {'name': 'B', 'objects': [{'name': 'X', 'children': [{'kit': 'A'}]}]}]}"),
            J("{'objects': [{'kit': 'A'}]}"), TemplateFile, "A", "kit", "kit 'A' holds itself: A -> B -> A"),
        new("kit value of the wrong type for its field", J("{'kits': [{'name': 'Row', 'params': ['hp'], 'objects': [{'name': 'Ship', 'components': [{'type': 'ContentProbe', 'hp': '{hp}'}]}]}]}"),
            J("{'objects': [{'kit': 'Row', 'with': {'hp': true}}]}"), TemplateFile, "Ship", "ContentProbe.hp", "expected a 32-bit integer"),
        new("broken value in a kit is the kit file's", J("{'kits': [{'name': 'Kit', 'objects': [{'name': 'Ship', 'components': [{'type': 'ContentProbe', 'hp': 'ten'}]}]}]}"),
            J("{'objects': [{'kit': 'Kit'}]}"), TemplateFile, "Ship", "ContentProbe.hp", "expected a 32-bit integer"),
        new("kit given a value it does not take", J("{'kits': [{'name': 'Page', 'params': ['n'], 'objects': [{'name': 'Page{n}'}]}]}"),
            J("{'objects': [{'kit': 'Page', 'with': {'n': 1, 'm': 2}}]}"), SceneFile, "Page", "with.m", "has no parameter 'm'"),
        new("kit missing a value", J("{'kits': [{'name': 'Page', 'params': ['n', 'title'], 'objects': [{'name': 'Page{n}'}]}]}"),
            J("{'objects': [{'kit': 'Page', 'with': {'n': 1}}]}"), SceneFile, "Page", "with.title", "needs a value for 'title'"),
        new("kit with parameters given none", J("{'kits': [{'name': 'Page', 'params': ['n'], 'objects': [{'name': 'Page{n}'}]}]}"),
            J("{'objects': [{'kit': 'Page'}]}"), SceneFile, "Page", "with", "takes the values of n"),
        new("kit parameter named twice", J("{'kits': [{'name': 'Page', 'params': ['n', 'n'], 'objects': [{'name': 'A'}]}]}"), null, TemplateFile, "Page", "params", "named twice"),
        new("kit value that is an object", J("{'kits': [{'name': 'Page', 'params': ['n'], 'objects': [{'name': 'A'}]}]}"),
            J("{'objects': [{'kit': 'Page', 'with': {'n': {}}}]}"), SceneFile, "Page", "with.n", "expected a string or a number"),
        new("kit in its own children", J("{'kits': [{'name': 'Page', 'objects': [{'name': 'A', 'children': [{'kit': 'Page'}]}]}]}"),
            J("{'objects': [{'kit': 'Page'}]}"), TemplateFile, "Page", "kit", "kit 'Page' holds itself: Page -> Page"),
        InScene("edit of an object not built", "{'name': 'Ship'}, {'edit': 'Ship/Gun', 'pos': [0, 1]}", "Ship/Gun", "edit", "missing object 'Ship/Gun'"),
        InScene("edit that renames", "{'name': 'Ship'}, {'edit': 'Ship', 'name': 'Boat'}", "Ship", "name", "not its name or template"),
        InScene("edit with a broken value", "{'name': 'Ship'}, {'edit': 'Ship', 'components': [{'type': 'ContentProbe', 'speed': true}]}", "Ship", "ContentProbe.speed", "expected a number"),

        // Rules a component checks itself once its values are in.
        InScene("component rule broken in a scene",
            "{'name': 'Gate', 'components': [{'type': 'ContentRange', 'min': 2, 'max': 1}]}", "Gate", "ContentRange.max", "max (1) is below min (2)"),
        Template("component rule broken in a template",
            "{'name': 'Gate', 'children': [{'name': 'Bar', 'components': [{'type': 'ContentRange', 'min': 5, 'max': 0}]}]}", "Bar", "ContentRange.max", "max (0) is below min (5)"),
    };

    /// <summary>
    /// Makes one theory row per fixture, so a failing case is reported by its name and the rest
    /// still run.
    /// </summary>
    public static TheoryData<Fixture> Broken()
    {
        var d = new TheoryData<Fixture>();
        foreach (var f in Fixtures) d.Add(f);
        return d;
    }

    /// <summary>
    /// Returns a loader with a runtime and an empty scene of its own, so templates and kits from
    /// one test cannot be seen by another.
    /// </summary>
    private static ContentLoader NewLoader(out GameRuntime rt, out Scene scene)
    {
        rt = new GameRuntime(new MemoryPrefs(), 1, new MemoryLog()) { ThrowOnException = true };
        Scene? built = null;
        // The callback only keeps the scene it is given. LoadSceneNow runs it before returning,
        // which is why built can be taken as not null two lines below.
        rt.Scenes.Register(1, "Empty", s => built = s);
        rt.LoadSceneNow(1);
        scene = built!;
        // The first assembly supplies the game's components, such as WaveSpawner, and the second
        // supplies the probes declared here. Without the second, ContentProbe would be an unknown
        // component.
        return new ContentLoader(rt, typeof(GameSetup).Assembly, typeof(ContentErrorTests).Assembly);
    }

    /// <summary>Loads a fixture the way the game does: template files, then every template, then the scene.</summary>
    private static void LoadFixture(ContentLoader loader, Scene scene, Fixture f)
    {
        if (f.Templates != null) loader.AddTemplateFile(TemplateFile, f.Templates);
        // Runs even when no template file was added. Building all of them up front exposes faults
        // in templates that no scene uses, which the Template fixtures depend on.
        loader.BuildAllTemplates();
        if (f.SceneJson != null) loader.LoadInto(scene, SceneFile, f.SceneJson);
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void BrokenFileNamesFileObjectAndField(Fixture f)
    {
        var loader = NewLoader(out _, out var scene);
        // Assert.Throws accepts only this exact type, so another exception escaping from the
        // loader, such as a JSON or cast error, fails the case.
        var e = Assert.Throws<ContentException>(() => LoadFixture(loader, scene, f));
        Assert.Equal((f.File, f.Obj, f.Field), (e.File, e.ObjectName, e.Field));
        // The object part is present even when the name is empty, so a file that does not parse
        // still begins with "scenes/7.json: object ''".
        Assert.StartsWith($"{f.File}: object '{f.Obj}'", e.Message);
        // A fault without a field has none to quote, so only the other parts of the message are
        // checked.
        if (f.Field.Length > 0) Assert.Contains($"field '{f.Field}'", e.Message);
        Assert.Contains(f.Problem, e.Message);
        // With object and field both empty, the parser's position is the only pointer to the
        // broken spot, so the message has to keep it.
        if (f.Problem == "not valid JSON") Assert.Contains("LineNumber", e.Message);
    }

    [Fact]
    public void FixturesDifferOnlyInTheirFault()
    {
        // The same files without the fault load, so each broken case fails for its own reason.
        var loader = NewLoader(out _, out var scene);
        // The target 'Enemy/Gun' is a path that starts at the template's own root, so a template
        // can refer to its own children. The Gate has equal bounds, the edge case its rule allows.
        loader.AddTemplateFile(TemplateFile, J("{'templates': [{'name': 'Enemy', 'components': [{'type': 'ContentProbe', 'hp': 3, 'target': 'Enemy/Gun'}], 'children': [{'name': 'Gun'}]}," +
            "{'name': 'Gate', 'components': [{'type': 'ContentRange', 'min': 1, 'max': 1}]}]}"));
        loader.BuildAllTemplates();
        // Sets most kinds of field that the fixtures break, here with valid values: a fraction for
        // the float, an enum by name, a path to a child and a reference to another object's
        // component.
        loader.LoadInto(scene, SceneFile, J("{'camera': {'orthographicSize': 6}, 'objects': [" +
            "{'name': 'SpawnPoints', 'children': [{'name': 'Left'}]}," +
            "{'name': 'Other', 'components': [{'type': 'ContentProbe'}]}," +
            "{'name': 'Enemy1', 'template': 'Enemy', 'pos': [0, 5]}," +
            "{'name': 'Ship', 'tag': 'Player', 'layer': 2, 'active': true, 'components': [{'type': 'ContentProbe', 'hp': 10, 'speed': 2.5, 'armed': true, 'label': 'me'," +
            " 'tint': '#FF8000', 'aim': [0, 1], 'mode': 'Chase', 'target': 'SpawnPoints/Left', 'buddy': 'Other', 'counts': [1, 2], 'stats': {'armour': 2, 'regen': 0.5}}]}]}"));
        var ship = scene.Index.FindByName("Ship", includeHidden: true)!.GetComponent<ContentProbe>()!;
        // Compared as one tuple, so a failure prints all six values side by side.
        Assert.Equal((10, 2.5f, true, "me", ProbeMode.Chase, 2), (ship.hp, ship.speed, ship.armed, ship.label, ship.mode, ship.stats.armour));
        Assert.Equal("Left", ship.target!.name);
        Assert.Equal("Other", ship.buddy!.gameObject.name);
    }

    [Fact]
    public void AKitBuildsInPlaceAndAnEditChangesWhatItBuilt()
    {
        // Two scenes share a kit: its paths name the scene's objects, and each scene edits its own copy only.
        var loader = NewLoader(out var rt, out var scene);
        // The extra 'generated' entry at the top level has to be accepted in template and scene
        // files alike, although an unknown property on an object is an error.
        loader.AddTemplateFile(TemplateFile, J("{'generated': 'by a tool', 'templates': [], 'kits': [{'name': 'Kit', 'objects': [" +
            "{'name': 'Panel', 'children': [{'name': 'Title', 'components': [{'type': 'ContentProbe', 'label': 'kit'}]}]}," +
            "{'name': 'Ship', 'active': false, 'components': [{'type': 'ContentProbe', 'hp': 3, 'target': 'Panel/Title'}]}]}]}"));
        loader.BuildAllTemplates();
        // PrepareScene takes the text and returns a delegate that builds into the scene it is
        // given. The edits follow the kit entry because an edit can only reach objects that are
        // already built.
        var build = loader.PrepareScene(SceneFile, J("{'generated': 'by a tool', 'objects': [{'name': 'First'}, {'kit': 'Kit'}," +
            "{'edit': 'Panel/Title', 'pos': [1, 2], 'components': [{'type': 'ContentProbe', 'label': 'own'}]}," +
            "{'edit': 'Ship', 'active': true}, {'name': 'Last'}]}"));
        build(scene);
        var roots = scene.Objects.Where(o => o.transform.parent == null).Select(o => o.name).ToList();
        // The kit's two objects stand exactly where its entry stood, between First and Last. The
        // edits add no roots, and Main Camera is there without being listed in the JSON.
        Assert.Equal(new[] { "Main Camera", "First", "Panel", "Ship", "Last" }, roots);
        var title = scene.Index.FindByName("Title", includeHidden: true)!;
        // A two-number position leaves z at 0. The label shows that the edit reached the
        // ContentProbe the kit had made.
        Assert.Equal(("own", new Vector3(1, 2, 0)), (title.GetComponent<ContentProbe>()!.label, title.transform.localPosition));
        var ship = scene.Index.FindByName("Ship", includeHidden: true)!;
        // The kit builds Ship inactive, so only the scene's edit can have switched it on.
        Assert.True(ship.activeSelf);
        // The path was resolved to the very object that was edited, so the edit changed Title in
        // place and did not replace it.
        Assert.Same(title, ship.GetComponent<ContentProbe>()!.target);
        // A second scene from the same kit starts from the kit's values, not the first scene's edits.
        Scene? other = null;
        // The same loader is used again on purpose: it still holds the kit, so an edit that had
        // leaked into the stored kit would show in this scene.
        rt.Scenes.Register(2, "Other", s => other = s);
        rt.LoadSceneNow(2);
        loader.LoadInto(other!, "scenes/8.json", J("{'objects': [{'kit': 'Kit'}]}"));
        var title2 = other!.Index.FindByName("Title", includeHidden: true)!;
        // Back to the label and position of the kit, not "own" at (1, 2) as in the first scene.
        Assert.Equal(("kit", Vector3.Zero), (title2.GetComponent<ContentProbe>()!.label, title2.transform.localPosition));
        Assert.False(other.Index.FindByName("Ship", includeHidden: true)!.activeSelf);
    }

    [Fact]
    public void AKitWithParametersFillsEveryStringItHolds()
    {
        // Names, paths and texts take the values; braces that name no parameter are left alone.
        var loader = NewLoader(out _, out var scene);
        // The target path begins at Canvas, which the kit does not contain, so it can only be
        // resolved in a scene that places the page under such an object.
        loader.AddTemplateFile(TemplateFile, J("{'templates': [], 'kits': [{'name': 'Page', 'params': ['n', 'title'], 'objects': [" +
            "{'name': 'Page{n}', 'children': [{'name': 'Page{n}Title', 'components': [{'type': 'ContentProbe', 'label': 'SHIP {n}: {title} {other}'," +
             " 'target': 'Canvas/Page{n}/Page{n}Title'}]}]}]}]}"));
        loader.BuildAllTemplates();
        // Here the kit entries stand among an object's children and not at the top level. The
        // number 3 for n becomes text inside names, which gives Page3 and Page3Title.
        loader.LoadInto(scene, SceneFile, J("{'objects': [{'name': 'Canvas', 'children': [{'name': 'Head'}, {'kit': 'Page', 'with': {'n': 3, 'title': 'SENTINEL'}}," +
            "{'kit': 'Page', 'with': {'n': 4, 'title': 'SALAZAR'}}, {'name': 'Foot'}]}]}"));
        var canvas = scene.Index.FindByName("Canvas", includeHidden: true)!.transform;
        // Both pages sit between Head and Foot in the order written, so a kit keeps its place
        // among children too.
        Assert.Equal(new[] { "Head", "Page3", "Page4", "Foot" }, Enumerable.Range(0, canvas.childCount).Select(i => canvas.GetChild(i).gameObject.name));
        var title = scene.Index.FindByName("Page4Title", includeHidden: true)!;
        var probe = title.GetComponent<ContentProbe>()!;
        // {n} and {title} are replaced by 4 and SALAZAR. {other} is no parameter of the kit, so
        // its braces stay in the text.
        Assert.Equal("SHIP 4: SALAZAR {other}", probe.label);
        // The path was filled in as well: for n = 4 it reads Canvas/Page4/Page4Title, which is the
        // object carrying the probe.
        Assert.Same(title, probe.target);
        Assert.Equal("SHIP 3: SENTINEL {other}", scene.Index.FindByName("Page3Title", includeHidden: true)!.GetComponent<ContentProbe>()!.label);
    }

    [Fact]
    public void AKitBuiltFromKitsPassesItsValuesOn()
    {
        // A page kit made of part kits: the parts take the page's values, a part used twice builds twice, and a
        // number or true/false field (or a vector's part) given "{param}" alone takes the value itself (a text field
        // keeps the text), and a component's type may be a value too.
        var loader = NewLoader(out _, out var scene);
        // The value of first travels through two levels: the scene gives Page 40, Page passes
        // '{first}' to Row as hp, and Row puts it in an integer, a float, a text and half of a
        // vector. The type 'Content{probe}' becomes ContentProbe before the component is looked
        // up.
        loader.AddTemplateFile(TemplateFile, J("{'kits': [" +
            "{'name': 'Row', 'params': ['n', 'i', 'hp', 'shown', 'probe'], 'objects': [{'name': 'Page{n}Row{i}', 'active': '{shown}', 'pos': ['{i}', 1]," +
            " 'components': [{'type': 'Content{probe}', 'hp': '{hp}', 'speed': '{hp}', 'armed': '{shown}', 'label': '{hp}', 'aim': [0, '{hp}']}]}]}," +
            "{'name': 'Page', 'params': ['n', 'first'], 'objects': [{'name': 'Page{n}', 'children': [" +
            "{'kit': 'Row', 'with': {'n': '{n}', 'i': 1, 'hp': '{first}', 'shown': true, 'probe': 'Probe'}}, {'kit': 'Row', 'with': {'n': '{n}', 'i': 2, 'hp': 2, 'shown': false, 'probe': 'Probe'}}]}," +
            "{'kit': 'Row', 'with': {'n': 'Loose', 'i': 0, 'hp': 7, 'shown': true, 'probe': 'Probe'}}]}]}"));
        loader.BuildAllTemplates();
        // The separate Probe object targets the second row by its filled-in path, so names made
        // from values can be used from outside the kit.
        loader.LoadInto(scene, SceneFile, J("{'objects': [{'kit': 'Page', 'with': {'n': 3, 'first': 40}}, {'name': 'Probe', 'components': [{'type': 'ContentProbe', 'target': 'Page3/Page3Row2'}]}]}"));
        var roots = scene.Objects.Where(o => o.transform.parent == null).Select(o => o.name).ToList();
        // Page holds a third Row beside its page object and not inside it, so that row becomes a
        // root. With n = Loose and i = 0 its name is PageLooseRow0.
        Assert.Equal(new[] { "Main Camera", "Page3", "PageLooseRow0", "Probe" }, roots);
        var page = scene.Index.FindByName("Page3", includeHidden: true)!.transform;
        Assert.Equal(new[] { "Page3Row1", "Page3Row2" }, Enumerable.Range(0, page.childCount).Select(i => page.GetChild(i).gameObject.name));
        var row1 = page.GetChild(0).gameObject;
        var row2 = page.GetChild(1).gameObject;
        var p1 = row1.GetComponent<ContentProbe>()!;
        var p2 = row2.GetComponent<ContentProbe>()!;
        // One value in five forms: 40 as integer, 40 as float, "40" as text and (0, 40) in the
        // vector, while shown sets both the object's active flag and armed.
        Assert.Equal((true, 40, 40f, true, "40", new Vector2(0, 40)), (row1.activeSelf, p1.hp, p1.speed, p1.armed, p1.label, p1.aim));
        // The second use of Row has its own values, with hp 2 and shown false, so nothing carries
        // over from the first.
        Assert.Equal((false, 2, 2f, false, "2"), (row2.activeSelf, p2.hp, p2.speed, p2.armed, p2.label));
        // The position was written as ['{i}', 1], so i = 2 supplies x as a number and z stays 0.
        Assert.Equal(new Vector3(2, 1, 0), row2.transform.localPosition);
        // Row2 is inactive, yet the path still finds it, so references reach hidden objects.
        Assert.Same(row2, scene.Index.FindByName("Probe", includeHidden: true)!.GetComponent<ContentProbe>()!.target);
        var loose = scene.Index.FindByName("PageLooseRow0", includeHidden: true)!.GetComponent<ContentProbe>()!;
        // The loose row takes its 7 from the Page kit itself, independent of the 40 that the scene
        // passed in.
        Assert.Equal(7, loose.hp);
    }

    // ---- the game's own rules, checked by its components ----------------------------------------------------

    public static TheoryData<string, string, string> BrokenWaves => new()
    {
        { "'waves': []", "WaveSpawner.waves", "wave" },
        { "'waves': [{'name': 'W1', 'count': 3, 'rate': 1}, {'name': 'W2', 'count': 3, 'rate': 0}]", "WaveSpawner.waves[1].rate", "rate" },
        { "'waves': [{'name': 'W1', 'count': 3, 'rate': -2}]", "WaveSpawner.waves[0].rate", "rate" },
    };

    /// <summary>
    /// The reported path counts waves from 0, so the bad rate of W2 is at waves[1] although W1
    /// before it is valid. Zero and negative rates are both refused, and an empty list is reported
    /// on the list as a whole.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenWaves))]
    public void BrokenWaveListNamesTheSpawnerAndTheWave(string waves, string field, string problem)
    {
        var loader = NewLoader(out _, out var scene);
        // No template step is needed because the scene refers to no template or kit. The spawner's
        // values alone must make LoadInto throw, before a frame has run.
        var e = Assert.Throws<ContentException>(() => loader.LoadInto(scene, SceneFile,
            J($"{{'objects': [{{'name': 'WaveSpawner', 'components': [{{'type': 'WaveSpawner', {waves}}}]}}]}}")));
        Assert.Equal((SceneFile, "WaveSpawner", field), (e.File, e.ObjectName, e.Field));
        Assert.Contains(problem, e.Message);
    }
}
