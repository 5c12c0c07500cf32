using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Watching a replay inside the running game: the player's things are set aside (<see cref="ReplayIsolation"/>),
/// the replay's scene loads with the playback marks and controls over it, and leaving puts everything back
/// and goes to <see cref="ReturnScene"/>.
/// </summary>
public sealed class ReplaySession
{
    private readonly GameRuntime _rt;
    private readonly ReplayIsolation _isolation;
    private bool _leaving;
    public readonly ReplayPlayback Playback;
    public int ReturnScene;

    private ReplaySession(GameRuntime rt, ReplayFile file, int returnScene)
    {
        _rt = rt;
        ReturnScene = returnScene;
        _isolation = ReplayIsolation.Enter(rt);
        Playback = new ReplayPlayback(rt, file);
        rt.Tap = Playback;
        rt.SetService(this);
        ReplayWatch.Attach(rt, this);
    }

    /// <summary>The replay playing in this runtime, if any.</summary>
    public static ReplaySession? Current(GameRuntime rt) => rt.GetService<ReplaySession>();

    /// <summary>Starts watching <paramref name="file"/>; its scene loads after this frame.</summary>
    public static ReplaySession? Play(GameRuntime rt, ReplayFile file, int returnScene)
    {
        if (ReplayVerifier.VersionProblem(file.Header) is { } problem) { rt.Log.Warning($"Replay: cannot play: {problem}"); return null; }
        // One set of the player's things aside at a time: never a replay inside a replay or a practice.
        if (Current(rt) != null || PracticeSession.Current(rt) != null) return null;
        var session = new ReplaySession(rt, file, returnScene);
        rt.LoadScene(file.Header.Scene);
        return session;
    }

    public bool Leaving => _leaving;

    /// <summary>Leaves the replay: the scene after it is built with the player's own things back in place.</summary>
    public void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        Playback.Released = true;
        _rt.SceneBuilding += Restore;
        _rt.LoadScene(ReturnScene);
    }

    private void Restore(SceneEntry e)
    {
        _rt.SceneBuilding -= Restore;
        Playback.Detach();
        _isolation.Restore();
        _rt.Tap = _rt.GetService<RunRecorder>();
        _rt.Services.Remove(typeof(ReplaySession));
    }
}
