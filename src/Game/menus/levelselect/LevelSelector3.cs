namespace NovaRaid.Game;

/// <summary>Level select of map 3: locks, numbers, bonus levels and the owned ships' controls; the rules are <see cref="LevelSelect"/>'s.</summary>
public partial class LevelSelector3 : LevelSelectorBase
{
    protected override string ProgressKey => PrefKeys.LevelReached3;
    protected override int FallbackLevel => level;
}
