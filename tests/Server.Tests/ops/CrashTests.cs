/*
 * Kills a real server process three times while six senders submit runs, then restarts it on the
 * same database and looks for every submission it had acknowledged. The account is created once,
 * and its token serves all rounds. `acked` gathers ids across the rounds and is filled only after
 * a success status arrives, so it holds exactly what the server promised to keep.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;

namespace NovaRaid.Server.Tests;

/// <summary>The real server process killed while submissions pour in: every acknowledged submission is there after a restart.</summary>
public sealed class CrashTests
{
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public CrashTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task A_killed_server_loses_no_acknowledged_submission(string backend)
    {
        await using var db = await TestBackend.CreateAsync(backend);
        var settings = db.Settings();
        settings["Server:VerifyWorkers"] = "1";
        // Limits far above what six senders can reach; otherwise rate limiting would turn
        // submissions away and thin out the load.
        settings["Server:RatePerAddressPerMinute"] = "1000000";
        settings["Server:RatePerAccountPerMinute"] = "1000000";
        var acked = new ConcurrentDictionary<string, byte>();
        var rng = new Random(24);
        string token;
        int port = ServerProcess.FreePort();
        using (var first = await ServerProcess.StartAsync(settings, port))
        using (var http = new HttpClient { BaseAddress = first.BaseAddress })
        {
            token = (await Player.SignUpAsync(http, "Crash", new string('k', 40))).Token;
        }
        for (int round = 0; round < 3; round++)
        {
            using var server = await ServerProcess.StartAsync(settings, port);
            using var http = Player.SendToken(new HttpClient { BaseAddress = server.BaseAddress, Timeout = TimeSpan.FromSeconds(5) }, token);
            using var stop = new CancellationTokenSource();
            // Each sender posts one submission after another until the connection breaks or `stop`
            // is set.
            var senders = Enumerable.Range(0, 6).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    var sid = Guid.NewGuid().ToString();
                    try
                    {
                        var r = await http.PostAsJsonAsync("/v1/submissions", new
                        {
                            id = sid, mode = "campaign", score = 10, kills = 1, gameVersion = "x", replay = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(256)),
                        });
                        // Recorded only once the answer is in. A submission stored just before the
                        // kill, with its answer lost, is not counted as promised.
                        if (r.StatusCode is HttpStatusCode.Accepted or HttpStatusCode.OK) acked[sid] = 0;
                    }
                    catch (HttpRequestException) { return; }
                    catch (TaskCanceledException) { return; }
                }
            })).ToArray();
            await Task.Delay(300 + rng.Next(700));
            // The kill comes before the cancel, so that requests are still in flight when the
            // process dies.
            server.Kill();
            stop.Cancel();
            await Task.WhenAll(senders);
        }
        // Guards against an empty success: with nothing acknowledged, nothing could be missing.
        Assert.NotEmpty(acked);
        using var after = await ServerProcess.StartAsync(settings, port);
        using var check = Player.SendToken(new HttpClient { BaseAddress = after.BaseAddress }, token);
        var missing = new List<string>();
        foreach (var sid in acked.Keys)
        {
            var r = await check.GetAsync($"/v1/submissions/{sid}");
            // Only presence matters here; whether the run is pending or judged makes no
            // difference.
            if (r.StatusCode != HttpStatusCode.OK) missing.Add($"{sid} ({(int)r.StatusCode})");
        }
        _out.WriteLine($"{backend}: {acked.Count} submissions acknowledged over 3 kills, {missing.Count} missing after the restart");
        Assert.True(missing.Count == 0, $"{missing.Count} of {acked.Count} acknowledged submissions lost: {string.Join(", ", missing.Take(3))}");
    }
}
