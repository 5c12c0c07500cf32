using System.Globalization;
using System.Numerics;

namespace NovaRaid.Engine;

public enum ScriptActionKind { Click, Drag, Key, Screenshot, Type, Hold }

/// <summary>One line of an input script.</summary>
public readonly record struct ScriptAction(int Line, long Frame, ScriptActionKind Kind, string Argument, Vector2 From, Vector2 To, int Frames)
{
    /// <summary>Last frame the pointer is driven by this action (the release), or -1 for non-pointer actions.</summary>
    public long PointerEnd => Kind switch
    {
        ScriptActionKind.Click => Frame + 1,
        ScriptActionKind.Drag => Frame + Frames + 1,
        _ => -1,
    };
}

/// <summary>A script line that cannot be parsed or run; the message names the file and line.</summary>
public sealed class ScriptException : Exception
{
    public readonly int Line;
    public ScriptException(int line, string message) : base(message) { Line = line; }
}

/// <summary>
/// Scripted input, one action a line (blank lines and lines starting with # are ignored):
/// <c>FRAME click NAME</c>, <c>FRAME drag X1,Y1 X2,Y2 FRAMES</c>, <c>FRAME key NAME</c>,
/// <c>FRAME screenshot FILE</c>, <c>FRAME type TEXT</c> (characters typed in that frame),
/// <c>FRAME hold KEY FRAMES</c> (a key held down for FRAMES frames). Frames count from 1 (the first step). Clicks and drags move the pointer as
/// the player would (positions in logical view pixels), so they go through the UI's hit test.
/// </summary>
public sealed class ScriptPlayer
{
    private readonly ScriptAction[] _actions;
    private readonly string _source;
    private readonly PointerTracker _pointer = new();
    private int _next;
    private ScriptAction? _gesture;
    private Vector2 _clickAt;
    private bool _clearNext;
    private readonly List<(string Key, long Until)> _holds = new();
    private Vector2 _last;

    private ScriptPlayer(string source, ScriptAction[] actions) { _source = source; _actions = actions; }

    public IReadOnlyList<ScriptAction> Actions => _actions;
    /// <summary>Actions not reached yet (a run that ended early leaves some).</summary>
    public int PendingCount => _actions.Length - _next;
    public ScriptAction? NextPending => _next < _actions.Length ? _actions[_next] : null;

    /// <summary>Largest script file read, and longest line: a script is a few hundred short lines.</summary>
    public const int MaxBytes = 1 << 20, MaxLineLength = 1000;

    /// <summary>
    /// Reads and parses a script file. A folder, a device or pipe (/dev/zero, a FIFO) or a file past
    /// <see cref="MaxBytes"/> is refused with a message rather than read.
    /// </summary>
    public static ScriptPlayer Load(string path)
    {
        string shown = TextEscape.Control(path);
        switch (FileKind.Of(path))
        {
            case FileKindValue.Directory: throw new ScriptException(0, $"{shown} is a folder, not a script file");
            case FileKindValue.Other: throw new ScriptException(0, $"{shown} is not a regular file (a device or pipe cannot be a script)");
            case FileKindValue.Missing: throw new FileNotFoundException($"no such file: {shown}");
        }
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var buffer = new byte[MaxBytes + 1];
        int n = f.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        if (n > MaxBytes) throw new ScriptException(0, $"{shown} is larger than {MaxBytes / 1024} KB; a script is a list of short lines");
        return Parse(System.Text.Encoding.UTF8.GetString(buffer, 0, n), path);
    }

    public static ScriptPlayer Parse(string text, string source = "script")
    {
        var list = new List<ScriptAction>();
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i].TrimEnd('\r');
            if (raw.Length > MaxLineLength)
                throw new ScriptException(i + 1, $"{TextEscape.Control(source)}:{i + 1}: the line is longer than {MaxLineLength} characters");
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            list.Add(ParseLine(line, i + 1, source));
        }
        // Stable by frame, so actions of one frame run in file order.
        var sorted = list.OrderBy(a => a.Frame).ToArray();
        ScriptAction? prev = null;
        foreach (var a in sorted)
        {
            if (a.PointerEnd < 0) continue;
            if (prev is { } p && a.Frame <= p.PointerEnd)
                throw new ScriptException(a.Line, $"{source}:{a.Line}: pointer action at frame {a.Frame} overlaps the one on line {p.Line} (it releases at frame {p.PointerEnd})");
            prev = a;
        }
        return new ScriptPlayer(source, sorted);
    }

    private static ScriptAction ParseLine(string line, int n, string source)
    {
        // Escaped: a script's bytes must not reach the terminal as control codes.
        string Fail(string why) => $"{TextEscape.Control(source)}:{n}: {TextEscape.Control(why)}: '{TextEscape.Control(line)}'";
        var tokens = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (tokens.Length < 2) throw new ScriptException(n, Fail("expected FRAME ACTION ..."));
        if (!long.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out long frame) || frame < 1)
            throw new ScriptException(n, Fail("the frame must be a whole number from 1"));
        string rest = RestAfter(line, 2);
        switch (tokens[1])
        {
            case "click":
                if (rest.Length == 0) throw new ScriptException(n, Fail("click needs a button name"));
                return new ScriptAction(n, frame, ScriptActionKind.Click, rest, default, default, 0);
            case "key":
                if (tokens.Length != 3) throw new ScriptException(n, Fail("key needs exactly one key name"));
                if (!KeyNames.All.Contains(tokens[2]))
                    throw new ScriptException(n, Fail($"unknown key '{tokens[2]}' (Escape, Space, Enter, Tab, Backspace, Left, Right, Up, Down, A-Z, 0-9, F1-F12, LeftShift, ...)"));
                return new ScriptAction(n, frame, ScriptActionKind.Key, tokens[2], default, default, 0);
            case "type":
                if (rest.Length == 0) throw new ScriptException(n, Fail("type needs the text to type"));
                return new ScriptAction(n, frame, ScriptActionKind.Type, rest, default, default, 0);
            case "hold":
                if (tokens.Length != 4) throw new ScriptException(n, Fail("hold needs KEY FRAMES"));
                if (!int.TryParse(tokens[3], NumberStyles.None, CultureInfo.InvariantCulture, out int held) || held < 1)
                    throw new ScriptException(n, Fail("hold FRAMES must be a whole number from 1"));
                return new ScriptAction(n, frame, ScriptActionKind.Hold, tokens[2], default, default, held);
            case "screenshot":
                if (rest.Length == 0) throw new ScriptException(n, Fail("screenshot needs a file name"));
                return new ScriptAction(n, frame, ScriptActionKind.Screenshot, rest, default, default, 0);
            case "drag":
                if (tokens.Length != 5) throw new ScriptException(n, Fail("drag needs X1,Y1 X2,Y2 FRAMES"));
                if (!TryPoint(tokens[2], out var from) || !TryPoint(tokens[3], out var to))
                    throw new ScriptException(n, Fail("drag points must be X,Y in view pixels"));
                if (!int.TryParse(tokens[4], NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames < 1)
                    throw new ScriptException(n, Fail("drag FRAMES must be a whole number from 1"));
                return new ScriptAction(n, frame, ScriptActionKind.Drag, "", from, to, frames);
            default:
                throw new ScriptException(n, Fail($"unknown action '{tokens[1]}' (click, drag, key, hold, type or screenshot)"));
        }
    }

    /// <summary>The line after its first <paramref name="count"/> words, trimmed.</summary>
    private static string RestAfter(string line, int count)
    {
        int i = 0;
        for (int w = 0; w < count; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            while (i < line.Length && !char.IsWhiteSpace(line[i])) i++;
        }
        return line[i..].Trim();
    }

    private static bool TryPoint(string s, out Vector2 p)
    {
        p = default;
        int comma = s.IndexOf(',');
        if (comma <= 0) return false;
        if (!float.TryParse(s.AsSpan(0, comma), NumberStyles.Float, CultureInfo.InvariantCulture, out float x) ||
            !float.TryParse(s.AsSpan(comma + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float y) ||
            !float.IsFinite(x) || !float.IsFinite(y)) return false;
        p = new Vector2(x, y);
        return true;
    }

    /// <summary>
    /// Applies the actions of <paramref name="frame"/> to the runtime's input; call after the host filled the
    /// frame's input and before the step. Screenshot files of this frame are added to
    /// <paramref name="screenshots"/> for the host to save after drawing. A missing button throws.
    /// </summary>
    public void Apply(GameRuntime rt, long frame, List<string> screenshots)
    {
        var input = rt.Input;
        while (_next < _actions.Length && _actions[_next].Frame < frame) _next++;
        while (_next < _actions.Length && _actions[_next].Frame == frame)
        {
            var a = _actions[_next++];
            switch (a.Kind)
            {
                case ScriptActionKind.Key: input.Press(a.Argument); break;
                case ScriptActionKind.Type: input.Type(a.Argument); break;
                case ScriptActionKind.Hold:
                    input.SetKey(a.Argument, true);
                    _holds.Add((a.Argument, frame + a.Frames));
                    break;
                case ScriptActionKind.Screenshot: screenshots.Add(a.Argument); break;
                case ScriptActionKind.Click:
                    var b = FindButton(rt.Current, a.Argument)
                        ?? throw new ScriptException(a.Line, $"{_source}:{a.Line}: no shown button named '{TextEscape.Control(a.Argument)}' in scene '{rt.CurrentSceneName}' at frame {frame}");
                    _clickAt = b.ComputeRect().Center;
                    _gesture = a;
                    break;
                case ScriptActionKind.Drag: _gesture = a; break;
            }
        }
        for (int i = _holds.Count - 1; i >= 0; i--)
        {
            if (frame < _holds[i].Until) continue;
            input.SetKey(_holds[i].Key, false);
            _holds.RemoveAt(i);
        }
        if (_gesture is { } g)
        {
            bool down;
            Vector2 pos;
            if (g.Kind == ScriptActionKind.Click) { down = frame == g.Frame; pos = _clickAt; }
            else
            {
                long k = frame - g.Frame;
                down = k <= g.Frames;
                pos = Vector2.Lerp(g.From, g.To, Math.Min(1f, k / (float)g.Frames));
            }
            _pointer.Feed(input, down, pos);
            _last = pos;
            if (frame >= g.PointerEnd) { _gesture = null; _clearNext = true; }
        }
        else if (_clearNext)
        {
            // One frame with no touch after the release, then the host's own pointer takes over again.
            _pointer.Feed(input, false, _last);
            _clearNext = false;
        }
    }

    /// <summary>The shown, enabled button on an object of that name in the scene.</summary>
    public static UIButton? FindButton(Scene? scene, string name)
    {
        if (scene == null) return null;
        var objects = scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var go = objects[i];
            if (go.name != name || !go.activeInHierarchy || !go.Exists) continue;
            var b = go.GetComponent<UIButton>();
            if (b != null && b.enabled) return b;
        }
        return null;
    }
}
