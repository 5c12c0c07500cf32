/*
 * Starts the real program as a separate process and checks its output and the files it leaves. Run
 * points HOME at a temporary folder and lets each test override the XDG variables, so the user's
 * own folders stay out of it. One test expects no files from the version flag, and the other
 * follows a short headless start from an old folder layout to the new one.
 */
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

/// <summary>The real program: --version, the log's first line, and where a start without --data-dir puts things.</summary>
public class ProgramFoldersTests
{
    [Fact]
    public void Version_flag_prints_the_build_line_and_runs_nothing()
    {
        using var home = new TempDir();
        var (code, stdout, _) = Run(home.Path, new Dictionary<string, string>(), "--version");
        Assert.Equal(0, code);
        Assert.Equal(BuildInfo.Line, stdout.Trim());
        // Without XDG folders the data and cache would go under HOME, so an empty HOME shows that
        // no store, log or cache was made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home.Path));
    }

    [Fact]
    public void A_start_keeps_data_and_cache_in_the_xdg_folders_and_clears_the_old_cache()
    {
        // The XDG rules apply to Linux, so elsewhere the test ends here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var root = new TempDir();
        string home = Path.Combine(root.Path, "home"), dataHome = Path.Combine(root.Path, "xdg-data"), cacheHome = Path.Combine(root.Path, "xdg-cache");
        // What an earlier build left: the asset cache inside the data folder, beside the player's progress.
        string oldCache = Path.Combine(dataHome, "nova-raid", "cache");
        Directory.CreateDirectory(oldCache);
        File.WriteAllText(Path.Combine(oldCache, "art.bin"), "old");
        File.WriteAllText(Path.Combine(oldCache, "sound.bin"), "old");
        Directory.CreateDirectory(home);

        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = dataHome, ["XDG_CACHE_HOME"] = cacheHome };
        var (code, _, stderr) = Run(home, env, "--headless", "--frames", "3");
        Assert.True(code == 0, stderr);

        string data = Path.Combine(dataHome, "nova-raid");
        Assert.True(File.Exists(Path.Combine(data, "prefs.db")));
        Assert.False(Directory.Exists(oldCache));
        // The old files held three bytes each, so a length over 1000 shows that the cache was
        // built anew and not moved.
        Assert.True(new FileInfo(Path.Combine(cacheHome, "nova-raid", "art.bin")).Length > 1000);
        Assert.True(new FileInfo(Path.Combine(cacheHome, "nova-raid", "sound.bin")).Length > 1000);
        // Both XDG variables are set, so nothing may fall back to HOME.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
        // The log's first line says which build wrote it.
        string first = File.ReadLines(Path.Combine(data, FileLog.FileName)).First();
        Assert.EndsWith(" INFO " + BuildInfo.Line, first);
    }

    private static (int Code, string Stdout, string Stderr) Run(string home, Dictionary<string, string> env, params string[] args)
    {
        // The caller's entries are laid over these three: the version test keeps the nulls, while
        // the start test replaces both XDG values.
        var vars = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = null, ["XDG_CACHE_HOME"] = null };
        foreach (var (k, v) in env) vars[k] = v;
        return GameProcess.Run(args, 120_000, env: vars);
    }
}
