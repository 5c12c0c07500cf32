using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The profile name field: typed characters go in at the caret (shown as a bar), Backspace and Delete remove
/// around it, Left/Right/Home/End move it, Ctrl+V pastes. A name holds letters (accented ones too), digits,
/// single spaces between words and - _ . up to <see cref="MaxLength"/>; control characters and anything else
/// are refused. Enter keeps the name, Escape drops it.
/// </summary>
public sealed class ProfileNameEditor : Component, IStart, IUpdate, IDestroy
{
    public const int MaxLength = 16;
    public const char Caret = '|';
    public UIText? label;
    /// <summary>The name as typed so far.</summary>
    public string value = "";
    public Action<bool>? Finished;
    private readonly CaretText _text = new(MaxLength);
    private bool _done, _begun;

    /// <summary>Caret position in characters from the start.</summary>
    public int caret => _text.Caret;

    public void Start() => Begin();

    private void Begin()
    {
        if (_begun) return;
        _begun = true;
        _text.Clear();
        foreach (var r in value.EnumerateRunes()) if (Allowed(r.Value) && CanAdd(r.Value)) _text.Insert((char)r.Value);
        value = _text.ToString();
        Runtime.Ui.TextFocus = this;
        Show();
    }

    public void OnDestroy()
    {
        if (Runtime.Ui.TextFocus == this) Runtime.Ui.TextFocus = null;
    }

    public void Update()
    {
        if (_done) return;
        Begin();
        var input = Input;
        bool changed = false;
        for (int i = 0; i < input.textCount; i++)
        {
            var t = input.GetText(i);
            changed |= t.codepoint != 0 ? Type(t.codepoint) : _text.Edit(t.key);
        }
        if (changed) { value = _text.ToString(); Show(); }
        if (input.GetKeyDown("Enter")) Finish(true);
        else if (input.GetKeyDown("Escape")) Finish(false);
    }

    private void Finish(bool keep)
    {
        _done = true;
        if (Runtime.Ui.TextFocus == this) Runtime.Ui.TextFocus = null;
        Finished?.Invoke(keep);
    }

    /// <summary>Letters the game's font draws (Latin with its accents), digits, space and - _ .</summary>
    public static bool Allowed(int c)
    {
        if (c is ' ' or '-' or '_' or '.') return true;
        if (c < 32 || c >= 384 || (c >= 127 && c < 160)) return false;
        return char.IsLetterOrDigit((char)c);
    }

    private bool CanAdd(int c)
    {
        if (_text.Length >= MaxLength) return false;
        if (c != ' ') return true;
        // No leading space and no two in a row.
        if (caret == 0) return false;
        if (_text[caret - 1] == ' ') return false;
        return caret >= _text.Length || _text[caret] != ' ';
    }

    private bool Type(int c)
    {
        if (!Allowed(c) || !CanAdd(c)) return false;
        _text.Insert((char)c);
        return true;
    }

    private void Show()
    {
        if (label != null) label.text = _text.WithCaret(Caret);
    }
}
