using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A practice run: played on a copy of the player's store with the chosen ship selected, away from the shared
/// values, scores and achievements (<see cref="ReplayIsolation"/>); it pays nothing. Retrying stays in practice;
/// the first scene that is not a level ends it and puts the player's things back. Only practice records reach
/// the player's store.
/// </summary>
public sealed class PracticeSession
{
    private readonly GameRuntime _rt;
    private readonly ReplayIsolation _isolation;
    /// <summary>The player's own store (practice records are written here).</summary>
    public readonly IPrefs RealPrefs;
    public readonly PracticeSetup Setup;

    private PracticeSession(GameRuntime rt, PracticeSetup setup)
    {
        _rt = rt;
        Setup = setup;
        RealPrefs = rt.Prefs is ReadTrackingPrefs t ? t.Inner : rt.Prefs;
        _isolation = ReplayIsolation.Enter(rt);
        if (rt.GetService<RunRecorder>() is { } rec) rec.Enabled = true;
        var copy = new MemoryPrefs();
        if (RealPrefs is IPrefsListing listing)
            foreach (var e in listing.List())
                new StartValue(e.Key, e.Type, e.IntValue, e.FloatValue, e.StringValue).WriteTo(copy);
        copy.SetInt(PrefKeys.SelectedAvatar, setup.Ship);
        rt.Prefs = copy;
        PracticeRun.Current = setup;
        // A practice run takes no boost from the player's stock.
        Player.BustxX = 0;
        Change_Character.SetDefault = 0;
        rt.SetService(this);
        rt.SceneBuilding += OnSceneBuilding;
    }

    public static PracticeSession? Current(GameRuntime rt) => rt.GetService<PracticeSession>();

    /// <summary>Starts practising a level or endless (its build index); the scene loads after this frame.</summary>
    public static PracticeSession? Start(GameRuntime rt, int scene, PracticeSetup setup)
    {
        if (Current(rt) != null || ReplaySession.Current(rt) != null || !RunRecorder.IsRunScene(scene)) return null;
        var s = new PracticeSession(rt, setup);
        rt.LoadScene(scene);
        return s;
    }

    private void OnSceneBuilding(SceneEntry e)
    {
        if (RunRecorder.IsRunScene(e.BuildIndex)) return;
        _rt.SceneBuilding -= OnSceneBuilding;
        _isolation.Restore();
        PracticeRun.Current = null;
        _rt.Services.Remove(typeof(PracticeSession));
    }
}
