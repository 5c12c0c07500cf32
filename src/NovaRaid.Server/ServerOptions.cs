namespace NovaRaid.Server;

/// <summary>The "Server" section of appsettings.json (or NOVARAID_Server__* environment variables).</summary>
public sealed class ServerOptions
{
    /// <summary>A PostgreSQL connection string; empty keeps the embedded SQLite file.</summary>
    public string Postgres { get; set; } = "";
    /// <summary>The SQLite file used when no PostgreSQL connection string is given.</summary>
    public string SqlitePath { get; set; } = "novaraid-server.db";
    /// <summary>"all" (API and verification), "api" (no verification) or "worker" (verification only, no writes accepted).</summary>
    public string Role { get; set; } = "all";
    /// <summary>Replays verified at once; 0 means one per core, at most 8.</summary>
    public int VerifyWorkers { get; set; }
    /// <summary>Seconds one replay may take to verify before it is refused.</summary>
    public int VerifyTimeoutSeconds { get; set; } = 120;
    /// <summary>Seconds a claimed verification stays claimed by its node before another node may take it.</summary>
    public int VerifyLeaseSeconds { get; set; } = 300;
    /// <summary>Largest replay accepted, in bytes (decoded).</summary>
    public int MaxReplayBytes { get; set; } = 1 << 20;
    /// <summary>Largest request body accepted, in bytes (a base64 replay inside JSON is a third larger).</summary>
    public int MaxBodyBytes { get; set; } = (1 << 20) * 3 / 2 + 4096;
    /// <summary>Requests per minute from one address.</summary>
    public int RatePerAddressPerMinute { get; set; } = 600;
    /// <summary>Requests per minute from one account.</summary>
    public int RatePerAccountPerMinute { get; set; } = 240;
    /// <summary>Accounts one address may create per hour.</summary>
    public int AccountsPerAddressPerHour { get; set; } = 30;
    /// <summary>Addresses of reverse proxies whose X-Forwarded-For is trusted.</summary>
    public string[] TrustedProxies { get; set; } = Array.Empty<string>();
    /// <summary>Seconds told to a client in Retry-After when the database does not answer.</summary>
    public int RetryAfterSeconds { get; set; } = 5;
    /// <summary>Seconds a node keeps a board's player count before counting again.</summary>
    public int BoardCountSeconds { get; set; } = 5;
    /// <summary>The server dll a verification child runs (default: this one).</summary>
    public string VerifierDll { get; set; } = "";
    /// <summary>The game version whose replays this server verifies; empty takes the game assembly's own.</summary>
    public string GameVersion { get; set; } = "";

    public bool AcceptsWrites => Role is "all" or "api";
    public bool Verifies => Role is "all" or "worker";
    public int Workers => VerifyWorkers > 0 ? VerifyWorkers : Math.Clamp(Environment.ProcessorCount, 1, 8);
}
