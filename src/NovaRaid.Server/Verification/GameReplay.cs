using NovaRaid.Game;

namespace NovaRaid.Server.Verification;

/// <summary>Plays a replay file through the game's own headless simulation (in this process) and reports its result.</summary>
public static class GameReplay
{
    public const string UnboundReason = "the replay names no account: only runs recorded for an online account rank";
    public const string OtherAccountReason = "the replay was recorded for another account";

    /// <summary>
    /// Checked when a run is submitted, before it is stored: a replay that reads and names another account than
    /// the sender's, or none, is refused at once. Null when the file passes (or is not readable: the verifier says why).
    /// </summary>
    public static (int Status, string Reason)? AccountProblem(byte[] replay, string sender)
    {
        ReplayHeader h;
        try { h = ReplayFile.ReadHeader(replay); }
        catch (Exception ex) when (ex is InvalidDataException or FormatException or ArgumentException) { return null; }
        if (h.Account == null) return (400, UnboundReason);
        if (!string.Equals(h.Account, sender, StringComparison.OrdinalIgnoreCase)) return (403, OtherAccountReason);
        return null;
    }

    public static VerifyOutcome Verify(byte[] replay)
    {
        ReplayHeader h;
        try { h = ReplayFile.ReadHeader(replay); }
        catch (InvalidDataException ex) { return VerifyOutcome.Refused($"not a replay file ({ex.Message})"); }
        if (h.Practice != null) return VerifyOutcome.Refused("practice runs do not rank");
        if (h.Autoplay || h.Untouchable) return VerifyOutcome.Refused("runs flown by the autopilot or untouchable do not rank");
        if (h.Account == null) return VerifyOutcome.Refused(UnboundReason);
        var v = ReplayVerifier.Verify(replay);
        if (!v.Ok) return VerifyOutcome.Refused(v.Reason.Length > 0 ? $"the replay does not reproduce its run: {v.Reason}" : "the replay does not reproduce its run");
        return new VerifyOutcome(true, null, v.Score, v.Kills, v.Mode == "endless", v.Account);
    }
}
