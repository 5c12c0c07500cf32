using System.Diagnostics;
using Microsoft.Data.Sqlite;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>What the kill tests share: killing a child process, and reopening the store it was writing.</summary>
internal static class KilledStore
{
    /// <summary>
    /// Opens the store in <paramref name="dir"/> as the game would, after kill <paramref name="kill"/>, and checks
    /// that it came back as it was: no notice, no error logged, nothing moved aside, quick_check ok.
    /// <paramref name="inspect"/> reads the open store.
    /// </summary>
    public static T Reopen<T>(string dir, int kill, Func<SqlitePrefs, T> inspect)
    {
        var log = new MemoryLog();
        T result;
        using (var prefs = SqlitePrefs.Open(dir, log, out string? notice))
        {
            Assert.True(notice == null, $"kill {kill}: store reopened with a notice: {notice}\n{string.Join("\n", log.Lines)}");
            Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
            result = inspect(prefs);
        }
        Assert.Empty(Directory.GetFileSystemEntries(dir, "*.corrupt-*"));
        Assert.Equal("ok", QuickCheck(Path.Combine(dir, SqlitePrefs.FileName)));
        return result;
    }

    private static string QuickCheck(string path)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA quick_check";
        return cmd.ExecuteScalar()?.ToString() ?? "";
    }

    /// <summary>Process.Kill is SIGKILL on Unix: no handlers run, nothing is flushed or closed, like a power cut for the process.</summary>
    public static void Kill(Process p)
    {
        try { p.Kill(); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
    }
}
