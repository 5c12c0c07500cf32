using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Level select of map 2: locks, numbers, bonus levels, the rating prompt and the owned ships' controls; the rules are <see cref="LevelSelect"/>'s.</summary>
public partial class LevelSelector2 : LevelSelectorBase
{
    public int point;

    protected override string ProgressKey => PrefKeys.LevelReached2;
    protected override int FallbackLevel => level;
    protected override void Opened(int locked) => point += locked;
    protected override void Updated() => countRate();

    /// <summary>Asks for a rating once the player has four levels of map 2 open (16 of 20 locked).</summary>
    public void countRate()
    {
        if (point != 16 || RateUS.RateGameint != 0) return;
        RateUS.RateGameint = 1;
        Log.Info("Send point to RATEUS");
    }
}
