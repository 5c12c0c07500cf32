/*
 * Checks the order in which the data folder is chosen, which is the override, then an absolute
 * XDG_DATA_HOME, then the home folder, and that the folder is created.
 */
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class DataDirectoryTests
{
    [Theory]
    [InlineData("override", "/xdg", "override")]
    [InlineData(null, "/xdg", "/xdg/nova-raid")]
    [InlineData(null, "", "/home/.local/share/nova-raid")]
    [InlineData(null, null, "/home/.local/share/nova-raid")]
    [InlineData(null, "relative/xdg", "/home/.local/share/nova-raid")]
    public void ResolvesInOrderAndCreatesTheFolder(string? overrideDir, string? xdg, string expected)
    {
        using var root = new TempDir();
        // Places each path under the temporary root; the leading slash goes because Path.Combine
        // would otherwise drop the root.
        string R(string p) => Path.Combine(root.Path, p.TrimStart('/'));
        string dir = DataDirectory.Resolve(overrideDir == null ? null : R(overrideDir),
            name => name == "XDG_DATA_HOME" ? (xdg != null && xdg.StartsWith('/') ? R(xdg) : xdg) : null,
            R("/home"));
        Assert.Equal(R(expected), dir);
        Assert.True(Directory.Exists(dir));
    }
}
