namespace NovaRaid.Engine;

/// <summary>Text made safe to print on a terminal or in a one-line report.</summary>
public static class TextEscape
{
    /// <summary>
    /// Control characters and backslashes written as escapes, so a key or value cannot forge a line or move
    /// the terminal's cursor.
    /// </summary>
    public static string Control(string text)
    {
        bool plain = true;
        foreach (char c in text)
            if (c < 0x20 || c == 0x7F || (c >= 0x80 && c < 0xA0) || c == '\\') { plain = false; break; }
        if (plain) return text;
        var sb = new System.Text.StringBuilder(text.Length + 8);
        foreach (char c in text)
        {
            switch (c)
            {
                case '\\': sb.Append("\\\\"); break;
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default:
                    if (c < 0x20 || c == 0x7F || (c >= 0x80 && c < 0xA0)) sb.Append("\\x").Append(((int)c).ToString("x2", System.Globalization.CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        return sb.ToString();
    }

}
