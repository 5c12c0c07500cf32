using System.Globalization;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The one way every screen writes a count, a price or a score: digits grouped by commas ("10,400").</summary>
public static class Numbers
{
    public static string Format(long value) => value.ToString(UIText.NumberFormat, CultureInfo.InvariantCulture);
}
