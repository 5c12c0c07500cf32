using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The ship the player flies, drawn beside the map's current level (the highest one open) on the first side that
/// keeps it clear of every other level node and of the buttons listed in <see cref="keepClear"/>. It follows the
/// ship choice while the screen is open.
/// </summary>
public class MapShipMarker : Component, IStart, IUpdate
{
    /// <summary>The map's progress key.</summary>
    public string progressKey = "levelReached";
    public List<UIButton> levelButtons = new();
    /// <summary>Other controls near the path the marker must not cover (the bonus buttons).</summary>
    public List<UIButton> keepClear = new();
    public UIImage? marker;
    /// <summary>Whose choice the marker shows; without one it shows the stored choice.</summary>
    public Change_Character? shipChoice;
    /// <summary>Gap between the node's edge and the marker, in pixels.</summary>
    public float gap = 2f;

    // Tried in turn: the four diagonals first (they sit off the path between two nodes), then the sides, then the
    // directions between those.
    private static readonly Vector2[] Sides = MakeSides();

    private static Vector2[] MakeSides()
    {
        var order = new[] { 225, 315, 135, 45, 180, 0, 270, 90, 202.5f, 247.5f, 292.5f, 337.5f, 157.5f, 112.5f, 67.5f, 22.5f };
        var d = new Vector2[order.Length];
        // Degrees on the screen, y down: 270 is straight up.
        for (int i = 0; i < d.Length; i++) d[i] = new Vector2(MathF.Cos(order[i] * MathF.PI / 180f), MathF.Sin(order[i] * MathF.PI / 180f));
        return d;
    }

    private int _shown = -1;

    /// <summary>Index of the level button the marker stands by.</summary>
    public int LevelIndex { get; private set; }

    public void Start()
    {
        if (marker == null || levelButtons.Count == 0) return;
        LevelIndex = Math.Clamp(LevelSelect.Playable(Prefs.GetInt(progressKey, 1)), 1, levelButtons.Count) - 1;
        Place();
        Show(Choice());
    }

    public void Update()
    {
        if (marker == null) return;
        int k = Choice();
        if (k != _shown) Show(k);
    }

    private int Choice() => shipChoice != null ? shipChoice.selectedAvatar : Prefs.GetInt(PrefKeys.SelectedAvatar, 1);

    private void Show(int ship)
    {
        _shown = ship;
        if (ship is < 1 or > Change_Character.ShipCount) { marker!.gameObject.SetActive(false); return; }
        var s = Scene.Runtime.Sprites.Get(ShipSprite(ship));
        if (s != null) marker!.sprite = s;
        marker!.gameObject.SetActive(true);
    }

    /// <summary>Sprite name of ship k, as the ship store and the map's ship row use it.</summary>
    public static string ShipSprite(int k) => ShipTable.Of(k is >= 1 and <= ShipTable.Count ? k : ShipTable.Count).Sprite;

    private void Place()
    {
        var node = levelButtons[LevelIndex]?.ComputeRect();
        if (node == null) return;
        var m = marker!;
        var parent = m.transform.parent?.gameObject.GetComponent<UIElement>()?.ComputeRect() ?? new Rect(0, 0, GameSetup.ViewWidth, GameSetup.ViewHeight);
        Vector2 c = node.Value.Center, half = m.size / 2;
        float reach = node.Value.W / 2 + gap;
        Vector2? best = null;
        foreach (var dir in Sides)
        {
            // Nearest spot in this direction whose rectangle stays outside the round node.
            float d = reach;
            while (Distance(c, Box(c + dir * d, half)) < reach) d += 1f;
            if (Clear(Box(c + dir * d, half))) { best = c + dir * d; break; }
        }
        // Crowded on every side: stand above the node.
        best ??= c + new Vector2(0, -(reach + half.Y));
        // Hang from the parent's top-left corner so the offset is the marker's centre.
        m.anchor = Vector2.Zero;
        m.pivot = new Vector2(0.5f, 0.5f);
        m.offset = best.Value - new Vector2(parent.X, parent.Y);
    }

    private bool Clear(Rect r)
    {
        if (r.X < 0 || r.Y < 0 || r.X + r.W > GameSetup.ViewWidth || r.Y + r.H > GameSetup.ViewHeight) return false;
        for (int i = 0; i < levelButtons.Count; i++)
            if (i != LevelIndex && levelButtons[i] != null && Overlaps(r, levelButtons[i].ComputeRect())) return false;
        for (int i = 0; i < keepClear.Count; i++)
            if (keepClear[i] != null && Overlaps(r, keepClear[i].ComputeRect())) return false;
        return true;
    }

    private static Rect Box(Vector2 centre, Vector2 half) => new(centre.X - half.X, centre.Y - half.Y, half.X * 2, half.Y * 2);

    /// <summary>Distance from a point to the nearest point of a rectangle (0 inside).</summary>
    public static float Distance(Vector2 p, Rect r) =>
        (new Vector2(Math.Clamp(p.X, r.X, r.X + r.W), Math.Clamp(p.Y, r.Y, r.Y + r.H)) - p).Length();

    public static bool Overlaps(Rect a, Rect b) => a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;
}
