using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace NovaRaid.Server.Data;

/// <summary>
/// Opens connections to the one database: the embedded SQLite file, or PostgreSQL when a connection string is
/// configured. The SQL is shared; the few spots that differ ask <see cref="IsPostgres"/>.
/// </summary>
public sealed class Database : IDisposable
{
    private readonly NpgsqlDataSource? _pg;
    private readonly string? _sqlite;

    public bool IsPostgres => _pg != null;
    public string Kind => IsPostgres ? "postgresql" : "sqlite";

    public Database(ServerOptions options)
    {
        if (!string.IsNullOrWhiteSpace(options.Postgres))
        {
            _pg = NpgsqlDataSource.Create(options.Postgres);
        }
        else
        {
            string path = Path.GetFullPath(options.SqlitePath);
            string? dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            _sqlite = new SqliteConnectionStringBuilder
            {
                DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 15,
            }.ToString();
        }
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (_pg != null) return await _pg.OpenConnectionAsync(ct);
        var c = new SqliteConnection(_sqlite);
        await c.OpenAsync(ct);
        // WAL lets readers go on while one writer commits; synchronous=FULL makes a commit survive power loss.
        using var cmd = c.CreateCommand();
        cmd.CommandText = "PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL; PRAGMA foreign_keys=ON; PRAGMA busy_timeout=15000;";
        await cmd.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>The binary column type of this database.</summary>
    public string Blob => IsPostgres ? "BYTEA" : "BLOB";

    public void Dispose() => _pg?.Dispose();

    /// <summary>True for errors that mean the database is away (down, restarting, unreachable), not a bad query.</summary>
    public static bool IsUnavailable(Exception ex) => ex switch
    {
        NpgsqlException n => n.IsTransient || n.InnerException is System.Net.Sockets.SocketException || n is PostgresException { SqlState: "57P01" or "57P02" or "57P03" or "53300" },
        SqliteException s => s.SqliteErrorCode is 5 or 6 or 10 or 13 or 14, // busy, locked, I/O, full, cannot open
        TimeoutException => true,
        InvalidOperationException { InnerException: { } inner } => IsUnavailable(inner),
        _ => ex.InnerException != null && IsUnavailable(ex.InnerException),
    };
}

/// <summary>Small helpers so every query is parameterised the same way on both databases.</summary>
public static class DbExtensions
{
    public static DbCommand Sql(this DbConnection c, string sql, DbTransaction? tx = null, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (n, v) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = n;
            p.Value = v ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static async Task<int> ExecAsync(this DbConnection c, string sql, DbTransaction? tx, params (string, object?)[] args)
    {
        await using var cmd = c.Sql(sql, tx, args);
        return await cmd.ExecuteNonQueryAsync();
    }

    public static async Task<object?> ScalarAsync(this DbConnection c, string sql, DbTransaction? tx, params (string, object?)[] args)
    {
        await using var cmd = c.Sql(sql, tx, args);
        var v = await cmd.ExecuteScalarAsync();
        return v is DBNull ? null : v;
    }
}
