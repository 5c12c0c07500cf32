namespace NovaRaid.Game.Platform;

/// <summary>
/// The game-services client the game talks to: the local one kept on this machine, or the online one when the
/// build names a server. Every call returns at once; nothing waits for the network.
/// </summary>
public interface IGameServices : IDisposable
{
    string ScoreBoardId { get; }
    string EndlessBoardId { get; }
    AchievementDef[] Achievements { get; }
    bool Initialized { get; }
    bool Active { get; }
    bool IsAuthenticated { get; }
    string? PlayerName { get; }
    int PendingCount { get; }

    event Action<AchievementDef>? AchievementUnlocked;
    event Action<string>? LeaderboardScreenRequested;
    event Action? AchievementsScreenRequested;

    void Initialize(ClientConfiguration config);
    void Activate();
    void Authenticate(Action<bool>? callback);
    bool Rename(string name);
    void ReportScore(long score, string leaderboardId, Action<bool>? callback);
    void ReportProgress(string achievementId, double percent, Action<bool>? callback);
    void IncrementAchievement(string achievementId, int steps, Action<bool>? callback);
    AchievementRecord? Find(string id);
    List<LeaderboardEntry> TopScores(string leaderboardId, int max);
    int SubmissionCount(string leaderboardId);
    void ShowAchievementsUI();
    void ShowLeaderboardUI(string leaderboardId);
}
