/*
 * Builds one list of key and name pairs and a table derived from it, so that polling walks the
 * list while a key code is turned into a name by a single array lookup.
 */
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>The keyboard keys the game sees, by the names InputSnapshot uses.</summary>
internal static class KeyMap
{
    /// <summary>
    /// Must stay above ByCode: static initialisers run in textual order, and BuildByCode reads this
    /// array.
    /// </summary>
    public static readonly (KeyboardKey Key, string Name)[] Keys = Build();
    /// <summary>Name by key code (GLFW's codes are raylib's); null for keys the game does not see.</summary>
    public static readonly string?[] ByCode = BuildByCode();

    private static string?[] BuildByCode()
    {
        // The backend's polled key state has the same length and is indexed by codes found here.
        var names = new string?[512];
        // The unsigned compare also rejects negative codes.
        foreach (var (key, name) in Keys) if ((uint)key < (uint)names.Length) names[(int)key] = name;
        return names;
    }

    private static (KeyboardKey, string)[] Build()
    {
        var list = new List<(KeyboardKey, string)>
        {
            (KeyboardKey.Escape, "Escape"), (KeyboardKey.F11, "F11"), (KeyboardKey.Space, "Space"),
            (KeyboardKey.Enter, "Enter"), (KeyboardKey.Backspace, "Backspace"),
            (KeyboardKey.Tab, "Tab"), (KeyboardKey.Left, "Left"), (KeyboardKey.Right, "Right"),
            (KeyboardKey.Up, "Up"), (KeyboardKey.Down, "Down"), (KeyboardKey.LeftControl, "LeftControl"),
            (KeyboardKey.RightControl, "RightControl"), (KeyboardKey.LeftShift, "LeftShift"),
            (KeyboardKey.RightShift, "RightShift"), (KeyboardKey.LeftAlt, "LeftAlt"),
            (KeyboardKey.Delete, "Delete"), (KeyboardKey.Home, "Home"), (KeyboardKey.End, "End"),
            (KeyboardKey.PageUp, "PageUp"), (KeyboardKey.PageDown, "PageDown"), (KeyboardKey.KpEnter, "Enter"),
        };
        // Relies on consecutive key codes: i = 2 gives the C key and "C".
        for (int i = 0; i < 26; i++) list.Add(((KeyboardKey)((int)KeyboardKey.A + i), ((char)('A' + i)).ToString()));
        for (int i = 0; i < 10; i++) list.Add(((KeyboardKey)((int)KeyboardKey.Zero + i), ((char)('0' + i)).ToString()));
        for (int i = 0; i < 12; i++) list.Add(((KeyboardKey)((int)KeyboardKey.F1 + i), "F" + (i + 1)));
        // F11 is listed above and added again by the loop at i = 10; a duplicate would queue its
        // repeats twice when polled.
        return list.Distinct().ToArray();
    }
}
