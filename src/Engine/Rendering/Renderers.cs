using System.Numerics;

namespace NovaRaid.Engine;

public enum BlendMode { Alpha, Additive }

/// <summary>Draws a sprite at its object's transform.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    /// <summary>Higher orders draw on top.</summary>
    public int sortingOrder;
    public bool flipX, flipY;
    public BlendMode blend = BlendMode.Alpha;
    /// <summary>Size in world units; zero means the sprite's own size.</summary>
    public Vector2 size;
    /// <summary>The material's texture offset, in texture widths (repeat sprites scroll with it).</summary>
    public Vector2 textureOffset;
    /// <summary>Flash overlay: white mixed in by this amount (hit flashes).</summary>
    public float flash;
}

/// <summary>Draws a line through points (world space unless useLocal).</summary>
public sealed class LineRenderer : Component
{
    public List<Vector3> points = new();
    public float width = 0.1f;
    public Color startColor = Color.White, endColor = Color.White;
    public bool useLocal;
    public int sortingOrder;
    public BlendMode blend = BlendMode.Additive;
    public Sprite? sprite;

    public int positionCount
    {
        get => points.Count;
        set { while (points.Count < value) points.Add(Vector3.Zero); while (points.Count > value) points.RemoveAt(points.Count - 1); }
    }
    public void SetPosition(int i, Vector3 p) { while (points.Count <= i) points.Add(Vector3.Zero); points[i] = p; }
    public Vector3 GetPosition(int i) => points[i];
}

/// <summary>Text in the world (captions that move with objects).</summary>
public sealed class WorldText : Component
{
    public string text = "";
    public float fontSize = 0.4f;
    public Color color = Color.White;
    public int sortingOrder = 100;
}
