namespace NovaRaid.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>The diagnostic log: three levels, lines never shown to the player.</summary>
public interface ILog
{
    void Write(LogLevel level, string message);
}

public static class LogExtensions
{
    public static void Info(this ILog log, string message) => log.Write(LogLevel.Info, message);
    public static void Warning(this ILog log, string message) => log.Write(LogLevel.Warning, message);
    public static void Error(this ILog log, string message) => log.Write(LogLevel.Error, message);
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLog : ILog
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();
    public ILog? Next;
    public void Write(LogLevel level, string message)
    {
        Lines.Add((level, message));
        Next?.Write(level, message);
    }
    public bool Contains(string text) => Lines.Exists(l => l.Message.Contains(text, StringComparison.Ordinal));
    public int Count(string text) => Lines.FindAll(l => l.Message.Contains(text, StringComparison.Ordinal)).Count;
}

/// <summary>Writes to the console (stderr, so stdout stays free for the headless JSON line).</summary>
public sealed class ConsoleLog : ILog
{
    public bool Quiet;
    private static readonly object Gate = new();
    private char[] _line = new char[256];

    public void Write(LogLevel level, string message)
    {
        if (Quiet && level == LogLevel.Info) return;
        string prefix = level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " };
        message ??= "";
        // Put together in a kept buffer and written as one piece: a line logged in play allocates nothing.
        lock (Gate)
        {
            int n = prefix.Length + message.Length;
            if (_line.Length < n) _line = new char[Math.Max(n, _line.Length * 2)];
            prefix.AsSpan().CopyTo(_line);
            message.AsSpan().CopyTo(_line.AsSpan(prefix.Length));
            Console.Error.WriteLine(_line.AsSpan(0, n));
        }
    }
}

/// <summary>Sends every line to several logs.</summary>
public sealed class TeeLog : ILog
{
    private readonly ILog[] _logs;
    public TeeLog(params ILog[] logs) { _logs = logs; }
    public void Write(LogLevel level, string message) { foreach (var l in _logs) l.Write(level, message); }
}
