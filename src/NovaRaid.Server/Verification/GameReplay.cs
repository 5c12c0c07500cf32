namespace NovaRaid.Server.Verification;

/// <summary>Plays a replay file through the game's own headless simulation (in this process) and reports its result.</summary>
public static class GameReplay
{
    public static VerifyOutcome Verify(byte[] replay, string mode)
    {
        // The replay format and player arrive with the game's replay module; until then nothing can rank.
        return VerifyOutcome.Refused("this server has no replay player yet");
    }
}
