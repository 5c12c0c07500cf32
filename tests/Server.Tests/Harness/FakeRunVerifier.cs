using System.Text;
using System.Text.Json;
using NovaRaid.Server.Verification;

namespace NovaRaid.Server.Tests;

/// <summary>
/// Stands in for the game's simulation in API tests: the "replay" is the JSON of the outcome the simulation
/// would give, so a test states what the run really scored apart from what the client claims.
/// </summary>
public sealed class FakeRunVerifier : IRunVerifier
{
    /// <summary>While reset, verification waits (graceful-stop tests).</summary>
    public readonly ManualResetEventSlim Gate = new(true);
    public int Calls;

    // Each replay is a different file (a real run's input never repeats), as the server refuses a replay sent twice.
    public static byte[] Replay(long score, int kills, bool endless = false, string? account = null) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { ok = true, score, kills, endless, replayAccount = account, nonce = Guid.NewGuid() }, ReplayChild.Json));

    public static byte[] Broken(string reason) =>
        Encoding.UTF8.GetBytes(JsonSerializer.Serialize(new { ok = false, reason, nonce = Guid.NewGuid() }, ReplayChild.Json));

    public async Task<VerifyOutcome> VerifyAsync(RunClaim claim, byte[] replay, CancellationToken ct)
    {
        Interlocked.Increment(ref Calls);
        while (!Gate.IsSet) await Task.Delay(10, CancellationToken.None);
        try
        {
            return JsonSerializer.Deserialize<VerifyOutcome>(replay, ReplayChild.Json) ?? VerifyOutcome.Refused("empty");
        }
        catch (JsonException)
        {
            return VerifyOutcome.Refused("the replay is damaged");
        }
    }
}

/// <summary>A clock a test moves by hand (weeks and days of the boards).</summary>
public sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 12, 23, 12, 0, 0, TimeSpan.Zero);
    public override DateTimeOffset GetUtcNow() => Now;
}
