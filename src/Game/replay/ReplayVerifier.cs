using System.Diagnostics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Re-plays a replay file headless in this process and says whether it reproduces its recorded score, kills,
/// coins and frame count exactly. The game keeps process-wide values, so verifications in one process run one
/// at a time (callers in parallel wait their turn); for parallel work run one `nova-raid replay verify FILE`
/// process per replay.
/// </summary>
public static class ReplayVerifier
{
    private static readonly object Gate = new();
    /// <summary>Longest run a replay may claim (two hours of play).</summary>
    public const long MaxFrames = 60L * 60 * 120;

    /// <summary>Checks the file's versions against this build; null when they agree.</summary>
    public static string? VersionProblem(ReplayHeader h)
    {
        if (h.Build == ReplayVersions.Build && h.Content == ReplayVersions.Content) return null;
        return $"recorded with build {h.Build} and content {h.Content}; this is build {ReplayVersions.Build} and content {ReplayVersions.Content}";
    }

    public static ReplayVerdict Verify(byte[] file)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Read(file); }
        catch (InvalidDataException ex) { return new ReplayVerdict { Reason = ex.Message }; }
        var h = replay.Header;
        var verdict = new ReplayVerdict
        {
            Mode = h.Mode, Level = h.Level, Scene = h.Scene, Ship = h.Ship, Practice = h.Practice != null, Recorded = h.Result,
            Account = h.Account,
        };
        if (VersionProblem(h) is { } v) return verdict with { Reason = v };
        if (ReplayBinding.Problem(h) is { } bound) return verdict with { Reason = bound };
        if (!RunRecorder.IsRunScene(h.Scene)) return verdict with { Reason = $"scene {h.Scene} is not a level or endless" };
        if (h.Result.Frames < 0 || h.Result.Frames > MaxFrames) return verdict with { Reason = $"a run of {h.Result.Frames} frames is not believable" };
        lock (Gate)
        {
            var sw = Stopwatch.StartNew();
            try
            {
                GameState.ResetAll();
                var rt = new GameRuntime(new MemoryPrefs(), h.Seed, new MemoryLog(), new TestApplication());
                rt.Audio.Muted = true;
                GameSetup.Configure(rt, new GameOptions { Headless = true, Mute = true, Seed = h.Seed });
                var pb = new ReplayPlayback(rt, replay);
                rt.Tap = pb;
                rt.LoadSceneNow(h.Scene);
                long guard = h.Result.Frames + 10;
                var steps = Stopwatch.StartNew();
                while (!pb.Done && guard-- > 0)
                {
                    rt.Input.BeginFrame();
                    rt.Step(1f / 60f);
                }
                steps.Stop();
                pb.Detach();
                var replayed = pb.Replayed;
                bool ok = pb.Matches;
                return verdict with
                {
                    Ok = ok, Replayed = replayed, PartsAt = pb.PartsAt, Exceptions = rt.Exceptions.Count,
                    Reason = ok ? "reproduced" : pb.Failure ?? "the replay did not reach its last frame",
                    Seconds = sw.Elapsed.TotalSeconds, StepSeconds = steps.Elapsed.TotalSeconds,
                };
            }
            catch (InvalidDataException ex) { return verdict with { Reason = $"the input stream is damaged: {ex.Message}", Seconds = sw.Elapsed.TotalSeconds }; }
            catch (ContentException ex) { return verdict with { Reason = $"content error: {ex.Message}", Seconds = sw.Elapsed.TotalSeconds }; }
            finally { GameState.ResetAll(); }
        }
    }
}
