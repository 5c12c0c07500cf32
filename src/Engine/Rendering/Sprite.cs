using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>A picture to draw: an image, its pivot and how many pixels make one world unit.</summary>
public sealed class Sprite
{
    public readonly string Name;
    public readonly ImageData Image;
    public readonly float PixelsPerUnit;
    public readonly Vector2 Pivot;
    /// <summary>Pixels of each border that do not stretch when drawn as a nine-slice (UI panels).</summary>
    public readonly int Border;
    /// <summary>Drawn with texture repeat (scrolling backgrounds); gets a texture of its own.</summary>
    public readonly bool Repeat;
    /// <summary>Set by the drawing backend: which texture page and where in it.</summary>
    public int Page = -1;
    public int AtlasX, AtlasY;

    public Sprite(string name, ImageData image, float pixelsPerUnit = 100f, Vector2? pivot = null, int border = 0, bool repeat = false)
    {
        Name = name; Image = image; PixelsPerUnit = pixelsPerUnit; Pivot = pivot ?? new Vector2(0.5f, 0.5f); Border = border; Repeat = repeat;
    }

    public float WorldWidth => Image.Width / PixelsPerUnit;
    public float WorldHeight => Image.Height / PixelsPerUnit;
}

/// <summary>Every sprite of the game by name; the drawing backend packs them into atlas pages.</summary>
public sealed class SpriteLibrary
{
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    public int Version { get; private set; }

    public Sprite Add(Sprite s) { _sprites[s.Name] = s; Version++; return s; }
    public Sprite? Get(string name) => _sprites.TryGetValue(name, out var s) ? s : null;
    public bool Contains(string name) => _sprites.ContainsKey(name);
    public IEnumerable<Sprite> All => _sprites.Values;
    public int Count => _sprites.Count;
}
