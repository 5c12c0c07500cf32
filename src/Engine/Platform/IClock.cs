namespace NovaRaid.Engine;

/// <summary>The wall clock, behind an interface so game code never reads DateTime directly.</summary>
public interface IClock
{
    /// <summary>Local time in 100-ns units since 1 January of year 1.</summary>
    long Ticks { get; }
    DateTime UtcNow { get; }
    DateTime Now => new(Ticks, DateTimeKind.Local);
}
