using System.Text;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>
/// Appends "yyyy-MM-dd HH:mm:ss.fff LEVEL message" lines to nova-raid.log, flushed per line.
/// Past the size limit the file becomes nova-raid.log.1 (one old file kept). Never throws.
/// </summary>
public sealed class FileLog : ILog, IDisposable
{
    public const string FileName = "nova-raid.log";
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private readonly object _gate = new();
    private readonly Func<DateTime> _now;
    private readonly long _maxBytes;
    private FileStream? _stream;
    private bool _disposed;

    public string FilePath { get; }

    public FileLog(string dataDir, Func<DateTime>? localNow = null, long maxBytes = DefaultMaxBytes)
    {
        FilePath = Path.Combine(dataDir, FileName);
        _now = localNow ?? (() => SystemClock.Instance.Now);
        _maxBytes = maxBytes;
    }

    // The line is put together in buffers kept between lines: a game that logs in play allocates nothing for it.
    private char[] _chars = new char[256];
    private byte[] _bytes = new byte[1024];

    public void Write(LogLevel level, string message)
    {
        try
        {
            string lvl = level switch { LogLevel.Warning => "WARNING", LogLevel.Error => "ERROR", _ => "INFO" };
            message ??= "";
            var now = _now();
            lock (_gate)
            {
                if (_disposed) return;
                int need = 24 + lvl.Length + 1 + message.Length + 1;
                if (_chars.Length < need) _chars = new char[Math.Max(need, _chars.Length * 2)];
                var c = _chars.AsSpan();
                now.TryFormat(c, out int n, "yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture);
                c[n++] = ' ';
                lvl.AsSpan().CopyTo(c[n..]); n += lvl.Length;
                c[n++] = ' ';
                // One line per entry, so embedded newlines cannot forge extra entries.
                foreach (char ch in message) c[n++] = ch is '\r' or '\n' ? ' ' : ch;
                c[n++] = '\n';
                int max = Encoding.UTF8.GetMaxByteCount(n);
                if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
                int len = Encoding.UTF8.GetBytes(c[..n], _bytes);
                _stream ??= OpenStream();
                if (_stream.Length > 0 && _stream.Length + len > _maxBytes)
                {
                    _stream.Dispose();
                    _stream = null;
                    File.Move(FilePath, FilePath + ".1", overwrite: true);
                    _stream = OpenStream();
                }
                _stream.Write(_bytes, 0, len);
                _stream.Flush();
            }
        }
        catch (Exception)
        {
            // Logging must never take the game down; drop the stream so the next line retries.
            lock (_gate)
            {
                try { _stream?.Dispose(); } catch (Exception) { }
                _stream = null;
            }
        }
    }

    private FileStream OpenStream()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        // A link in the log's place could send the lines into any file the player may write: it is replaced.
        if (FileKind.Of(FilePath, followLinks: false) is not (FileKindValue.Regular or FileKindValue.Missing)) File.Delete(FilePath);
        return new FileStream(FilePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _disposed = true;
            try { _stream?.Dispose(); } catch (Exception) { }
            _stream = null;
        }
    }
}
