/*
 * Builds screens in code from engine objects. MenuScreen lays down the music, the backdrop and a
 * canvas and returns that canvas, which serves as the parent for Text, Image and Button. Those
 * three anchor their element to the parent's top centre, so offsets passed to them share one
 * coordinate system. Spawn copies a content template and reports a missing one by null, which
 * MenuScreen uses to choose a plain sprite instead.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Building blocks of the replay, practice and records screens, in the menus' own look.</summary>
public static class ScreenKit
{
    public static readonly Color Gold = new(1f, 0.84f, 0.3f, 1f);
    public static readonly Color Dim = new(0.65f, 0.7f, 0.8f, 1f);
    public static readonly Color Panel = new(0.05f, 0.08f, 0.2f, 0.82f);

    /// <summary>
    /// Returns null when there is no content loader or it lacks the template, so a caller that
    /// needs the object must check. The copy takes the template's name, whatever name Instantiate
    /// gave it.
    /// </summary>
    public static GameObject? Spawn(Scene s, string template, Transform? parent = null)
    {
        var loader = s.Runtime.GetService<ContentLoader>();
        if (loader == null || !loader.HasTemplate(template)) return null;
        var t = loader.GetTemplate(template);
        var go = parent != null ? s.Instantiate(t, Vector3.Zero, 0f, parent) : s.Instantiate(t);
        go.name = template;
        return go;
    }

    /// <summary>The menu backdrop and music, a canvas over the view and the screen's title.</summary>
    public static GameObject MenuScreen(Scene s, string title)
    {
        Spawn(s, "MenuMusic");
        s.CreateObject("ResumeMusic").AddComponent<UnPouseMusic>();
        Spawn(s, "AudioManager2");
        // The hand-made backdrop is only for content without the template; its negative sorting
        // order keeps it behind sprites of order 0 and up.
        if (Spawn(s, "Backdrop_menu") == null)
        {
            var backdrop = s.CreateObject("Backdrop").AddComponent<SpriteRenderer>();
            backdrop.sprite = s.Runtime.Sprites.Get("bg_menu");
            backdrop.size = new Vector2(6.75f, 12f);
            backdrop.sortingOrder = -20;
        }
        var canvas = s.CreateObject("Canvas");
        canvas.AddComponent<Canvas>().size = new Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight);
        var t = Text(s, canvas, "Title", title, new Vector2(0, 44), 40, Gold, TextAlign.Center, 520);
        t.bold = true;
        return canvas;
    }

    // Positions are from the top centre of the parent, in pixels.
    public static UIText Text(Scene s, GameObject parent, string name, string text, Vector2 at, float size, Color color,
        TextAlign align = TextAlign.Center, float width = 440)
    {
        var t = s.CreateObject(name, parent.transform).AddComponent<UIText>();
        t.anchor = new Vector2(0.5f, 0f);
        // The pivot follows the alignment, so the offset marks the edge the text starts or ends
        // at. With x = -200 and width 440, left-aligned text spans -200 to 240, centred text -420
        // to 20.
        t.pivot = new Vector2(align == TextAlign.Left ? 0f : align == TextAlign.Right ? 1f : 0.5f, 0.5f);
        t.offset = at;
        t.size = new Vector2(width, size + 8);
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.align = align;
        return t;
    }

    public static UIImage Image(Scene s, GameObject parent, string name, string? sprite, Vector2 at, Vector2 size, Color? color = null)
    {
        var img = s.CreateObject(name, parent.transform).AddComponent<UIImage>();
        img.anchor = new Vector2(0.5f, 0f);
        img.pivot = new Vector2(0.5f, 0.5f);
        img.offset = at;
        img.size = size;
        // A null sprite name gives the "white" sprite, which leaves the look to the colour; a null
        // colour keeps the component's own.
        img.sprite = s.Runtime.Sprites.Get(sprite ?? "white");
        if (color != null) img.color = color.Value;
        return img;
    }

    public static UIButton Button(Scene s, GameObject parent, string name, string label, Vector2 at, Vector2 size, float fontSize = 22)
    {
        var b = s.CreateObject(name, parent.transform).AddComponent<UIButton>();
        b.anchor = new Vector2(0.5f, 0f);
        b.pivot = new Vector2(0.5f, 0.5f);
        b.offset = at;
        b.size = size;
        b.label = label;
        b.fontSize = fontSize;
        var sp = s.Runtime.Sprites;
        b.sprite = sp.Get("button");
        b.hoverSprite = sp.Get("button_hover");
        b.pressedSprite = sp.Get("button_pressed");
        b.disabledSprite = sp.Get("button_disabled");
        return b;
    }

    /// <summary>
    /// Minutes and seconds with the fraction cut off; minutes don't roll over into hours, so 3725.9
    /// gives "62:05". NaN, infinite and negative times show as "0:00".
    /// </summary>
    public static string Clock(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        int s = (int)seconds;
        return $"{s / 60}:{s % 60:00}";
    }

    public static string What(ReplayHeader h) => h.IsEndless ? "ENDLESS" : $"LEVEL {h.Level}";

    /// <summary>
    /// Ship numbers start at 1, hence the index ship - 1. The upper bound must equal the number of
    /// names: 13 gives "SuperDestroyer", 14 falls through to "Ship 14".
    /// </summary>
    public static string ShipName(int ship) => ship is >= 1 and <= 13
        ? new[] { "Mustang", "Lightning", "Sentinel", "Salazar", "Kraken", "Phoenix", "Bilbo", "Venom", "Pantheon", "Turtle", "BigBoy", "RedDragon", "SuperDestroyer" }[ship - 1]
        : $"Ship {ship}";
}
