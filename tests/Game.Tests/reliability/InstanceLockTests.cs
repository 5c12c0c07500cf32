/*
 * Starts the game as child processes on a temporary data folder and checks which of them may hold
 * it, and what the others can still read or write there. Two tests seed the store and close it
 * before the first copy starts, then compare what is stored before and after the other processes
 * have run. The last test also takes the lock directly in the test's own process. A game process
 * counts as up once "Startup phases" shows in its stderr, and the folder is probed only after
 * that.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Platform;
using Xunit;
using Xunit.Abstractions;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>Two copies of the game on one data folder, and the prefs command beside a running game, as real processes.</summary>
public class InstanceLockTests(ITestOutputHelper output)
{
    /// <summary>
    /// Reads the whole store into memory and closes it before returning, so a snapshot stays usable
    /// while other processes go on writing. It is also called while the game is running.
    /// </summary>
    private static Dictionary<string, PrefEntry> Stored(string dir)
    {
        using var p = SqlitePrefs.OpenForReading(dir, new MemoryLog(), out string? problem);
        Assert.Null(problem);
        return p.List().ToDictionary(e => e.Key);
    }

    /// <summary>
    /// Polls every 50 ms until the condition holds or the time is up. The last check after the loop
    /// catches a condition that came true during the final sleep, and means it is tested at least
    /// once even when ms is 0.
    /// </summary>
    private static bool WaitFor(Func<bool> condition, int ms)
    {
        var until = DateTime.UtcNow.AddMilliseconds(ms);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(50);
        }
        return condition();
    }

    [Fact]
    public void A_second_copy_on_the_same_folder_says_so_and_exits_1_while_prefs_commands_work_beside_the_first()
    {
        using var dir = new TempDir();
        using (var seed = SqlitePrefs.Open(dir.Path, new MemoryLog(), out _))
        {
            seed.SetInt(PrefKeys.CoinsAmount, 150_000);
            seed.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        }
        // The first copy waits in the menu for some seconds, then goes into level 1 and wins it on autopilot.
        File.WriteAllText(dir.File("play.txt"), "200000 click Play\n200100 click Map1\n200200 click Level1\n");
        // The late first click leaves time for the second copy and the prefs commands to run
        // before the level is won.
        using var first = GameProcess.Start(["--headless", "--autoplay", "--frames", "240000", "--script", dir.File("play.txt"), "--data-dir", dir.Path]);
        // HasExited ends the wait early if the process dies, and the second test of it then fails
        // the assert with its stderr.
        Assert.True(WaitFor(() => first.Stderr.Contains("Startup phases") || first.HasExited, 30_000) && !first.HasExited, first.Stderr);

        var second = GameProcess.Run(["--headless", "--frames", "600", "--data-dir", dir.Path], 60_000);
        output.WriteLine(second.Stderr);
        Assert.Equal(1, second.Code);
        Assert.Contains("another copy of the game is already running", second.Stderr);
        Assert.False(first.HasExited);

        // Beside the running game: reads work, and a write lands without taking any of the game's.
        var list = GameProcess.Run(["prefs", "list", "--data-dir", dir.Path]);
        Assert.Equal(0, list.Code);
        Assert.Contains("CoinsAmount int", list.Stdout);
        var set = GameProcess.Run(["prefs", "set", "ExternalNote", "string", "kept", "--data-dir", dir.Path]);
        Assert.Equal(0, set.Code);
        // Taken after the set command has returned: if LevelReached is still absent or 1 here, the
        // win must have been written later than ExternalNote.
        var before = Stored(dir.Path);

        var end = first.Wait(120_000);
        Assert.Equal(0, end.Code);
        var after = Stored(dir.Path);
        Assert.Equal("kept", after["ExternalNote"].StringValue);
        // The game wrote its win after the command's write, and both are there.
        Assert.True(!before.TryGetValue(PrefKeys.LevelReached, out var was) || was.IntValue == 1, "the level was won before the command ran");
        Assert.Equal(2, after[PrefKeys.LevelReached].IntValue);
        Assert.True(after[PrefKeys.CoinsAmount].IntValue >= 150_000);

        // The lock goes with the process: a copy started now runs.
        var third = GameProcess.Run(["--headless", "--frames", "60", "--data-dir", dir.Path]);
        Assert.Equal(0, third.Code);
    }

    [XvfbFact]
    public void A_second_window_beside_a_running_copy_plays_on_what_is_saved_saves_nothing_and_says_so()
    {
        using var dir = new TempDir();
        using (var seed = SqlitePrefs.Open(dir.Path, new MemoryLog(), out _))
        {
            seed.SetInt(PrefKeys.CoinsAmount, 150_000);
            seed.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
        }
        // Nothing plays this copy and its frame count is far too high to reach, so it holds the
        // folder until Kill.
        using var first = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", dir.Path]);
        Assert.True(WaitFor(() => first.Stderr.Contains("Startup phases") || first.HasExited, 30_000) && !first.HasExited, first.Stderr);
        var before = Stored(dir.Path);

        using var xvfb = new XvfbServer();
        string shot = dir.File("second.png");
        // Without --headless the copy carries on and exits 0, where the headless second copy in
        // the test above exits 1.
        var second = GameProcess.Run(["--mute", "--frames", "90", "--screenshot", shot, "--data-dir", dir.Path], 120_000, env: xvfb.Env);
        output.WriteLine(second.Stderr);
        Assert.Equal(0, second.Code);
        Assert.Contains("this one plays on what is saved there but saves nothing", second.Stderr);
        Assert.True(File.Exists(shot));
        first.Kill();
        // Sorting the entries' text makes row order irrelevant, while a key added, removed or
        // changed by either copy still fails.
        Assert.Equal(before.Values.Select(e => e.ToString()).Order(), Stored(dir.Path).Values.Select(e => e.ToString()).Order());
    }

    [Fact]
    public void The_lock_is_let_go_when_the_holder_is_killed()
    {
        using var dir = new TempDir();
        // The block releases this lock before the game starts; otherwise the game itself would be
        // the second copy.
        using (var a = InstanceLock.Take(dir.Path, out var o1, out _))
        {
            Assert.Equal(InstanceLock.Outcome.Taken, o1);
            using var b = InstanceLock.Take(dir.Path, out var o2, out _);
            Assert.Equal(InstanceLock.Outcome.HeldByAnother, o2);
        }
        using var g = GameProcess.Start(["--headless", "--frames", "100000000", "--data-dir", dir.Path]);
        // Probed only once the game holds it: a probe taken while the game starts would make the game the second copy.
        Assert.True(WaitFor(() => g.Stderr.Contains("Startup phases") || g.HasExited, 30_000) && !g.HasExited, g.Stderr);
        using (var probe = InstanceLock.Take(dir.Path, out var o, out _))
            Assert.Equal(InstanceLock.Outcome.HeldByAnother, o);
        g.Kill();
        // Asked for once with no retry, so the lock has to be free by the time Kill returns.
        using var after = InstanceLock.Take(dir.Path, out var o3, out _);
        Assert.Equal(InstanceLock.Outcome.Taken, o3);
    }
}
