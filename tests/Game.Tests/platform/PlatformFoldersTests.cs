/*
 * Checks where the game puts its data and cache folders, how it clears a cache left in the data
 * folder, and how build information is split and printed. The folder tests pass the system, an
 * environment lookup and a home path into DataDirectory as arguments, so rules for Linux, Windows
 * and macOS can be checked on one machine. Tests that touch the disk do so inside a TempDir. The
 * build tests use fixed strings for the split and the running build's own values for the rest.
 */
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class PlatformFoldersTests
{
    /// <summary>
    /// Passed in as the home folder, so expected paths do not depend on the user who runs the
    /// tests.
    /// </summary>
    private const string Home = "/home/ann";

    /// <summary>
    /// Builds an environment lookup from alternating names and values, so the real environment is
    /// not read. A name that was not given yields null, as an unset variable does.
    /// </summary>
    private static Func<string, string?> Env(params string[] pairs)
    {
        var d = new Dictionary<string, string>();
        for (int i = 0; i + 1 < pairs.Length; i += 2) d[pairs[i]] = pairs[i + 1];
        return k => d.TryGetValue(k, out var v) ? v : null;
    }

    /// <summary>
    /// Joins with the separator of the machine running the test, so the Windows and macOS rows also
    /// hold on Linux.
    /// </summary>
    private static string P(params string[] parts) => Path.Combine(parts);

    /// <summary>
    /// Each row gives the system, its environment pairs, the expected data folder and the expected
    /// cache folder. An empty pair list exercises the fallback under Home.
    /// </summary>
    public static TheoryData<HostOs, string[], string, string> Cases => new()
    {
        { HostOs.Linux, [], P(Home, ".local", "share", "nova-raid"), P(Home, ".cache", "nova-raid") },
        { HostOs.Linux, ["XDG_DATA_HOME", "/xd", "XDG_CACHE_HOME", "/xc"], P("/xd", "nova-raid"), P("/xc", "nova-raid") },
        // relative XDG paths are ignored
        { HostOs.Linux, ["XDG_DATA_HOME", "rel", "XDG_CACHE_HOME", "rel"], P(Home, ".local", "share", "nova-raid"), P(Home, ".cache", "nova-raid") },
        // the other systems' variables mean nothing on Linux
        { HostOs.Linux, ["APPDATA", "/ad", "LOCALAPPDATA", "/lad"], P(Home, ".local", "share", "nova-raid"), P(Home, ".cache", "nova-raid") },
        { HostOs.Windows, ["APPDATA", "/ad", "LOCALAPPDATA", "/lad"], P("/ad", "NovaRaid"), P("/lad", "NovaRaid", "Cache") },
        { HostOs.Windows, [], P(Home, "AppData", "Roaming", "NovaRaid"), P(Home, "AppData", "Local", "NovaRaid", "Cache") },
        { HostOs.Windows, ["XDG_DATA_HOME", "/xd"], P(Home, "AppData", "Roaming", "NovaRaid"), P(Home, "AppData", "Local", "NovaRaid", "Cache") },
        { HostOs.MacOS, [], P(Home, "Library", "Application Support", "NovaRaid"), P(Home, "Library", "Caches", "NovaRaid") },
        { HostOs.MacOS, ["XDG_DATA_HOME", "/xd", "XDG_CACHE_HOME", "/xc"], P(Home, "Library", "Application Support", "NovaRaid"), P(Home, "Library", "Caches", "NovaRaid") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Data_and_cache_folders_are_the_platforms_own(HostOs os, string[] env, string data, string cache)
    {
        Assert.Equal(data, DataDirectory.DataFolder(os, Env(env), Home));
        Assert.Equal(cache, DataDirectory.CacheFolder(os, Env(env), Home));
        // the cache is never inside the data folder, so a backup of the data folder stays small
        Assert.False(cache.StartsWith(data + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(HostOs.Linux)]
    [InlineData(HostOs.Windows)]
    [InlineData(HostOs.MacOS)]
    public void A_data_dir_flag_keeps_data_and_cache_inside_it(HostOs os)
    {
        // The folder "d" does not exist yet, so the existence check below shows that Resolve
        // creates it.
        using var root = new TempDir();
        string given = Path.Combine(root.Path, "d");
        // Variables of Linux and Windows are all set, so a result under the given folder shows
        // that the flag wins over them.
        var env = Env("XDG_DATA_HOME", "/xd", "XDG_CACHE_HOME", "/xc", "APPDATA", "/ad", "LOCALAPPDATA", "/lad");
        Assert.Equal(given, DataDirectory.Resolve(given, os, env, Home));
        Assert.True(Directory.Exists(given));
        Assert.Equal(Path.Combine(given, "cache"), DataDirectory.ResolveCache(given, os, env, Home));
    }

    [Fact]
    public void The_running_system_is_told_apart()
    {
        // A system that is neither Windows nor macOS is expected to count as Linux.
        var expected = OperatingSystem.IsWindows() ? HostOs.Windows : OperatingSystem.IsMacOS() ? HostOs.MacOS : HostOs.Linux;
        Assert.Equal(expected, DataDirectory.CurrentOs);
    }

    [Fact]
    public void The_old_cache_in_the_data_folder_goes_and_nothing_else_does()
    {
        using var root = new TempDir();
        string data = Path.Combine(root.Path, "data"), cache = Path.Combine(root.Path, "cache-home");
        string old = Path.Combine(data, "cache");
        Directory.CreateDirectory(old);
        // With just the listed names inside, the old folder ends up empty and can be removed
        // itself.
        foreach (var f in DataDirectory.OldCacheFiles) File.WriteAllText(Path.Combine(old, f), "x");
        File.WriteAllText(Path.Combine(data, "prefs.db"), "keep");

        DataDirectory.RemoveOldCache(data, cache);
        Assert.False(Directory.Exists(old));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(data, "prefs.db")));

        // a file the game did not put there is left, and so is its folder
        Directory.CreateDirectory(old);
        // "art.bin" is one of the names that are cleared and "mine.txt" is not, so the same call
        // must delete one and spare the other.
        File.WriteAllText(Path.Combine(old, "art.bin"), "x");
        File.WriteAllText(Path.Combine(old, "mine.txt"), "player's");
        DataDirectory.RemoveOldCache(data, cache);
        Assert.False(File.Exists(Path.Combine(old, "art.bin")));
        Assert.True(File.Exists(Path.Combine(old, "mine.txt")));

        // when the cache is that very folder (--data-dir), it stays
        File.WriteAllText(Path.Combine(old, "art.bin"), "x");
        // Here the old folder is passed as the current cache, and that alone saves the same
        // "art.bin" that the previous call deleted.
        DataDirectory.RemoveOldCache(data, old);
        Assert.True(File.Exists(Path.Combine(old, "art.bin")));
    }
}

/// <summary>
/// Covers the split of the informational version at "+", and the line printed from its parts.
/// </summary>
public class BuildInfoTests
{
    /// <summary>
    /// A long commit is cut to 12 characters, as in the first row, while "abc" stays whole. A
    /// missing or empty commit becomes "unknown", and null makes both parts "unknown".
    /// </summary>
    [Theory]
    [InlineData("1.2.3+3daade05775807ac539e7d33932218788ebb1ffe", "1.2.3", "3daade057758")]
    [InlineData("1.2.3-beta.1+abc", "1.2.3-beta.1", "abc")]
    [InlineData("1.2.3", "1.2.3", "unknown")]
    [InlineData("1.2.3+", "1.2.3", "unknown")]
    [InlineData(null, "unknown", "unknown")]
    public void The_informational_version_splits_into_version_and_commit(string? informational, string version, string commit)
    {
        Assert.Equal((version, commit), BuildInfo.Split(informational));
    }

    [Fact]
    public void This_build_knows_its_version_and_content()
    {
        // The pattern is open at its end, so a suffix such as "-beta.1" passes too.
        Assert.Matches(@"^\d+\.\d+\.\d+", BuildInfo.Version);
        Assert.Matches("^[0-9a-f]{12}$", BuildInfo.ContentVersion);
        Assert.Equal($"Nova Raid {BuildInfo.Version} (commit {BuildInfo.Commit}, content {BuildInfo.ContentVersion})", BuildInfo.Line);
    }
}
