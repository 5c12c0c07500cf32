using System.Globalization;

namespace NovaRaid.Server.Data;

/// <summary>The three spans a board is kept for: all time, the ISO week and the day, both in UTC.</summary>
public static class Periods
{
    public static readonly string[] Names = { "all", "week", "today" };

    /// <summary>The stored period keys a run verified at <paramref name="t"/> counts towards.</summary>
    public static string[] KeysFor(DateTimeOffset t) => new[] { "all", Key("week", t)!, Key("today", t)! };

    /// <summary>The stored key of a named period at time <paramref name="t"/>; null for an unknown name.</summary>
    public static string? Key(string name, DateTimeOffset t)
    {
        var d = t.UtcDateTime;
        return name switch
        {
            "all" => "all",
            "week" => $"w{ISOWeek.GetYear(d)}-{ISOWeek.GetWeekOfYear(d):00}",
            "today" => "d" + d.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            _ => null,
        };
    }
}
