/*
 * Runs the game as child processes and judges them from outside: by exit status, by standard error
 * and, for a visible window, by what xwininfo reads from the X server. Facts marked XvfbFact start
 * an XvfbServer of their own and hand its display to the child through the environment. Data
 * directories are temporary and fresh, so a remembered window placement exists just where a test
 * has written one. Where server and game live in one scope, the server is declared before the
 * game, so disposal ends the game first.
 */
using System.Diagnostics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Platform;
using Xunit;
using Xunit.Abstractions;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>A fact that needs Xvfb to run the real window game.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// Setting Skip while the attribute is constructed makes xunit report the test as skipped, so a
    /// machine without Xvfb shows no failure.
    /// </summary>
    public XvfbFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/Xvfb")) Skip = "Xvfb is not installed (/usr/bin/Xvfb)";
    }
}

/// <summary>The window game's start-up as real processes: no crash, whatever the display does.</summary>
public class WindowStartTests(ITestOutputHelper output)
{
    /// <summary>
    /// Covers DISPLAY given as null, as a local display number and as a remote host. XvfbServer
    /// starts counting somewhere from 90 to 589, so :987 is unlikely to meet a server of another
    /// test.
    /// </summary>
    public static TheoryData<string?> NoDisplay => new() { null, ":987", "no-such-host:5" };

    [Theory]
    [MemberData(nameof(NoDisplay))]
    public void Without_a_display_the_window_game_says_so_and_exits_1(string? display)
    {
        using var dir = new TempDir();
        var r = GameProcess.Run(["--mute", "--frames", "5", "--data-dir", dir.Path], env: new Dictionary<string, string?> { ["DISPLAY"] = display });
        // Status 1 tells a deliberate exit from a crash, since a process killed by a signal
        // reports more than 128.
        Assert.Equal(1, r.Code);
        Assert.Contains("nova-raid: cannot open the window", r.Stderr);
    }

    [Fact]
    public void A_window_past_the_largest_size_is_cut_down_with_a_message()
    {
        using var dir = new TempDir();
        // Both sides are divided by 4, so 16384x8192 becomes 4096x2048 and keeps its 2:1 shape.
        // The size is reduced rather than refused, hence status 0.
        var r = GameProcess.Run(["--headless", "--frames", "1", "--window", "16384x8192", "--data-dir", dir.Path]);
        Assert.Equal(0, r.Code);
        Assert.Contains("--window 16384x8192 is larger than the largest window (4096 pixels a side); using 4096x2048", r.Stderr);
    }

    [XvfbFact]
    public void The_window_game_starts_again_and_again_on_a_busy_X_server_without_a_crash()
    {
        using var xvfb = new XvfbServer();
        const int Runs = 12, AtOnce = 4;
        // An iteration writes its own slot, so the array needs no lock; the shared output does.
        var codes = new int[Runs];
        // ToArray creates the directories once. A lazy query would make new ones on each
        // enumeration, and the finally block would then dispose of different directories than the
        // runs used.
        var dirs = Enumerable.Range(0, Runs).Select(_ => new TempDir()).ToArray();
        try
        {
            Parallel.For(0, Runs, new ParallelOptions { MaxDegreeOfParallelism = AtOnce }, i =>
            {
                var r = GameProcess.Run(["--mute", "--frames", "5", "--data-dir", dirs[i].Path], 120_000, env: xvfb.Env);
                codes[i] = r.Code;
                if (r.Code != 0) lock (output) output.WriteLine($"run {i}: status {r.Code}\n{r.Stderr}");
            });
        }
        finally { foreach (var d in dirs) d.Dispose(); }
        output.WriteLine($"window starts: {Runs}, ran: {codes.Count(c => c == 0)}, crashed: {codes.Count(c => c > 128)}");
        // Status 1 is accepted because a start that cannot open its window ends that way by
        // design. Anything else but 0, such as 139 for a segmentation fault, fails.
        Assert.All(codes, c => Assert.True(c is 0 or 1, $"a start ended with status {c}"));
        // Without this bound the test would pass even if all the starts gave up with status 1. At
        // least 6 of the 12 must really run.
        Assert.True(codes.Count(c => c == 0) >= Runs / 2, "most starts should run");
    }

    /// <summary>
    /// The window opens while the store is still being read: a remembered placement must still be where it shows,
    /// and a first start must still be fitted to the monitor, shown (not left hidden) and at the place it reports.
    /// </summary>
    [XvfbFact]
    public void The_window_shows_at_its_remembered_placement_or_fitted_to_the_monitor()
    {
        if (!File.Exists("/usr/bin/xwininfo")) return; // the window's real geometry is read with xwininfo (x11-utils)
        // Each pass gets a new directory and server, so the second one is a true first start with
        // nothing remembered from the first.
        foreach (bool remembered in new[] { true, false })
        {
            using var dir = new TempDir();
            // The inner using closes the store before the game starts, so the seeded values are
            // written and the file is released by then.
            if (remembered)
                using (var seed = SqlitePrefs.Open(dir.Path, new MemoryLog(), out _))
                {
                    seed.SetInt("WindowWidth", 400); seed.SetInt("WindowHeight", 711);
                    seed.SetInt("WindowX", 100); seed.SetInt("WindowY", 40);
                }
            using var xvfb = new XvfbServer();
            // No --frames: a run with a frame limit does not use the remembered placement.
            using var game = GameProcess.Start(["--mute", "--data-dir", dir.Path], env: xvfb.Env);
            // Polls until the start-up summary appears, the game exits or 60 seconds pass. A
            // timeout is not reported here: the checks below fail instead and show the standard
            // error. The window line must have been printed by the time the summary is.
            var until = DateTime.UtcNow.AddSeconds(60);
            while (!game.Stderr.Contains("Startup phases") && !game.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
            output.WriteLine(game.Stderr);
            Assert.False(game.HasExited, game.Stderr);
            // Groups 1 and 2 are the size, 3 and 4 the position, which may be negative, and 5
            // tells where the placement came from.
            var said = System.Text.RegularExpressions.Regex.Match(game.Stderr, @"Window: (\d+)x(\d+) at (-?\d+),(-?\d+) \((remembered|fitted to the monitor)\)");
            Assert.True(said.Success, game.Stderr);
            Assert.Equal(remembered ? "remembered" : "fitted to the monitor", said.Groups[5].Value);
            // A fitted size depends on the monitor, so just the height is bounded; 1024 is the
            // height of the screen that XvfbServer creates.
            if (remembered) Assert.Equal("400x711 at 100,40", $"{said.Groups[1]}x{said.Groups[2]} at {said.Groups[3]},{said.Groups[4]}");
            else Assert.InRange(int.Parse(said.Groups[2].Value), 700, 1024);

            var info = Process.Start(new ProcessStartInfo("/usr/bin/xwininfo", "-name \"Nova Raid\"")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
                Environment = { ["DISPLAY"] = xvfb.Display },
            })!;
            // The output is read to its end before waiting, because a child blocked on a full pipe
            // would never exit.
            string geometry = info.StandardOutput.ReadToEnd();
            info.WaitForExit();
            output.WriteLine(geometry);
            // The match is case-sensitive, so "Width" does not pick up the "Border width" line. A
            // missing field leaves an empty group, and int.Parse then throws and fails the test.
            int Field(string name) => int.Parse(System.Text.RegularExpressions.Regex.Match(geometry, name + @":\s+(-?\d+)").Groups[1].Value);
            // IsViewable means that the window and its ancestors are mapped, which a window left
            // hidden would not satisfy.
            Assert.Contains("Map State: IsViewable", geometry);
            Assert.Equal(int.Parse(said.Groups[1].Value), Field("Width"));
            Assert.Equal(int.Parse(said.Groups[2].Value), Field("Height"));
            Assert.Equal(int.Parse(said.Groups[3].Value), Field("Absolute upper-left X"));
            Assert.Equal(int.Parse(said.Groups[4].Value), Field("Absolute upper-left Y"));
            // Started without a frame limit, the game would not end by itself.
            game.Kill();
        }
    }
}

/// <summary>An Xvfb server of the test's own on a free display number, stopped at the end.</summary>
internal sealed class XvfbServer : IDisposable
{
    private static readonly object Gate = new();
    /// <summary>
    /// The start depends on the process id, so test processes running together tend to begin apart:
    /// id 1234 gives 90 + 234 = 324.
    /// </summary>
    private static int _next = 90 + Environment.ProcessId % 500;
    private readonly Process _p;
    public string Display { get; }

    public XvfbServer()
    {
        int n;
        // Servers of tests running side by side get numbers of their own.
        lock (Gate)
        {
            while (File.Exists($"/tmp/.X11-unix/X{_next}") || File.Exists($"/tmp/.X{_next}-lock")) _next++;
            // The number is reserved inside the lock because the new server has not created its
            // socket yet, and another thread checking the files would still find it free.
            n = _next++;
        }
        Display = $":{n}";
        _p = Process.Start(new ProcessStartInfo("/usr/bin/Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        // Clients can connect once the socket file exists; a game started sooner would find no
        // display.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!File.Exists($"/tmp/.X11-unix/X{n}") && DateTime.UtcNow < until) Thread.Sleep(50);
        // A using statement gets no object from a constructor that throws, so the process has to
        // be stopped here.
        if (!File.Exists($"/tmp/.X11-unix/X{n}")) { Dispose(); throw new Xunit.Sdk.XunitException("Xvfb did not start"); }
    }

    public Dictionary<string, string?> Env => new() { ["DISPLAY"] = Display };

    public void Dispose()
    {
        // The exception is swallowed so that the wait and the release below still happen.
        try { _p.Kill(); } catch (InvalidOperationException) { }
        _p.WaitForExit(10_000);
        _p.Dispose();
    }
}
