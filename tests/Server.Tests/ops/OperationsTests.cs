/*
 * Covers running the server rather than playing on it: upgrading an old database, starting without
 * a database, and keeping secrets out of the log. The upgrade test fills a version 1 schema with
 * raw SQL before any host exists, then starts the server on it and uses the old account over HTTP.
 * The other two change the host's settings and look at its answers or at the text held by
 * `LogSink`.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.Extensions.DependencyInjection;
using NovaRaid.Server.Data;
using Xunit;

namespace NovaRaid.Server.Tests;

public sealed class OperationsTests
{
    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task An_older_database_is_upgraded_in_place_keeping_its_accounts_and_runs(string backend)
    {
        await using var db = await TestBackend.CreateAsync(backend);
        var opts = new ServerOptions { Postgres = db.Postgres ?? "", SqlitePath = db.SqlitePath };
        var id = Guid.NewGuid().ToString();
        var secret = new string('m', 40);
        var sub = Guid.NewGuid().ToString();
        using (var old = new Database(opts))
        {
            // Stops at the first migration, so the inserts below meet the old schema and the later
            // steps have real rows to carry over.
            Assert.Equal(1, await Migrations.RunAsync(old, upTo: 1));
            await using var c = await old.OpenAsync();
            // Only the hash is stored, and it comes from the server's own `Auth.Hash`, so the
            // plain secret can sign in after the upgrade.
            await c.ExecAsync("INSERT INTO accounts(id, secret_hash, name, created, renamed) VALUES (@i, @h, 'Veteran', 1, 1)", null,
                ("@i", id), ("@h", Api.Auth.Hash(secret)));
            await c.ExecAsync("INSERT INTO submissions(id, account_id, mode, claimed_score, claimed_kills, game_version, replay, body_hash, state, created) " +
                              "VALUES (@s, @i, 'campaign', 10, 1, 'v', @r, 'h', 'pending', 1)", null, ("@s", sub), ("@i", id), ("@r", new byte[] { 1 }));
            await c.ExecAsync("INSERT INTO board_entries(board, period, account_id, score, rank_time) VALUES ('total', 'all', @i, 2500, -1)", null, ("@i", id));
        }
        // Starting the host brings the database up to date. The old connection and `Database` are
        // closed by then.
        await using var host = await ServerHost.StartAsync(db, null);
        // Builds the player from the known id and secret instead of signing up, which would create
        // a second account. The token is the two joined by a dot.
        var p = new Player(id, secret, "Veteran", Player.SendToken(host.Anonymous(), $"{id}.{secret}"));
        var me = await p.Http.GetFromJsonAsync<JsonElement>("/v1/me");
        Assert.Equal("Veteran", me.GetProperty("name").GetString());
        // The old pending run is picked up by the upgraded server's workers (and judged: its version is not this server's).
        Assert.Equal("refused", (await p.JudgedAsync(sub)).GetProperty("state").GetString());
        // Its old board entry still ranks first, above a newcomer's verified run.
        var newcomer = await host.NewPlayerAsync("Newcomer");
        await newcomer.RunAsync(100, 1);
        // The newcomer's 100 points stand below the 2500 of the old entry, so both ranks are right
        // only if the upgraded board still counts that entry.
        Assert.Equal(2, (await newcomer.GetAsync("/v1/boards/total/all/me")).GetProperty("rank").GetInt64());
        Assert.Equal(1, (await p.GetAsync("/v1/boards/total/all/me")).GetProperty("rank").GetInt64());
        await using var c2 = await host.App.Services.GetRequiredService<Database>().OpenAsync();
        // Confirms that the server ran the migrations through to the latest, and not just far
        // enough for the requests above.
        Assert.Equal(Migrations.Latest, await Migrations.Version(c2, null));
    }

    [Fact]
    public async Task With_the_database_away_the_server_still_starts_answers_503_with_a_retry_time_and_stays_alive()
    {
        // A loopback port nothing listens on.
        var settings = new Dictionary<string, string>
        {
            ["Server:Postgres"] = $"Host=127.0.0.1;Port={ServerProcess.FreePort()};Username=postgres;Timeout=2",
            ["Server:RetryAfterSeconds"] = "7",
        };
        // Provides the host's working directory; the Postgres setting points the server at the
        // dead port instead of this database.
        await using var dir = await TestBackend.CreateAsync("sqlite");
        await using var host = await ServerHost.StartAsync(dir, settings);
        var http = host.Anonymous();
        // Health reports only that the process is alive, so it stays 200, while readiness depends
        // on the database and fails below.
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync("/health")).StatusCode);
        // One readiness check, one read and one write, so that the same 503 is seen on different
        // kinds of request.
        foreach (var r in new[] { await http.GetAsync("/ready"), await http.GetAsync("/v1/boards/total/all"),
                     await http.PostAsJsonAsync("/v1/accounts", new { accountId = Guid.NewGuid().ToString(), secret = new string('z', 40), name = "Nobody" }) })
        {
            Assert.Equal(HttpStatusCode.ServiceUnavailable, r.StatusCode);
            // `Delta` is set only when the header gives seconds rather than a date. A missing
            // header yields null and fails the comparison.
            Assert.Equal(TimeSpan.FromSeconds(7), r.Headers.RetryAfter?.Delta);
        }
    }

    [Fact]
    public async Task Secrets_never_reach_the_log()
    {
        // Debug level makes the log as talkative as possible, which gives a leaked secret more
        // places to appear.
        await using var host = await ServerHost.StartAsync("sqlite", new() { ["Logging:LogLevel:Default"] = "Debug" });
        var p = await host.NewPlayerAsync("Quiet");
        await p.RunAsync(10, 1);
        await p.Http.GetAsync("/v1/me");
        var logs = host.App.Services.GetRequiredService<LogSink>().Text;
        // Shows that the sink really captured output; on an empty log the two checks below would
        // pass without proving anything.
        Assert.Contains("Account", logs);
        Assert.DoesNotContain(p.Secret, logs);
        // The stored hash must stay out of the log as well, not just the plain secret.
        Assert.DoesNotContain(Api.Auth.Hash(p.Secret), logs);
    }
}
