/*
 * Records runs in one TestWorld and has ReplayVerifier play them again from their bytes, comparing
 * hashes and the final result. Runs come from scripted touches in PlayByHand, from the autopilot,
 * or from ReplaySelfCheck.RecordAutoplay, and AssertReproduced makes the shared checks. Other
 * tests alter the input stream, header or bytes and expect a refusal with a fitting reason. The
 * last class measures what the recorder's two hooks allocate. The recorder must be installed
 * before the level loads, and a run's file is read from LastReplay once the run has ended.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>
/// Runs recorded in a game that has been played (menus first, levels before, a player's drags) replay in a fresh
/// game frame for frame: the state hash every 60 frames and the score, kills, coins and frames at the end.
/// </summary>
public class ReplayRunTests
{
    /// <summary>
    /// Loads no scene, so a test can still set prefs or options that the run should start with.
    /// </summary>
    private static (TestWorld World, RunRecorder Recorder) Recording(int seed = 7)
    {
        var w = new TestWorld(seed).WithGameContent();
        var rec = ReplayKeeping.Install(w.Runtime, w.Runtime.GetService<GameOptions>()!);
        return (w, rec);
    }

    /// <summary>Weaves the ship left and right under the enemies the way a player's finger does.</summary>
    private static void PlayByHand(TestWorld w, RunRecorder rec, int frames)
    {
        var start = new Vector2(270, 820);
        w.TouchDown(start);
        // Ends early when the run does, so frames is an upper limit on the loop and not a promised
        // length.
        for (int f = 0; f < frames && rec.Recording; f++)
        {
            float x = 270 + 170 * MathF.Sin(f / 47f) + 35 * MathF.Sin(f / 7.3f);
            w.TouchMove(new Vector2(x, 820 - 60 * MathF.Sin(f / 90f)));
            // After every 400 passes the finger lifts for three frames and lands again, so the
            // recording holds releases and new presses as well as moves. These frames come on top
            // of the count in frames.
            if (f % 400 == 399) { w.TouchUp(); w.Step(3); w.TouchDown(new Vector2(x, 820)); }
            w.Step();
        }
        w.TouchUp();
    }

    private static void AssertReproduced(ReplayFile file)
    {
        // Verifying from bytes puts writing and reading the file under test too, not just the
        // simulation.
        var v = ReplayVerifier.Verify(file.ToBytes());
        Assert.True(v.Ok, v.Reason);
        Assert.Equal(file.Header.Result.Frames, v.Frames);
        Assert.Equal(file.Header.Result.Score, v.Score);
        Assert.Equal(file.Header.Result.Kills, v.Kills);
        Assert.Equal(file.Header.Result.Coins, v.Coins);
        Assert.Equal(file.Header.Result.Outcome, v.Replayed!.Outcome);
        Assert.Equal(0, v.Exceptions);
    }

    [Fact]
    public void A_level_flown_by_hand_after_the_menus_replays_in_a_fresh_game()
    {
        var (w, rec) = Recording();
        // Stored before the run starts so that the header's copy of the prefs can be checked for
        // it below; a fresh game would not have this value by itself.
        w.Prefs.SetInt(PrefKeys.CoinsAmount, 1234);
        w.Load(SceneTable.MainMenu);
        w.Step(90);
        // Ninety frames of menu must not start a recording; loading a level does.
        Assert.False(rec.Recording);
        w.Runtime.LoadScene(SceneTable.LevelScene(1, 1));
        w.Step();
        Assert.True(rec.Recording);
        PlayByHand(w, rec, 60 * 90);
        // Left through the pause menu's way out if it has not ended: a run that was quit replays too.
        if (rec.Recording) { w.Runtime.LoadScene(SceneTable.MainMenu); w.Step(); }
        var file = rec.LastReplay!;
        Assert.True(file.Header.Result.Frames > 600);
        Assert.True(file.Header.Result.Kills > 0, "the hand-flown ship should have hit something");
        Assert.Contains(file.Header.Prefs, p => p.Key == PrefKeys.CoinsAmount && p.Value == "1234");
        AssertReproduced(file);
    }

    [Fact]
    public void A_level_played_after_other_levels_replays_alone()
    {
        // The pools hold copies from the levels before; a fresh game has none.
        var (w, rec) = Recording(11);
        w.Runtime.GetService<GameOptions>()!.Autoplay = true;
        w.Load(SceneTable.LevelScene(1, 1));
        w.Step(1500);
        w.Runtime.LoadScene(SceneTable.LevelScene(1, 2));
        w.Step();
        Assert.True(w.RunUntil(() => !rec.Recording, 60 * 60 * 3));
        var file = rec.LastReplay!;
        // Leaving the first level ended a run as well, so this makes sure that LastReplay is the
        // second one.
        Assert.Equal(SceneTable.LevelScene(1, 2), file.Header.Scene);
        Assert.True(file.Header.Autoplay);
        AssertReproduced(file);
    }

    /// <summary>
    /// Scene numbers run three ahead of level numbers in the first cases: level 1 is scene 4, level
    /// 10 is scene 13. The second value is the most frames to record.
    /// </summary>
    [Theory]
    [InlineData(13, 60 * 60 * 3)]  // level 10: the first boss
    [InlineData(15, 60 * 45)]      // map 1, second group
    [InlineData(26, 60 * 45)]      // map 2
    [InlineData(48, 60 * 45)]      // map 3
    [InlineData(SceneTable.Endless, 60 * 60)]
    public void Autopilot_runs_of_every_map_a_boss_and_endless_replay_frame_for_frame(int scene, int frames)
    {
        var file = ReplaySelfCheck.RecordAutoplay(scene, frames, seed: 99);
        Assert.Equal(scene, file.Header.Scene);
        // More than 1800 frames means over thirty whole hashes were compared, so a run that ended
        // at once cannot pass.
        Assert.True(file.Header.Result.Frames > 60 * 30);
        if (scene == 13) Assert.Equal("won", file.Header.Result.Outcome);
        if (scene == SceneTable.Endless) Assert.Equal("endless", file.Header.Mode);
        AssertReproduced(file);
    }

    [Fact]
    public void A_changed_input_frame_is_found_and_the_frame_where_the_runs_part_is_named()
    {
        var (w, rec) = Recording(3);
        w.Load(SceneTable.LevelScene(1, 1));
        PlayByHand(w, rec, 60 * 40);
        w.Runtime.LoadScene(SceneTable.MainMenu);
        w.Step();
        var good = rec.LastReplay!;
        // Shift the pointer of one frame in the middle: a frame whose flags byte (bit 4, no second byte) carries a move.
        var stream = (byte[])good.Stream.Clone();
        var frames = FrameInputs(good);
        // Starts at the middle of the run and skips frames that carry a whole hash, so the
        // per-frame hash bits must find the change. The mask wants bits 0 and 4 set and bit 7
        // clear. The byte after the flags is 1 to 63, so adding 40 gives 41 to 103 and its top bit
        // stays clear.
        var (changed, at) = frames.Skip(frames.Count / 2)
            .First(f => f.Frame % 60 != 0 && (stream[f.Start] & 0x91) == 0x11 && stream[f.Start + 1] is > 0 and < 0x40);
        stream[at + 1] = (byte)(stream[at + 1] + 40);
        var bad = new ReplayFile(good.Header, stream);
        var v = ReplayVerifier.Verify(bad.ToBytes());
        Assert.False(v.Ok);
        // The very frame whose input was changed, not the next whole hash after it.
        Assert.NotEqual(0, changed % 60);
        Assert.Equal(changed, v.PartsAt);
        Assert.Contains($"the runs part at frame {changed}", v.Reason);
    }

    /// <summary>Where each recorded frame's input starts in the stream.</summary>
    private static List<(long Frame, int Start)> FrameInputs(ReplayFile file)
    {
        // A frame's input has no fixed length, so the starts are found by reading the stream from
        // the beginning in the order it was written.
        var reader = new ReplayReader(file.Stream);
        var input = new InputStreamReader(reader);
        var scratch = new InputSnapshot();
        var list = new List<(long, int)>();
        for (long frame = 1; frame <= file.Header.Result.Frames; frame++)
        {
            // Noted before Apply moves the reader on, so the position is that of the frame's flags
            // byte.
            list.Add((frame, reader.Position));
            scratch.BeginFrame();
            input.Apply(scratch);
            // The hash and its block follow the input of every HashEvery-th frame. Without
            // skipping them, the next frame's input would be read from hash bytes.
            if (frame % file.Header.HashEvery == 0) { reader.ReadUInt32(); reader.ReadBytes(FrameHashBlock.BytesFor(file.Header.HashEvery)); }
        }
        return list;
    }

    [Fact]
    public void A_replay_of_another_build_or_content_is_refused_naming_both_versions()
    {
        var file = ReplaySelfCheck.RecordAutoplay(SceneTable.LevelScene(1, 1), 300);
        file.Header.Build = "0.9.0+old";
        var v = ReplayVerifier.Verify(file.ToBytes());
        Assert.False(v.Ok);
        Assert.Contains("0.9.0+old", v.Reason);
        Assert.Contains(ReplayVersions.Build, v.Reason);
        // Put back so that the content version is the one thing left to refuse.
        file.Header.Build = ReplayVersions.Build;
        file.Header.Content = "0000";
        v = ReplayVerifier.Verify(file.ToBytes());
        Assert.False(v.Ok);
        Assert.Contains("0000", v.Reason);
        Assert.Contains(ReplayVersions.Content, v.Reason);
    }

    [Fact]
    public void A_changed_result_or_damaged_file_does_not_verify()
    {
        var file = ReplaySelfCheck.RecordAutoplay(SceneTable.LevelScene(1, 1), 900);
        // The input and hashes still agree, so the replay runs to its end and is refused for the
        // score it reaches, 100 below the one claimed.
        file.Header.Result = file.Header.Result with { Score = file.Header.Result.Score + 100 };
        var v = ReplayVerifier.Verify(file.ToBytes());
        Assert.False(v.Ok);
        Assert.Contains("score", v.Reason);
        var bytes = file.ToBytes();
        // These bytes also carry the changed score, yet the reason must be the damage: it is found
        // before the result is compared. In the same way, the shorter copy below has this flipped
        // byte too and is reported as cut off.
        bytes[^5] ^= 0x5A;
        Assert.Contains("damaged", ReplayVerifier.Verify(bytes).Reason);
        Assert.Contains("cut off", ReplayVerifier.Verify(bytes[..^10]).Reason);
        Assert.Equal("not a replay file", ReplayVerifier.Verify("hello\nworld"u8.ToArray()).Reason);
    }
}

/// <summary>The recorder's own work in a busy level's steady frames allocates nothing.</summary>
public class RecorderAllocationTests
{
    [Fact]
    public void Recording_a_steady_frame_allocates_nothing()
    {
        var w = new TestWorld(2).WithGameContent();
        var options = w.Runtime.GetService<GameOptions>()!;
        // Keeps the level going without a player, so that recording does not stop while it is
        // being measured.
        options.Autoplay = options.Untouchable = true;
        var rec = ReplayKeeping.Install(w.Runtime, options);
        w.Load(SceneTable.LevelScene(2, 3));
        // Twenty seconds of play come first, so that start-up allocations are over before counting
        // begins.
        w.Step(60 * 20);
        Assert.True(rec.Recording);
        var rt = w.Runtime;
        long tapBytes = 0;
        // With the tap removed, Step does not call the recorder, and the loop calls its hooks by
        // hand around Step. That keeps the game's own allocations out of tapBytes and avoids
        // recording each frame twice.
        rt.Tap = null;
        for (int f = 0; f < 600; f++)
        {
            rt.Input.BeginFrame();
            // The counter covers this thread alone, so work on other threads cannot disturb the
            // sum.
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            float dt = rec.BeforeStep(rt, 1f / 60f);
            tapBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
            rt.Step(dt);
            a0 = GC.GetAllocatedBytesForCurrentThread();
            rec.AfterStep(rt);
            tapBytes += GC.GetAllocatedBytesForCurrentThread() - a0;
        }
        rt.Tap = rec;
        Assert.True(rec.Recording, "the level should still be running");
        Assert.Equal(0, tapBytes);
    }
}
