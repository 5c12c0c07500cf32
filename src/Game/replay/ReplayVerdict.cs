namespace NovaRaid.Game;

/// <summary>What a verification found: whether the replay reproduced its run, the figures, and why not.</summary>
public sealed record ReplayVerdict
{
    public bool Ok { get; init; }
    /// <summary>"level" or "endless"; empty when the file could not be read.</summary>
    public string Mode { get; init; } = "";
    public int Level { get; init; }
    public int Scene { get; init; }
    public int Ship { get; init; }
    public bool Practice { get; init; }
    /// <summary>The online account the run was recorded for (null: an unbound run).</summary>
    public string? Account { get; init; }
    public RunResult? Recorded { get; init; }
    public RunResult? Replayed { get; init; }
    /// <summary>First frame whose state differed; -1 when none did.</summary>
    public long PartsAt { get; init; } = -1;
    /// <summary>"reproduced" or what went wrong.</summary>
    public string Reason { get; init; } = "";
    public int Exceptions { get; init; }
    public double Seconds { get; init; }
    /// <summary>Of <see cref="Seconds"/>, the time spent re-playing the frames (the rest is set-up).</summary>
    public double StepSeconds { get; init; }

    public int Score => Replayed?.Score ?? 0;
    public int Kills => Replayed?.Kills ?? 0;
    public int Coins => Replayed?.Coins ?? 0;
    public long Frames => Replayed?.Frames ?? 0;
}
