namespace NovaRaid.Game.Platform;

/// <summary>
/// One copy of the game per data folder: a lock on nova-raid.lock held for the life of the process (the system
/// lets go of it when the process ends, a killed one included). A second copy on the same folder would overwrite
/// the first one's saves with its own older values.
/// </summary>
public sealed class InstanceLock : IDisposable
{
    public const string FileName = "nova-raid.lock";
    // EWOULDBLOCK, as .NET reports a lock held elsewhere.
    private const int HeldElsewhere = 11;

    private FileStream? _stream;

    public string FilePath { get; }

    private InstanceLock(string path, FileStream? stream)
    {
        FilePath = path;
        _stream = stream;
    }

    /// <summary>True when this process holds the lock (false when the folder could not take a lock file at all).</summary>
    public bool Held => _stream != null;

    public enum Outcome { Taken, HeldByAnother, Unavailable }

    /// <summary>
    /// Takes the lock. HeldByAnother: another copy runs on this folder. Unavailable: no lock file can be made
    /// (a read-only folder, where nothing can be saved anyway); the lock is then not held and reason says why.
    /// </summary>
    public static InstanceLock Take(string dataDir, out Outcome outcome, out string? reason)
    {
        string path = Path.Combine(dataDir, FileName);
        reason = null;
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                // The holder's process id, for a person looking at the folder.
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId + "\n");
                fs.Write(pid);
                fs.Flush();
            }
            catch (IOException) { }
            outcome = Outcome.Taken;
            return new InstanceLock(path, fs);
        }
        catch (IOException ex) when ((ex.HResult & 0xFFFF) == HeldElsewhere)
        {
            outcome = Outcome.HeldByAnother;
            return new InstanceLock(path, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Read-only folder: take a lock on the file as it is, if it is there.
            try
            {
                var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
                outcome = Outcome.Taken;
                return new InstanceLock(path, fs);
            }
            catch (IOException ex2) when ((ex2.HResult & 0xFFFF) == HeldElsewhere)
            {
                outcome = Outcome.HeldByAnother;
                return new InstanceLock(path, null);
            }
            catch (Exception)
            {
                outcome = Outcome.Unavailable;
                reason = ex.Message;
                return new InstanceLock(path, null);
            }
        }
    }

    public void Dispose()
    {
        try { _stream?.Dispose(); } catch (IOException) { }
        _stream = null;
    }
}
