using NovaRaid.Engine;
using NovaRaid.Game;

namespace NovaRaid;

/// <summary>`--replay FILE`: the replay plays from the first scene, away from the player's store; headless, the JSON line gets its figures.</summary>
public static class ReplayHostSupport
{
    public static void Prepare(GameRuntime rt, ReplayFile replay)
    {
        ReplayIsolation.Enter(rt);
        var playback = new ReplayPlayback(rt, replay);
        rt.SetService(playback);
        rt.Tap = playback;
        // The window shows the marks and controls; EXIT closes the program.
        ReplayWatch.Attach(rt, playback);
        var figures = GameSetup.Figures(rt);
        figures.Add("replayFrames", _ => playback.Frame);
        figures.Add("replayScore", _ => playback.Replayed?.Score);
        figures.Add("replayMatches", _ => playback.Matches);
        // The first frame whose state differs from the recording's (null while they agree).
        figures.Add("replayPartsAt", _ => playback.PartsAt >= 0 ? playback.PartsAt : null);
    }
}
