/*
 * Supplies the shared keeper with this map's progress key and the unlock level from a public
 * field.
 */
namespace NovaRaid.Game;

/// <summary>Level-outcome keeper of map 1 ("levelReached").</summary>
public sealed class GameManager : LevelOutcomeKeeper
{
    public int levelToUnlock = 1;

    public override string ProgressKey => PrefKeys.LevelReached;
    protected override int LevelToUnlock => levelToUnlock;
}
