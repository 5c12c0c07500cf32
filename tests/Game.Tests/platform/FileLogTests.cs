/*
 * Checks the log file's line format, appending, rotation by size and behaviour when its path is a
 * link or cannot be written. Each test writes through a FileLog in a temporary folder and then
 * reads the files back, mostly with a fixed clock so that whole lines can be compared. Failures to
 * write must stay inside the log and never reach the caller.
 */
using System.Text.RegularExpressions;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class FileLogTests
{
    private static readonly DateTime Now = new(2026, 1, 2, 3, 4, 5, 678);

    [Fact]
    public void WritesOneFormattedLinePerEntryAndFlushesEachLine()
    {
        using var dir = new TempDir();
        using var log = new FileLog(dir.Path, () => Now);
        log.Info("started");
        // The line break must come out as a space, or one entry would take up two lines.
        log.Warning("odd\nthing");
        log.Error("broke");
        // Read while the log is still open: each line must already be on disk.
        string[] lines = File.ReadAllLines(dir.File(FileLog.FileName));
        Assert.Equal(
            ["2026-01-02 03:04:05.678 INFO started", "2026-01-02 03:04:05.678 WARNING odd thing", "2026-01-02 03:04:05.678 ERROR broke"],
            lines);
    }

    [Fact]
    public void AppendsToAnExistingLog()
    {
        using var dir = new TempDir();
        using (var log = new FileLog(dir.Path, () => Now)) log.Info("one");
        using (var log = new FileLog(dir.Path, () => Now)) log.Info("two");
        Assert.Equal(2, File.ReadAllLines(dir.File(FileLog.FileName)).Length);
    }

    [Fact]
    public void RotatesPastTheLimitKeepingOneOldFile()
    {
        using var dir = new TempDir();
        // Each entry is 78 characters and a line ending, so about 12 fit in a file and 100 entries
        // force several rotations.
        const int limit = 1000;
        using var log = new FileLog(dir.Path, () => Now, maxBytes: limit);
        for (int i = 0; i < 100; i++) log.Info($"line {i:D3} " + new string('x', 40));
        string current = dir.File(FileLog.FileName);
        Assert.True(new FileInfo(current).Length <= limit);
        Assert.True(new FileInfo(current + ".1").Length <= limit);
        Assert.False(File.Exists(current + ".2"));
        var all = File.ReadAllLines(current + ".1").Concat(File.ReadAllLines(current)).ToArray();
        // The newest lines are kept, in order, with none split.
        Assert.EndsWith("line 099 " + new string('x', 40), all[^1]);
        Assert.All(all, l => Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO line \d{3} x{40}$"), l));
        // The time stamp, the level and "line " fill the first 34 characters, so the three-digit
        // number starts at index 34.
        var numbers = all.Select(l => int.Parse(l.Substring(34, 3))).ToArray();
        // The kept numbers must run without a gap up to 99; if 16 lines remain, they are 84 to 99.
        Assert.Equal(Enumerable.Range(100 - numbers.Length, numbers.Length), numbers);
    }

    [Fact]
    public void ALinkInTheLogsPlaceIsReplacedNotWrittenThrough()
    {
        using var dir = new TempDir();
        using var outside = new TempDir();
        string victim = outside.File("victim");
        File.WriteAllText(victim, "keep me");
        File.CreateSymbolicLink(dir.File(FileLog.FileName), victim);
        using (var log = new FileLog(dir.Path)) log.Write(LogLevel.Info, "hello");
        Assert.Equal("keep me", File.ReadAllText(victim));
        // Links are not followed here, since a link to the regular outside file would otherwise
        // pass as well.
        Assert.Equal(FileKindValue.Regular, FileKind.Of(dir.File(FileLog.FileName), followLinks: false));
        Assert.Contains("hello", File.ReadAllText(dir.File(FileLog.FileName)));
    }

    [Fact]
    public void UnwritableLocationIsSwallowed()
    {
        using var dir = new TempDir();
        // A file where the data folder should be: every write fails.
        string blocked = dir.File("blocked");
        File.WriteAllText(blocked, "");
        using var log = new FileLog(blocked, () => Now);
        // Nothing is asserted from here on: the test passes if no call throws, including a write
        // after Dispose and the second Dispose at the end of the using scope.
        log.Error("lost");
        log.Info("lost too");
        log.Dispose();
        log.Info("after dispose");
    }
}
