/*
 * Starts the game as a separate process and checks the figures it leaves behind: the tab-separated
 * frame log and the summary lines on standard error. Rows does the checks common to both tests and
 * returns the split cells, which the tests then read by column position. One test runs headless;
 * the other draws into a virtual X display and also matches the two summary lines.
 */
using System.Globalization;
using NovaRaid.Game.Tests.Platform;
using NovaRaid.Game.Tests.Reliability;
using Xunit;

namespace NovaRaid.Game.Tests.Performance;

/// <summary>The real program's own frame figures: the frame log and the window run's summary lines, as tools read them.</summary>
public class FrameFiguresTests
{
    /// <summary>
    /// Compared as a whole line, so a renamed, added or moved column fails here first. The tests
    /// depend on the order: index 3 is draw_ms, 6 is quads and 7 is objects.
    /// </summary>
    private const string Header = "frame\tinterval_ms\tupdate_us\tdraw_ms\tupdate_alloc_B\tdraw_alloc_B\tquads\tobjects\tjit_methods";

    /// <summary>The frame log's rows: one a frame, numbered from 0, nine tab-separated fields in the invariant culture.</summary>
    private static string[][] Rows(string file, int frames)
    {
        var lines = File.ReadAllLines(file);
        Assert.Equal(Header, lines[0]);
        Assert.Equal(frames + 1, lines.Length);
        var rows = lines.Skip(1).Select(l => l.Split('\t')).ToArray();
        for (int i = 0; i < rows.Length; i++)
        {
            Assert.Equal(9, rows[i].Length);
            Assert.Equal(i.ToString(CultureInfo.InvariantCulture), rows[i][0]);
            // The frame number was checked above as text, so it is skipped. Parsing in the
            // invariant culture rejects a decimal comma, and v >= 0 also turns away NaN, since
            // comparisons with it are false.
            foreach (var field in rows[i].Skip(1))
                Assert.True(double.TryParse(field, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) && v >= 0, $"row {i}: '{field}'");
        }
        return rows;
    }

    [Fact]
    public void A_headless_run_writes_one_frame_log_row_a_frame_with_no_drawing()
    {
        using var dir = new TempDir();
        string log = Path.Combine(dir.Path, "frames.tsv");
        var r = GameProcess.Run(["--headless", "--frames", "40", "--frame-log", log, "--data-dir", Path.Combine(dir.Path, "data")], 120_000);
        Assert.True(r.Code == 0, r.Stderr);
        var rows = Rows(log, 40);
        // Compared as text, so the zero must also keep its three decimals.
        Assert.All(rows, row => Assert.Equal(("0.000", "0"), (row[3], row[6])));
        Assert.All(rows, row => Assert.True(int.Parse(row[7], CultureInfo.InvariantCulture) > 0));
        Assert.DoesNotContain("Window run:", r.Stderr);
    }

    [XvfbFact]
    public void A_window_run_says_its_frame_figures_in_two_lines_and_logs_every_frame_drawn()
    {
        using var xvfb = new XvfbServer();
        using var dir = new TempDir();
        string log = Path.Combine(dir.Path, "frames.tsv");
        // The counts come back in the patterns below: 90 frames in the first line, and 90 - 30 =
        // 60 from frame 30 in the second.
        var r = GameProcess.Run(["--mute", "--fixed-step", "--frames", "90", "--warmup-frames", "30", "--frame-log", log,
            "--data-dir", Path.Combine(dir.Path, "data")], 120_000, env: xvfb.Env);
        Assert.True(r.Code == 0, r.Stderr);
        // Demands exactly two decimals before the text that follows; the longest interval is the
        // exception, with one decimal.
        const string Ms = @"\d+\.\d\d";
        Assert.Matches($@"\[info\] Window run: 90 frames, mean frame {Ms} ms, mean draw {Ms} ms \(present {Ms} ms, passes {Ms} ms\), " +
            $@"draw alloc \d+ B/frame, update p50 \d+ us p99 \d+ us, steady frame {Ms} ms \(p50 {Ms} p99 {Ms}\), cpu {Ms} ms/frame, " +
            @"quads \d+/frame, pixels \d+/frame, backdrop \d+ px/frame\n", r.Stderr);
        Assert.Matches($@"\[info\] Frame intervals from frame 30: 60 frames, p99 {Ms} ms, max \d+\.\d ms at frame \d+, " +
            @"over 18 ms \d+, over 20 ms \d+, over 33 ms \d+\n", r.Stderr);
        // The log covers all 90 frames, so the warm-up is left out of the interval summary only,
        // not out of the rows.
        var rows = Rows(log, 90);
        // The menu is drawn every frame.
        Assert.All(rows, row => Assert.True(int.Parse(row[6], CultureInfo.InvariantCulture) > 0, string.Join('\t', row)));
    }
}
