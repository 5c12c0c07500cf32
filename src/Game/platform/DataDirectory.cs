namespace NovaRaid.Game.Platform;

/// <summary>Where the game keeps its preferences and log.</summary>
public static class DataDirectory
{
    public const string FolderName = "nova-raid";

    /// <summary>
    /// overrideDir, else $XDG_DATA_HOME/nova-raid, else ~/.local/share/nova-raid. The folder is created.
    /// </summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(overrideDir, Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    internal static string Resolve(string? overrideDir, Func<string, string?> getEnv, string home)
    {
        string dir;
        if (!string.IsNullOrEmpty(overrideDir))
            dir = Path.GetFullPath(overrideDir);
        else
        {
            var xdg = getEnv("XDG_DATA_HOME");
            // Relative XDG paths are invalid and must be ignored.
            dir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
                ? Path.Combine(xdg, FolderName)
                : Path.Combine(home, ".local", "share", FolderName);
        }
        Directory.CreateDirectory(dir);
        return dir;
    }
}
