namespace NovaRaid.Game;

/// <summary>Level-outcome keeper of map 3 ("levelReached3"); its unlock field carries the key's name.</summary>
public sealed class GameManager2 : LevelOutcomeKeeper
{
    public int levelReached3 = 1;

    public override string ProgressKey => PrefKeys.LevelReached3;
    protected override int LevelToUnlock => levelReached3;
}
