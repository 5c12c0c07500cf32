/*
 * Exercises the leaderboard and achievement endpoints over HTTP, with a new server host for each
 * test case and each backend. Every test signs up players, plays runs through `RunAsync` and only
 * then reads a board, so the expected figures follow from the order of the runs. Tests about ties,
 * days, weeks or unlock dates move `host.Clock.Now` between runs, since ranking and periods depend
 * on that time. `Names` reduces a board answer to strings that can be compared in one step.
 */
using System.Text.Json;
using Xunit;

namespace NovaRaid.Server.Tests;

public sealed class BoardTests
{
    /// <summary>
    /// Keeps the rows in the order the server sent them, so one array comparison checks order,
    /// rank, name and score together. `GetProperty` throws when a field is absent, so a changed
    /// answer shape fails the test instead of slipping through.
    /// </summary>
    private static string[] Names(JsonElement board) =>
        board.GetProperty("rows").EnumerateArray().Select(r => $"{r.GetProperty("rank").GetInt64()}:{r.GetProperty("name").GetString()}:{r.GetProperty("score").GetInt64()}").ToArray();

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Total_sums_verified_runs_endless_keeps_the_best_and_pages_and_neighbours_follow_the_ranks(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend);
        var players = new List<Player>();
        for (int i = 0; i < 7; i++) players.Add(await host.NewPlayerAsync($"Pilot{i}"));
        // Pilot i scores 100*(i+1) over two runs; the endless best is the larger of two runs.
        for (int i = 0; i < 7; i++)
        {
            await players[i].RunAsync(40 * (i + 1), 1);
            await players[i].RunAsync(60 * (i + 1), 1);
            await players[i].RunAsync(1000 + i, 2, endless: true);
            // The weaker endless run comes second on purpose: a board that kept the latest run
            // instead of the best would show 500 here.
            await players[i].RunAsync(500, 2, endless: true);
        }
        var top = await players[0].GetAsync("/v1/boards/total/all?count=3");
        // `total` counts the ranked players, not the returned rows: 7, although only 3 rows were
        // asked for.
        Assert.Equal(7, top.GetProperty("total").GetInt64());
        // Total includes the endless runs' points as well: 100*(i+1) + 1000 + i + 500.
        Assert.Equal(new[] { "1:Pilot6:2206", "2:Pilot5:2105", "3:Pilot4:2004" }, Names(top));
        // `from` is a rank counted from 1. Five rows are wanted from rank 6, but only ranks 6 and
        // 7 exist, so the page comes back short.
        var page = await players[0].GetAsync("/v1/boards/total/all?from=6&count=5");
        Assert.Equal(new[] { "6:Pilot1:1701", "7:Pilot0:1600" }, Names(page));
        var endless = await players[0].GetAsync("/v1/boards/endless/all?count=2");
        Assert.Equal(new[] { "1:Pilot6:1006", "2:Pilot5:1005" }, Names(endless));

        // `around=2` asks for two neighbours on each side. Pilot3 has 400 + 1003 + 500 = 1903 and
        // rank 4, so ranks 2 to 6 come back and the player's own row is at index 2.
        var me = await players[3].GetAsync("/v1/boards/total/all/me?around=2");
        Assert.Equal(4, me.GetProperty("rank").GetInt64());
        Assert.Equal(new[] { "2:Pilot5:2105", "3:Pilot4:2004", "4:Pilot3:1903", "5:Pilot2:1802", "6:Pilot1:1701" }, Names(me));
        Assert.True(me.GetProperty("rows")[2].GetProperty("own").GetBoolean());
        // At the top there is nobody above, so the window is cut to ranks 1 and 2 and not shifted
        // down to fill three rows.
        var first = await players[6].GetAsync("/v1/boards/endless/all/me?around=1");
        Assert.Equal(new[] { "1:Pilot6:1006", "2:Pilot5:1005" }, Names(first));
        // The same cut at the bottom: rank 7 with three neighbours above and none below.
        var last = await players[0].GetAsync("/v1/boards/total/all/me?around=3");
        Assert.Equal(new[] { "4:Pilot3:1903", "5:Pilot2:1802", "6:Pilot1:1701", "7:Pilot0:1600" }, Names(last));

        var newcomer = await host.NewPlayerAsync("Newbie");
        // A player without runs still gets an answer, with a null rank rather than an error or a
        // rank of 0.
        var unranked = await newcomer.GetAsync("/v1/boards/total/all/me");
        Assert.Equal(JsonValueKind.Null, unranked.GetProperty("rank").ValueKind);
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Every_players_own_rank_agrees_with_the_listing_across_score_buckets_ties_and_moves(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend);
        // Scores either side of bucket edges (1000 wide), ties, and players whose totals move up across buckets.
        var runs = new[] { new[] { 999L }, new[] { 1000L }, new[] { 1500L }, new[] { 2999L }, new[] { 3000L }, new[] { 3000L },
            new[] { 900L, 1300L }, new[] { 400L, 400L, 200L }, new[] { 0L }, new[] { 12_345L } };
        var players = new List<Player>();
        for (int i = 0; i < runs.Length; i++)
        {
            var p = await host.NewPlayerAsync($"Edge{i}");
            foreach (var score in runs[i]) await p.RunAsync(score, 1);
            players.Add(p);
            // Gives each player a distinct time, so that equal totals have a definite order: Edge4
            // before Edge5 at 3000, and Edge1 before Edge7 at 1000.
            host.Clock.Now = host.Clock.Now.AddSeconds(1);
        }
        var listing = (await players[0].GetAsync("/v1/boards/total/all?count=100")).GetProperty("rows").EnumerateArray()
            .Select(r => r.GetProperty("name").GetString()).ToList();
        // All ten are listed, including Edge8, whose only run scored 0: a zero score still ranks.
        Assert.Equal(runs.Length, listing.Count);
        foreach (var p in players)
        {
            var me = await p.GetAsync("/v1/boards/total/all/me?around=0");
            // Compares the rank computed for one player with the position in the full listing. A
            // name absent from the listing gives -1 + 1 = 0, which matches no real rank.
            Assert.Equal(listing.IndexOf(p.Name) + 1, me.GetProperty("rank").GetInt64());
        }
        // Edge6 ends at 900 + 1300 = 2200, between 2999 and 1500. Edge7 reaches 400 + 400 + 200 =
        // 1000 and so ties with Edge1.
        Assert.Equal(new[] { "Edge9", "Edge4", "Edge5", "Edge3", "Edge6", "Edge2", "Edge1", "Edge7", "Edge0", "Edge8" }, listing);
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Equal_scores_rank_the_earlier_first_and_week_and_today_start_afresh(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend);
        var early = await host.NewPlayerAsync("Early");
        var late = await host.NewPlayerAsync("Late");
        await early.RunAsync(300, 3);
        host.Clock.Now = host.Clock.Now.AddMinutes(1);
        await late.RunAsync(300, 3);
        Assert.Equal(new[] { "1:Early:300", "2:Late:300" }, Names(await late.GetAsync("/v1/boards/total/today")));

        // Next day, same ISO week (Wednesday -> Thursday).
        host.Clock.Now = host.Clock.Now.AddDays(1);
        await late.RunAsync(50, 1);
        Assert.Equal(new[] { "1:Late:50" }, Names(await late.GetAsync("/v1/boards/total/today")));
        // The week adds both days, 300 + 50 = 350, which lifts Late above Early, while today's
        // board holds only the 50.
        Assert.Equal(new[] { "1:Late:350", "2:Early:300" }, Names(await late.GetAsync("/v1/boards/total/week")));
        // The next week: the week board is empty, all time keeps everything.
        host.Clock.Now = host.Clock.Now.AddDays(7);
        Assert.Empty(Names(await late.GetAsync("/v1/boards/total/week")));
        Assert.Equal(new[] { "1:Late:350", "2:Early:300" }, Names(await late.GetAsync("/v1/boards/total/all")));
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Kill_achievements_unlock_from_verified_kills_only_with_their_dates(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend);
        var p = await host.NewPlayerAsync("Hunter");
        // One kill short of the first threshold of 50, so the count must show as progress without
        // unlocking.
        await p.RunAsync(100, 49);
        var a = await p.GetAsync("/v1/achievements");
        Assert.Equal(49, a.GetProperty("kills").GetInt64());
        Assert.False(a.GetProperty("achievements")[0].GetProperty("unlocked").GetBoolean());
        Assert.Equal(49, a.GetProperty("achievements")[0].GetProperty("progress").GetInt64());

        // A refused run's kills count for nothing.
        var id = Guid.NewGuid().ToString();
        // Claims 5000 kills while the replay holds 1. Counting even that single kill would give 49
        // + 1 = 50 and unlock the first achievement too early.
        await p.SubmitAsync(id, 100, 5000, FakeRunVerifier.Replay(100, 1));
        // Waits for the verdict, so the refusal is settled before the clock moves and the next run
        // is played.
        await p.JudgedAsync(id);

        host.Clock.Now = host.Clock.Now.AddHours(2);
        await p.RunAsync(100, 160);
        a = await p.GetAsync("/v1/achievements");
        var list = a.GetProperty("achievements").EnumerateArray().ToArray();
        Assert.Equal(7, list.Length);
        Assert.Equal(new[] { 50, 200, 500, 1000, 2500, 5000, 10000 }, list.Select(x => x.GetProperty("kills").GetInt32()));
        // 49 + 160 = 209 kills pass 50 and 200 in a single run and leave 500 locked.
        Assert.Equal(new[] { true, true, false, false, false, false, false }, list.Select(x => x.GetProperty("unlocked").GetBoolean()));
        // The date is the host's time after the two-hour step, so it belongs to the run that
        // crossed the threshold and not to the first or the refused one.
        Assert.Equal(host.Clock.Now.ToUnixTimeMilliseconds(), list[0].GetProperty("unlockedAt").GetInt64());
        Assert.Equal(209, list[2].GetProperty("progress").GetInt64());
    }
}
