/*
 * Sends malformed, oversized and too frequent requests and checks the status and the wording of
 * the answers. The first test runs tables of bad submissions, queries and sign-ups, then confirms
 * that nothing was stored. The other two lower the rate limits and count how many calls pass
 * before 429. Every test starts a host of its own, so request counts do not carry over from one to
 * another.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Xunit;

namespace NovaRaid.Server.Tests;

public sealed class BadInputTests
{
    /// <summary>
    /// Sends the text as it is, so a case can hold broken JSON that a serializer would not produce.
    /// </summary>
    private static StringContent Json(string s) => new(s, Encoding.UTF8, "application/json");

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Every_bad_request_is_a_4xx_that_names_the_problem_and_stores_nothing(string backend)
    {
        // Small limits keep the oversized cases short. The body limit is well above the replay
        // limit, so that each can be hit on its own.
        await using var host = await ServerHost.StartAsync(backend, new() { ["Server:MaxReplayBytes"] = "2048", ["Server:MaxBodyBytes"] = "8192" });
        var p = await host.NewPlayerAsync("Victim");
        string ok = Convert.ToBase64String(FakeRunVerifier.Replay(10, 1));
        // Builds a submission that is valid apart from the fields a case changes. The score is an
        // object, so a string, a fraction or a long is written in its own JSON type.
        string Sub(string id, object score, string mode = "campaign", string? replay = null, string version = ServerHost.Version) =>
            JsonSerializer.Serialize(new { id, mode, score, kills = 1, gameVersion = version, replay = replay ?? ok });
        // Each case has one main defect, the status and a piece of the answer. A 3000 byte replay
        // becomes 4000 base64 characters, which fits the 8192 byte body and fails the replay
        // limit, while 9000 characters exceed the body limit and give 413. The 50 nested arrays
        // are well formed, yet must be refused as invalid JSON, unlike the short array, which is
        // told that an object is needed.
        var cases = new (string what, HttpContent body, int status, string says)[]
        {
            ("not JSON", Json("{\"id\": "), 400, "not valid JSON"),
            ("an array", Json("[1,2]"), 400, "JSON object"),
            ("empty", Json(""), 400, "empty"),
            ("form instead of JSON", new StringContent("id=1", Encoding.UTF8, "application/x-www-form-urlencoded"), 415, "must be JSON"),
            ("score as a string", Json(Sub(Guid.NewGuid().ToString(), "100")), 400, "score"),
            ("fractional score", Json(Sub(Guid.NewGuid().ToString(), 1.5)), 400, "must be an integer"),
            ("negative score", Json(Sub(Guid.NewGuid().ToString(), -5)), 400, "between 0"),
            ("impossible score", Json(Sub(Guid.NewGuid().ToString(), 99_999_999_999L)), 400, "between 0 and 1000000000"),
            ("bad id", Json(Sub("1; DROP TABLE submissions", 1)), 400, "UUID"),
            ("bad mode", Json(Sub(Guid.NewGuid().ToString(), 1, mode: "god")), 400, "must be \\\"campaign\\\" or"),
            ("replay not base64", Json(Sub(Guid.NewGuid().ToString(), 1, replay: "@@@@")), 400, "base64"),
            ("replay too large", Json(Sub(Guid.NewGuid().ToString(), 1, replay: Convert.ToBase64String(new byte[3000]))), 400, "larger than 2048 bytes"),
            ("body too large", Json(Sub(Guid.NewGuid().ToString(), 1, replay: new string('A', 9000))), 413, "at most 8192 bytes"),
            ("missing fields", Json("{}"), 400, "is required"),
            ("deeply nested", Json(new string('[', 50) + new string(']', 50)), 400, "not valid JSON"),
        };
        foreach (var (what, body, status, says) in cases)
        {
            var r = await p.Http.PostAsync("/v1/submissions", body);
            // Read as raw text, so quotes inside a message are still escaped; the bad mode case
            // therefore expects backslashes.
            var text = await r.Content.ReadAsStringAsync();
            // The label in the message tells which case failed, since all of them share one test.
            Assert.True(status == (int)r.StatusCode, $"{what}: {(int)r.StatusCode} {text}");
            Assert.True(text.Contains(says), $"{what}: {text}");
        }
        // The player's own list is empty, so none of the refused submissions left a row behind.
        Assert.Empty((await p.GetAsync("/v1/submissions")).EnumerateArray());

        // Pairs each address with the parameter or term that the answer must mention, covering
        // values out of range, not numeric, or unknown.
        var queries = new (string url, string says)[]
        {
            ("/v1/boards/total/all?count=0", "count"), ("/v1/boards/total/all?count=abc", "count"), ("/v1/boards/total/all?from=-1", "from"),
            ("/v1/boards/gold/all", "board"), ("/v1/boards/total/year", "period"), ("/v1/boards/total/all/me?around=99", "around"),
            ("/v1/submissions/not-a-uuid", "UUID"), ("/v1/submissions?limit=1000", "limit"),
        };
        foreach (var (url, says) in queries)
        {
            var r = await p.Http.GetAsync(url);
            var text = await r.Content.ReadAsStringAsync();
            Assert.True(r.StatusCode == HttpStatusCode.BadRequest, $"{url}: {(int)r.StatusCode} {text}");
            Assert.True(text.Contains(says), $"{url}: {text}");
        }

        // 31 letters and a quote make 32 characters, enough for the length rule, so the base64url
        // rule must answer. Likewise, the DELETE name is too long, while the shorter quoted name
        // fails on its characters.
        var signUps = new (object body, string says)[]
        {
            (new { accountId = Guid.NewGuid().ToString(), secret = "short", name = "Abc" }, "at least 32"),
            (new { accountId = Guid.NewGuid().ToString(), secret = new string('a', 31) + "'", name = "Abc" }, "base64url"),
            (new { accountId = "admin", secret = new string('a', 40), name = "Abc" }, "UUID"),
            (new { accountId = Guid.NewGuid().ToString(), secret = new string('a', 40), name = "'; DELETE FROM accounts; --" }, "3 to 16"),
            (new { accountId = Guid.NewGuid().ToString(), secret = new string('a', 40), name = "a' OR 1=1" }, "letters"),
        };
        foreach (var (body, says) in signUps)
        {
            // A fresh client without a token, since signing up needs none.
            var r = await host.Anonymous().PostAsJsonAsync("/v1/accounts", body);
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Contains(says, await r.Content.ReadAsStringAsync());
        }
        // Holds only when the total is 0: the player signed up but has no accepted run, so the
        // board stays empty.
        Assert.Equal(1, (await p.GetAsync("/v1/boards/total/all")).GetProperty("total").GetInt64() + 1);
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Too_many_requests_from_an_account_or_an_address_get_429_with_a_retry_time(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend, new()
        {
            ["Server:RatePerAccountPerMinute"] = "5", ["Server:RatePerAddressPerMinute"] = "100", ["Server:AccountsPerAddressPerHour"] = "3",
        });
        // These two sign-ups use up two of the three allowed for the address.
        var a = await host.NewPlayerAsync("Spam1");
        var b = await host.NewPlayerAsync("Spam2");
        // Someone sending a's id with a wrong secret fills a bucket of its own, not a's.
        var forger = host.Anonymous();
        // A real id with a wrong secret of the usual 43 characters, so the token is well formed
        // but does not match.
        forger.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", $"Bearer {a.Id}.{new string('f', 43)}");
        var forged = new List<int>();
        for (int i = 0; i < 7; i++) forged.Add((int)(await forger.GetAsync("/v1/me")).StatusCode);
        // Five calls fail on the secret and the next two on the limit, so wrong tokens are counted
        // as well.
        Assert.Equal(new[] { 401, 401, 401, 401, 401, 429, 429 }, forged);
        var codes = new List<int>();
        for (int i = 0; i < 7; i++) codes.Add((int)(await a.Http.GetAsync("/v1/me")).StatusCode);
        // The account still has its full five calls, although the forged calls named its id and
        // its own sign-up came earlier.
        Assert.Equal(new[] { 200, 200, 200, 200, 200, 429, 429 }, codes);
        var limited = await a.Http.GetAsync("/v1/me");
        // A missing header gives a null Delta, and comparing null with zero is false, so this also
        // checks that the header is there.
        Assert.True(limited.Headers.RetryAfter?.Delta > TimeSpan.Zero);
        // Another account from the same address still gets through, until the address's own limit.
        var bOk = await b.Http.GetAsync("/v1/me");
        // About 18 requests have come from this address by now, well below its limit of 100, so an
        // account's own limit must not block its neighbour.
        Assert.True(bOk.StatusCode == HttpStatusCode.OK, await bOk.Content.ReadAsStringAsync());
        // Sign-ups per address are limited on their own.
        var third = await host.Anonymous().PostAsJsonAsync("/v1/accounts", new { accountId = Guid.NewGuid().ToString(), secret = new string('c', 40), name = "Third" });
        // The third sign-up is the last one allowed; the fourth, with a new id and secret, must
        // get 429.
        Assert.Equal(HttpStatusCode.Created, third.StatusCode);
        var fourth = await host.Anonymous().PostAsJsonAsync("/v1/accounts", new { accountId = Guid.NewGuid().ToString(), secret = new string('d', 40), name = "Fourth" });
        Assert.Equal(429, (int)fourth.StatusCode);
        // Health checks are never limited.
        for (int i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, (await host.Anonymous().GetAsync("/health")).StatusCode);
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Anonymous_reads_from_one_address_are_limited_too(string backend)
    {
        // Lowers just the address limit; the calls below send no token, so no account limit can
        // explain a 429.
        await using var host = await ServerHost.StartAsync(backend, new() { ["Server:RatePerAddressPerMinute"] = "4" });
        var codes = new List<int>();
        // Takes a new client for each call, so the count must follow the address and not the
        // client.
        for (int i = 0; i < 6; i++) codes.Add((int)(await host.Anonymous().GetAsync("/v1/boards/total/all")).StatusCode);
        Assert.Equal(new[] { 200, 200, 200, 200, 429, 429 }, codes);
        // 20 calls are five times the limit, and the address has already used it up, so /health
        // must be exempt.
        for (int i = 0; i < 20; i++) Assert.Equal(HttpStatusCode.OK, (await host.Anonymous().GetAsync("/health")).StatusCode);
    }
}
