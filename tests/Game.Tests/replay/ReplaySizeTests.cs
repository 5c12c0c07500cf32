/*
 * Measures how large a recorded run gets while the touch point keeps moving. The test installs
 * recording on a seeded world, drives a level with generated touches, leaves for the main menu and
 * reads the finished replay from the recorder. It then checks the size per minute of play, and
 * that the same bytes still pass the verifier.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;
using Xunit.Abstractions;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>A minute of a finger never at rest, as a window mouse reports it (whole pixels), stays under 10 KB.</summary>
public class ReplaySizeTests
{
    private readonly ITestOutputHelper _out;
    public ReplaySizeTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void A_minute_of_nonstop_dragging_takes_less_than_ten_kilobytes()
    {
        var w = new TestWorld(8).WithGameContent();
        w.Runtime.GetService<GameOptions>()!.Untouchable = true;
        var rec = ReplayKeeping.Install(w.Runtime, w.Runtime.GetService<GameOptions>()!);
        w.Load(SceneTable.LevelScene(2, 5));
        var r = new Random(4);
        var at = new Vector2(270, 820);
        var v = Vector2.Zero;
        w.TouchDown(at);
        for (int f = 0; f < 3600; f++)
        {
            // A hand's wander: velocity that drifts, positions in whole pixels, a lift now and then.
            v = v * 0.92f + new Vector2((float)r.NextDouble() - 0.5f, (float)r.NextDouble() - 0.5f) * 6f;
            at = Vector2.Clamp(at + v, new Vector2(20, 500), new Vector2(520, 940));
            w.TouchMove(new Vector2(MathF.Round(at.X), MathF.Round(at.Y)));
            // Fires at f = 599, 1199 and so on to 3599: six lifts of 4 steps each, so 24 frames on
            // top of the 3600.
            if (f % 600 == 599) { w.TouchUp(); w.Step(4); w.TouchDown(at); }
            w.Step();
        }
        w.TouchUp();
        // Leaving the level closes the run, so the scene change and its step must come before
        // LastReplay is read.
        w.Runtime.LoadScene(SceneTable.MainMenu);
        w.Step();
        var file = rec.LastReplay!;
        int bytes = file.ToBytes().Length;
        // Dividing by the recorded frames, at 3600 to the minute, keeps the extra lift frames from
        // skewing the rate.
        double minutes = file.Header.Result.Frames / 3600.0;
        double kbPerMinute = bytes / 1024.0 / minutes;
        _out.WriteLine($"{bytes} bytes for {minutes:0.00} minutes: {kbPerMinute:0.00} KB a minute (stream {file.Header.StreamBytes} bytes)");
        Assert.True(kbPerMinute < 10, $"{kbPerMinute:0.00} KB a minute");
        Assert.True(ReplayVerifier.Verify(file.ToBytes()).Ok);
    }
}
