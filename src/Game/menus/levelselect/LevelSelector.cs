using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Level select of map 1: locks, numbers, arrows, bonus levels and the owned ships' controls; the rules are <see cref="LevelSelect"/>'s.</summary>
public partial class LevelSelector : LevelSelectorBase
{
    public int point;
    public List<GameObject> Arrows = new();

    protected override string ProgressKey => PrefKeys.LevelReached;
    protected override int FallbackLevel => level;
    protected override List<GameObject>? ArrowList => Arrows;
    protected override void Opened(int locked) => point += locked;

    public void ArrowsAnim() => Select.HideArrows();
}
