namespace NovaRaid.Game;

/// <summary>
/// Marks a static method without arguments that puts a class's process-wide values back to their start values.
/// <see cref="GameState.ResetAll"/> calls every one (tests start each case from a fresh process state).
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class ResetOnStartAttribute : Attribute { }
