namespace NovaRaid.Engine;

/// <summary>The key names the game's input knows (the window backend maps the same names to its keys).</summary>
public static class KeyNames
{
    public static readonly IReadOnlySet<string> All = Build();

    private static HashSet<string> Build()
    {
        var set = new HashSet<string>(StringComparer.Ordinal)
        {
            "Escape", "F11", "Space", "Enter", "Backspace", "Tab", "Left", "Right", "Up", "Down",
            "LeftControl", "RightControl", "LeftShift", "RightShift", "LeftAlt",
        };
        for (int i = 0; i < 26; i++) set.Add(((char)('A' + i)).ToString());
        for (int i = 0; i < 10; i++) set.Add(((char)('0' + i)).ToString());
        for (int i = 1; i <= 12; i++) set.Add("F" + i);
        return set;
    }
}
