using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>
/// The game-services client for our own server. It keeps everything the local client keeps (so the screens still
/// have boards when the server does not answer) and adds the online side: a device account, runs queued in the
/// outbox and sent with their replays, and the server's boards. All network work runs on one background task;
/// what it learns is handed to the frame thread and applied there by <see cref="Pump"/>.
/// </summary>
public sealed class OnlineGameServices : IGameServices
{
    public const string Today = "today", Week = "week", AllTime = "all";
    /// <summary>The periods the boards are fetched for, as the leaderboard's tabs show them.</summary>
    public static readonly string[] Periods = { Today, Week, AllTime };
    private static readonly TimeSpan MinBackoff = TimeSpan.FromSeconds(1), MaxBackoff = TimeSpan.FromMinutes(5);

    private readonly OfflineGameServices _local;
    private readonly OnlineOutbox _outbox;
    private readonly ILog _log;
    private readonly Func<long> _clock;
    private readonly HttpClient _http;
    private readonly ConcurrentQueue<Action> _results = new();
    private readonly SemaphoreSlim _wake = new(0, int.MaxValue);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _worker;
    private readonly Dictionary<string, OnlineBoard> _boards = new(StringComparer.Ordinal);
    private volatile string? _wantBoard;
    // What was last handed to the frame thread, per board (background task only).
    private readonly Dictionary<string, string> _sent = new(StringComparer.Ordinal);
    private volatile bool _wantAchievements;
    private volatile bool _verifiedSinceLook = true;
    private TimeSpan _backoff = MinBackoff;

    public Uri Server { get; }
    public string GameVersion { get; }
    /// <summary>Whether the server answered the last call (set on the frame thread).</summary>
    public bool ServerAnswers { get; private set; }
    /// <summary>Rises each time a result from the server has been applied, so a screen knows to redraw.</summary>
    public int Version { get; private set; }
    public OnlineAchievements? ServerAchievements { get; private set; }

    public OnlineGameServices(OfflineGameServices local, OnlineOutbox outbox, Uri server, Func<long> clock, ILog log, HttpMessageHandler? handler = null)
    {
        _local = local;
        _outbox = outbox;
        _clock = clock;
        _log = log;
        Server = server;
        GameVersion = VersionOfGame();
        // A handler given by the caller stays the caller's.
        _http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        _http.BaseAddress = server;
        _http.Timeout = TimeSpan.FromSeconds(10);
        _worker = Task.Run(WorkLoop);
    }

    /// <summary>The build and content a replay of this game carries; a server verifies only its own.</summary>
    public static string VersionOfGame() => $"{ReplayVersions.Build} {ReplayVersions.Content}";

    // ---- the local side, as before

    public string ScoreBoardId => _local.ScoreBoardId;
    public string EndlessBoardId => _local.EndlessBoardId;
    public AchievementDef[] Achievements => _local.Achievements;
    public bool Initialized => _local.Initialized;
    public bool Active => _local.Active;
    public bool IsAuthenticated => _local.IsAuthenticated;
    public string? PlayerName => _local.PlayerName;
    public int PendingCount => _local.PendingCount;

    public event Action<AchievementDef>? AchievementUnlocked { add => _local.AchievementUnlocked += value; remove => _local.AchievementUnlocked -= value; }
    public event Action<string>? LeaderboardScreenRequested { add => _local.LeaderboardScreenRequested += value; remove => _local.LeaderboardScreenRequested -= value; }
    public event Action? AchievementsScreenRequested { add => _local.AchievementsScreenRequested += value; remove => _local.AchievementsScreenRequested -= value; }

    public void Initialize(ClientConfiguration config) => _local.Initialize(config);
    public void Activate() => _local.Activate();

    public void Authenticate(Action<bool>? callback)
    {
        _local.Authenticate(callback);
        if (_local.IsAuthenticated)
        {
            // An account made for a run before the first sign-in takes the profile's name while the server has not seen it.
            var a = EnsureAccount();
            var name = ServerName(_local.PlayerName);
            if (!a.Registered && a.Name != name) _outbox.SaveAccount(a with { Name = name });
        }
        Kick();
    }

    public bool Rename(string name)
    {
        if (!_local.Rename(name)) return false;
        var a = EnsureAccount();
        _outbox.SaveAccount(a with { Name = _local.PlayerName!, NameSent = false });
        Kick();
        return true;
    }

    public void ReportScore(long score, string leaderboardId, Action<bool>? callback)
    {
        // The server ranks verified runs, not reported totals; the local board keeps the report as before.
        _local.ReportScore(score, leaderboardId, callback);
        Kick();
    }

    public void ReportProgress(string achievementId, double percent, Action<bool>? callback) => _local.ReportProgress(achievementId, percent, callback);
    public void IncrementAchievement(string achievementId, int steps, Action<bool>? callback) => _local.IncrementAchievement(achievementId, steps, callback);
    public AchievementRecord? Find(string id) => _local.Find(id);
    public List<LeaderboardEntry> TopScores(string leaderboardId, int max) => _local.TopScores(leaderboardId, max);
    public int SubmissionCount(string leaderboardId) => _local.SubmissionCount(leaderboardId);

    public void ShowAchievementsUI()
    {
        _wantAchievements = true;
        Kick();
        _local.ShowAchievementsUI();
    }

    public void ShowLeaderboardUI(string leaderboardId)
    {
        RequestBoard(leaderboardId);
        _local.ShowLeaderboardUI(leaderboardId);
    }

    // ---- the online side

    /// <summary>Queues a finished run with its replay; it is on disk when this returns and is sent when the server answers.</summary>
    public string QueueRun(bool endless, long score, int kills, byte[] replay, string? id = null)
    {
        id ??= Guid.NewGuid().ToString();
        _outbox.Enqueue(id, endless ? "endless" : "campaign", score, kills, GameVersion, replay, _clock());
        Kick();
        return id;
    }

    /// <summary>
    /// The account id a run about to start is recorded for. The account is made on the device if there is none yet
    /// (it reaches the server with the first sync), so a run flown before the first sign-in still ranks.
    /// </summary>
    public string AccountForRun() => EnsureAccount().Id;

    /// <summary>The most recently queued run and what the server said of it.</summary>
    public OutboxRun? LastRun => _outbox.Last();

    public List<OutboxRun> Runs(string? state = null) => _outbox.Runs(state);

    /// <summary>The board as last fetched (null until the server has answered for it).</summary>
    public OnlineBoard? Board(string boardId, string period) => _boards.TryGetValue(boardId + "/" + period, out var b) ? b : null;

    /// <summary>Asks for fresh rows of a board (today, this week and all time) from the background task.</summary>
    public void RequestBoard(string boardId)
    {
        _wantBoard = boardId;
        Kick();
    }

    /// <summary>Applies what the background task learnt; called on the frame thread.</summary>
    public void Pump()
    {
        while (_results.TryDequeue(out var apply)) apply();
    }

    private void Kick() => _wake.Release();

    /// <summary>Wakes the background task now instead of at its next try.</summary>
    public void SyncNow() => Kick();

    private OnlineAccount EnsureAccount()
    {
        var a = _outbox.Account();
        if (a != null) return a;
        a = new OnlineAccount(Guid.NewGuid().ToString(), NewSecret(), ServerName(_local.PlayerName), false, true);
        _outbox.SaveAccount(a);
        return a;
    }

    private static string NewSecret() =>
        Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>The profile name in the server's rules (3-16 letters, digits, spaces, '-' or '_').</summary>
    public static string ServerName(string? name)
    {
        var sb = new StringBuilder();
        foreach (char ch in name ?? "")
            if (char.IsAsciiLetterOrDigit(ch) || ((ch is ' ' or '-' or '_') && sb.Length > 0 && sb[^1] != ' ')) sb.Append(ch);
        var s = sb.ToString().Trim(' ', '-', '_');
        if (s.Length > 16) s = s[..16].TrimEnd(' ', '-', '_');
        return s.Length >= 3 ? s : "Pilot" + (s.Length > 0 ? " " + s : "");
    }

    // ---- background task

    private async Task WorkLoop()
    {
        var stop = _stop.Token;
        while (!stop.IsCancellationRequested)
        {
            TimeSpan wait;
            try
            {
                bool more = await SyncAsync(stop);
                _backoff = MinBackoff;
                Answers(true);
                wait = more ? TimeSpan.FromSeconds(1) : TimeSpan.FromSeconds(30);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException or ServerBusyException or JsonException or IOException)
            {
                var retry = (ex as ServerBusyException)?.RetryAfter;
                wait = retry ?? Jitter(_backoff);
                _backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, _backoff.Ticks * 2));
                _log.Info($"Services server {Server} not answering ({ex.Message}); next try in {wait.TotalSeconds:0.#} s");
                Answers(false);
            }
            catch (ObjectDisposedException) when (stop.IsCancellationRequested)
            {
                break;
            }
            catch (Exception ex)
            {
                // Anything else (a store error, an answer of an unexpected shape) must not end the sending for good.
                wait = Jitter(_backoff);
                _backoff = TimeSpan.FromTicks(Math.Min(MaxBackoff.Ticks, _backoff.Ticks * 2));
                _log.Warning($"Online services: {ex.GetType().Name}: {ex.Message}; next try in {wait.TotalSeconds:0.#} s");
                Answers(false);
            }
            try { await _wake.WaitAsync(wait, stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    // Its own source: the back-off runs off the frame thread and must not take draws from the game's.
    private readonly GameRandom _jitter = new(Environment.TickCount);

    private TimeSpan Jitter(TimeSpan t) => t * _jitter.Range(0.75f, 1.25f);

    private sealed class ServerBusyException(TimeSpan? retryAfter, string message) : Exception(message)
    {
        public TimeSpan? RetryAfter { get; } = retryAfter;
    }

    /// <summary>One round: account, name, queued runs, judgements, boards. True when runs still wait for their verdict.</summary>
    private async Task<bool> SyncAsync(CancellationToken ct)
    {
        if (!_local.IsAuthenticated) return false;
        var acc = await RegisterAsync(EnsureAccount(), ct);
        if (!acc.NameSent)
        {
            using var r = await SendAsync(HttpMethod.Put, "/v1/me/name", acc, new { name = acc.Name }, ct);
            if (r.IsSuccessStatusCode || (int)r.StatusCode == 400) _outbox.SaveAccount(acc with { NameSent = true });
        }
        foreach (var run in _outbox.Runs(OutboxRun.Queued))
        {
            var body = new { id = run.Id, mode = run.Mode, score = run.Score, kills = run.Kills, gameVersion = run.GameVersion,
                replay = Convert.ToBase64String(_outbox.Replay(run.Id)) };
            using var r = await SendAsync(HttpMethod.Post, "/v1/submissions", acc, body, ct);
            if (r.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK) await ApplyVerdict(run.Id, r, ct);
            else if ((int)r.StatusCode is 400 or 403 or 409 or 413 or 415)
                // The server will never take this run; keep it, marked with the server's reason, and send no more.
                Changed(run.Id, OutboxRun.Refused, await Detail(r, ct));
        }
        bool waiting = false;
        foreach (var run in _outbox.Runs(OutboxRun.Pending))
        {
            using var r = await SendAsync(HttpMethod.Get, $"/v1/submissions/{run.Id}", acc, null, ct);
            if (r.StatusCode == HttpStatusCode.NotFound) { Changed(run.Id, OutboxRun.Queued, null); waiting = true; continue; }
            if (r.IsSuccessStatusCode && await ApplyVerdict(run.Id, r, ct) == OutboxRun.Pending) waiting = true;
        }
        var board = _wantBoard;
        if (board != null)
        {
            string name = board == _local.EndlessBoardId ? "endless" : "total";
            foreach (var period in Periods)
            {
                var top = await JsonAsync($"/v1/boards/{name}/{period}?count=10", acc, ct);
                var me = await JsonAsync($"/v1/boards/{name}/{period}/me?around=1", acc, ct);
                var snap = new OnlineBoard(board, period, top.GetProperty("total").GetInt64(), Rows(top), Long(me, "rank"), Long(me, "score"), Rows(me));
                // Only a board that changed is handed over (a screen redraws for each).
                string key = board + "/" + period, sig = top.GetRawText() + me.GetRawText();
                if (_sent.TryGetValue(key, out var old) && old == sig) continue;
                _sent[key] = sig;
                Post(() => _boards[key] = snap);
            }
        }
        // A run just verified may have unlocked something on the server: look, so the player hears of it.
        if (_wantAchievements || _verifiedSinceLook)
        {
            _verifiedSinceLook = false;
            var a = await JsonAsync("/v1/achievements", acc, ct);
            var unlocked = a.GetProperty("achievements").EnumerateArray().Select(x => x.GetProperty("unlockedAt").ValueKind == JsonValueKind.Number ? x.GetProperty("unlockedAt").GetInt64() : 0).ToArray();
            var snap = new OnlineAchievements(a.GetProperty("kills").GetInt64(), unlocked);
            string sig = a.GetRawText();
            if (!_sent.TryGetValue("achievements", out var old) || old != sig)
            {
                _sent["achievements"] = sig;
                Post(() => { ServerAchievements = snap; TakeServerUnlocks(snap); });
            }
        }
        return waiting;
    }

    private static long? Long(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt64() : null;

    private static OnlineRow[] Rows(JsonElement e) => e.GetProperty("rows").EnumerateArray()
        .Select(r => new OnlineRow(r.GetProperty("rank").GetInt64(), r.GetProperty("name").GetString() ?? "", r.GetProperty("score").GetInt64(), r.GetProperty("own").GetBoolean()))
        .ToArray();

    private async Task<string> ApplyVerdict(string id, HttpResponseMessage r, CancellationToken ct)
    {
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct));
        string state = doc.RootElement.GetProperty("state").GetString() ?? OutboxRun.Pending;
        string? reason = doc.RootElement.TryGetProperty("reason", out var why) && why.ValueKind == JsonValueKind.String ? why.GetString() : null;
        if (state is not (OutboxRun.Pending or OutboxRun.Verified or OutboxRun.Refused)) state = OutboxRun.Pending;
        Changed(id, state, reason);
        return state;
    }

    private void Changed(string id, string state, string? reason)
    {
        var before = _outbox.State(id);
        if (state == OutboxRun.Verified && before != state) _verifiedSinceLook = true;
        _outbox.Mark(id, state, reason);
        if (before != state) Post(() => { });
    }

    /// <summary>
    /// An achievement the server unlocked (from verified runs) that this device has not: kept locally too, which
    /// raises <see cref="AchievementUnlocked"/> once, so the game shows its toast. Frame thread.
    /// </summary>
    private void TakeServerUnlocks(OnlineAchievements snap)
    {
        var defs = _local.Achievements;
        for (int i = 0; i < defs.Length && i < snap.UnlockedAtMs.Length; i++)
            if (snap.UnlockedAtMs[i] > 0 && _local.Find(defs[i].Id) is not { Unlocked: true })
                _local.ReportProgress(defs[i].Id, 100.0, null);
    }

    private void Answers(bool yes) => _results.Enqueue(() =>
    {
        if (ServerAnswers == yes) return;
        ServerAnswers = yes;
        Version++;
    });

    private void Post(Action apply) => _results.Enqueue(() => { apply(); Version++; });

    private async Task<OnlineAccount> RegisterAsync(OnlineAccount acc, CancellationToken ct)
    {
        if (acc.Registered) return acc;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            using var r = await SendAsync(HttpMethod.Post, "/v1/accounts", null, new { accountId = acc.Id, secret = acc.Secret, name = acc.Name }, ct);
            if (r.IsSuccessStatusCode)
            {
                acc = acc with { Registered = true };
                _outbox.SaveAccount(acc);
                return acc;
            }
            if (r.StatusCode == HttpStatusCode.Conflict)
            {
                // Someone holds this id already (very unlikely): make a new account.
                acc = acc with { Id = Guid.NewGuid().ToString(), Secret = NewSecret() };
                _outbox.SaveAccount(acc);
                continue;
            }
            if (r.StatusCode == HttpStatusCode.BadRequest)
            {
                acc = acc with { Name = "Pilot" };
                continue;
            }
            throw new HttpRequestException($"sign-up answered {(int)r.StatusCode}");
        }
        throw new HttpRequestException("sign-up refused");
    }

    private async Task<JsonElement> JsonAsync(string path, OnlineAccount acc, CancellationToken ct)
    {
        using var r = await SendAsync(HttpMethod.Get, path, acc, null, ct);
        if (!r.IsSuccessStatusCode) throw new HttpRequestException($"{path} answered {(int)r.StatusCode}");
        using var doc = JsonDocument.Parse(await r.Content.ReadAsStringAsync(ct));
        return doc.RootElement.Clone();
    }

    /// <summary>Sends one request; a busy or failing server (429, 5xx) ends the round with its retry time.</summary>
    private async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, OnlineAccount? acc, object? body, CancellationToken ct)
    {
        using var req = new HttpRequestMessage(method, path);
        if (acc != null) req.Headers.Authorization = new AuthenticationHeaderValue("Bearer", $"{acc.Id}.{acc.Secret}");
        if (body != null) req.Content = new StringContent(JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");
        var r = await _http.SendAsync(req, ct);
        if ((int)r.StatusCode == 429 || (int)r.StatusCode >= 500)
        {
            var retry = r.Headers.RetryAfter?.Delta;
            r.Dispose();
            throw new ServerBusyException(retry, $"{path} answered {(int)r.StatusCode}");
        }
        if (r.StatusCode == HttpStatusCode.Unauthorized && acc != null)
        {
            // The server lost the account (a fresh server): sign up again with the same id and secret.
            _outbox.SaveAccount(acc with { Registered = false, NameSent = true });
        }
        return r;
    }

    private static async Task<string> Detail(HttpResponseMessage r, CancellationToken ct)
    {
        string text = await r.Content.ReadAsStringAsync(ct);
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.TryGetProperty("errors", out var errs) && errs.ValueKind == JsonValueKind.Object)
                return string.Join("; ", errs.EnumerateObject().Select(p => $"{p.Name} {string.Join(", ", p.Value.EnumerateArray().Select(v => v.GetString()))}"));
            if (doc.RootElement.TryGetProperty("detail", out var d)) return d.GetString() ?? $"refused ({(int)r.StatusCode})";
        }
        catch (JsonException) { }
        return $"refused ({(int)r.StatusCode})";
    }

    public void Dispose()
    {
        _stop.Cancel();
        try { _worker.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _http.Dispose();
        _outbox.Dispose();
        _local.Dispose();
    }
}
