using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// What the three level-select screens have in common: their lists, the owned ships' controls and the
/// operations they hand to <see cref="LevelSelect"/>. Each screen adds its progress key and its own steps.
/// </summary>
public abstract class LevelSelectorBase : Component, IStart, IUpdate
{
    public int ship2Purchased12, ship2Purchased10, ship2Purchased9, ship2Purchased8, ship2Purchased7, ship2Purchased6, ship2Purchased5, ship2Purchased4, ship2Purchased3, ship2Purchased2, ship2Purchased;
    public List<UIButton> Button_Ship2 = new(), Button_Ship3 = new(), Button_Ship4 = new(), Button_Ship5 = new(), Button_Ship6 = new(), Button_Ship7 = new(), Button_Ship8 = new(), Button_Ship9 = new(), Button_Ship10 = new(), Button_Ship11 = new(), Button_Ship12 = new();
    public List<UIButton> levelButtons = new();
    public List<UIButton> bonusLevel = new();
    public List<UIText> TextOnButtons = new();
    public List<UIImage> LOCKS = new();

    private LevelSelect? _select;
    private protected LevelSelect Select => _select ??= new LevelSelect(this, ProgressKey, levelButtons, bonusLevel, LOCKS, TextOnButtons, ArrowList);

    /// <summary>The map's progress key ("levelReached", "levelReached2", "levelReached3").</summary>
    protected abstract string ProgressKey { get; }
    /// <summary>Progress assumed by <see cref="UnlockLevels"/> when none is stored: the screen's own static level.</summary>
    protected abstract int FallbackLevel { get; }
    protected virtual List<GameObject>? ArrowList => null;

    /// <summary>After the flags are read and the buttons past the progress locked (<paramref name="locked"/> of them).</summary>
    protected virtual void Opened(int locked) { }
    /// <summary>After the frame's ship and bonus rules.</summary>
    protected virtual void Updated() { }

    public void Start()
    {
        for (int ship = 2; ship <= 12; ship++)
            ShipTable.Field<LevelSelectorBase, int>(this, ShipField.Owned, ship) = Prefs.GetInt(PrefKeys.ShipPurchased(ship));
        Opened(Select.Open());
    }

    public void Update()
    {
        for (int ship = 2; ship <= 12; ship++) Counting(ship);
        BonusLevel();
        BonusLevel1();
        Updated();
    }

    private void Counting(int ship) => LevelSelect.ShowIfOwned(
        ShipTable.Field<LevelSelectorBase, int>(this, ShipField.Owned, ship),
        ShipTable.Field<LevelSelectorBase, List<UIButton>>(this, ShipField.LevelSelectButtons, ship));

    public void Counting() => Counting(2);
    public void Counting2() => Counting(3);
    public void Counting3() => Counting(4);
    public void Counting4() => Counting(5);
    public void Counting5() => Counting(6);
    public void Counting6() => Counting(7);
    public void Counting7() => Counting(8);
    public void Counting8() => Counting(9);
    public void Counting9() => Counting(10);
    public void Counting10() => Counting(11);
    public void Counting12() => Counting(12);

    public void BonusLevel() => Select.BonusLevel();
    public void BonusLevel1() => Select.BonusLevel1();

    public void CountAll() => Select.CountAll();
    public void LOCKCOUNT() => Select.HideLocks();
    public void TextOnButtonsCount() => Select.HideNumbers();
    public void UnlockLevels() => Select.UnlockLevels(FallbackLevel);
    public void Reset() => Select.Relock();
}
