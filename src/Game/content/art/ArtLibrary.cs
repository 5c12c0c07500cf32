using System.Collections.Concurrent;
using NovaRaid.Engine;

namespace NovaRaid.Game.Content;

/// <summary>Every picture of the game, generated from code. Same name, same pixels, on every run.</summary>
public static class ArtLibrary
{
    public static readonly string[] Names = BuildNames();

    private static string[] BuildNames()
    {
        var n = new List<string>();
        for (int i = 1; i <= 13; i++) n.Add($"ship{i:00}");
        n.AddRange(["wing_left", "wing_right", "shield"]);
        n.AddRange(EnemyArt.Families);
        for (int i = 1; i <= 13; i++) n.Add($"boss{i:00}");
        n.AddRange(FxArt.Projectiles);
        n.AddRange(FxArt.EnemyProjectiles);
        n.AddRange(["coin", "diamond", "powerup", "superfire"]);
        for (int i = 0; i < 8; i++) n.Add($"explosion_{i:00}");
        n.AddRange(["spark", "flash", "hitflash", "glow"]);
        n.AddRange(["bg_map1", "bg_map2", "bg_map3", "stars_far", "stars_near", "bg_menu", "map_screen1", "map_screen2", "map_screen3"]);
        n.AddRange(["panel", "button", "button_hover", "button_pressed", "button_disabled", "slider_track", "slider_knob", "bar_track", "bar_fill", "panel_solid"]);
        n.AddRange(UiArt.Icons);
        n.AddRange(["level_node", "level_node_locked", "arrow", "wheel", "wheel_pointer", "title", "app_icon"]);
        return n.ToArray();
    }

    /// <summary>Backdrops whose top and bottom rows join seamlessly when stacked.</summary>
    public static readonly string[] VerticalTiles = ["bg_map1", "bg_map2", "bg_map3", "stars_far", "stars_near", "beam"];

    /// <summary>Nine-slice border in pixels for stretchable UI pictures, 0 for everything else.</summary>
    public static int NineSliceBorder(string name) => name switch
    {
        "panel" or "panel_solid" => 24,
        "button" or "button_hover" or "button_pressed" or "button_disabled" => 18,
        "slider_track" => 10,
        "bar_track" => 7,
        _ => 0,
    };

    /// <summary>The game's icon drawn at SIZE x SIZE pixels (the "app_icon" picture is the 64 px one).</summary>
    public static ImageData AppIcon(int size) => UiArt.AppIcon(size);

    public static ImageData Generate(string name)
    {
        if (name.StartsWith("ship", StringComparison.Ordinal) && int.TryParse(name.AsSpan(4), out int s) && s is >= 1 and <= 13)
            return ShipArt.Ship(s);
        if (name.StartsWith("boss", StringComparison.Ordinal) && int.TryParse(name.AsSpan(4), out int b) && b is >= 1 and <= 13)
            return BossArt.Boss(b);
        if (name.StartsWith("explosion_", StringComparison.Ordinal) && int.TryParse(name.AsSpan(10), out int f) && f is >= 0 and < 8)
            return FxArt.Explosion(f);
        switch (name)
        {
            case "wing_left": return ShipArt.Wing(true);
            case "wing_right": return ShipArt.Wing(false);
            case "shield": return ShipArt.Shield();
        }
        if (name.StartsWith("enemy_", StringComparison.Ordinal)) return EnemyArt.Enemy(name);
        if (name.StartsWith("bg_", StringComparison.Ordinal) || name.StartsWith("stars_", StringComparison.Ordinal) || name.StartsWith("map_screen", StringComparison.Ordinal))
            return BackdropArt.Backdrop(name);
        return FxArt.TryGenerate(name) ?? UiArt.TryGenerate(name) ?? throw new ArgumentException($"unknown picture '{name}'", nameof(name));
    }

    /// <summary>All pictures, generated in parallel; each picture depends only on its name, so the result is deterministic.</summary>
    public static IReadOnlyDictionary<string, ImageData> GenerateAll()
    {
        var bag = new ConcurrentDictionary<string, ImageData>();
        // biggest first so the long jobs do not end up last on one core
        var order = Names.OrderByDescending(Cost).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, n => bag[n] = Generate(n));
        var result = new Dictionary<string, ImageData>(Names.Length);
        foreach (var n in Names) result[n] = bag[n];
        return result;
    }

    private static int Cost(string n) =>
        n.StartsWith("bg_", StringComparison.Ordinal) || n.StartsWith("map_screen", StringComparison.Ordinal) ? 3 : n.StartsWith("boss", StringComparison.Ordinal) || n == "wheel" ? 2 : 1;
}
