using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A scene that is in the table but has no content yet: a caption and a way back.</summary>
public static class Placeholder
{
    public static void Build(Scene scene)
    {
        var canvas = scene.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var t = scene.CreateObject("Caption", canvas.transform).AddComponent<UIText>();
        t.text = scene.Name;
        t.size = new System.Numerics.Vector2(500, 60);
        t.fontSize = 36;
    }
}
