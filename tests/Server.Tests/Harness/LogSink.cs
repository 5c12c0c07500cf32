/*
 * Collects the server's log output in memory for tests to search. Loggers made for the different
 * categories append to one shared buffer, and Text copies it out under the same lock, because
 * requests and workers may log from several threads at once.
 */
using System.Text;
using Microsoft.Extensions.Logging;

namespace NovaRaid.Server.Tests;

/// <summary>Keeps every log line a test server writes, so a test can read what reached the log.</summary>
public sealed class LogSink : ILoggerProvider
{
    private readonly StringBuilder _text = new();
    public string Text { get { lock (_text) return _text.ToString(); } }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);
    public void Dispose() { }

    private sealed class Logger(LogSink sink, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Stores the formatter's text after the category; the level and event id are dropped.
            lock (sink._text) sink._text.Append(category).Append(": ").AppendLine(formatter(state, exception));
        }
    }
}
