using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The endless run: the level wave machinery with a count of cleared waves as the run's result, published
/// for the endless leaderboard, and up to 42 stage objects. The wave list repeats unchanged.
/// </summary>
public sealed partial class waveSpawnerEndless : WaveSpawnerBase
{
    /// <summary>The run's result: one point per cleared wave.</summary>
    public int Points;
    public GameManager? gameManager;

    protected override int LastStage => 41;

    protected override void OnFrameBegin() => pointsForLeaderbord = Points;

    protected override void OnWaveCleared() => Points++;

    protected override void NotifyKeeper()
    {
        // The spawner goes away in the step that counted the last wave; publish that wave too.
        pointsForLeaderbord = Points;
        gameManager?.WinLevel();
    }
}
