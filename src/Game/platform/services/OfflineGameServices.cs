using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>Options the game-services client is initialised with; the game uses the defaults.</summary>
public sealed class ClientConfiguration
{
    public string[] Scopes = Array.Empty<string>();
    public string? AccountName;
    public static ClientConfiguration Default() => new();
}

/// <summary>One achievement the services know: its id, the steps that complete it and its title.</summary>
public readonly record struct AchievementDef(string Id, int TotalSteps, string Title);

/// <summary>
/// The game-services client, kept on this machine: sign-in makes a local profile, scores and achievements go to the
/// store. Calls made before sign-in wait in memory and are applied once the player signs in.
/// </summary>
public sealed class OfflineGameServices : IGameServices
{
    public const int MaxPending = 64;
    private readonly IServicesStore _store;
    private readonly ILog _log;
    private readonly Func<long> _clock;
    private readonly string _userName;
    private readonly HashSet<string> _boards;
    private readonly Dictionary<string, AchievementDef> _achievements = new(StringComparer.Ordinal);
    private readonly List<Action> _pending = new();

    public string ScoreBoardId { get; }
    public string EndlessBoardId { get; }
    public AchievementDef[] Achievements { get; }
    public bool Initialized { get; private set; }
    public bool Active { get; private set; }
    public bool IsAuthenticated { get; private set; }
    public string? PlayerName { get; private set; }

    /// <summary>Raised once, when an achievement unlocks for the first time.</summary>
    public event Action<AchievementDef>? AchievementUnlocked;
    /// <summary>The game asked for a leaderboard screen (board id) or the achievements screen.</summary>
    public event Action<string>? LeaderboardScreenRequested;
    public event Action? AchievementsScreenRequested;

    public OfflineGameServices(IServicesStore store, BuildSettings settings, Func<long> clock, string userName, ILog log)
    {
        _store = store;
        _log = log;
        _clock = clock;
        _userName = string.IsNullOrWhiteSpace(userName) ? "Player" : userName.Trim();
        ScoreBoardId = settings.LeaderboardScoreId;
        EndlessBoardId = settings.LeaderboardEndlessId;
        _boards = new HashSet<string>(StringComparer.Ordinal) { ScoreBoardId, EndlessBoardId };
        Achievements = new AchievementDef[settings.AchievementIds.Length];
        for (int i = 0; i < Achievements.Length; i++)
        {
            int kills = i < ShopManager.AchievementThresholds.Length ? ShopManager.AchievementThresholds[i] : 1;
            Achievements[i] = new AchievementDef(settings.AchievementIds[i], kills, $"Destroy {Numbers.Format(kills)} enemies");
            _achievements[Achievements[i].Id] = Achievements[i];
        }
        // A returning player is signed in silently, as the platform does for a known account.
        string? known = null;
        if (Guard("profile", () => known = _store.ProfileName()) && known != null)
        {
            PlayerName = known;
            IsAuthenticated = true;
        }
    }

    public void Initialize(ClientConfiguration config) => Initialized = config != null;

    /// <summary>Makes this client the one serving the game's social calls.</summary>
    public void Activate()
    {
        if (Initialized) Active = true;
    }

    /// <summary>Signs the local player in, creating the profile on first use (named after the system user).</summary>
    public void Authenticate(Action<bool>? callback)
    {
        if (!Active)
        {
            callback?.Invoke(false);
            return;
        }
        bool ok = Guard("sign-in", () =>
        {
            PlayerName = _store.ProfileName();
            if (PlayerName == null)
            {
                PlayerName = _userName;
                _store.SaveProfile(PlayerName, _clock());
            }
        });
        IsAuthenticated = ok;
        if (ok)
        {
            var queued = _pending.ToArray();
            _pending.Clear();
            foreach (var a in queued) a();
        }
        callback?.Invoke(ok);
    }

    /// <summary>Renames the local profile; later scores carry the new name.</summary>
    public bool Rename(string name)
    {
        if (!IsAuthenticated || string.IsNullOrWhiteSpace(name)) return false;
        name = name.Trim();
        if (name.Length > 24) name = name[..24];
        if (!Guard("rename", () => _store.SaveProfile(name, _clock()))) return false;
        PlayerName = name;
        return true;
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        if (!_boards.Contains(leaderboardId)) { callback?.Invoke(false); return; }
        if (Defer(() => ReportScore(score, leaderboardId, callback))) return;
        bool ok = Guard("score", () => _store.AddScore(leaderboardId, PlayerName!, score, _clock()));
        callback?.Invoke(ok);
    }

    /// <summary>Sets the achievement's progress in percent; 100 unlocks it. Progress never goes back.</summary>
    public void ReportProgress(string achievementId, double percent, Action<bool>? callback)
    {
        if (!_achievements.TryGetValue(achievementId, out var def) || double.IsNaN(percent)) { callback?.Invoke(false); return; }
        if (Defer(() => ReportProgress(achievementId, percent, callback))) return;
        int steps = percent >= 100 ? def.TotalSteps : (int)Math.Max(0, Math.Floor(def.TotalSteps * percent / 100.0));
        bool ok = SetSteps(def, steps, onlyUp: true);
        callback?.Invoke(ok);
    }

    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback)
    {
        if (!_achievements.TryGetValue(achievementId, out var def) || steps < 0) { callback?.Invoke(false); return; }
        if (Defer(() => IncrementAchievement(achievementId, steps, callback))) return;
        var cur = Find(def.Id);
        long total = Math.Min((long)(cur?.Steps ?? 0) + steps, def.TotalSteps);
        bool ok = SetSteps(def, (int)total, onlyUp: true);
        callback?.Invoke(ok);
    }

    private bool SetSteps(AchievementDef def, int steps, bool onlyUp)
    {
        var cur = Find(def.Id) ?? new AchievementRecord(def.Id, 0, 0);
        if (onlyUp && steps <= cur.Steps) return true;
        bool unlocks = !cur.Unlocked && steps >= def.TotalSteps;
        var next = new AchievementRecord(def.Id, Math.Min(steps, def.TotalSteps), unlocks ? Math.Max(1, _clock()) : cur.UnlockedTicks);
        if (!Guard("achievement", () => _store.SaveAchievement(next))) return false;
        if (unlocks) AchievementUnlocked?.Invoke(def);
        return true;
    }

    /// <summary>Stored state of an achievement, or null when nothing was reported yet.</summary>
    public AchievementRecord? Find(string id)
    {
        AchievementRecord? r = null;
        Guard("read", () => r = _store.Achievement(id));
        return r;
    }

    public List<LeaderboardEntry> TopScores(string leaderboardId, int max)
    {
        var list = new List<LeaderboardEntry>();
        Guard("read", () => list = _store.BestScores(leaderboardId, max));
        return list;
    }

    public int SubmissionCount(string leaderboardId)
    {
        int n = 0;
        Guard("read", () => n = _store.SubmissionCount(leaderboardId));
        return n;
    }

    public int PendingCount => _pending.Count;

    public void ShowAchievementsUI() => AchievementsScreenRequested?.Invoke();
    public void ShowLeaderboardUI(string leaderboardId) => LeaderboardScreenRequested?.Invoke(leaderboardId);

    // Before sign-in the call waits (the oldest is dropped when too many wait).
    private bool Defer(Action call)
    {
        if (IsAuthenticated) return false;
        if (_pending.Count >= MaxPending) _pending.RemoveAt(0);
        _pending.Add(call);
        return true;
    }

    private bool Guard(string what, Action a)
    {
        try
        {
            a();
            return true;
        }
        catch (Exception ex) when (ex is Microsoft.Data.Sqlite.SqliteException or IOException or InvalidOperationException)
        {
            _log.Warning($"Game services {what} failed: {ex.Message}");
            return false;
        }
    }

    public void Dispose() => _store.Dispose();
}
