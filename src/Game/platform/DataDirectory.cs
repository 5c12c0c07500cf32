namespace NovaRaid.Game.Platform;

/// <summary>The operating systems the game knows the folders of.</summary>
public enum HostOs { Linux, Windows, MacOS }

/// <summary>
/// Where the game keeps its preferences and log (the data folder, worth a backup) and its asset cache (made
/// again when lost, so it lives in the platform's cache folder and keeps the backup small).
/// </summary>
public static class DataDirectory
{
    /// <summary>The folder's name on Linux.</summary>
    public const string FolderName = "nova-raid";
    /// <summary>The folder's name on Windows and macOS.</summary>
    public const string AppFolderName = "NovaRaid";
    /// <summary>The cache's folder inside a data folder given with --data-dir.</summary>
    public const string CacheFolderName = "cache";

    public static HostOs CurrentOs =>
        OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;

    private static string Home => Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);

    /// <summary>overrideDir, else the platform's data folder (see <see cref="DataFolder"/>). The folder is created.</summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, CurrentOs, Environment.GetEnvironmentVariable, Home);

    /// <summary>Linux's rules: overrideDir, else $XDG_DATA_HOME/nova-raid, else ~/.local/share/nova-raid.</summary>
    internal static string Resolve(string? overrideDir, Func<string, string?> getEnv, string home) =>
        Resolve(overrideDir, HostOs.Linux, getEnv, home);

    internal static string Resolve(string? overrideDir, HostOs os, Func<string, string?> getEnv, string home)
    {
        string dir = !string.IsNullOrEmpty(overrideDir) ? Path.GetFullPath(overrideDir) : DataFolder(os, getEnv, home);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The asset cache's folder: inside the data folder when one was given (a --data-dir run touches nothing
    /// outside it), else the platform's cache folder (see <see cref="CacheFolder"/>). Not created here.
    /// </summary>
    public static string ResolveCache(string? overrideDir) =>
        ResolveCache(overrideDir, CurrentOs, Environment.GetEnvironmentVariable, Home);

    internal static string ResolveCache(string? overrideDir, HostOs os, Func<string, string?> getEnv, string home) =>
        !string.IsNullOrEmpty(overrideDir) ? Path.Combine(Path.GetFullPath(overrideDir), CacheFolderName) : CacheFolder(os, getEnv, home);

    /// <summary>
    /// Linux: $XDG_DATA_HOME/nova-raid, else ~/.local/share/nova-raid. Windows: %APPDATA%\NovaRaid.
    /// macOS: ~/Library/Application Support/NovaRaid.
    /// </summary>
    internal static string DataFolder(HostOs os, Func<string, string?> getEnv, string home) => os switch
    {
        HostOs.Windows => Path.Combine(Rooted(getEnv("APPDATA")) ?? Path.Combine(home, "AppData", "Roaming"), AppFolderName),
        HostOs.MacOS => Path.Combine(home, "Library", "Application Support", AppFolderName),
        _ => Path.Combine(Rooted(getEnv("XDG_DATA_HOME")) ?? Path.Combine(home, ".local", "share"), FolderName),
    };

    /// <summary>
    /// Linux: $XDG_CACHE_HOME/nova-raid, else ~/.cache/nova-raid. Windows: %LOCALAPPDATA%\NovaRaid\Cache.
    /// macOS: ~/Library/Caches/NovaRaid.
    /// </summary>
    internal static string CacheFolder(HostOs os, Func<string, string?> getEnv, string home) => os switch
    {
        HostOs.Windows => Path.Combine(Rooted(getEnv("LOCALAPPDATA")) ?? Path.Combine(home, "AppData", "Local"), AppFolderName, "Cache"),
        HostOs.MacOS => Path.Combine(home, "Library", "Caches", AppFolderName),
        _ => Path.Combine(Rooted(getEnv("XDG_CACHE_HOME")) ?? Path.Combine(home, ".cache"), FolderName),
    };

    // Relative XDG (and APPDATA) paths are invalid and must be ignored.
    private static string? Rooted(string? p) => !string.IsNullOrEmpty(p) && Path.IsPathRooted(p) ? p : null;

    /// <summary>Files earlier builds kept in the data folder's "cache/"; they are remade in the cache folder.</summary>
    internal static readonly string[] OldCacheFiles = ["art.bin", "sound.bin", "art.bin.tmp", "sound.bin.tmp"];

    /// <summary>
    /// Removes the asset cache earlier builds left inside the data folder, once the cache lives elsewhere, so the
    /// data folder is small again. Only those files, and the folder if that leaves it empty. Never throws.
    /// </summary>
    public static void RemoveOldCache(string dataDir, string cacheDir, Action<string>? warn = null)
    {
        string old = Path.Combine(dataDir, CacheFolderName);
        try
        {
            if (!Directory.Exists(old)) return;
            if (string.Equals(Path.GetFullPath(old).TrimEnd(Path.DirectorySeparatorChar), Path.GetFullPath(cacheDir).TrimEnd(Path.DirectorySeparatorChar), StringComparison.Ordinal))
                return;
            foreach (var f in OldCacheFiles)
            {
                string p = Path.Combine(old, f);
                if (File.Exists(p)) File.Delete(p);
            }
            if (!Directory.EnumerateFileSystemEntries(old).Any()) Directory.Delete(old);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            warn?.Invoke($"Old asset cache in {old} not removed: {ex.Message}");
        }
    }
}
