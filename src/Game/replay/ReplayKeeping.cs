using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Puts the recorder into a runtime and keeps each finished run in the data folder's replay store.</summary>
public static class ReplayKeeping
{
    public static RunRecorder Install(GameRuntime rt, GameOptions options)
    {
        bool fresh = rt.GetService<RunRecorder>() == null;
        var recorder = RunRecorder.Install(rt);
        if (fresh) rt.SceneLoaded += WatchReplayButton.AddToPanels;
        if (!string.IsNullOrEmpty(options.DataDir) && rt.GetService<ReplayStore>() == null)
        {
            var store = new ReplayStore(options.DataDir, rt.Log);
            rt.SetService(store);
            recorder.RunEnded += f =>
            {
                // A run of a few frames (a level left at once) is not worth a file.
                if (f.Header.Result.Frames >= 30) store.Save(f);
            };
        }
        return recorder;
    }
}
