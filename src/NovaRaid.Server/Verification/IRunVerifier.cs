namespace NovaRaid.Server.Verification;

/// <summary>What a run's submitter says it scored; never trusted, only compared with the replay's own result.</summary>
public sealed record RunClaim(string SubmissionId, string AccountId, string Mode, long Score, int Kills, string GameVersion);

/// <summary>
/// The result of playing a replay through the game's simulation: what the run really scored, or why it could not
/// be verified. <see cref="ReplayAccount"/> is the account the replay was recorded for, when the file carries one.
/// </summary>
public sealed record VerifyOutcome(bool Ok, string? Reason, long Score, int Kills, bool Endless, string? ReplayAccount = null)
{
    public static VerifyOutcome Refused(string reason) => new(false, reason, 0, 0, false);
}

/// <summary>Plays a submitted replay and reports what it scored.</summary>
public interface IRunVerifier
{
    Task<VerifyOutcome> VerifyAsync(RunClaim claim, byte[] replay, CancellationToken ct);
}
