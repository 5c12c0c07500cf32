using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace NovaRaid.Engine.RaylibBackend;

/// <summary>
/// Sees each mouse button, key and character event as the window system delivers it. raylib keeps only the
/// state after its last poll, so a click or a key tap whose press and release arrive in one poll leaves no trace
/// there; GLFW calls a callback for each one. raylib does not export GLFW, so the hook finds GLFW's callback
/// table inside the window object raylib hands out, puts its own functions in four slots and calls raylib's
/// afterwards. The table is only used when its layout is recognised exactly; otherwise the host falls back to
/// polling the state often (<see cref="RaylibBackend"/>).
/// </summary>
internal static unsafe class GlfwEventHook
{
    // GLFW 3.4's window callback table: pos, size, close, refresh, focus, iconify, maximize, fbsize, scale,
    // mouseButton, cursorPos, cursorEnter, scroll, key, character, charmods, drop.
    internal const int Slots = 17;
    internal const int MouseButtonSlot = 9, CursorPosSlot = 10, KeySlot = 13, CharSlot = 14;
    // What raylib 5.5 sets (1), leaves empty (0) or may set (-1: the content-scale slot depends on a flag).
    private static readonly sbyte[] RaylibPattern = { 1, 1, 0, 0, 1, 1, 1, 0, -1, 1, 1, 1, 1, 1, 1, 0, 1 };
    private const int SearchWords = 256;

    private static InputEventQueue? _queue;
    private static Func<Vector2, Vector2>? _toView;
    private static string?[] _keyNames = Array.Empty<string>();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _mouseButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _cursorPos;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _key;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _char;
    private static Vector2 _cursor;

    public static bool Installed { get; private set; }

    /// <summary>
    /// Index of the callback table in the window object's words: the one place where raylib's pattern of set and
    /// empty slots appears with every set slot pointing into raylib's code; -1 when there is not exactly one.
    /// </summary>
    internal static int FindCallbackTable(ReadOnlySpan<ulong> words, Func<ulong, bool> inRaylibCode)
    {
        int found = -1;
        for (int i = 0; i + Slots <= words.Length; i++)
        {
            bool ok = true;
            for (int s = 0; s < Slots && ok; s++)
            {
                ulong v = words[i + s];
                ok = RaylibPattern[s] switch
                {
                    1 => v != 0 && inRaylibCode(v),
                    0 => v == 0,
                    _ => v == 0 || inRaylibCode(v),
                };
            }
            if (!ok) continue;
            if (found >= 0) return -1;
            found = i;
        }
        return found;
    }

    /// <summary>Hooks the open window's callbacks; false (and nothing changed) when the layout is not recognised.</summary>
    public static bool Install(InputEventQueue queue, Func<Vector2, Vector2> toView, string?[] keyNames, ILog log)
    {
        if (Installed) return true;
        if (!OperatingSystem.IsLinux()) { log.Info("Input: polled (event hook is for Linux)"); return false; }
        // A way round the hook should a system's GLFW ever differ: polling still queues what it sees.
        if (Environment.GetEnvironmentVariable("NOVARAID_INPUT_HOOK") == "0") { log.Info("Input: polled (NOVARAID_INPUT_HOOK=0)"); return false; }
        try
        {
            var code = RaylibCodeRanges();
            if (code.Count == 0) { log.Info("Input: polled (raylib's code not found)"); return false; }
            var window = (ulong*)Raylib.GetWindowHandle();
            if (window == null) return false;
            var words = new ReadOnlySpan<ulong>(window, SearchWords);
            int at = FindCallbackTable(words, v => { foreach (var (a, b) in code) if (v >= a && v < b) return true; return false; });
            if (at < 0) { log.Info("Input: polled (window callbacks not recognised)"); return false; }
            _queue = queue; _toView = toView; _keyNames = keyNames;
            var table = window + at;
            _mouseButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)table[MouseButtonSlot];
            _cursorPos = (delegate* unmanaged[Cdecl]<nint, double, double, void>)table[CursorPosSlot];
            _key = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)table[KeySlot];
            _char = (delegate* unmanaged[Cdecl]<nint, uint, void>)table[CharSlot];
            table[MouseButtonSlot] = (ulong)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnMouseButton;
            table[CursorPosSlot] = (ulong)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursorPos;
            table[KeySlot] = (ulong)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey;
            table[CharSlot] = (ulong)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar;
            var m = Raylib.GetMousePosition();
            _cursor = m;
            Installed = true;
            log.Info("Input: every window event queued");
            return true;
        }
        catch (Exception ex)
        {
            log.Info($"Input: polled ({ex.Message})");
            return false;
        }
    }

    private static List<(ulong, ulong)> RaylibCodeRanges()
    {
        var list = new List<(ulong, ulong)>();
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            if (!line.Contains("libraylib", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length < 2 || !parts[1].Contains('x')) continue;
            var r = parts[0].Split('-');
            list.Add((Convert.ToUInt64(r[0], 16), Convert.ToUInt64(r[1], 16)));
        }
        return list;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMouseButton(nint window, int button, int action, int mods)
    {
        try { if (button == 0 && action is 0 or 1) _queue!.PointerButton(action == 1, _toView!(_cursor)); }
        catch { }
        _mouseButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnCursorPos(nint window, double x, double y)
    {
        try { _cursor = new Vector2((float)x, (float)y); _queue!.PointerMove(_toView!(_cursor)); }
        catch { }
        _cursorPos(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        try
        {
            if ((uint)key < (uint)_keyNames.Length && _keyNames[key] is { } name)
            {
                if (action == 1) _queue!.Key(name, true);
                else if (action == 0) _queue!.Key(name, false);
                else if (action == 2) _queue!.KeyRepeat(name);
            }
        }
        catch { }
        _key(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnChar(nint window, uint codepoint)
    {
        try { _queue!.Char((int)codepoint); }
        catch { }
        _char(window, codepoint);
    }
}
