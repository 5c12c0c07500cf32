namespace NovaRaid.Game;

/// <summary>
/// Replay files to and from places the player names: a typed path is read as the player means it ("~" is the
/// home folder, a relative path starts in the screen's folder); only a regular file of a replay's size is read,
/// and an export never writes over a file that is there.
/// </summary>
public static class ReplayTransfer
{
    /// <summary>Most files a folder's list shows.</summary>
    public const int MaxListed = 40;

    /// <summary>The full path a typed one means; null when nothing usable was typed.</summary>
    public static string? Resolve(string typed, string baseDir)
    {
        string t = typed.Trim();
        if (t.Length == 0 || t.IndexOf('\0') >= 0) return null;
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (t == "~") t = home;
        else if (t.StartsWith("~/", StringComparison.Ordinal) || t.StartsWith("~\\", StringComparison.Ordinal)) t = Path.Combine(home, t[2..]);
        try { return Path.GetFullPath(t, baseDir); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
    }

    /// <summary>The player's Downloads folder (the desktop's setting, else "Downloads" in the home folder).</summary>
    public static string DownloadsFolder()
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string? xdg = Environment.GetEnvironmentVariable("XDG_DOWNLOAD_DIR");
        if (!string.IsNullOrWhiteSpace(xdg)) return xdg.Replace("$HOME", home, StringComparison.Ordinal);
        try
        {
            string config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c ? c : Path.Combine(home, ".config");
            string dirs = Path.Combine(config, "user-dirs.dirs");
            if (File.Exists(dirs) && new FileInfo(dirs).Length < 64 * 1024)
                foreach (var line in File.ReadLines(dirs))
                {
                    var l = line.Trim();
                    if (!l.StartsWith("XDG_DOWNLOAD_DIR=", StringComparison.Ordinal)) continue;
                    string v = l["XDG_DOWNLOAD_DIR=".Length..].Trim('"');
                    if (v.Length > 0) return v.Replace("$HOME", home, StringComparison.Ordinal);
                }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return Path.Combine(home, "Downloads");
    }

    /// <summary>Why a path cannot be read as a replay, or null when it is a regular file of a replay's size.</summary>
    public static string? Unreadable(string path)
    {
        FileInfo info;
        try { info = new FileInfo(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException or UnauthorizedAccessException) { return "not a usable path"; }
        var kind = NovaRaid.Engine.FileKind.Of(path);
        if (kind == NovaRaid.Engine.FileKindValue.Directory || Directory.Exists(path)) return "that is a folder, not a file";
        if (kind == NovaRaid.Engine.FileKindValue.Missing || !info.Exists) return "no such file";
        // Never opened: a pipe would wait for a writer, a device never ends.
        if (kind == NovaRaid.Engine.FileKindValue.Other) return "not a regular file (a device, pipe or socket)";
        // Where the kind cannot be told, those say they are empty; so is a file no replay can be.
        if ((info.Attributes & FileAttributes.Device) != 0 || info.Length == 0) return "not a regular file (or empty)";
        if (info.Length > ReplayFile.MaxFileBytes) return $"the file is too large for a replay ({info.Length} bytes, at most {ReplayFile.MaxFileBytes})";
        return null;
    }

    /// <summary>Reads a checked file, never more than a replay's largest size.</summary>
    public static byte[] ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        var buf = new byte[Math.Min(fs.Length, ReplayFile.MaxFileBytes)];
        int got = 0, n;
        while (got < buf.Length && (n = fs.Read(buf, got, buf.Length - got)) > 0) got += n;
        if (fs.ReadByte() >= 0) throw new InvalidDataException("the file grew while it was read");
        return got == buf.Length ? buf : buf[..got];
    }

    /// <summary>Replay files found in the folders (regular, replay-sized), newest first.</summary>
    public static List<string> Candidates(params string?[] folders)
    {
        var found = new List<(string Path, DateTime When)>();
        foreach (var dir in folders)
        {
            if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) continue;
            try
            {
                foreach (var f in new DirectoryInfo(dir).EnumerateFiles("*" + ReplayStore.Extension))
                    if (Unreadable(f.FullName) == null) found.Add((f.FullName, f.LastWriteTimeUtc));
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return found.OrderByDescending(f => f.When).Take(MaxListed).Select(f => f.Path).ToList();
    }

    /// <summary>The file name an export gets unless the player types another.</summary>
    public static string ExportName(ReplayStore.Entry e) =>
        e.Name.StartsWith("best-", StringComparison.Ordinal) ? $"{e.Header.Recorded.Replace(':', '-')}-{e.Name}" : e.Name;

    /// <summary>
    /// Exports a kept replay to a typed path (a folder: the file goes in it under its own name; no extension: ".nrr"
    /// is added). Returns the path written and null, or null and why not.
    /// </summary>
    public static (string? Path, string? Error) Export(ReplayStore store, ReplayStore.Entry e, string typed, string baseDir)
    {
        string? path = Resolve(typed, baseDir);
        if (path == null) return (null, "type a file name to export to");
        if (Directory.Exists(path)) path = Path.Combine(path, ExportName(e));
        if (Path.GetExtension(path).Length == 0) path += ReplayStore.Extension;
        string? folder = Path.GetDirectoryName(path);
        if (folder == null) return (null, "not a usable path");
        if (File.Exists(path) || Directory.Exists(path)) return (null, $"{path} is already there: choose another name");
        try
        {
            // The game's own exports folder is made on first use; any other folder must exist.
            if (Path.GetFullPath(folder) == Path.GetFullPath(baseDir)) Directory.CreateDirectory(folder);
            else if (!Directory.Exists(folder)) return (null, $"no such folder: {folder}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return (null, ex.Message); }
        string? error = store.Export(e, path);
        return error == null ? (path, null) : (null, error);
    }
}
