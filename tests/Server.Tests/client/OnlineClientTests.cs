/*
 * Runs the game's online client against the server in one process, and then kills a real client
 * process to test its outbox. `Client` wires an offline service, an outbox and a `FlakyNetwork`
 * into an `OnlineGameServices`; the tests queue runs, switch the network's faults, and use `Until`
 * to pump the client until the expected state appears. `Board` reads the server's own view, so
 * client and server can be compared. The last test shares only a data directory with its child
 * processes and opens the outbox after the final kill to see what survived.
 */
using System.Text.Json;
using Microsoft.AspNetCore.TestHost;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Server.Tests;

/// <summary>The game's online client against the server on the test host, through a network that can fail.</summary>
public sealed class OnlineClientTests
{
    /// <summary>The network between game and server: down (nothing arrives), or losing answers after the server acted.</summary>
    private sealed class FlakyNetwork : DelegatingHandler
    {
        /// <summary>
        /// Volatile because the test flips these switches while the client may be sending on
        /// another thread.
        /// </summary>
        public volatile bool Down;
        public volatile bool LoseAnswers;
        /// <summary>
        /// Counts the submissions that reached the server, including those whose answer is then
        /// lost.
        /// </summary>
        public int Posts;

        public FlakyNetwork(HttpMessageHandler inner) : base(inner) { }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
        {
            // Thrown before the inner handler runs, so the server never sees the request.
            if (Down) throw new HttpRequestException("connection refused");
            var r = await base.SendAsync(request, ct);
            if (request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath == "/v1/submissions")
            {
                Interlocked.Increment(ref Posts);
                // Thrown after `base.SendAsync`, so the server has already handled the submission
                // while the client sees a failure. Only submissions lose their answers; other
                // requests pass normally.
                if (LoseAnswers) throw new HttpRequestException("connection reset before the answer");
            }
            return r;
        }
    }

    /// <summary>
    /// Locks around the list so that writes from other threads cannot disturb `Tail`, which
    /// supplies the last five lines for timeout messages.
    /// </summary>
    private sealed class LockedLog : ILog
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string message) { lock (Lines) Lines.Add(message); }
        public string Tail() { lock (Lines) return string.Join("\n", Lines.TakeLast(5)); }
    }

    private static readonly LockedLog Log = new();

    /// <summary>
    /// Gives the server the client's own game version. With a different one, every run would be
    /// refused before its replay was played.
    /// </summary>
    private static Dictionary<string, string> SameVersion() => new() { ["Server:GameVersion"] = OnlineGameServices.VersionOfGame() };

    /// <summary>
    /// Builds a client and takes it through its start sequence: initialize, activate, authenticate.
    /// Requests go through `net`, so the loopback address is only a base for the paths. Clients
    /// opened on the same `dataDir` share an outbox, which is how a test imitates a restart of the
    /// game.
    /// </summary>
    private static OnlineGameServices Client(ServerHost host, FlakyNetwork net, string? dataDir, string name = "Pilot One")
    {
        var log = Log;
        var local = new OfflineGameServices(new MemoryServicesStore(), BuildSettings.Defaults, () => DateTime.Now.Ticks, name, log);
        var c = new OnlineGameServices(local, OnlineOutbox.Open(dataDir, log), new Uri("http://127.0.0.1/"), () => DateTime.Now.Ticks, log, net);
        c.Initialize(ClientConfiguration.Default());
        c.Activate();
        c.Authenticate(null);
        return c;
    }

    /// <summary>
    /// Polls every 50 ms and pumps the client on each pass, because the test has no game loop to do
    /// so. The condition is checked first, and one last pump follows once it holds. On timeout the
    /// exception lists each run's state and reason with the log's tail.
    /// </summary>
    private static async Task Until(Func<bool> done, OnlineGameServices c, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!done())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("the client did not get there: " + string.Join(", ", c.Runs().Select(r => $"{r.State} {r.Reason}")) + "\n" + Log.Tail());
            c.Pump();
            await Task.Delay(50);
        }
        c.Pump();
    }

    /// <summary>
    /// Asks the server directly and without an account, so the result does not depend on anything
    /// the client holds.
    /// </summary>
    private static async Task<JsonElement> Board(ServerHost host, string board = "total")
    {
        var r = await host.Anonymous().GetAsync($"/v1/boards/{board}/all");
        return JsonDocument.Parse(await r.Content.ReadAsStringAsync()).RootElement;
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Runs_queued_while_the_server_is_down_arrive_once_each_when_it_answers_again(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend, SameVersion());
        var net = new FlakyNetwork(host.App.GetTestServer().CreateHandler()) { Down = true };
        using var c = Client(host, net, null);
        c.QueueRun(false, 300, 4, FakeRunVerifier.Replay(300, 4));
        c.QueueRun(true, 900, 12, FakeRunVerifier.Replay(900, 12, endless: true));
        // Long enough for the client to try and fail, so the runs are seen to stay queued after a
        // failure and not merely before the first attempt.
        await Task.Delay(1500);
        c.Pump();
        Assert.False(c.ServerAnswers);
        Assert.All(c.Runs(), r => Assert.Equal(OutboxRun.Queued, r.State));

        // The server takes each run but its answers are lost: the client sends again, the server counts once.
        net.Down = false;
        net.LoseAnswers = true;
        c.SyncNow();
        // Two submissions have now been handled by the server without the client knowing, so the
        // resend that follows contains at least one repeat.
        await Until(() => net.Posts >= 2, c);
        net.LoseAnswers = false;
        c.SyncNow();
        await Until(() => c.Runs().All(r => r.State == OutboxRun.Verified), c);
        Assert.True(c.ServerAnswers);
        var total = await Board(host);
        Assert.Equal(1, total.GetProperty("total").GetInt64());
        // 300 + 900 = 1200. Had a resend counted again, the sum would be at least 1500.
        Assert.Equal(1200, total.GetProperty("rows")[0].GetProperty("score").GetInt64());
        Assert.Equal("Pilot One", total.GetProperty("rows")[0].GetProperty("name").GetString());
        Assert.Equal(900, (await Board(host, "endless")).GetProperty("rows")[0].GetProperty("score").GetInt64());
        Assert.Equal("Last run (900): verified", NovaRaid.Game.OnlineScreens.LastRunText(c.LastRun));
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task A_run_queued_before_the_game_closed_is_sent_by_the_next_start_and_a_refusal_keeps_its_reason(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend, SameVersion());
        var dir = Path.Combine(host.Backend.Dir, "game");
        var net = new FlakyNetwork(host.App.GetTestServer().CreateHandler()) { Down = true };
        string honest, cheat;
        using (var first = Client(host, net, dir))
        {
            // Both runs use a replay worth 250 points, but the second claims 99999. The network is
            // down, so neither leaves the outbox before this client is disposed.
            honest = first.QueueRun(false, 250, 3, FakeRunVerifier.Replay(250, 3));
            cheat = first.QueueRun(false, 99999, 3, FakeRunVerifier.Replay(250, 3));
        }
        net.Down = false;
        // A new client on the same directory finds both runs in the outbox; nothing is queued
        // again here.
        using var second = Client(host, net, dir);
        await Until(() => second.Runs().All(r => r.State is OutboxRun.Verified or OutboxRun.Refused), second);
        var runs = second.Runs().ToDictionary(r => r.Id);
        Assert.Equal(OutboxRun.Verified, runs[honest].State);
        Assert.Equal(OutboxRun.Refused, runs[cheat].State);
        Assert.Equal("claimed score 99999, the replay scores 250", runs[cheat].Reason);
        // Only the honest run counts: 250, with nothing added for the refused one.
        Assert.Equal(250, (await Board(host)).GetProperty("rows")[0].GetProperty("score").GetInt64());

        // The same device keeps its account: the board shows one player.
        second.Rename("Renamed Ace");
        second.RequestBoard(second.ScoreBoardId);
        // The board is null until it has been fetched, and the null-conditional access then makes
        // the comparison false, so the wait simply goes on.
        await Until(() => second.Board(second.ScoreBoardId, OnlineGameServices.AllTime)?.Top.FirstOrDefault().Name == "Renamed Ace", second);
        var b = second.Board(second.ScoreBoardId, OnlineGameServices.AllTime)!;
        Assert.Equal(1, b.Total);
        Assert.Equal(1, b.OwnRank);
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task An_unlock_only_the_server_saw_is_announced_once_and_the_boards_come_for_today_too(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend, SameVersion());
        var net = new FlakyNetwork(host.App.GetTestServer().CreateHandler());
        using var c = Client(host, net, null);
        var first = c.Achievements[0];
        var announced = new List<string>();
        c.AchievementUnlocked += a => announced.Add(a.Id);
        // An achievement the client does not know at all counts as locked here.
        Assert.False(c.Find(first.Id)?.Unlocked ?? false);
        // This device counted none of these kills; the server's verified run did.
        c.QueueRun(false, 400, first.TotalSteps, FakeRunVerifier.Replay(400, first.TotalSteps));
        c.RequestBoard(c.ScoreBoardId);
        await Until(() => announced.Count > 0, c);
        Assert.Equal(new[] { first.Id }, announced);
        Assert.True(c.Find(first.Id)!.Value.Unlocked);
        Assert.Equal(OutboxRun.Verified, c.LastRun!.State);
        await Until(() => c.Board(c.ScoreBoardId, OnlineGameServices.Today)?.OwnRank == 1, c);
        Assert.Equal(400, c.Board(c.ScoreBoardId, OnlineGameServices.Today)!.Top[0].Score);

        // Later looks find it unlocked here too: no second toast.
        c.ShowAchievementsUI();
        await Until(() => c.ServerAchievements != null, c);
        // Gives a second announcement time to arrive; without the wait, the single-entry check
        // could pass too early.
        await Task.Delay(300);
        c.Pump();
        Assert.Single(announced);
    }
}

/// <summary>The game's online client in a real process killed while it queues runs: every run it said it queued is kept, once.</summary>
public sealed class OnlineClientCrashTests
{
    private static string ChildDll() => ServerProcess.BuiltDll(Path.Combine("tests", "OutboxChild"), "OutboxChild.dll");

    [Fact]
    public async Task A_killed_game_keeps_every_run_it_queued()
    {
        // A random suffix keeps parallel or repeated runs apart. The same directory serves all
        // three rounds, so later children start on an outbox left behind by a kill.
        var dir = Path.Combine(Path.GetTempPath(), "nr-outbox-kill-" + Guid.NewGuid().ToString("N")[..8]);
        var printed = new HashSet<string>();
        var rng = new Random(24);
        try
        {
            for (int round = 0; round < 3; round++)
            {
                var psi = new System.Diagnostics.ProcessStartInfo(ServerProcess.DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
                psi.ArgumentList.Add(ChildDll());
                psi.ArgumentList.Add(dir);
                psi.ArgumentList.Add($"http://127.0.0.1:{ServerProcess.FreePort()}/");
                using var p = System.Diagnostics.Process.Start(psi)!;
                int before = printed.Count;
                // Collects the ids the child reports on lines starting with `queued `. The set is
                // shared with the waiting loop below, hence the lock.
                var reading = Task.Run(() =>
                {
                    string? line;
                    while ((line = p.StandardOutput.ReadLine()) != null)
                        if (line.StartsWith("queued ", StringComparison.Ordinal)) lock (printed) printed.Add(line.Split(' ')[1]);
                });
                var until = DateTime.UtcNow.AddSeconds(30);
                // Waits for at least 21 new ids, or 30 seconds. Three rounds then give at least
                // 63, which satisfies the minimum of 60 checked at the end.
                while (DateTime.UtcNow < until) { lock (printed) if (printed.Count > before + 20) break; await Task.Delay(20); }
                // Varies the moment of the kill by up to 199 ms, so it lands at different points
                // of the child's work.
                await Task.Delay(rng.Next(200));
                p.Kill(entireProcessTree: true);
                p.WaitForExit();
                // The reader ends when the killed child's output closes. Awaiting it picks up ids
                // printed just before the kill.
                await reading;
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            using var outbox = OnlineOutbox.Open(dir, new MemoryLog());
            var kept = outbox.Runs(null, 1_000_000).Select(r => r.Id).ToList();
            Assert.True(printed.Count >= 60, $"only {printed.Count} runs queued");
            Assert.Equal(kept.Count, kept.Distinct().Count());
            // Checks one direction only: a run may be stored and the child killed before it prints
            // the id, so extra runs in the outbox are fine.
            var missing = printed.Where(id => !kept.Contains(id)).ToList();
            Assert.True(missing.Count == 0, $"{missing.Count} of {printed.Count} queued runs lost");
            Assert.All(outbox.Runs(null, 1_000_000), r => Assert.Equal(OutboxRun.Queued, r.State));
        }
        finally
        {
            // Pooled connections can keep the database file open and block the deletion. A
            // directory that still cannot be removed does not fail the test.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
