using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A file path being typed: characters go in at the caret (a bar), Backspace and Delete remove around it,
/// Left/Right/Home/End move it, a paste arrives as characters. Control characters are refused. A long path
/// shows the part around the caret. It takes the typing while it has the text focus.
/// </summary>
public sealed class PathField : Component, IUpdate, IDestroy
{
    public const int MaxLength = 1024;
    /// <summary>Characters the field's width shows.</summary>
    public int visible = 40;
    public UIText? label;
    private readonly CaretText _text = new();

    public int caret => _text.Caret;
    public string value => _text.ToString();

    /// <summary>Puts a path in the field, the caret at its end, and takes the typing.</summary>
    public void Set(string text)
    {
        _text.Clear();
        foreach (char c in text) if (!char.IsControl(c) && _text.Length < MaxLength) _text.Insert(c);
        Runtime.Ui.TextFocus = this;
        Show();
    }

    public void OnDestroy()
    {
        if (Runtime.Ui.TextFocus == this) Runtime.Ui.TextFocus = null;
    }

    public void Update()
    {
        if (Runtime.Ui.TextFocus != this || !gameObject.activeInHierarchy) return;
        var input = Input;
        bool changed = false;
        for (int i = 0; i < input.textCount; i++)
        {
            var t = input.GetText(i);
            changed |= t.codepoint != 0 ? Type(t.codepoint) : _text.Edit(t.key);
        }
        if (changed) Show();
    }

    private bool Type(int c)
    {
        if (c < 32 || (c >= 127 && c < 160) || c > 0xFFFF || _text.Length >= MaxLength) return false;
        _text.Insert((char)c);
        return true;
    }

    /// <summary>What the field shows: the path with the caret, cut to the part around the caret when long.</summary>
    public string Shown()
    {
        var s = _text.WithCaret('|');
        if (s.Length <= visible) return s;
        int end = Math.Min(s.Length, Math.Max(caret + 1 + visible / 4, visible - 3));
        int start = Math.Max(0, end - (visible - 3));
        return (start > 0 ? "..." : "") + s[start..end] + (end < s.Length ? "..." : "");
    }

    private void Show()
    {
        if (label != null) label.text = Shown();
    }
}
