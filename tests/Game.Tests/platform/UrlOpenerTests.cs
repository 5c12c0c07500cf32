using System.Diagnostics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public class UrlOpenerTests
{
    [Theory]
    [InlineData("http://example.com")]
    [InlineData("https://example.com/")]
    [InlineData("HTTPS://Example.com/path?q=1&r=a%20b#frag")]
    [InlineData("https://play.google.com/store/apps/details?id=com.novaraid.game")]
    [InlineData("https://medium.com/@someone/post")]
    [InlineData("http://127.0.0.1:8080/x")]
    public void AllowsPlainWebAddresses(string url)
    {
        Assert.True(UrlOpener.IsAllowed(url, out var reason), reason);
        Assert.Equal("", reason);
    }

    [Theory]
    [InlineData("")]
    [InlineData("ftp://example.com/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("mailto:a@example.com")]
    [InlineData("/relative/path")]
    [InlineData("example.com/page")]
    [InlineData("https:example.com")]
    [InlineData("https://")]
    [InlineData("http:///path-only")]
    [InlineData("https://user:pass@example.com/")]
    [InlineData("https://user@example.com")]
    [InlineData("https://good.com\\@evil.com")]
    [InlineData("https://example.com/a b")]
    [InlineData(" https://example.com")]
    [InlineData("https://example.com/\n--flag")]
    [InlineData("https://example.com/\t")]
    [InlineData("https://example.com/\u0000")]
    [InlineData("-https://example.com")]
    public void RefusesEverythingElse(string url)
    {
        Assert.False(UrlOpener.IsAllowed(url, out var reason));
        Assert.NotEqual("", reason);
    }

    [Fact]
    public void RefusedUrlIsLoggedAndNothingStarts()
    {
        var log = new MemoryLog();
        bool started = false;
        Assert.False(UrlOpener.Open("file:///etc/passwd", log, "/usr/bin", _ => started = true));
        Assert.False(started);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.StartsWith("Refused to open URL: ", line.Message);
    }

    [Fact]
    public void StartsOpenerFoundOnAnAbsolutePathEntryWithTheUrlAsOneArgument()
    {
        using var dir = new TempDir();
        string relDir = Path.GetRelativePath(Environment.CurrentDirectory, dir.Path);
        string bin = Path.Combine(dir.Path, "bin");
        Directory.CreateDirectory(bin);
        // A relative entry pointing at a folder with an opener must be skipped.
        MakeExecutable(Path.Combine(dir.Path, UrlOpener.OpenerName));
        MakeExecutable(Path.Combine(bin, UrlOpener.OpenerName));
        // Not executable: skipped too.
        string noExec = Path.Combine(dir.Path, "noexec");
        Directory.CreateDirectory(noExec);
        File.WriteAllText(Path.Combine(noExec, UrlOpener.OpenerName), "");
        File.SetUnixFileMode(Path.Combine(noExec, UrlOpener.OpenerName), UnixFileMode.UserRead);

        ProcessStartInfo? seen = null;
        var log = new MemoryLog();
        string url = "https://example.com/a?b=c;d=$(e)";
        string path = string.Join(Path.PathSeparator, relDir, "", noExec, bin);
        Assert.True(UrlOpener.Open(url, log, path, psi => { seen = psi; return true; }));
        Assert.NotNull(seen);
        Assert.Equal(Path.Combine(bin, UrlOpener.OpenerName), seen!.FileName);
        Assert.Equal([url], seen.ArgumentList.ToArray());
        Assert.Equal("", seen.Arguments);
        Assert.False(seen.UseShellExecute);
        Assert.Empty(log.Lines);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("relative/bin")]
    public void MissingOpenerIsAWarning(string? path)
    {
        var log = new MemoryLog();
        bool started = false;
        Assert.False(UrlOpener.Open("https://example.com", log, path, _ => started = true));
        Assert.False(started);
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    [Fact]
    public void StartFailureIsAWarningNotAThrow()
    {
        using var dir = new TempDir();
        MakeExecutable(dir.File(UrlOpener.OpenerName));
        var log = new MemoryLog();
        Assert.False(UrlOpener.Open("https://example.com", log, dir.Path, _ => throw new System.ComponentModel.Win32Exception(13)));
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    private static void MakeExecutable(string file)
    {
        File.WriteAllText(file, "#!/bin/sh\n");
        File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
