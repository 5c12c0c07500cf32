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

    public void Write(LogLevel level, string message)
    {
        try
        {
            string lvl = level switch { LogLevel.Warning => "WARNING", LogLevel.Error => "ERROR", _ => "INFO" };
            // One line per entry, so embedded newlines cannot forge extra entries.
            string text = (message ?? "").Replace('\r', ' ').Replace('\n', ' ');
            string line = _now().ToString("yyyy-MM-dd HH:mm:ss.fff", System.Globalization.CultureInfo.InvariantCulture) + " " + lvl + " " + text + "\n";
            byte[] bytes = Encoding.UTF8.GetBytes(line);
            lock (_gate)
            {
                if (_disposed) return;
                _stream ??= OpenStream();
                if (_stream.Length > 0 && _stream.Length + bytes.Length > _maxBytes)
                {
                    _stream.Dispose();
                    _stream = null;
                    File.Move(FilePath, FilePath + ".1", overwrite: true);
                    _stream = OpenStream();
                }
                _stream.Write(bytes, 0, bytes.Length);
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
