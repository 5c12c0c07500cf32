/*
 * Creates a separate database for a test and removes it afterwards. CreateAsync makes a temporary
 * folder and, for PostgreSQL, a randomly named database through the admin connection. Settings
 * passes the location to a server, and DisposeAsync drops the database and deletes the folder.
 * Several servers can use one backend in turn, as long as it is disposed after them.
 */
using Npgsql;
using Xunit;

namespace NovaRaid.Server.Tests;

/// <summary>
/// Where a test's database lives: a fresh SQLite file, or a fresh database on the PostgreSQL server named by
/// NOVARAID_TEST_POSTGRES (CI starts one; without it the PostgreSQL cases are skipped, except under CI where
/// they fail).
/// </summary>
public sealed class TestBackend : IAsyncDisposable
{
    public const string EnvVar = "NOVARAID_TEST_POSTGRES";
    public static readonly TheoryData<string> Both = new() { "sqlite", "postgres" };

    public readonly string Kind;
    public readonly string Dir;
    public readonly string? Postgres;
    private readonly string? _dbName;
    /// <summary>
    /// Connection string of the existing server, kept because the test database cannot be dropped
    /// over a connection to itself.
    /// </summary>
    private readonly string? _admin;

    private TestBackend(string kind, string dir, string? pg, string? dbName, string? admin)
    {
        Kind = kind;
        Dir = dir;
        Postgres = pg;
        _dbName = dbName;
        _admin = admin;
    }

    public string SqlitePath => Path.Combine(Dir, "server.db");

    /// <summary>Settings that point a server at this backend.</summary>
    public Dictionary<string, string> Settings() => new()
    {
        ["Server:Postgres"] = Postgres ?? "",
        ["Server:SqlitePath"] = SqlitePath,
    };

    public static async Task<TestBackend> CreateAsync(string kind)
    {
        var dir = Path.Combine(Path.GetTempPath(), "nr-server-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(dir);
        // Any kind other than sqlite goes on to the PostgreSQL path.
        if (kind == "sqlite") return new TestBackend(kind, dir, null, null, null);
        var admin = Environment.GetEnvironmentVariable(EnvVar);
        if (string.IsNullOrWhiteSpace(admin))
        {
            if (Environment.GetEnvironmentVariable("CI") == "true")
                throw new InvalidOperationException($"{EnvVar} is not set under CI; .ci/run starts PostgreSQL and sets it");
            // Throws to mark the test as skipped, so the code below runs only with a connection
            // string. It needs a SkippableFact or SkippableTheory.
            Skip.If(true, $"PostgreSQL not tested: set {EnvVar} to a server's connection string (.ci/run does)");
        }
        var name = "nr_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            // A database name cannot be a query parameter. This one is a fixed prefix and 16 hex
            // digits, so it needs no quoting.
            await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            await cmd.ExecuteNonQueryAsync();
        }
        var cs = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
        return new TestBackend(kind, dir, cs, name, admin);
    }

    public async ValueTask DisposeAsync()
    {
        if (_dbName != null)
        {
            // Closes this process's idle pooled connections; FORCE then ends sessions still open,
            // which would otherwise make the drop fail.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(_admin);
            await c.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {_dbName} WITH (FORCE)", c);
            await cmd.ExecuteNonQueryAsync();
        }
        // Pooled SQLite connections keep the file open, which can block its deletion. A folder
        // that still cannot be deleted does not fail the test.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(Dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
