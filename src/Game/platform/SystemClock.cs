using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>The real machine clock; the only place game code reads the system time.</summary>
public sealed class SystemClock : IClock
{
    public static readonly SystemClock Instance = new();

    public long Ticks => DateTime.Now.Ticks;
    public DateTime UtcNow => DateTime.UtcNow;
    public DateTime Now => DateTime.Now;
}
