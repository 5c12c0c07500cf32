using System.Text;

namespace NovaRaid.Engine;

/// <summary>
/// Text being typed with a caret: characters go in at the caret, Backspace and Delete remove around it,
/// Left/Right/Home/End move it. What may be typed is the owner's rule.
/// </summary>
public sealed class CaretText
{
    private readonly StringBuilder _text;

    public CaretText(int capacity = 16) { _text = new StringBuilder(capacity); }

    /// <summary>Caret position in characters from the start.</summary>
    public int Caret { get; private set; }
    public int Length => _text.Length;
    public char this[int index] => _text[index];

    public void Clear()
    {
        _text.Clear();
        Caret = 0;
    }

    /// <summary>Puts <paramref name="c"/> at the caret and moves the caret past it.</summary>
    public void Insert(char c) => _text.Insert(Caret++, c);

    /// <summary>Applies an editing key; true when the text or the caret changed.</summary>
    public bool Edit(TextKey key)
    {
        switch (key)
        {
            case TextKey.Backspace: if (Caret == 0) return false; _text.Remove(--Caret, 1); return true;
            case TextKey.Delete: if (Caret >= _text.Length) return false; _text.Remove(Caret, 1); return true;
            case TextKey.Left: if (Caret == 0) return false; Caret--; return true;
            case TextKey.Right: if (Caret >= _text.Length) return false; Caret++; return true;
            case TextKey.Home: if (Caret == 0) return false; Caret = 0; return true;
            case TextKey.End: if (Caret == _text.Length) return false; Caret = _text.Length; return true;
        }
        return false;
    }

    public override string ToString() => _text.ToString();

    /// <summary>The text with <paramref name="mark"/> standing at the caret.</summary>
    public string WithCaret(char mark)
    {
        _text.Insert(Caret, mark);
        string s = _text.ToString();
        _text.Remove(Caret, 1);
        return s;
    }
}
