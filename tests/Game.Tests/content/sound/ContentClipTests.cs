/*
 * Compares the sound names in the JSON content with those the sound library offers, in both
 * directions. Each file is walked recursively; an object whose "type" names a component class is
 * matched by reflection against that class's clip fields, and the names found become references.
 * One test requires each reference to be known to the library, the other requires chosen sounds to
 * be referenced somewhere.
 */
using System.Reflection;
using System.Text.Json;
using NovaRaid.Engine;
using NovaRaid.Game.Content;
using Xunit;

namespace NovaRaid.Game.Tests.Sound;

/// <summary>Every sound the content files name is one the library makes.</summary>
public class ContentClipTests
{
    /// <summary>
    /// The two classes only serve to reach the game and engine assemblies, where component types
    /// are looked up.
    /// </summary>
    private static readonly Assembly[] Assemblies = { typeof(Player).Assembly, typeof(AudioSource).Assembly };

    /// <summary>
    /// Matches the bare class name without its namespace, and the first match wins. Null means the
    /// name is no component, so the walk takes no clips from that object itself.
    /// </summary>
    private static Type? ComponentType(string name)
    {
        foreach (var a in Assemblies)
            foreach (var t in a.GetTypes())
                if (t.Name == name && typeof(Component).IsAssignableFrom(t)) return t;
        return null;
    }

    /// <summary>
    /// Accepts a single clip or a generic type whose first argument is AudioClip, such as a list.
    /// IsGenericType must be tested first, since other types have no argument at index 0.
    /// </summary>
    private static bool IsClipField(FieldInfo f) =>
        f.FieldType == typeof(AudioClip) || (f.FieldType.IsGenericType && f.FieldType.GetGenericArguments()[0] == typeof(AudioClip));

    // (file, component type, field, clip name) for every clip a component field names
    private static IEnumerable<(string File, string Type, string Field, string Clip)> ClipReferences()
    {
        var root = GameSetup.ContentRoot;
        foreach (var file in Directory.EnumerateFiles(root, "*.json", SearchOption.AllDirectories))
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file));
            var found = new List<(string, string, string, string)>();
            Walk(doc.RootElement, Path.GetRelativePath(root, file), found);
            foreach (var r in found) yield return r;
        }
    }

    /// <summary>
    /// Adds to the caller's list rather than returning one, so a single list collects the whole
    /// recursion.
    /// </summary>
    private static void Walk(JsonElement e, string file, List<(string, string, string, string)> found)
    {
        if (e.ValueKind == JsonValueKind.Array) { foreach (var x in e.EnumerateArray()) Walk(x, file, found); return; }
        if (e.ValueKind != JsonValueKind.Object) return;
        if (e.TryGetProperty("type", out var typeName) && typeName.ValueKind == JsonValueKind.String &&
            ComponentType(typeName.GetString()!) is { } type)
        {
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
            {
                // The property must be spelled exactly like the field, case included. A field the
                // content leaves out is skipped, so defaults set in code are not seen here.
                if (!IsClipField(f) || !e.TryGetProperty(f.Name, out var v)) continue;
                if (v.ValueKind == JsonValueKind.String) found.Add((file, type.Name, f.Name, v.GetString()!));
                else if (v.ValueKind == JsonValueKind.Array)
                    foreach (var x in v.EnumerateArray())
                        if (x.ValueKind == JsonValueKind.String) found.Add((file, type.Name, f.Name, x.GetString()!));
            }
        }
        // Descends into each property even after a component matched, because further components
        // may be nested at any depth.
        foreach (var p in e.EnumerateObject()) Walk(p.Value, file, found);
    }

    [Fact]
    public void Every_clip_named_in_the_content_is_made_by_the_sound_library()
    {
        var known = SoundLibrary.EffectNames.Concat(SoundLibrary.MusicNames).ToHashSet(StringComparer.Ordinal);
        // Made into a list because it is counted and then filtered; the lazy sequence would read
        // and parse the files twice.
        var refs = ClipReferences().ToList();
        // the level templates alone name shots, deaths, pickups, boss sounds and the map themes
        Assert.True(refs.Count > 50, $"only {refs.Count} clip references found");
        // Each entry names file, component and field, so a misspelt clip can be found from the
        // failure text alone.
        var missing = refs.Where(r => !known.Contains(r.Clip)).Select(r => $"{r.File}: {r.Type}.{r.Field} = '{r.Clip}'").ToList();
        Assert.True(missing.Count == 0, string.Join("\n", missing));
    }

    [Theory]
    [InlineData("shot_laser")]     // ship volleys
    [InlineData("shot_heavy")]
    [InlineData("enemy_shot")]
    [InlineData("boss_shot")]
    [InlineData("enemy_death")]
    [InlineData("big_explosion")]  // bosses
    [InlineData("player_death")]
    [InlineData("coin")]
    [InlineData("diamond")]
    [InlineData("powerup")]
    [InlineData("superfire")]
    [InlineData("purchase")]
    [InlineData("upgrade")]
    [InlineData("boss_coming")]
    [InlineData("music_menu")]
    [InlineData("music_map1")]
    [InlineData("music_map2")]
    [InlineData("music_map3")]
    [InlineData("music_boss")]
    [InlineData("music_endless")]
    public void The_content_plays_each_event_sound(string clip)
    {
        // Finds sounds that exist but that no component field in the content names, which the test
        // above cannot notice.
        Assert.Contains(ClipReferences(), r => r.Clip == clip);
    }
}
