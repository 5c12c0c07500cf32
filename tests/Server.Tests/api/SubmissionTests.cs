/*
 * Follows submitted runs from upload to verdict, and checks that only verified ones count.
 * Submitting answers at once with a pending state, and verification happens later, so tests wait
 * with `JudgedAsync` before they read boards or totals. `host.Verifier` is a fake shared with the
 * running server: its `Gate` holds verification back while a test looks at the state in between,
 * and `Calls` tells whether a replay was really played. `Refusals` supplies claims that their
 * replays do not support.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;

namespace NovaRaid.Server.Tests;

public sealed class SubmissionTests
{
    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task A_run_is_pending_until_its_replay_verifies_and_a_retry_never_counts_twice(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend);
        var p = await host.NewPlayerAsync("Retry");
        // Closes the gate before submitting, so the run stays pending until `Set` and the checks
        // in between do not race the verifier.
        host.Verifier.Gate.Reset();
        var id = Guid.NewGuid().ToString();
        var replay = FakeRunVerifier.Replay(1200, 30);
        var first = await p.SubmitAsync(id, 1200, 30, replay);
        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        Assert.Equal("pending", (await first.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("state").GetString());
        // Unverified runs do not rank.
        Assert.Equal(0, (await p.GetAsync("/v1/boards/total/all")).GetProperty("total").GetInt64());

        var again = await p.SubmitAsync(id, 1200, 30, replay);
        // The first submission gets 202 and an identical repeat gets 200, so a client can safely
        // resend when it never saw the answer.
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        host.Verifier.Gate.Set();
        var judged = await p.JudgedAsync(id);
        Assert.Equal("verified", judged.GetProperty("state").GetString());
        // Retried after verification too: still one run.
        Assert.Equal(HttpStatusCode.OK, (await p.SubmitAsync(id, 1200, 30, replay)).StatusCode);
        // Leaves time for a wrongly queued second verification to show up in the score, the run
        // count or `Calls` below.
        await Task.Delay(200);
        var me = await p.GetAsync("/v1/boards/total/all/me");
        Assert.Equal(1200, me.GetProperty("score").GetInt64());
        Assert.Equal(1, (await p.GetAsync("/v1/me")).GetProperty("runs").GetInt64());
        // Three submissions of the same run led to one verification.
        Assert.Equal(1, host.Verifier.Calls);

        // The same id with another run, or from another account, is a clash and changes nothing.
        Assert.Equal(HttpStatusCode.Conflict, (await p.SubmitAsync(id, 9999, 30, FakeRunVerifier.Replay(9999, 30))).StatusCode);
        var q = await host.NewPlayerAsync("Other");
        Assert.Equal(HttpStatusCode.Conflict, (await q.SubmitAsync(id, 1200, 30, replay)).StatusCode);
        // Nor send the same replay under a new id, and its owner cannot count it twice either.
        var stolen = await q.SubmitAsync(Guid.NewGuid().ToString(), 1200, 30, replay);
        Assert.Equal(HttpStatusCode.Conflict, stolen.StatusCode);
        Assert.Contains("already submitted by another account", await stolen.Content.ReadAsStringAsync());
        var twice = await p.SubmitAsync(Guid.NewGuid().ToString(), 1200, 30, replay);
        Assert.Equal(HttpStatusCode.Conflict, twice.StatusCode);
        Assert.Contains("under another submission id", await twice.Content.ReadAsStringAsync());
        Assert.Equal(1, (await p.GetAsync("/v1/me")).GetProperty("runs").GetInt64());
        // Nor can the other account read it.
        Assert.Equal(HttpStatusCode.NotFound, (await q.Http.GetAsync($"/v1/submissions/{id}")).StatusCode);
        Assert.Empty((await q.GetAsync("/v1/submissions")).EnumerateArray());
    }

    /// <summary>
    /// Each row holds backend, claimed score, claimed kills, mode, replay and expected reason, in
    /// the order of the test's parameters. The reason need only be part of the server's message.
    /// Each row breaks one thing and keeps the rest consistent, so the reason can come from that
    /// fault alone; for example, a claim of 5000 against a replay that scores 400 has matching
    /// kills.
    /// </summary>
    public static TheoryData<string, long, int, string, byte[], string> Refusals()
    {
        // An account id that belongs to no player in the test, so it cannot match the submitter.
        var other = Guid.NewGuid().ToString();
        var d = new TheoryData<string, long, int, string, byte[], string>();
        foreach (var b in new[] { "sqlite", "postgres" })
        {
            d.Add(b, 5000, 20, "campaign", FakeRunVerifier.Replay(400, 20), "claimed score 5000, the replay scores 400");
            d.Add(b, 400, 90, "campaign", FakeRunVerifier.Replay(400, 20), "claimed 90 kills, the replay destroys 20");
            d.Add(b, 400, 20, "campaign", FakeRunVerifier.Replay(400, 20, account: other), "recorded for another account");
            d.Add(b, 400, 20, "endless", FakeRunVerifier.Replay(400, 20), "campaign run, submitted as an endless run");
            d.Add(b, 400, 20, "campaign", FakeRunVerifier.Broken("the replay's checksum does not match"), "checksum does not match");
            // Bytes that do not parse at all must still end in a refusal with a reason, not leave
            // the run pending.
            d.Add(b, 400, 20, "campaign", "not json at all"u8.ToArray(), "damaged");
        }
        return d;
    }

    [SkippableTheory, MemberData(nameof(Refusals))]
    public async Task A_replay_that_does_not_back_its_claim_is_refused_with_the_reason_and_ranks_nothing(string backend, long score, int kills,
        string mode, byte[] replay, string reason)
    {
        await using var host = await ServerHost.StartAsync(backend);
        var p = await host.NewPlayerAsync("Cheat");
        var id = Guid.NewGuid().ToString();
        // Even a bad claim is accepted with 202, because the replay is only judged afterwards.
        Assert.Equal(HttpStatusCode.Accepted, (await p.SubmitAsync(id, score, kills, replay, mode)).StatusCode);
        var judged = await p.JudgedAsync(id);
        Assert.Equal("refused", judged.GetProperty("state").GetString());
        Assert.Contains(reason, judged.GetProperty("reason").GetString());
        Assert.Equal(0, (await p.GetAsync("/v1/boards/total/all")).GetProperty("total").GetInt64());
        Assert.Equal(0, (await p.GetAsync("/v1/me")).GetProperty("kills").GetInt64());
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task A_replay_from_another_game_version_is_refused_without_being_played(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend);
        var p = await host.NewPlayerAsync("Old");
        var id = Guid.NewGuid().ToString();
        // Score and kills agree with the replay, so the version is the only ground for refusal.
        await p.SubmitAsync(id, 100, 2, FakeRunVerifier.Replay(100, 2), version: "0.9-old");
        var judged = await p.JudgedAsync(id);
        Assert.Equal("refused", judged.GetProperty("state").GetString());
        Assert.Equal($"replay from game version 0.9-old; this server verifies version {ServerHost.Version}", judged.GetProperty("reason").GetString());
        // Zero calls show that the version is checked before any replay is played.
        Assert.Equal(0, host.Verifier.Calls);
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task A_stop_finishes_the_verification_under_way(string backend)
    {
        // Not declared with `await using`, because the test stops the app itself and still needs
        // its services afterwards.
        var host = await ServerHost.StartAsync(backend);
        var p = await host.NewPlayerAsync("Stopper");
        host.Verifier.Gate.Reset();
        var id = Guid.NewGuid().ToString();
        await p.SubmitAsync(id, 700, 7, FakeRunVerifier.Replay(700, 7));
        while (host.Verifier.Calls == 0) await Task.Delay(10);
        // Started without awaiting: the stop cannot finish while the gate is closed, so awaiting
        // it here would hang. The loop above makes sure that a worker is already inside the
        // verifier.
        var stopping = host.App.StopAsync();
        await Task.Delay(300);
        Assert.False(stopping.IsCompleted);
        host.Verifier.Gate.Set();
        await stopping;
        // The stopped host no longer answers requests, so the verdict is read straight from the
        // store.
        var store = (Data.Store)host.App.Services.GetService(typeof(Data.Store))!;
        Assert.Equal("verified", (await store.SubmissionAsync(id))!.State);
        // The app is disposed before the backend whose database it uses.
        await host.App.DisposeAsync();
        await host.Backend.DisposeAsync();
    }
}
