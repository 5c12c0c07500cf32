/*
 * Same pairing as GameManager, but under a separate key, so the two maps' progress stays apart.
 */
namespace NovaRaid.Game;

/// <summary>Level-outcome keeper of map 2 ("levelReached2").</summary>
public sealed class GameManager1 : LevelOutcomeKeeper
{
    public int levelToUnlock = 1;

    public override string ProgressKey => PrefKeys.LevelReached2;
    protected override int LevelToUnlock => levelToUnlock;
}
