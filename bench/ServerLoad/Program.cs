/*
 * Measures a running server over HTTP, or its database directly, in one mode per run. The modes
 * build on each other: replays writes the files that load submits, and seed fills the board whose
 * account 500000 is used by reads and explain. The HTTP modes sign up fresh accounts first and
 * send their tokens with each later request. Exit code 0 means a clean run, 1 that answers were
 * wrong or missing, and 2 a bad call or too few replays.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using NovaRaid.Engine;
using NovaRaid.Game;
using NovaRaid.Game.Platform;
using NovaRaid.Server;
using NovaRaid.Server.Data;

// Loopback load and fault runs against a services server; every run is bounded in count and in time.
//   server-load replays DIR COUNT                 record COUNT distinct real level-1 replays into DIR
//   server-load load URL DIR CLIENTS RUNS SECONDS  CLIENTS accounts submit RUNS replays each, wait for verdicts, then read boards
//   server-load seed (sqlite FILE | pg CONNSTR) ROWS   ROWS ranked accounts on the total all-time board
//   server-load explain (sqlite FILE | pg CONNSTR)     query plans of the rank, around-me and page queries
//   server-load reads URL CLIENTS SECONDS             board reads (top 10, a page, around me) by CLIENTS at once
//   server-load outage URL SECONDS                    submissions and reads in a loop: answers per second, for a database stop
var mode = args.Length > 0 ? args[0] : "";
// The reads mode takes an optional fifth word, "top", which leaves only the top-10 query in the
// mix.
return mode switch
{
    "replays" => Replays(args[1], int.Parse(args[2])),
    "load" => await Load(args[1], args[2], int.Parse(args[3]), int.Parse(args[4]), int.Parse(args[5])),
    "seed" => await Seed(Db(args[1], args[2]), int.Parse(args[3])),
    "explain" => await Explain(Db(args[1], args[2])),
    "reads" => await Reads(args[1], int.Parse(args[2]), int.Parse(args[3]), args.Length > 4 && args[4] == "top"),
    "outage" => await Outage(args[1], int.Parse(args[2])),
    _ => Usage(),
};

static int Usage()
{
    Console.Error.WriteLine("usage: server-load replays|load|seed|explain|reads|outage ... (see Program.cs)");
    return 2;
}

// Only the exact word "pg" selects PostgreSQL; with any other kind the second argument is taken as
// a SQLite path.
static Database Db(string kind, string where) =>
    new(kind == "pg" ? new ServerOptions { Postgres = where } : new ServerOptions { SqlitePath = where });

// Plays the game headless, without waiting for real time, and writes one file per run. Seeds and
// lengths follow from the index alone, so a repeated call plays the same inputs again and
// overwrites files of the same name.
static int Replays(string dir, int count)
{
    Directory.CreateDirectory(dir);
    var sw = Stopwatch.StartNew();
    for (int i = 0; i < count; i++)
    {
        // Level 1, hands off, left after 10-25 s: each seed and length makes another run.
        GameState.ResetAll();
        var rt = new GameRuntime(new MemoryPrefs(), 1000 + i, new MemoryLog(), new TestApplication());
        rt.Audio.Muted = true;
        GameSetup.Configure(rt, new GameOptions { Headless = true, Mute = true, Seed = 1000 + i, RecordReplays = true });
        var rec = rt.GetService<RunRecorder>()!;
        rt.LoadSceneNow(SceneTable.LevelScene(1, 1));
        // Gives 600 to 1499 frames. 37 and 900 share no factor, so 900 runs in a row all differ in
        // length: run 0 has 600 frames, run 1 has 637, and run 25 wraps round to 625.
        int frames = 600 + (i * 37) % 900;
        // Stops early if the recorder ends the run by itself, for example before the chosen length
        // is reached.
        for (int f = 0; f < frames && rec.Recording; f++) { rt.Input.BeginFrame(); rt.Step(1f / 60f); }
        // The recording is closed first, as the next line takes LastReplay to be there.
        rec.Close();
        File.WriteAllBytes(Path.Combine(dir, $"run{i:0000}.nrr"), rec.LastReplay!.ToBytes());
    }
    Console.WriteLine($"{count} replays recorded in {sw.Elapsed.TotalSeconds:0.0} s");
    return 0;
}

// Each call makes its own handler and so its own connection pool, which keeps simulated clients
// from sharing connections. The request paths here start with a slash, so they replace any path in
// the given URL.
static HttpClient Http(string url, string? token = null)
{
    var h = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = new Uri(url), Timeout = TimeSpan.FromSeconds(30) };
    if (token != null) h.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
    return h;
}

// The caller picks both the id and the secret, and the two joined by a dot are the bearer token
// for later requests. A failed sign-up throws, which Outage relies on to try again.
static async Task<string> NewAccount(HttpClient anon, string name)
{
    var id = Guid.NewGuid().ToString();
    // 32 random bytes give 43 characters once the padding is cut; the replacements make it
    // URL-safe base64.
    var secret = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    var r = await anon.PostAsJsonAsync("/v1/accounts", new { accountId = id, secret, name });
    if (!r.IsSuccessStatusCode) throw new InvalidOperationException($"sign-up: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
    return $"{id}.{secret}";
}

// Sorts the list it is given, so callers pass a copy of their bag. The index is q times the count,
// rounded down: 50 samples at 0.99 give 49.5, so element 49, the largest. An empty list prints
// "-", as the page and around-me figures do in a top-only run.
static string P(List<double> ms, double q)
{
    if (ms.Count == 0) return "-";
    ms.Sort();
    return ms[Math.Min(ms.Count - 1, (int)(q * ms.Count))].ToString("0.0");
}

// Works in two phases on one stopwatch: the clients submit in parallel, then a single loop asks
// for verdicts until none is pending or the deadline passes.
static async Task<int> Load(string url, string dir, int clients, int runs, int seconds)
{
    // The files are read into memory up front, so disk time does not count as submission time.
    var files = Directory.GetFiles(dir, "*.nrr").OrderBy(f => f).Select(File.ReadAllBytes).ToArray();
    if (files.Length < clients * runs) { Console.Error.WriteLine($"need {clients * runs} replays, {dir} has {files.Length}"); return 2; }
    string version = OnlineGameServices.VersionOfGame();
    // The deadline starts before the sign-ups, so they use up part of it, while the stopwatch
    // behind the printed rates starts after them.
    using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
    var anon = Http(url);
    var tokens = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => NewAccount(anon, $"Load {i}")));
    var submitMs = new ConcurrentBag<double>();
    var ids = new ConcurrentBag<(string token, string id)>();
    var sw = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var http = Http(url, tokens[c]);
        for (int k = 0; k < runs && !deadline.IsCancellationRequested; k++)
        {
            // Each client has its own stretch of the files, so no file is sent twice: with 5 runs
            // each, client 2 sends files 10 to 14.
            var file = files[c * runs + k];
            // Mode, score and kills come from the replay's own header, so the claim agrees with
            // the run sent along with it.
            var h = ReplayFile.ReadHeader(file);
            var id = Guid.NewGuid().ToString();
            var t = Stopwatch.StartNew();
            var r = await http.PostAsJsonAsync("/v1/submissions", new { id, mode = h.IsEndless ? "endless" : "campaign", score = h.Result.Score,
                kills = h.Result.Kills, gameVersion = version, replay = Convert.ToBase64String(file) }, deadline.Token);
            // Every answer adds to the latency figures, but only those with status 202 are
            // followed to a verdict.
            submitMs.Add(t.Elapsed.TotalMilliseconds);
            if (r.StatusCode == HttpStatusCode.Accepted) ids.Add((tokens[c], id));
            else Console.Error.WriteLine($"submit: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        }
    })));
    double acceptSeconds = sw.Elapsed.TotalSeconds;
    Console.WriteLine($"accepted {ids.Count} submissions from {clients} clients in {acceptSeconds:0.00} s: {ids.Count / acceptSeconds:0.0} submissions/s, " +
                      $"latency p50 {P(submitMs.ToList(), 0.5)} ms p99 {P(submitMs.ToList(), 0.99)} ms");
    // Verdicts: poll until every run is judged (or the time is up).
    var pending = ids.ToList();
    int verified = 0, refused = 0;
    var clientsByToken = tokens.ToDictionary(t => t, t => Http(url, t));
    while (pending.Count > 0 && !deadline.IsCancellationRequested)
    {
        var still = new List<(string, string)>();
        foreach (var (token, id) in pending)
        {
            // Each run is asked for with the token of the account that submitted it.
            var s = await clientsByToken[token].GetFromJsonAsync<JsonElement>($"/v1/submissions/{id}");
            switch (s.GetProperty("state").GetString())
            {
                case "verified": verified++; break;
                case "refused": refused++; Console.Error.WriteLine($"refused: {s.GetProperty("reason").GetString()}"); break;
                // Any state other than the two verdicts counts as pending and is asked for again
                // on the next pass.
                default: still.Add((token, id)); break;
            }
        }
        pending = still;
        if (pending.Count > 0) await Task.Delay(250);
    }
    // Counted from the first submission, so this rate includes the time spent submitting and up to
    // a polling pause of 250 ms.
    double judged = sw.Elapsed.TotalSeconds;
    Console.WriteLine($"judged {verified + refused} ({verified} verified, {refused} refused, {pending.Count} still pending) after {judged:0.00} s: " +
                      $"{(verified + refused) / judged:0.00} replays/s overall");
    // Success means that every accepted run was verified.
    return pending.Count == 0 && refused == 0 ? 0 : 1;
}

// Each client sends its next read only when the last one is answered, so at most that many reads
// are under way at once and a slower server gets fewer of them.
static async Task<int> Reads(string url, int clients, int seconds, bool topOnly = false)
{
    var anon = Http(url);
    var tokens = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => NewAccount(anon, $"Reader {i}")));
    // Readers with a rank: each has one verified-looking entry only if the board was seeded; around-me then answers "unranked" cheaply,
    // so around-me is read for a seeded account too (see seed: account 00000000-0000-4000-8000-000000500000, secret "seed-secret-...").
    var seeded = "00000000-0000-4000-8000-000000500000." + SeedSecret;
    var top = new ConcurrentBag<double>();
    var page = new ConcurrentBag<double>();
    var around = new ConcurrentBag<double>();
    int errors = 0;
    // Started after the sign-ups, so the given seconds cover reads alone. It is checked between
    // rounds only, and a round once begun is finished.
    using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
    var sw = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, clients).Select(c => Task.Run(async () =>
    {
        var http = Http(url, tokens[c]);
        var me = Http(url, seeded);
        // Seeded by client number: clients read different pages, yet a repeated run asks for the
        // same sequence.
        var rng = new Random(c);
        while (!stop.IsCancellationRequested)
        {
            // Built anew each round so that the page query gets a fresh starting rank, from 1 to
            // 900000.
            var mix = topOnly
                ? new[] { (top, http, "/v1/boards/total/all?count=10") }
                : new[]
                {
                    (top, http, "/v1/boards/total/all?count=10"),
                    (page, http, $"/v1/boards/total/all?from={1 + rng.Next(900_000)}&count=10"),
                    (around, me, "/v1/boards/total/all/me?around=2"),
                };
            foreach (var (bag, client, path) in mix)
            {
                var t = Stopwatch.StartNew();
                try
                {
                    var r = await client.GetAsync(path);
                    if (!r.IsSuccessStatusCode) Interlocked.Increment(ref errors);
                    await r.Content.ReadAsByteArrayAsync();
                }
                catch (HttpRequestException) { Interlocked.Increment(ref errors); }
                // Failed reads are timed too, so they are part of both the percentiles and the
                // reads per second.
                bag.Add(t.Elapsed.TotalMilliseconds);
            }
        }
    })));
    int n = top.Count + page.Count + around.Count;
    Console.WriteLine($"board reads by {clients} clients for {sw.Elapsed.TotalSeconds:0.0} s: {n / sw.Elapsed.TotalSeconds:0} reads/s, {errors} errors; " +
                      $"top10 p50 {P(top.ToList(), .5)} p99 {P(top.ToList(), .99)} ms; page from a random rank p50 {P(page.ToList(), .5)} p99 {P(page.ToList(), .99)} ms; " +
                      $"around-me (rank ~500000) p50 {P(around.ToList(), .5)} p99 {P(around.ToList(), .99)} ms");
    return errors == 0 ? 0 : 1;
}

// Can be run again on a filled database: rows already there are kept, and the bucket counts are
// made afresh from the entries. ROWS must be at least 500000 for the account that Reads and
// Explain look up to exist.
static async Task<int> Seed(Database db, int rows)
{
    await Migrations.RunAsync(db);
    var sw = Stopwatch.StartNew();
    await using var c = await db.OpenAsync();
    string hash = NovaRaid.Server.Api.Auth.Hash(SeedSecret);
    // Ids look like UUIDs; scores spread so ranks are distinct-ish, rank_time breaks ties.
    string ids = db.IsPostgres ? "'00000000-0000-4000-8000-' || lpad(x::text, 12, '0')" : "printf('00000000-0000-4000-8000-%012d', x)";
    string series = db.IsPostgres ? "SELECT generate_series(1, @n) AS x" : "WITH RECURSIVE s(x) AS (SELECT 1 UNION ALL SELECT x + 1 FROM s WHERE x < @n) SELECT x FROM s";
    await using (var tx = await c.BeginTransactionAsync())
    {
        // The "WHERE true" is for SQLite, whose parser could otherwise take the ON of ON CONFLICT
        // for a join condition.
        await c.ExecAsync($"INSERT INTO accounts(id, secret_hash, name, created, renamed) SELECT {ids}, @h, 'Seed ' || x, 0, 0 FROM ({series}) q WHERE true ON CONFLICT DO NOTHING", tx,
            ("@h", hash), ("@n", rows));
        // Both factors are prime, so scores do not repeat within the first million rows: x = 1
        // scores 7919, and x = 127 gives 1005713, which wraps to 5710. Account 500000 scores
        // 488123, which puts it near rank 512000 of a million. The bigint cast is needed because
        // the product passes 32 bits from x = 271182 on.
        await c.ExecAsync($"INSERT INTO board_entries(board, period, account_id, score, rank_time) SELECT 'total', 'all', {ids}, " + (db.IsPostgres ? "(x::bigint * 7919) % 1000003" : "(x * 7919) % 1000003") + $", -x FROM ({series}) q WHERE true " +
                          "ON CONFLICT DO NOTHING", tx, ("@n", rows));
        // Clears the buckets of every board and period, not just the seeded one; the next
        // statement counts them all again from board_entries. The shared transaction keeps others
        // from seeing the table empty.
        await c.ExecAsync("DELETE FROM board_buckets", tx);
        await c.ExecAsync($"INSERT INTO board_buckets(board, period, bucket, n) SELECT board, period, score / {Store.BucketSize}, COUNT(*) " +
                          $"FROM board_entries GROUP BY board, period, score / {Store.BucketSize}", tx);
        // Has to come before the VACUUM below, which PostgreSQL refuses to run inside a
        // transaction.
        await tx.CommitAsync();
    }
    // VACUUM sets PostgreSQL's visibility map, so rank counts can be index-only scans.
    await c.ExecAsync(db.IsPostgres ? "VACUUM ANALYZE" : "ANALYZE", null);
    Console.WriteLine($"seeded {rows} ranked accounts on {db.Kind} in {sw.Elapsed.TotalSeconds:0.0} s");
    return 0;
}

// Takes the SQL texts from Store, so a query changed there is the one explained here. It reads two
// accounts' positions first, since the rank queries need real scores and times as arguments.
static async Task<int> Explain(Database db)
{
    await using var c = await db.OpenAsync();
    string me = "00000000-0000-4000-8000-000000500000";
    // These stay 0 if the board has no such account, and the plans are then for a score of 0.
    long score = 0, rt = 0;
    await using (var cmd = c.Sql("SELECT score, rank_time FROM board_entries WHERE board = 'total' AND period = 'all' AND account_id = @a", null, ("@a", me)))
    await using (var r = await cmd.ExecuteReaderAsync())
        if (await r.ReadAsync()) { score = r.GetInt64(0); rt = r.GetInt64(1); }
    var args = new (string, object?)[] { ("@b", "total"), ("@p", "all"), ("@s", score), ("@rt", rt), ("@a", me), ("@n", 2), ("@o", 499_990) };
    string page = Store.PageSql;
    // A player near the top too: the planner's choice depends on how much of the board the count covers.
    string high = "";
    long hs = 0, hrt = 0;
    // OFFSET counts from zero, so 999 skips to rank 1000. Score, then rank_time, then account_id,
    // all descending, is the order that settles ties.
    await using (var cmd = c.Sql("SELECT account_id, score, rank_time FROM board_entries WHERE board = 'total' AND period = 'all' " +
                                 "ORDER BY score DESC, rank_time DESC, account_id DESC LIMIT 1 OFFSET 999", null))
    await using (var r = await cmd.ExecuteReaderAsync())
        if (await r.ReadAsync()) { high = r.GetString(0); hs = r.GetInt64(1); hrt = r.GetInt64(2); }
    var highArgs = Store.RankArgs("total", "all", hs, hrt, high);
    {
        // With ANALYZE, PostgreSQL really executes the query and reports measured times; SQLite's
        // form only describes the plan.
        string prefix = db.IsPostgres ? "EXPLAIN (ANALYZE, COSTS OFF, TIMING ON) " : "EXPLAIN QUERY PLAN ";
        Console.WriteLine($"-- {db.Kind}: rank of the account at rank 1000");
        await using (var cmd = c.Sql(prefix + Store.RankSql, null, highArgs))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) Console.WriteLine("   " + (db.IsPostgres ? r.GetString(0) : r.GetString(r.FieldCount - 1)));
    }
    var rankArgs = Store.RankArgs("total", "all", score, rt, me);
    // The top-10 entry is the page query with its offset fixed at 0, so both share one text and
    // one set of arguments.
    foreach (var (what, sql, a) in new[] { ("rank of the account at rank ~500000", Store.RankSql, rankArgs), ("rows above it", Store.AboveSql, args), ("rows below it", Store.BelowSql, args), ("top 10", page.Replace("OFFSET @o", "OFFSET 0"), args), ("page at rank 500000", page, args) })
    {
        string prefix = db.IsPostgres ? "EXPLAIN (ANALYZE, COSTS OFF, TIMING ON) " : "EXPLAIN QUERY PLAN ";
        Console.WriteLine($"-- {db.Kind}: {what}");
        await using (var cmd = c.Sql(prefix + sql, null, a))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) Console.WriteLine("   " + (db.IsPostgres ? r.GetString(0) : r.GetString(r.FieldCount - 1)));
        var t = Stopwatch.StartNew();
        // Runs the plain query once more and reads every row, so the time printed covers the whole
        // result. On PostgreSQL the ANALYZE run has just touched the same data, so this is a warm
        // figure.
        await using (var run = c.Sql(sql, null, a)) { await using var rr = await run.ExecuteReaderAsync(); while (await rr.ReadAsync()) { } }
        Console.WriteLine($"   ({t.Elapsed.TotalMilliseconds:0.0} ms)");
    }
    return 0;
}

// Submits in a loop while the database is stopped and started by hand, then checks that each
// acknowledged submission can still be found.
static async Task<int> Outage(string url, int seconds)
{
    var anon = Http(url);
    string? token = null;
    // Retries until an account exists, so the run may be started before the server answers; this
    // wait is not part of the given seconds.
    while (token == null)
    {
        try { token = await NewAccount(anon, "Outage"); }
        catch (Exception) { await Task.Delay(500); }
    }
    var http = Http(url, token);
    // Shorter than the usual 30 s, so a hanging server soon shows as "no-answer". HttpClient
    // allows this change only before its first request.
    http.Timeout = TimeSpan.FromSeconds(5);
    var acked = new List<string>();
    var sw = Stopwatch.StartNew();
    int second = -1;
    var counts = new SortedDictionary<string, int>();
    while (sw.Elapsed.TotalSeconds < seconds)
    {
        int now = (int)sw.Elapsed.TotalSeconds;
        if (now != second)
        {
            // Answers are counted under the second in which their request began. A request that
            // hangs from second 12 to 17 appears in the line for 12, and 13 to 16 get no line.
            if (second >= 0) Console.WriteLine($"t={second,3}s " + string.Join(" ", counts.Select(kv => $"{kv.Key}:{kv.Value}")));
            counts.Clear();
            second = now;
        }
        var id = Guid.NewGuid().ToString();
        string key;
        try
        {
            var r = await http.PostAsJsonAsync("/v1/submissions", new { id, mode = "campaign", score = 1, kills = 1, gameVersion = "outage-probe",
                replay = Convert.ToBase64String(Guid.NewGuid().ToByteArray()) });
            key = ((int)r.StatusCode).ToString();
            // An answer with a Retry-After in seconds gets its own key, such as "503(retry 5s)",
            // which sets it apart from a bare 503.
            if (r.StatusCode == HttpStatusCode.ServiceUnavailable && r.Headers.RetryAfter?.Delta is { } ra) key += $"(retry {ra.TotalSeconds:0}s)";
            if (r.StatusCode == HttpStatusCode.Accepted) acked.Add(id);
        }
        catch (Exception ex) when (ex is HttpRequestException or TaskCanceledException) { key = "no-answer"; }
        counts[key] = counts.GetValueOrDefault(key) + 1;
        // Holds the loop to about 20 submissions a second at most.
        await Task.Delay(50);
    }
    // Any status but 200 counts as missing, so the database has to be back up before the loop
    // ends.
    int lost = 0;
    foreach (var id in acked)
        if ((await http.GetAsync($"/v1/submissions/{id}")).StatusCode != HttpStatusCode.OK) lost++;
    Console.WriteLine($"{acked.Count} submissions acknowledged, {lost} of them missing afterwards");
    return lost == 0 ? 0 : 1;
}

partial class Program
{
    /// <summary>
    /// Seed stores the hash of this and Reads signs in with the plain text. After a change,
    /// accounts seeded earlier keep the old hash, because the insert skips existing rows.
    /// </summary>
    const string SeedSecret = "seed-secret-for-the-measured-board-0000000000";
}
