using System.Data.Common;

namespace NovaRaid.Server.Data;

/// <summary>
/// Brings the schema up to date, one numbered step at a time, each in its own transaction; a database made by an
/// older server keeps its rows. Several nodes starting at once take turns (an advisory lock on PostgreSQL, the
/// write lock on SQLite).
/// </summary>
public static class Migrations
{
    public static int Latest => Steps.Length;

    private static readonly Func<Database, string[]>[] Steps =
    {
        // 1: accounts, submissions with their replays, board entries.
        db => new[]
        {
            "CREATE TABLE accounts(id TEXT PRIMARY KEY, secret_hash TEXT NOT NULL, name TEXT NOT NULL, created BIGINT NOT NULL, renamed BIGINT NOT NULL)",
            $"CREATE TABLE submissions(id TEXT PRIMARY KEY, account_id TEXT NOT NULL REFERENCES accounts(id), mode TEXT NOT NULL, " +
            $"claimed_score BIGINT NOT NULL, claimed_kills INTEGER NOT NULL, game_version TEXT NOT NULL, replay {db.Blob} NOT NULL, " +
            "body_hash TEXT NOT NULL, state TEXT NOT NULL, reason TEXT, score BIGINT, kills INTEGER, created BIGINT NOT NULL, verified_at BIGINT)",
            "CREATE INDEX submissions_account ON submissions(account_id, created)",
            "CREATE TABLE board_entries(board TEXT NOT NULL, period TEXT NOT NULL, account_id TEXT NOT NULL REFERENCES accounts(id), " +
            "score BIGINT NOT NULL, rank_time BIGINT NOT NULL, PRIMARY KEY(board, period, account_id))",
        },
        // 2: verification claims (several worker nodes), the rank index, kill counts and achievement unlocks.
        db => new[]
        {
            "ALTER TABLE submissions ADD COLUMN lease_until BIGINT NOT NULL DEFAULT 0",
            "CREATE INDEX submissions_pending ON submissions(state, lease_until, created)",
            "CREATE INDEX board_rank ON board_entries(board, period, score, rank_time, account_id)",
            "CREATE TABLE account_stats(account_id TEXT PRIMARY KEY REFERENCES accounts(id), kills BIGINT NOT NULL, runs BIGINT NOT NULL)",
            "CREATE TABLE achievement_unlocks(account_id TEXT NOT NULL REFERENCES accounts(id), achievement INTEGER NOT NULL, " +
            "unlocked_at BIGINT NOT NULL, PRIMARY KEY(account_id, achievement))",
        },
        // 3: one replay counts once, whoever sends it and under whatever id (runs stored before keep no hash).
        db => new[]
        {
            "ALTER TABLE submissions ADD COLUMN replay_hash TEXT",
            "CREATE UNIQUE INDEX submissions_replay ON submissions(replay_hash)",
        },
        // 4: players per score bucket, so a rank deep in a large board is a short sum, not a count of everyone above.
        db => new[]
        {
            "CREATE TABLE board_buckets(board TEXT NOT NULL, period TEXT NOT NULL, bucket BIGINT NOT NULL, n BIGINT NOT NULL, PRIMARY KEY(board, period, bucket))",
            $"INSERT INTO board_buckets(board, period, bucket, n) SELECT board, period, score / {Store.BucketSize}, COUNT(*) FROM board_entries " +
            $"GROUP BY board, period, score / {Store.BucketSize}",
        },
    };

    /// <summary>Applies the steps after the database's version, up to <paramref name="upTo"/> (all by default).</summary>
    public static async Task<int> RunAsync(Database db, ILogger? log = null, int upTo = int.MaxValue)
    {
        await using var c = await db.OpenAsync();
        if (db.IsPostgres) await c.ExecAsync("SELECT pg_advisory_lock(7242024)", null);
        try
        {
            await c.ExecAsync("CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL)", null);
            int version = await Version(c, null);
            int target = Math.Min(upTo, Latest);
            while (version < target)
            {
                await using var tx = await c.BeginTransactionAsync();
                // Another node may have moved on while this one waited for the lock.
                int now = await Version(c, tx);
                if (now != version) { version = now; await tx.RollbackAsync(); continue; }
                foreach (var sql in Steps[version](db)) await c.ExecAsync(sql, tx);
                await c.ExecAsync("DELETE FROM schema_version", tx);
                await c.ExecAsync("INSERT INTO schema_version(version) VALUES (@v)", tx, ("@v", version + 1));
                await tx.CommitAsync();
                version++;
                log?.LogInformation("Database schema upgraded to version {Version} ({Kind})", version, db.Kind);
            }
            return version;
        }
        finally
        {
            if (db.IsPostgres) await c.ExecAsync("SELECT pg_advisory_unlock(7242024)", null);
        }
    }

    public static async Task<int> Version(DbConnection c, DbTransaction? tx)
    {
        var v = await c.ScalarAsync("SELECT MAX(version) FROM schema_version", tx);
        return v == null ? 0 : Convert.ToInt32(v);
    }
}
