using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>
/// Hands each finished run to the online client with its replay, when the build names a services server. Practice
/// runs, runs flown by the autopilot or untouchable, and runs left at once do not rank, so they are not sent.
/// </summary>
public static class OnlineRuns
{
    public static void Install(GameRuntime rt, RunRecorder recorder)
    {
        recorder.RunEnded += f =>
        {
            var settings = rt.GetService<BuildSettings>() ?? BuildSettings.Defaults;
            if (settings.ServicesServer.Length == 0 || !ShouldSend(f.Header)) return;
            PlayGamesScript.Attach(rt);
            PlayGamesScript.Online?.QueueRun(f.Header.IsEndless, f.Header.Result.Score, f.Header.Result.Kills, f.ToBytes());
        };
    }

    public static bool ShouldSend(ReplayHeader h) =>
        h.Practice == null && !h.Autoplay && !h.Untouchable && h.Result.Frames >= 30 && h.Result.Score > 0;
}
