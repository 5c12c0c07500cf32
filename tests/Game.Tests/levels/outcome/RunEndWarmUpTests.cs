using System.Globalization;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Earnings;
using NovaRaid.Game.Tests.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Outcome;

/// <summary>
/// The code of a run's end is compiled ahead, off the frame thread: the frame a level is won and the won panel's
/// first frames compile nothing on the frame thread, the win is in the store's file when its frame ends, and the
/// panel shows what it always showed.
/// </summary>
public class RunEndWarmUpTests
{
    // scene, flown by the autopilot, frames: level 1 (won about frame 4,040 by the autopilot), boss level 1_10 (about
    // frame 3,900; left alone, the ship that only fires wins it at about frame 4,330)
    public static TheoryData<int, bool, int> WonLevels => new() { { 4, true, 4300 }, { 13, true, 4300 }, { 13, false, 4500 } };

    [Theory]
    [MemberData(nameof(WonLevels))]
    public void In_the_real_program_the_won_frame_and_the_panels_first_frames_compile_nothing(int scene, bool autoplay, int frames)
    {
        using var dir = new TempDir();
        string log = Path.Combine(dir.Path, "frames.tsv");
        var args = new List<string>
        {
            "--headless", "--scene", scene.ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(dir.Path, "data"), "--frame-log", log,
        };
        if (autoplay) args.Add("--autoplay");
        var (code, output, err) = GameProcess.Run(args, timeoutMs: 180_000);
        Assert.True(code == 0, $"scene {scene} exited with {code}:\n{err}");
        Assert.Contains("\"won\":true", output);
        var lines = File.ReadAllLines(log);
        var head = lines[0].Split('\t');
        int allocAt = Array.IndexOf(head, "update_alloc_B"), jitAt = Array.IndexOf(head, "jit_methods");
        Assert.True(allocAt >= 0 && jitAt >= 0, "the frame log lacks update_alloc_B or jit_methods");
        var rows = lines.Skip(1).Select(l => l.Split('\t')).ToArray();
        // The frame that stores the run allocates kilobytes. A rare one-off allocation elsewhere in play can be
        // larger, so the autopilot's clear time places it; without the pilot it is the last such frame (the panel's
        // frames after it allocate little).
        long Alloc(int i) => long.Parse(rows[i][allocAt], CultureInfo.InvariantCulture);
        var clear = System.Text.RegularExpressions.Regex.Match(output, "\"clearSeconds\":([0-9.]+)");
        int won;
        if (clear.Success)
        {
            int clearFrame = (int)Math.Round(double.Parse(clear.Groups[1].Value, CultureInfo.InvariantCulture) * 60);
            int from = Math.Max(120, clearFrame - 30), to = Math.Min(rows.Length, clearFrame + 30);
            won = Enumerable.Range(from, to - from).MaxBy(Alloc);
        }
        else
        {
            won = Enumerable.Range(120, rows.Length - 120).LastOrDefault(i => Alloc(i) > 4096, 120);
        }
        Assert.True(long.Parse(rows[won][allocAt], CultureInfo.InvariantCulture) > 4096, $"scene {scene}: no frame stores a run");
        for (int f = won; f < Math.Min(won + 4, rows.Length); f++)
            Assert.True(rows[f][jitAt] == "0", $"scene {scene}: frame {f} ({f - won} after the win) compiled {rows[f][jitAt]} methods on the frame thread");
    }

    [Fact]
    public async Task With_the_run_end_compiled_ahead_the_win_is_stored_in_its_frame_and_the_panel_shows_it()
    {
        using var g = EarningsWorld.Autoplay((PrefKeys.CoinsAmount, 1000)).Open(EarningsWorld.Level1);
        // The first run scene started the worker; the win comes after it has done.
        int compiled = await RunEndWarmUp.Done.WaitAsync(TimeSpan.FromSeconds(60));
        Assert.True(compiled > 300, $"only {compiled} methods compiled ahead");
        var w = g.W;
        var spawner = w.Scene.FindObjectOfType<LevelWaveSpawner>(includeHidden: true)!;
        w.Runtime.Time.timeScale = 3f;
        spawner.timeBetweenWaves = 1f;
        spawner.waveCountdown = Math.Min(spawner.waveCountdown, 1f);
        var panel = w.Scene.Find("LevelPanels")!.transform.Find("LevelWon")!.gameObject;
        // The window host lays the UI out every frame; so does this run.
        Assert.True(w.RunUntil(() => { w.Runtime.Ui.BuildDrawList(); return panel.activeSelf; }, 60 * 60 * 4));

        // The end of the won frame: the store's file, read beside the running game as the next start would read it
        // after a kill, holds the win.
        using (var file = SqlitePrefs.OpenForReading(g.DataDir, new MemoryLog(), out string? problem))
        {
            Assert.Null(problem);
            Assert.Equal(2, file.GetInt(PrefKeys.LevelReached));
            Assert.Equal(ShopManager.moneyAmount, file.GetInt(PrefKeys.CoinsAmount));
            Assert.Equal(ShopManager.diamondAmount, file.GetInt(PrefKeys.DiamondAmount));
            Assert.Equal(ShopManager.PlayerScoreX, file.GetInt(PrefKeys.PlayerScoreX));
            Assert.Equal(ShopManager.KilledEnemyAmount, file.GetInt(PrefKeys.KilledEnemyAmount));
        }
        Assert.True(ShopManager.moneyAmount >= 1000 + 400);

        w.Runtime.Time.timeScale = 1f;
        w.Step(2);
        static bool Under(Transform? t, Transform top) { for (; t != null; t = t.parent) if (t == top) return true; return false; }
        var shown = w.Runtime.Ui.BuildDrawList().Where(e => Under(e.transform, panel.transform)).ToList();
        string Text(string path)
        {
            var t = panel.transform;
            foreach (var part in path.Split('/')) t = t.Find(part)!;
            return t.gameObject.GetComponent<UIText>()!.text;
        }
        Assert.Equal("LEVEL COMPLETE", Text("Title"));
        Assert.Equal("FIRST WIN REWARD", Text("Reward"));
        Assert.Equal("+400", Text("RewardRow/Coins"));
        Assert.Equal("+1", Text("RewardRow/Diamonds"));
        Assert.Equal(Numbers.Format(w.Scene.Find("Canvas")!.GetComponent<UIManager>()!.Score), Text("Score"));
        // Laid out as the drawing pass lays it out: every shown part of the panel on screen, where it always was.
        var view = new Rect(0, 0, w.Runtime.Profile.ViewWidth, w.Runtime.Profile.ViewHeight);
        Assert.True(shown.Count >= 8, $"{shown.Count} parts of the won panel shown");
        foreach (var e in shown)
        {
            Assert.Equal(e.ComputeRect(), e.ScreenRect);
            Assert.True(view.Contains(e.ScreenRect.Center), $"{e.gameObject.name} at {e.ScreenRect} is off the view");
        }
    }
}
