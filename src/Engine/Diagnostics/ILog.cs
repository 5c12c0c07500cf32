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
    public void Write(LogLevel level, string message)
    {
        if (Quiet && level == LogLevel.Info) return;
        Console.Error.WriteLine(level switch { LogLevel.Warning => "[warn] ", LogLevel.Error => "[error] ", _ => "[info] " } + message);
    }
}

/// <summary>Sends every line to several logs.</summary>
public sealed class TeeLog : ILog
{
    private readonly ILog[] _logs;
    public TeeLog(params ILog[] logs) { _logs = logs; }
    public void Write(LogLevel level, string message) { foreach (var l in _logs) l.Write(level, message); }
}
