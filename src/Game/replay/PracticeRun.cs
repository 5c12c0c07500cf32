namespace NovaRaid.Game;

/// <summary>The practice set-up of the runs being played (null: a real run).</summary>
public static class PracticeRun
{
    public static PracticeSetup? Current;
    public static bool Active => Current != null;
    [ResetOnStart] internal static void Reset() => Current = null;
}
