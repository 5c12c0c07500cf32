namespace NovaRaid.Game;

/// <summary>
/// Adds to a balance or count without wrapping round: a stored value near the top of the range (a damaged or
/// edited store) must not turn into a negative balance.
/// </summary>
public static class Counter
{
    public static void Add(ref int value, int amount) =>
        value = (int)Math.Clamp((long)value + amount, int.MinValue, int.MaxValue);
}
