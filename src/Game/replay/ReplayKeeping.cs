using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>Puts the recorder into a runtime and keeps each finished run in the data folder's replay store.</summary>
public static class ReplayKeeping
{
    public static RunRecorder Install(GameRuntime rt, GameOptions options)
    {
        bool fresh = rt.GetService<RunRecorder>() == null;
        // The content's version is hashed now, off the frame thread, not as the first level starts.
        var clock = rt.GetService<IClock>() ?? SystemClock.Instance;
        _ = Task.Run(() => { _ = ReplayVersions.Content; RunRecords.Warm(clock.Now); RunRecorder.Warm(); });
        var recorder = RunRecorder.Install(rt);
        if (fresh) rt.SceneLoaded += WatchReplayButton.AddToPanels;
        if (!string.IsNullOrEmpty(options.DataDir) && rt.GetService<ReplayStore>() == null)
        {
            var store = new ReplayStore(options.DataDir, rt.Log, rt.GetService<IClock>()) { Background = !options.Headless };
            rt.SetService(store);
            recorder.RunEnded += f =>
            {
                // A run of a few frames (a level left at once) is not worth a file.
                if (f.Header.Result.Frames >= 30) store.Keep(f);
            };
        }
        if (fresh) recorder.RunEnded += f => NoteRecord(rt, f);
        return recorder;
    }

    /// <summary>The run's record goes to the player's own store (a practice run's too, under its practice keys).</summary>
    private static void NoteRecord(GameRuntime rt, ReplayFile f)
    {
        if (f.Header.Result.Frames < 30) return;
        var prefs = PracticeSession.Current(rt)?.RealPrefs ?? (rt.Prefs is ReadTrackingPrefs t ? t.Inner : rt.Prefs);
        RunRecords.Note(prefs, f.Header, (rt.GetService<IClock>() ?? SystemClock.Instance).Now);
    }
}
