/*
 * Walks through keeping, listing, watching and deleting replays in a TestWorld, pressing the
 * controls as a player would. World sets up the data directory and the recorder, FlyAndLeave
 * produces a kept run, and Press, PressButton and Pad turn a press into frames of input. The tests
 * then follow ReplaySession and its Playback until the run is done or left, and check that prefs,
 * static values and the recorder are back in place. The endless test does the same from the
 * game-over panel, with its own world.
 */
using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>
/// A player's way through the replays: a run ends, the Replays screen lists it, WATCH plays it with the marks
/// and controls (pressed with the pointer), and leaving puts back every coin, key and count exactly as it was.
/// </summary>
public class ReplayScreensTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"nova-replay-screens-{Guid.NewGuid():N}");

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private TestWorld World()
    {
        Directory.CreateDirectory(_dir);
        var w = new TestWorld(21).WithGameContent();
        var options = w.Runtime.GetService<GameOptions>()!;
        // Set before Install, so that the replays go to this test's folder.
        options.DataDir = _dir;
        ReplayKeeping.Install(w.Runtime, options);
        // A known balance, which the test of the won panel adds the reward to.
        w.Prefs.SetInt(PrefKeys.CoinsAmount, 777);
        w.Prefs.SetInt("GameSettingAcceptTerms", 1);
        return w;
    }

    /// <summary>Presses at the centre of a rectangle with the pointer, as a player's click.</summary>
    private static void Press(TestWorld w, Rect r)
    {
        // Down and up each get a frame of their own; without the step between them no frame would
        // see the pointer held.
        w.TouchDown(r.Center); w.Step();
        w.TouchUp(); w.Step();
    }

    private static void PressButton(TestWorld w, string name)
    {
        var b = w.Find(name).GetComponent<UIButton>()!;
        Press(w, b.ComputeRect());
    }

    private static void FlyAndLeave(TestWorld w, int frames)
    {
        w.Load(SceneTable.LevelScene(1, 1));
        w.TouchDown(new Vector2(270, 820));
        // Runs for the full count without asking whether the run has ended; loading the menu then
        // ends one that is still going, which makes it a kept run.
        for (int f = 0; f < frames; f++) { w.TouchMove(new Vector2(270 + 160 * MathF.Sin(f / 40f), 820)); w.Step(); }
        w.TouchUp();
        w.Runtime.LoadScene(SceneTable.MainMenu);
        w.Step(3);
    }

    [Fact]
    public void A_run_kept_as_the_best_too_is_one_row_and_delete_asks_once_more_then_removes_both_files()
    {
        var w = World();
        FlyAndLeave(w, 60 * 10);
        var store = w.Runtime.GetService<ReplayStore>()!;
        // Two files but one run, which is why the screen below must show a single row.
        Assert.Equal(2, store.List().Count);    // the run and its best copy
        w.Runtime.LoadScene(SceneTable.Replays);
        w.Step(3);
        var screen = w.Scene.FindObjectOfType<ReplaysScreen>()!;
        Assert.Single(screen.Entries);
        Assert.True(screen.Entries[0].Best);
        Assert.StartsWith("BEST ", w.Find("What").GetComponent<UIText>()!.text);
        Assert.NotNull(w.Scene.Find("SelectedRim"));
        // One page: nowhere to turn.
        Assert.False(w.Find("PrevPage").GetComponent<UIButton>()!.interactable);
        Assert.False(w.Find("NextPage").GetComponent<UIButton>()!.interactable);

        w.Click("Delete");
        // The first click only arms the button, so nothing may be gone yet.
        Assert.Equal(2, store.List().Count);
        Assert.Equal("DELETE?", w.Find("Delete").GetComponent<UIButton>()!.label);
        Assert.Contains("again to delete level 1", w.Find("Status").GetComponent<UIText>()!.text);
        w.Click("Delete");
        Assert.Empty(store.List());
        Assert.Empty(screen.Entries);
        Assert.StartsWith("Deleted level 1", w.Find("Status").GetComponent<UIText>()!.text);
    }

    [Fact]
    public void Watching_a_kept_run_changes_nothing_the_player_owns()
    {
        var w = World();
        FlyAndLeave(w, 60 * 30);
        var store = w.Runtime.GetService<ReplayStore>()!;
        Assert.Single(store.List(), e => !e.Best);
        // Turned into strings at once, so that later changes to the prefs cannot reach this copy.
        // It is taken after the run was kept, so the run's own coins are part of what must come
        // back.
        var before = w.Prefs.List().Select(p => p.ToString()).ToList();
        var values = GameStatics.PlainValues();

        w.Runtime.LoadScene(SceneTable.Replays);
        w.Step(3);
        var screen = w.Scene.FindObjectOfType<ReplaysScreen>()!;
        // The run is the level's best too: one row, marked best (the two files are one run).
        Assert.Single(screen.Entries);
        Assert.True(screen.Entries[0].Best);
        PressButton(w, "Row1");
        PressButton(w, "Watch");
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == SceneTable.LevelScene(1, 1), 10));
        var session = ReplaySession.Current(w.Runtime)!;
        w.Step(2);
        Assert.NotNull(w.Scene.Find(ReplayWatch.RootName));
        Assert.NotNull(w.Scene.Find("ReplayMark"));

        // 4x, then skip ahead: the run reaches its end in far fewer frames than it lasted.
        var watch = w.Runtime.GetService<ReplaySession>()!;
        Press(w, w.Find("ReplaySpeed4").GetComponent<UIImage>()!.ComputeRect());
        Assert.Equal(4f, session.Playback.Speed);
        long at = session.Playback.Frame;
        w.Step(10);
        // Ten steps at 4x should advance 40 frames; the range allows one step's worth, 4 frames,
        // either way.
        Assert.InRange(session.Playback.Frame - at, 36, 44);
        Press(w, w.Find("ReplaySkip").GetComponent<UIImage>()!.ComputeRect());
        // At least 600 frames past at, which was read before the ten steps, so their 40 or so
        // frames count towards it too.
        Assert.True(session.Playback.Frame >= at + 600);
        Press(w, w.Find("ReplayPause").GetComponent<UIImage>()!.ComputeRect());
        Assert.True(session.Playback.Paused);
        at = session.Playback.Frame;
        w.Step(30);
        // Thirty steps of the game must not move a paused playback by even one frame.
        Assert.Equal(at, session.Playback.Frame);
        // Choosing a speed also ends the pause: nothing else is pressed before the playback has to
        // reach its end.
        Press(w, w.Find("ReplaySpeed2").GetComponent<UIImage>()!.ComputeRect());
        Assert.True(w.RunUntil(() => session.Playback.Done, 60 * 30));
        Assert.True(session.Playback.Matches, session.Playback.Failure);

        Press(w, w.Find("ReplayExit").GetComponent<UIImage>()!.ComputeRect());
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == SceneTable.Replays, 10));
        w.Step(2);
        Assert.Null(ReplaySession.Current(w.Runtime));
        Assert.Equal(before, w.Prefs.List().Select(p => p.ToString()).ToList());
        Assert.Equal(values, GameStatics.PlainValues());
        // The session has its own use for the tap while it plays; unless the recorder is put back,
        // later runs would not be recorded.
        Assert.Same(w.Runtime.GetService<RunRecorder>(), w.Runtime.Tap);
        // Still the run and its best copy, so watching did not record a new run.
        Assert.Equal(2, store.List().Count);
    }

    private static void Pad(TestWorld w, GamepadButtons b)
    {
        // One frame held and one released, so that calling this twice with the same button gives
        // two presses and not one long one. The state is set after BeginFrame and before Step so
        // that this frame sees it.
        foreach (var held in new[] { b, GamepadButtons.None })
        {
            w.Runtime.Input.BeginFrame();
            w.Runtime.Input.SetGamepad(new GamepadState { connected = true, held = held });
            w.Runtime.Step(TestWorld.Dt);
        }
    }

    [Fact]
    public void The_pad_sets_the_pace_and_leaves()
    {
        var w = World();
        FlyAndLeave(w, 60 * 20);
        // Starts the playback without going through the screen; the last argument is the scene to
        // return to on leaving.
        var session = ReplaySession.Play(w.Runtime, w.Runtime.GetService<RunRecorder>()!.LastReplay!, SceneTable.Replays)!;
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == SceneTable.LevelScene(1, 1), 10));
        w.Step(2);
        Pad(w, GamepadButtons.RightShoulder);
        Assert.Equal(2f, session.Playback.Speed);
        Pad(w, GamepadButtons.LeftShoulder);
        Pad(w, GamepadButtons.LeftShoulder);
        Pad(w, GamepadButtons.LeftShoulder);
        // Three presses down from 2 must end at 0.5, where halving each time would have reached
        // 0.25, so the speed does not fall below 0.5.
        Assert.Equal(0.5f, session.Playback.Speed);
        Pad(w, GamepadButtons.Start);
        Assert.True(session.Playback.Paused);
        // Sent while paused, so leaving must work without resuming first.
        Pad(w, GamepadButtons.B);
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == SceneTable.Replays, 10));
        Assert.Null(ReplaySession.Current(w.Runtime));
    }

    [Fact]
    public void The_won_panel_offers_the_run_and_plays_it_after_saving_the_win()
    {
        var w = World();
        w.Runtime.GetService<GameOptions>()!.Autoplay = true;
        w.Runtime.GetService<GameOptions>()!.Untouchable = true;
        w.Load(SceneTable.LevelScene(1, 1));
        Assert.True(w.RunUntil(() => w.Scene.Find(WatchReplayButton.ButtonName) != null, 60 * 120));
        w.Step(5);
        PressButton(w, WatchReplayButton.ButtonName);
        // The first win's reward (400) and the coins picked up reached the store before the replay took over.
        int coins = w.Prefs.GetInt(PrefKeys.CoinsAmount);
        // The 777 from World plus the 400 make 1177; coins picked up on the way can only raise
        // that, hence a lower bound.
        Assert.True(coins >= 777 + 400, $"{coins} coins stored");
        Assert.True(w.Prefs.GetInt(PrefKeys.LevelReached) >= 2);
        Assert.NotNull(ReplaySession.Current(w.Runtime));
        Assert.True(w.RunUntil(() => ReplaySession.Current(w.Runtime)!.Playback.Done, 60 * 120));
        Assert.True(ReplaySession.Current(w.Runtime)!.Playback.Matches);
        // No WATCH REPLAY inside the replay itself.
        w.Step(60);
        Assert.Null(w.Scene.Find(WatchReplayButton.ButtonName));
        w.PressKey("Escape");
        Assert.True(w.RunUntil(() => w.Runtime.CurrentBuildIndex == SceneTable.Replays, 10));
        // The replay went through the same win again, so an equal balance shows that the reward
        // was not paid twice.
        Assert.Equal(coins, w.Prefs.GetInt(PrefKeys.CoinsAmount));
    }
}

public class EndlessGameOverReplayTests
{
    /// <summary>
    /// No input is given, so the run ends by itself within 36000 frames, or the test fails. This
    /// covers the lost outcome, where the button has to appear without a win.
    /// </summary>
    [Fact]
    public void An_endless_run_ending_in_game_over_offers_its_replay_and_it_reproduces()
    {
        var w = new TestWorld(31).WithGameContent();
        var rec = ReplayKeeping.Install(w.Runtime, w.Runtime.GetService<GameOptions>()!);
        w.Load(SceneTable.Endless);
        // A ship that never moves is hit sooner or later.
        Assert.True(w.RunUntil(() => rec.LastReplay != null, 60 * 60 * 10), "the ship was never destroyed");
        Assert.Equal("lost", rec.LastReplay!.Header.Result.Outcome);
        Assert.Equal("endless", rec.LastReplay.Header.Mode);
        Assert.True(w.RunUntil(() => w.Scene.Find(WatchReplayButton.ButtonName) != null, 600));
        w.Step(5);
        var r = w.Find(WatchReplayButton.ButtonName).GetComponent<UIButton>()!.ComputeRect();
        w.TouchDown(r.Center); w.Step(); w.TouchUp(); w.Step();
        var session = ReplaySession.Current(w.Runtime)!;
        // Asks for an hour, 216000 frames at 60 a second, which is more than the run can have
        // lasted under the limit above, so the skip has to stop at the run's end.
        session.Playback.SkipSeconds(60 * 60);
        Assert.True(w.RunUntil(() => session.Playback.Done, 600));
        Assert.True(session.Playback.Matches, session.Playback.Failure);
    }
}
