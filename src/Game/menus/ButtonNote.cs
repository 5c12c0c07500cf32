using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A short line shown just below a button for a moment: the answer to a press that has no other visible effect
/// ("Score submitted", how a locked level opens).
/// </summary>
public sealed class ButtonNote : Component, IUpdate
{
    public float seconds = 2.2f;
    public UIText? text;
    private float _left;

    public static readonly Color Good = new(0.55f, 1f, 0.6f, 1f);
    public static readonly Color Info = new(1f, 0.88f, 0.45f, 1f);

    public string? Shown => text != null && text.gameObject.activeSelf ? text.text : null;

    /// <summary>Shows <paramref name="line"/> below <paramref name="button"/> (the note is made on first use).</summary>
    public static ButtonNote Show(UIButton button, string line, Color color, float width = 0f)
    {
        var note = button.GetComponent<ButtonNote>() ?? button.gameObject.AddComponent<ButtonNote>();
        if (note.text == null) note.text = Make(button, width);
        note.text.text = line;
        note.text.color = color;
        note.text.gameObject.SetActive(true);
        note._left = note.seconds;
        PriceTag.KeepInView(note.text);
        return note;
    }

    public void Update()
    {
        if (_left <= 0f) return;
        _left -= Time.unscaledDeltaTime;
        if (_left <= 0f && text != null) text.gameObject.SetActive(false);
    }

    private static UIText Make(UIButton b, float width) => PriceTag.MakeLine(b, "Note", width);
}
