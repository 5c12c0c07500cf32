namespace NovaRaid.Game;

/// <summary>How a recorded run ended, as the recording saw it and as a replay must reproduce it.</summary>
public sealed record RunResult
{
    public long Frames { get; init; }
    public int Score { get; init; }
    public int Kills { get; init; }
    public int Coins { get; init; }
    /// <summary>Waves cleared (endless: the run's result).</summary>
    public int Waves { get; init; }
    public int LivesLost { get; init; }
    /// <summary>"won", "lost" or "quit" (left before an outcome).</summary>
    public string Outcome { get; init; } = "quit";

    [System.Text.Json.Serialization.JsonIgnore] public bool Won => Outcome == "won";

    /// <summary>The first figure that differs from <paramref name="other"/>, or null when score, kills, coins and frames agree.</summary>
    public string? Difference(RunResult other)
    {
        if (Frames != other.Frames) return $"frames {Frames} recorded, {other.Frames} replayed";
        if (Score != other.Score) return $"score {Score} recorded, {other.Score} replayed";
        if (Kills != other.Kills) return $"kills {Kills} recorded, {other.Kills} replayed";
        if (Coins != other.Coins) return $"coins {Coins} recorded, {other.Coins} replayed";
        return null;
    }
}
