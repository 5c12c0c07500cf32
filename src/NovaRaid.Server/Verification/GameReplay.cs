/*
 * Judges a replay in two stages: the header is checked first, so runs that cannot rank are refused
 * without paying for a simulation, and only then is the run played, which supplies the score and
 * kills reported.
 */
using NovaRaid.Game;

namespace NovaRaid.Server.Verification;

/// <summary>Plays a replay file through the game's own headless simulation (in this process) and reports its result.</summary>
public static class GameReplay
{
    public static VerifyOutcome Verify(byte[] replay)
    {
        ReplayHeader h;
        // Format, end-of-stream and argument exceptions are not caught here; ReplayChild.Play
        // turns them into refusals.
        try { h = ReplayFile.ReadHeader(replay); }
        catch (InvalidDataException ex) { return VerifyOutcome.Refused($"not a replay file ({ex.Message})"); }
        if (h.Practice != null) return VerifyOutcome.Refused("practice runs do not rank");
        if (h.Autoplay || h.Untouchable) return VerifyOutcome.Refused("runs flown by the autopilot or untouchable do not rank");
        var v = ReplayVerifier.Verify(replay);
        if (!v.Ok) return VerifyOutcome.Refused(v.Reason.Length > 0 ? $"the replay does not reproduce its run: {v.Reason}" : "the replay does not reproduce its run");
        return new VerifyOutcome(true, null, v.Score, v.Kills, v.Mode == "endless");
    }
}
