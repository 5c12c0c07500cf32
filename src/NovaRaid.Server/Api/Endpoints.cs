/*
 * Maps the version 1 routes to handlers that turn request data into store calls and store results
 * into JSON or problem answers. Handlers that write first ask whether this node accepts writes,
 * then authenticate where an account is needed, read the capped body, and collect field errors
 * before touching the values. Submitting a run stores it and signals the verifier, while the
 * submission reads report its state later. Board reads check the board and period names before
 * turning the period into a store key.
 */
using System.Security.Cryptography;
using System.Text;
using NovaRaid.Server.Data;
using NovaRaid.Server.Verification;

namespace NovaRaid.Server.Api;

/// <summary>The HTTP API. Reads of boards are public; everything else needs the account's bearer token.</summary>
public static class Endpoints
{
    /// <summary>
    /// Both limits fit an int, which the narrowing of kills in Submit depends on; raising MaxKills
    /// above 2,147,483,647 would make that cast lose data.
    /// </summary>
    public const int MaxScore = 1_000_000_000, MaxKills = 1_000_000;

    /// <summary>
    /// Names in braces must match the handlers' parameter names to bind. The handlers' nullable
    /// numbers, such as limit and around, come from the query string and may be left out.
    /// </summary>
    public static void Map(WebApplication app)
    {
        var v1 = app.MapGroup("/v1");
        v1.MapPost("/accounts", CreateAccount).RequireRateLimiting(ServerApp.CreateAccountPolicy);
        v1.MapGet("/me", Me);
        v1.MapPut("/me/name", Rename);
        v1.MapPost("/submissions", Submit);
        v1.MapGet("/submissions", MySubmissions);
        v1.MapGet("/submissions/{id}", OneSubmission);
        v1.MapGet("/boards/{board}/{period}", Board);
        v1.MapGet("/boards/{board}/{period}/me", AroundMe);
        v1.MapGet("/achievements", Achievements);
    }

    private static IResult Unauthorized() =>
        Results.Problem(statusCode: 401, title: "Not signed in", detail: "send Authorization: Bearer ACCOUNT_ID.SECRET of an existing account");

    private static IResult ReadOnlyNode() =>
        Results.Problem(statusCode: 503, title: "Not accepted here", detail: "this node only verifies replays");

    private static async Task<IResult> CreateAccount(HttpContext ctx, Store store, ServerOptions opt, ILogger<Store> log)
    {
        // Comes before the body is read, so a node that takes no writes answers 503 whatever was
        // sent.
        if (!opt.AcceptsWrites) return ReadOnlyNode();
        var (root, error) = await Body.ReadAsync(ctx, 4096);
        if (error != null) return error;
        var v = new Validate(root!.Value);
        var id = v.Id("accountId");
        var secret = v.Secret();
        var name = v.Name();
        // Past this check every reader has returned a value, which is what makes the
        // null-forgiving marks below valid.
        if (!v.Ok) return Body.Invalid(v);
        var hash = Auth.Hash(secret!);
        if (await store.CreateAccountAsync(id!, hash, name!))
        {
            log.LogInformation("Account {Account} created", id);
            return Results.Json(new { accountId = id, name }, statusCode: 201);
        }
        // A retried sign-up (the answer was lost) finds its own account; another device's id is a clash.
        var existing = await store.AccountAsync(id!);
        // Knowing the same secret proves it is the same device. The answer is then 200 with the
        // stored name, not the one in this request, so a retry does not rename the account.
        if (existing != null && CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(existing.SecretHash), Encoding.ASCII.GetBytes(hash)))
            return Results.Json(new { accountId = id, name = existing.Name }, statusCode: 200);
        return Results.Problem(statusCode: 409, title: "Account id taken", detail: "another device already uses this account id; make a new one");
    }

    private static async Task<IResult> Me(HttpContext ctx, Store store)
    {
        var acc = await Auth.AccountAsync(ctx, store);
        if (acc == null) return Unauthorized();
        var (kills, runs) = await store.StatsAsync(acc.Id);
        return Results.Json(new { accountId = acc.Id, name = acc.Name, kills, runs });
    }

    private static async Task<IResult> Rename(HttpContext ctx, Store store, ServerOptions opt)
    {
        if (!opt.AcceptsWrites) return ReadOnlyNode();
        var acc = await Auth.AccountAsync(ctx, store);
        if (acc == null) return Unauthorized();
        var (root, error) = await Body.ReadAsync(ctx, 1024);
        if (error != null) return error;
        var v = new Validate(root!.Value);
        var name = v.Name();
        if (!v.Ok) return Body.Invalid(v);
        await store.RenameAsync(acc.Id, name!);
        return Results.Json(new { accountId = acc.Id, name });
    }

    private static async Task<IResult> Submit(HttpContext ctx, Store store, ServerOptions opt, VerifySignal signal)
    {
        if (!opt.AcceptsWrites) return ReadOnlyNode();
        var acc = await Auth.AccountAsync(ctx, store);
        if (acc == null) return Unauthorized();
        var (root, error) = await Body.ReadAsync(ctx, opt.MaxBodyBytes);
        if (error != null) return error;
        var v = new Validate(root!.Value);
        var id = v.Id("id");
        var mode = v.String("mode", 16);
        // A null mode already has its own error from the reader; testing it again would replace
        // "is required" with a misleading message.
        if (mode != null && mode is not ("campaign" or "endless")) v.Fail("mode", "must be \"campaign\" or \"endless\"");
        var score = v.Long("score", 0, MaxScore);
        var kills = v.Long("kills", 0, MaxKills);
        var version = v.String("gameVersion", 128);
        if (version != null && version.Length == 0) v.Fail("gameVersion", "is empty");
        var replay = v.Base64("replay", opt.MaxReplayBytes);
        if (!v.Ok) return Body.Invalid(v);

        // Hashes the validated values rather than the raw JSON, so a retry with other spacing or
        // field order still counts as the same run.
        var hash = BodyHash(mode!, score!.Value, kills!.Value, version!, replay!);
        // Three outcomes follow: no stored row means the replay is held under another submission
        // id, with holder naming the account; a stored row that was not created means the id was
        // already in use; otherwise the row is new.
        var (created, stored, holder) = await store.SubmitAsync(id!, acc.Id, mode!, score.Value, (int)kills.Value, version!, replay!, hash);
        if (stored == null)
            return Results.Problem(statusCode: 409, title: "Replay already submitted",
                detail: holder == acc.Id ? "this replay was already submitted under another submission id" : "this replay was already submitted by another account");
        // An existing id is accepted only from the same account with the same content. This makes
        // a retry after a lost answer harmless: it gets 200 and the row's present state instead of
        // 202.
        if (!created && (stored.AccountId != acc.Id || stored.BodyHash != hash))
            return Results.Problem(statusCode: 409, title: "Submission id taken",
                detail: "this submission id was used for another run; a retry must send the same run");
        // A retry adds no row, so it does not wake the verifier again.
        if (created) signal.Notify();
        // Acknowledged only now: the row is committed.
        return Results.Json(View(stored), statusCode: created ? 202 : 200);
    }

    /// <summary>
    /// Fingerprint of a run. Mode, score and kills hold no line breaks, so the separators keep
    /// neighbouring fields apart: score 12 with kills 3 cannot read the same as score 1 with kills
    /// 23. The replay enters as its own 32-byte digest, which gives the input a tail of fixed
    /// length. Changing this layout would make retries of rows already stored look like different
    /// runs.
    /// </summary>
    private static string BodyHash(string mode, long score, long kills, string version, byte[] replay)
    {
        var head = Encoding.UTF8.GetBytes($"{mode}\n{score}\n{kills}\n{version}\n");
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        sha.AppendData(head);
        sha.AppendData(SHA256.HashData(replay));
        return Convert.ToHexString(sha.GetHashAndReset());
    }

    /// <summary>
    /// One shape for the submit answer and both submission reads. It shows the claimed score beside
    /// the score field, so a client can tell them apart.
    /// </summary>
    private static object View(Submission s) => new
    {
        id = s.Id, state = s.State, reason = s.Reason, mode = s.Mode, claimedScore = s.ClaimedScore, score = s.Score, kills = s.Kills,
        created = s.Created, verifiedAt = s.VerifiedAt,
    };

    private static async Task<IResult> OneSubmission(HttpContext ctx, string id, Store store)
    {
        var acc = await Auth.AccountAsync(ctx, store);
        if (acc == null) return Unauthorized();
        if (!Validate.IsAccountId(id)) return Body.Bad("the submission id must be a UUID");
        // Ids are lower-cased when submitted, so the look-up must do the same or an upper-case
        // UUID would miss its row.
        var s = await store.SubmissionAsync(id.ToLowerInvariant());
        // Another account's submission is not told apart from a missing one.
        if (s == null || s.AccountId != acc.Id) return Results.Problem(statusCode: 404, title: "No such submission");
        return Results.Json(View(s));
    }

    private static async Task<IResult> MySubmissions(HttpContext ctx, Store store, int? limit)
    {
        var acc = await Auth.AccountAsync(ctx, store);
        if (acc == null) return Unauthorized();
        int n = limit ?? 20;
        if (n < 1 || n > 100) return Body.Bad("limit must be between 1 and 100");
        var list = await store.SubmissionsOfAsync(acc.Id, n);
        return Results.Json(list.Select(View));
    }

    /// <summary>
    /// Matching is exact and case-sensitive, so "Total" is refused. The board is checked first, and
    /// only one problem is reported.
    /// </summary>
    private static string? BoardProblem(string board, string period) =>
        Array.IndexOf(Store.Boards, board) < 0 ? "board must be \"total\" or \"endless\""
        : Array.IndexOf(Periods.Names, period) < 0 ? "period must be \"all\", \"week\" or \"today\"" : null;

    private static async Task<IResult> Board(HttpContext ctx, string board, string period, Store store, TimeProvider clock, long? from, int? count)
    {
        var why = BoardProblem(board, period);
        if (why != null) return Body.Bad(why);
        long f = from ?? 1;
        int n = count ?? 10;
        if (f < 1 || f > MaxScore) return Body.Bad($"from must be a rank between 1 and {MaxScore}");
        if (n < 1 || n > 100) return Body.Bad("count must be between 1 and 100");
        // Signing in is optional here: a missing or wrong token leaves own null and the page is
        // still served, without an account id passed to the store.
        var own = ctx.Request.Headers.Authorization.Count > 0 ? await Auth.AccountAsync(ctx, store) : null;
        // The period name has passed BoardProblem, which the null-forgiving mark relies on. The
        // key is taken from the injected clock, so the server's time decides which week or day is
        // meant.
        var key = Periods.Key(period, clock.GetUtcNow())!;
        var rows = await store.PageAsync(board, key, f, n, own?.Id);
        return Results.Json(new { board, period, total = await store.CountAsync(board, key), rows });
    }

    private static async Task<IResult> AroundMe(HttpContext ctx, string board, string period, Store store, TimeProvider clock, int? around)
    {
        var acc = await Auth.AccountAsync(ctx, store);
        if (acc == null) return Unauthorized();
        var why = BoardProblem(board, period);
        if (why != null) return Body.Bad(why);
        int k = around ?? 2;
        if (k < 0 || k > 25) return Body.Bad("around must be between 0 and 25");
        var key = Periods.Key(period, clock.GetUtcNow())!;
        var mine = await store.AroundAsync(board, key, acc.Id, k);
        long total = await store.CountAsync(board, key);
        // An account without an entry still gets 200 with the board's total, a null rank and no
        // rows. The casts give the anonymous type's nulls a type and keep the same fields in both
        // answers.
        if (mine == null) return Results.Json(new { board, period, total, rank = (long?)null, score = (long?)null, rows = Array.Empty<BoardRow>() });
        return Results.Json(new { board, period, total, rank = mine.Value.rank, score = mine.Value.score, rows = mine.Value.rows });
    }

    private static async Task<IResult> Achievements(HttpContext ctx, Store store)
    {
        var acc = await Auth.AccountAsync(ctx, store);
        if (acc == null) return Unauthorized();
        var (kills, _) = await store.StatsAsync(acc.Id);
        var list = await store.AchievementsAsync(acc.Id);
        // The unlocked flag is derived from the unlock time, so the two cannot disagree.
        return Results.Json(new
        {
            kills,
            achievements = list.Select(a => new { index = a.Index, kills = a.Threshold, progress = a.Progress, unlocked = a.UnlockedAt != null, unlockedAt = a.UnlockedAt }),
        });
    }
}
