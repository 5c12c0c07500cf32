/*
 * Saves accounts and submitted runs, and turns verified runs into board entries, bucket counts,
 * kill totals and achievement unlocks. A run enters as pending through SubmitAsync, is leased to a
 * worker by ClaimAsync, and then ends in VerifyAsync or RefuseAsync, or goes back through
 * ReleaseAsync. VerifyAsync updates all derived tables in one transaction, and the board and
 * achievement readers depend on those tables agreeing. Methods open a connection per call, so the
 * cached player counts are the one piece of changing state kept in memory. The tables come from
 * Migrations, which has to run first.
 */
using System.Data.Common;

namespace NovaRaid.Server.Data;

/// <summary>
/// Created is in Unix milliseconds, like the other stored times here.
/// </summary>
public sealed record Account(string Id, string SecretHash, string Name, long Created);

/// <summary>
/// The claimed figures come from the sender; Score and Kills stay null until VerifyAsync fills
/// them. A refused run has Reason and VerifiedAt but no Score or Kills. The replay bytes are left
/// out, and ClaimAsync hands them over separately.
/// </summary>
public sealed record Submission(string Id, string AccountId, string Mode, long ClaimedScore, int ClaimedKills, string GameVersion,
    string BodyHash, string State, string? Reason, long? Score, int? Kills, long Created, long? VerifiedAt);

/// <summary>
/// Rank starts at 1 for the best player; Own marks the row of the account that asked.
/// </summary>
public sealed record BoardRow(long Rank, string Name, long Score, bool Own);

/// <summary>
/// Index starts at 1, Progress stops at Threshold, and UnlockedAt is null until an unlock row
/// exists.
/// </summary>
public sealed record AchievementState(int Index, int Threshold, long Progress, long? UnlockedAt);

/// <summary>What the server keeps: accounts, submissions, boards derived from verified runs, achievements.</summary>
public sealed class Store
{
    /// <summary>
    /// These words are stored in submissions.state, so changing one would strand the rows already
    /// written with it. A run leaves pending once: the updates that finish it require state =
    /// pending.
    /// </summary>
    public const string Pending = "pending", Verified = "verified", Refused = "refused";
    /// <summary>
    /// VerifyAsync writes these two names as literals in its SQL, so a rename has to be made in
    /// both places and in the stored rows.
    /// </summary>
    public static readonly string[] Boards = { "total", "endless" };
    /// <summary>Enemies destroyed that unlock achievements 1 to 7.</summary>
    public static readonly int[] AchievementKills = { 50, 200, 500, 1000, 2500, 5000, 10000 };

    private readonly Database _db;
    private readonly TimeProvider _clock;

    /// <summary>
    /// How long a player count may be reused, in milliseconds; at zero or below CountAsync queries
    /// each time.
    /// </summary>
    private readonly long _countMs;

    public Store(Database db, TimeProvider clock, ServerOptions options)
    {
        _db = db;
        _clock = clock;
        _countMs = options.BoardCountSeconds * 1000L;
    }

    public Database Db => _db;
    /// <summary>
    /// Unix milliseconds from the injected clock. Leases are compared with this value, so nodes
    /// sharing a database need clocks that roughly agree.
    /// </summary>
    private long Now => _clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>
    /// True when the schema is at least as new as this build expects, so a node still passes after
    /// a newer one has upgraded the database. A connection that cannot be opened throws instead of
    /// returning false.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        await using var c = await _db.OpenAsync(ct);
        return await Migrations.Version(c, null) >= Migrations.Latest;
    }

    // ---- accounts

    public async Task<Account?> AccountAsync(string id)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Sql("SELECT id, secret_hash, name, created FROM accounts WHERE id = @id", null, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? new Account(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3)) : null;
    }

    /// <summary>Creates the account; false when the id is taken (the caller tells a retry from a clash by the hash).</summary>
    public async Task<bool> CreateAccountAsync(string id, string secretHash, string name)
    {
        await using var c = await _db.OpenAsync();
        long now = Now;
        // A taken id makes the insert affect zero rows instead of throwing, and that count becomes
        // the result. The existing account is left untouched.
        int n = await c.ExecAsync(
            "INSERT INTO accounts(id, secret_hash, name, created, renamed) VALUES (@id, @h, @n, @t, @t) ON CONFLICT(id) DO NOTHING", null,
            ("@id", id), ("@h", secretHash), ("@n", name), ("@t", now));
        return n == 1;
    }

    /// <summary>
    /// An unknown id updates no row and is not reported to the caller.
    /// </summary>
    public async Task RenameAsync(string id, string name)
    {
        await using var c = await _db.OpenAsync();
        await c.ExecAsync("UPDATE accounts SET name = @n, renamed = @t WHERE id = @id", null, ("@n", name), ("@t", Now), ("@id", id));
    }

    public async Task<(long kills, long runs)> StatsAsync(string accountId)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Sql("SELECT kills, runs FROM account_stats WHERE account_id = @a", null, ("@a", accountId));
        await using var r = await cmd.ExecuteReaderAsync();
        // The row is first written by VerifyAsync, so an account without a verified run has none
        // and reads as zero kills and zero runs.
        return await r.ReadAsync() ? (r.GetInt64(0), r.GetInt64(1)) : (0, 0);
    }

    // ---- submissions

    /// <summary>
    /// Stores a new pending submission. Returns the stored one when the id was already taken, or null with the
    /// holder's account when the same replay was already sent under another id.
    /// </summary>
    public async Task<(bool created, Submission? stored, string? replayHolder)> SubmitAsync(string id, string accountId, string mode, long score,
        int kills, string version, byte[] replay, string bodyHash)
    {
        await using var c = await _db.OpenAsync();
        // Hashes the replay bytes alone, so the same replay gives the same value whatever id,
        // account or claimed score comes with it. The unique index on replay_hash then rejects the
        // second copy.
        string replayHash = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(replay));
        // ON CONFLICT names no column on purpose: it has to cover both the primary key and the
        // unique replay hash. Naming only id would turn a repeated replay into an exception.
        int n = await c.ExecAsync(
            "INSERT INTO submissions(id, account_id, mode, claimed_score, claimed_kills, game_version, replay, body_hash, state, created, replay_hash) " +
            "VALUES (@id, @a, @m, @s, @k, @v, @r, @h, @st, @t, @rh) ON CONFLICT DO NOTHING", null,
            ("@id", id), ("@a", accountId), ("@m", mode), ("@s", score), ("@k", kills), ("@v", version), ("@r", replay),
            ("@h", bodyHash), ("@st", Pending), ("@t", Now), ("@rh", replayHash));
        // Reading back by id separates the outcomes. A row with n = 1 is new, a row with n = 0
        // means the id was taken, and no row means the replay hash clashed. The lookup ignores the
        // account, so the caller must compare AccountId and BodyHash before treating the row as
        // its own retry.
        var stored = await SubmissionAsync(c, id);
        if (stored != null) return (n == 1, stored, null);
        var holder = await c.ScalarAsync("SELECT account_id FROM submissions WHERE replay_hash = @rh", null, ("@rh", replayHash)) as string;
        // An empty string stands for a holder that could not be found, so replayHolder is non-null
        // whenever stored is null.
        return (false, null, holder ?? "");
    }

    public async Task<Submission?> SubmissionAsync(string id)
    {
        await using var c = await _db.OpenAsync();
        return await SubmissionAsync(c, id);
    }

    /// <summary>
    /// ReadSubmission reads these by position, so the order here and there must change together.
    /// The replay column is left out to keep lists from loading every blob.
    /// </summary>
    private const string SubmissionColumns =
        "id, account_id, mode, claimed_score, claimed_kills, game_version, body_hash, state, reason, score, kills, created, verified_at";

    /// <summary>
    /// Works on the caller's open connection, so SubmitAsync and ClaimAsync need no second one.
    /// </summary>
    private static async Task<Submission?> SubmissionAsync(DbConnection c, string id)
    {
        await using var cmd = c.Sql($"SELECT {SubmissionColumns} FROM submissions WHERE id = @id", null, ("@id", id));
        await using var r = await cmd.ExecuteReaderAsync();
        return await r.ReadAsync() ? ReadSubmission(r) : null;
    }

    /// <summary>
    /// Newest first, at most limit rows; an account without runs gives an empty list.
    /// </summary>
    public async Task<List<Submission>> SubmissionsOfAsync(string accountId, int limit)
    {
        await using var c = await _db.OpenAsync();
        await using var cmd = c.Sql($"SELECT {SubmissionColumns} FROM submissions WHERE account_id = @a ORDER BY created DESC LIMIT @n", null,
            ("@a", accountId), ("@n", limit));
        await using var r = await cmd.ExecuteReaderAsync();
        var list = new List<Submission>();
        while (await r.ReadAsync()) list.Add(ReadSubmission(r));
        return list;
    }

    /// <summary>
    /// Positions follow SubmissionColumns. Columns 8, 9, 10 and 12 are nullable in the schema and
    /// need the IsDBNull test, because the typed getters throw on NULL.
    /// </summary>
    private static Submission ReadSubmission(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt32(4), r.GetString(5), r.GetString(6), r.GetString(7),
        r.IsDBNull(8) ? null : r.GetString(8), r.IsDBNull(9) ? null : r.GetInt64(9), r.IsDBNull(10) ? null : r.GetInt32(10),
        r.GetInt64(11), r.IsDBNull(12) ? null : r.GetInt64(12));

    /// <summary>
    /// Claims the oldest pending submission no other worker holds, for <paramref name="leaseMs"/>; null when none waits.
    /// A node that dies mid-verification lets its lease run out, and another node takes the run again.
    /// </summary>
    public async Task<(Submission sub, byte[] replay)?> ClaimAsync(long leaseMs)
    {
        await using var c = await _db.OpenAsync();
        // Each lost race starts over with a fresh candidate. After five losses the result is null
        // although runs may still be waiting, so null means try again later, not that the queue is
        // empty.
        for (int attempt = 0; attempt < 5; attempt++)
        {
            long now = Now;
            // A new run has lease_until 0 and qualifies at once. With a lease of 60000 taken at
            // 100000, lease_until is 160000 and the run can be claimed again from 160001.
            var id = await c.ScalarAsync(
                "SELECT id FROM submissions WHERE state = @p AND lease_until < @now ORDER BY created LIMIT 1", null,
                ("@p", Pending), ("@now", now)) as string;
            if (id == null) return null;
            // The state and lease are checked again by the update, so two workers never both win the same row.
            int n = await c.ExecAsync("UPDATE submissions SET lease_until = @until WHERE id = @id AND state = @p AND lease_until < @now", null,
                ("@until", now + leaseMs), ("@id", id), ("@p", Pending), ("@now", now));
            // Zero rows means another worker claimed or finished this run after the select.
            if (n != 1) continue;
            var sub = await SubmissionAsync(c, id);
            var replay = await c.ScalarAsync("SELECT replay FROM submissions WHERE id = @id", null, ("@id", id)) as byte[];
            if (sub == null || replay == null) continue;
            return (sub, replay);
        }
        return null;
    }

    /// <summary>
    /// Includes runs that are leased and being verified right now, since those remain pending too.
    /// </summary>
    public async Task<int> PendingCountAsync()
    {
        await using var c = await _db.OpenAsync();
        return Convert.ToInt32(await c.ScalarAsync("SELECT COUNT(*) FROM submissions WHERE state = @p", null, ("@p", Pending)));
    }

    public async Task RefuseAsync(string id, string reason)
    {
        await using var c = await _db.OpenAsync();
        // The state test keeps a late refusal from overturning a finished run. The lease is not
        // checked, so a worker whose lease ran out can still refuse a run that is pending.
        // verified_at then holds the time of refusal.
        await c.ExecAsync("UPDATE submissions SET state = @st, reason = @r, verified_at = @t, lease_until = 0 WHERE id = @id AND state = @p", null,
            ("@st", Refused), ("@r", reason), ("@t", Now), ("@id", id), ("@p", Pending));
    }

    /// <summary>Gives a claimed run back to the queue (the verifier could not run it, e.g. during a stop).</summary>
    public async Task ReleaseAsync(string id)
    {
        await using var c = await _db.OpenAsync();
        // A zero lease makes the run claimable immediately, and its unchanged created time keeps
        // its place in the queue. A finished run is left alone.
        await c.ExecAsync("UPDATE submissions SET lease_until = 0 WHERE id = @id AND state = @p", null, ("@id", id), ("@p", Pending));
    }

    /// <summary>
    /// Marks the run verified with the simulation's score and kills, and in the same transaction adds it to the
    /// boards (total: summed; endless: best run), the account's kill count and the achievements it unlocks.
    /// </summary>
    public async Task<bool> VerifyAsync(Submission sub, long score, int kills, bool endless)
    {
        await using var c = await _db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        // One clock reading serves verified_at, the period keys and rank_time. Separate readings
        // around midnight could date the run on one day and count it on the next.
        var nowT = _clock.GetUtcNow();
        long now = nowT.ToUnixTimeMilliseconds();
        // This conditional update comes first because it decides who may count the run. When two
        // workers verify the same run after a lease ran out, one of them changes the row and the
        // other gets zero.
        int n = await c.ExecAsync("UPDATE submissions SET state = @st, score = @s, kills = @k, verified_at = @t, reason = NULL, lease_until = 0 " +
                                  "WHERE id = @id AND state = @p", tx,
            ("@st", Verified), ("@s", score), ("@k", kills), ("@t", now), ("@id", sub.Id), ("@p", Pending));
        // Leaves before any board or kill total is touched, so a run is added once. False tells
        // the caller it was no longer pending.
        if (n != 1) { await tx.RollbackAsync(); return false; }
        // Ties rank the earlier score first: a later time is a smaller rank_time.
        foreach (var period in Periods.KeysFor(nowT))
        {
            // Must be read before the upsert below, which overwrites the score that MoveBucket
            // needs to find the old bucket.
            long? before = await ScoreOf(c, tx, "total", period, sub.AccountId);
            // Adds the run to the sum, so 1500 and a run of 700 give 2200. A run scoring zero
            // keeps the old rank_time and so does not cost the player a place among equal totals.
            await c.ExecAsync(
                "INSERT INTO board_entries(board, period, account_id, score, rank_time) VALUES ('total', @p, @a, @s, @rt) " +
                "ON CONFLICT(board, period, account_id) DO UPDATE SET score = board_entries.score + excluded.score, " +
                "rank_time = CASE WHEN excluded.score > 0 THEN excluded.rank_time ELSE board_entries.rank_time END", tx,
                ("@p", period), ("@a", sub.AccountId), ("@s", score), ("@rt", -now));
            // The last argument repeats the SQL sum in C#; if the two ever differ, the bucket
            // counts drift away from the entries.
            await MoveBucket(c, tx, "total", period, before, (before ?? 0) + score);
            if (endless)
            {
                before = await ScoreOf(c, tx, "endless", period, sub.AccountId);
                // The WHERE leaves the row alone unless the new score is strictly higher, so
                // equalling one's best keeps the earlier, better rank_time.
                await c.ExecAsync(
                    "INSERT INTO board_entries(board, period, account_id, score, rank_time) VALUES ('endless', @p, @a, @s, @rt) " +
                    "ON CONFLICT(board, period, account_id) DO UPDATE SET score = excluded.score, rank_time = excluded.rank_time " +
                    "WHERE excluded.score > board_entries.score", tx,
                    ("@p", period), ("@a", sub.AccountId), ("@s", score), ("@rt", -now));
                // Mirrors the best-run rule: with 4200 stored, a run of 3900 passes 4200 and moves
                // nothing. Without an entry, before stays null and the run's own score picks the
                // bucket.
                await MoveBucket(c, tx, "endless", period, before, Math.Max(before ?? score, score));
            }
        }
        await c.ExecAsync("INSERT INTO account_stats(account_id, kills, runs) VALUES (@a, @k, 1) " +
                          "ON CONFLICT(account_id) DO UPDATE SET kills = account_stats.kills + excluded.kills, runs = account_stats.runs + 1", tx,
            ("@a", sub.AccountId), ("@k", (long)kills));
        // Read inside the transaction after the upsert, so the total already includes this run.
        long total = Convert.ToInt64(await c.ScalarAsync("SELECT kills FROM account_stats WHERE account_id = @a", tx, ("@a", sub.AccountId)));
        // Tries each threshold reached, since one run can pass several: a total of 600 covers
        // achievements 1 to 3. DO NOTHING preserves the first unlock time of those already held.
        for (int i = 0; i < AchievementKills.Length; i++)
            if (total >= AchievementKills[i])
                await c.ExecAsync("INSERT INTO achievement_unlocks(account_id, achievement, unlocked_at) VALUES (@a, @i, @t) " +
                                  "ON CONFLICT(account_id, achievement) DO NOTHING", tx, ("@a", sub.AccountId), ("@i", i + 1), ("@t", now));
        // An exception before this point disposes the transaction and rolls everything back. The
        // run then stays pending and can be claimed again once its lease ends.
        await tx.CommitAsync();
        return true;
    }

    // ---- boards

    /// <summary>Scores per bucket (players with score / BucketSize equal share one count).</summary>
    public const long BucketSize = 1000;

    /// <summary>
    /// Null means no entry, which differs from a score of zero: MoveBucket takes a player out of an
    /// old bucket only when there was one.
    /// </summary>
    private static async Task<long?> ScoreOf(DbConnection c, DbTransaction tx, string board, string period, string accountId)
    {
        var v = await c.ScalarAsync("SELECT score FROM board_entries WHERE board = @b AND period = @p AND account_id = @a", tx,
            ("@b", board), ("@p", period), ("@a", accountId));
        return v == null ? null : Convert.ToInt64(v);
    }

    /// <summary>Keeps the bucket counts in step with a player's entry moving from <paramref name="before"/> (null: new) to <paramref name="after"/>.</summary>
    private static async Task MoveBucket(DbConnection c, DbTransaction tx, string board, string period, long? before, long after)
    {
        // Going from 1500 to 1900 stays in bucket 1 and changes nothing, while 1900 to 2100 takes
        // one from bucket 1 and adds one to bucket 2. Stored buckets depend on BucketSize, so
        // changing it means rebuilding board_buckets.
        if (before != null && before.Value / BucketSize == after / BucketSize) return;
        const string add = "INSERT INTO board_buckets(board, period, bucket, n) VALUES (@b, @p, @k, @d) " +
                           "ON CONFLICT(board, period, bucket) DO UPDATE SET n = board_buckets.n + excluded.n";
        // The old bucket normally has a row already, so the -1 is added to its count. A bucket
        // that empties keeps its row with n = 0, which does no harm to the sum in RankSql.
        if (before != null) await c.ExecAsync(add, tx, ("@b", board), ("@p", period), ("@k", before.Value / BucketSize), ("@d", -1L));
        await c.ExecAsync(add, tx, ("@b", board), ("@p", period), ("@k", after / BucketSize), ("@d", 1L));
    }

    /// <summary>
    /// The board order: higher score, then earlier time (rank_time is negated), then account id,
    /// which makes the order total. PageSql's inner query and the tuple comparisons in RankSql,
    /// AboveSql and BelowSql must use the same order, or pages and ranks would disagree.
    /// </summary>
    private const string RowOrderDesc = "e.score DESC, e.rank_time DESC, e.account_id DESC";

    /// <summary>A page: the rows are skipped on the rank index alone, and only the page's rows meet their names.</summary>
    public const string PageSql =
        "SELECT a.name, e.score, e.account_id FROM (SELECT account_id, score, rank_time FROM board_entries WHERE board = @b AND period = @p " +
        "ORDER BY score DESC, rank_time DESC, account_id DESC LIMIT @n OFFSET @o) e JOIN accounts a ON a.id = e.account_id " +
        "ORDER BY " + RowOrderDesc;

    /// <summary>Rows from rank <paramref name="fromRank"/> (1 = best), <paramref name="count"/> of them.</summary>
    public async Task<List<BoardRow>> PageAsync(string board, string period, long fromRank, int count, string? ownId)
    {
        await using var c = await _db.OpenAsync();
        // Rank 1 becomes offset 0, so fromRank must be at least 1.
        await using var cmd = c.Sql(PageSql, null, ("@b", board), ("@p", period), ("@n", count), ("@o", fromRank - 1));
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<BoardRow>();
        // Ranks are counted up from the requested start, not read from the database. A null ownId
        // matches no row.
        long rank = fromRank;
        while (await r.ReadAsync()) rows.Add(new BoardRow(rank++, r.GetString(0), r.GetInt64(1), r.GetString(2) == ownId));
        return rows;
    }

    /// <summary>
    /// Player counts by board and period, with the tick at which each was taken. Requests share it;
    /// two that miss together both run the query and the later write stays.
    /// </summary>
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (long count, long at)> _counts = new();

    /// <summary>
    /// Players on the board. Counting a million rows costs tens of milliseconds, so each node keeps the figure for
    /// <see cref="ServerOptions.BoardCountSeconds"/> (it is shown, not ranked on).
    /// </summary>
    public async Task<long> CountAsync(string board, string period)
    {
        string key = board + "/" + period;
        // A monotonic tick, so adjusting the system clock neither prolongs nor cuts short a cached
        // count. It is taken before the query, so the query's own duration counts towards the age.
        long now = Environment.TickCount64;
        if (_countMs > 0 && _counts.TryGetValue(key, out var hit) && now - hit.at < _countMs) return hit.count;
        await using var c = await _db.OpenAsync();
        long n = Convert.ToInt64(await c.ScalarAsync("SELECT COUNT(*) FROM board_entries WHERE board = @b AND period = @p", null,
            ("@b", board), ("@p", period)));
        _counts[key] = (n, now);
        return n;
    }

    /// <summary>
    /// Players above one: those in higher score buckets (a sum over the bucket counts) and those above it in its own
    /// bucket (a short range of the rank index).
    /// </summary>
    public const string RankSql =
        "SELECT COALESCE((SELECT SUM(n) FROM board_buckets WHERE board = @b AND period = @p AND bucket > @k), 0) + " +
        "(SELECT COUNT(*) FROM board_entries WHERE board = @b AND period = @p AND (score, rank_time, account_id) > (@s, @rt, @a) AND score < @hi)";

    public static (string, object?)[] RankArgs(string board, string period, long score, long rankTime, string accountId) => new (string, object?)[]
    {
        ("@b", board), ("@p", period), ("@s", score), ("@rt", rankTime), ("@a", accountId),
        ("@k", score / BucketSize), ("@hi", (score / BucketSize + 1) * BucketSize),
    };
    /// <summary>
    /// Ascending order makes the limit keep the nearest players above instead of the top of the
    /// board. The rows therefore arrive worst first, and AroundAsync reverses them.
    /// </summary>
    public const string AboveSql =
        "SELECT a.name, e.score, e.account_id FROM board_entries e JOIN accounts a ON a.id = e.account_id " +
        "WHERE e.board = @b AND e.period = @p AND (e.score, e.rank_time, e.account_id) > (@s, @rt, @a) " +
        "ORDER BY e.score ASC, e.rank_time ASC, e.account_id ASC LIMIT @n";
    /// <summary>
    /// The nearest players below come first, which is already display order.
    /// </summary>
    public const string BelowSql =
        "SELECT a.name, e.score, e.account_id FROM board_entries e JOIN accounts a ON a.id = e.account_id " +
        "WHERE e.board = @b AND e.period = @p AND (e.score, e.rank_time, e.account_id) < (@s, @rt, @a) " +
        $"ORDER BY {RowOrderDesc} LIMIT @n";

    /// <summary>The account's rank and score with up to <paramref name="around"/> rows above and below; null when unranked.</summary>
    public async Task<(long rank, long score, List<BoardRow> rows)?> AroundAsync(string board, string period, string accountId, int around)
    {
        await using var c = await _db.OpenAsync();
        long score, rankTime;
        await using (var me = c.Sql("SELECT score, rank_time FROM board_entries WHERE board = @b AND period = @p AND account_id = @a", null,
                         ("@b", board), ("@p", period), ("@a", accountId)))
        await using (var r = await me.ExecuteReaderAsync())
        {
            // No entry on this board in this period means unranked.
            if (!await r.ReadAsync()) return null;
            score = r.GetInt64(0);
            rankTime = r.GetInt64(1);
        }
        var args = new (string, object?)[] { ("@b", board), ("@p", period), ("@s", score), ("@rt", rankTime), ("@a", accountId), ("@n", around) };
        // RankSql counts the players ahead, so the leader gets 0 and the +1 makes that rank 1.
        long rank = Convert.ToInt64(await c.ScalarAsync(RankSql, null, RankArgs(board, period, score, rankTime, accountId))) + 1;
        var above = await Rows(c, AboveSql, args);
        above.Reverse();
        var name = await c.ScalarAsync("SELECT name FROM accounts WHERE id = @a", null, ("@a", accountId)) as string ?? "";
        var below = await Rows(c, BelowSql, args);
        var rows = new List<BoardRow>(above.Count + 1 + below.Count);
        // With rank 10 and three rows above, these get 7, 8 and 9. Near the top fewer rows come
        // back, and using above.Count instead of around keeps the numbers right.
        for (int i = 0; i < above.Count; i++) rows.Add(above[i] with { Rank = rank - above.Count + i });
        rows.Add(new BoardRow(rank, name, score, true));
        // Continues directly after the own row: rank 10 is followed by 11 and 12.
        for (int i = 0; i < below.Count; i++) rows.Add(below[i] with { Rank = rank + 1 + i });
        return (rank, score, rows);
    }

    /// <summary>
    /// Rank 0 and Own false are placeholders; AroundAsync sets the ranks. The strict comparisons in
    /// both queries exclude the account itself, so false is right for these rows.
    /// </summary>
    private static async Task<List<BoardRow>> Rows(DbConnection c, string sql, (string, object?)[] args)
    {
        await using var cmd = c.Sql(sql, null, args);
        await using var r = await cmd.ExecuteReaderAsync();
        var rows = new List<BoardRow>();
        while (await r.ReadAsync()) rows.Add(new BoardRow(0, r.GetString(0), r.GetInt64(1), false));
        return rows;
    }

    // ---- achievements

    public async Task<List<AchievementState>> AchievementsAsync(string accountId)
    {
        var (kills, _) = await StatsAsync(accountId);
        await using var c = await _db.OpenAsync();
        // Keyed by the stored achievement number, which starts at 1.
        var unlocked = new Dictionary<int, long>();
        await using (var cmd = c.Sql("SELECT achievement, unlocked_at FROM achievement_unlocks WHERE account_id = @a", null, ("@a", accountId)))
        await using (var r = await cmd.ExecuteReaderAsync())
            while (await r.ReadAsync()) unlocked[r.GetInt32(0)] = r.GetInt64(1);
        var list = new List<AchievementState>();
        // i + 1 matches the number VerifyAsync stores, so inserting a threshold in the middle
        // would shift the meaning of existing unlocks. Progress is capped: 600 kills show as 500
        // of 500 and 600 of 1000. The unlock time comes from the stored row, not from the kill
        // count.
        for (int i = 0; i < AchievementKills.Length; i++)
            list.Add(new AchievementState(i + 1, AchievementKills[i], Math.Min(kills, AchievementKills[i]),
                unlocked.TryGetValue(i + 1, out var t) ? t : null));
        return list;
    }
}
