using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Level select of map 3: locks, numbers, bonus levels and the owned ships' controls; the rules are <see cref="LevelSelect"/>'s.</summary>
public partial class LevelSelector3 : Component, IStart, IUpdate
{
    public int ship2Purchased12, ship2Purchased10, ship2Purchased9, ship2Purchased8, ship2Purchased7, ship2Purchased6, ship2Purchased5, ship2Purchased4, ship2Purchased3, ship2Purchased2, ship2Purchased;
    public List<UIButton> Button_Ship2 = new(), Button_Ship3 = new(), Button_Ship4 = new(), Button_Ship5 = new(), Button_Ship6 = new(), Button_Ship7 = new(), Button_Ship8 = new(), Button_Ship9 = new(), Button_Ship10 = new(), Button_Ship11 = new(), Button_Ship12 = new();
    public List<UIButton> levelButtons = new();
    public List<UIButton> bonusLevel = new();
    public List<UIText> TextOnButtons = new();
    public List<UIImage> LOCKS = new();

    private LevelSelect? _select;
    private LevelSelect Select => _select ??= new LevelSelect(this, "levelReached3", levelButtons, bonusLevel, LOCKS, TextOnButtons);

    public void Start()
    {
        var f = Select.ReadShipFlags();
        (ship2Purchased, ship2Purchased2, ship2Purchased3, ship2Purchased4, ship2Purchased5, ship2Purchased6, ship2Purchased7, ship2Purchased8, ship2Purchased9, ship2Purchased10, ship2Purchased12) =
            (f[0], f[1], f[2], f[3], f[4], f[5], f[6], f[7], f[8], f[9], f[10]);
        Select.Open();
    }

    public void Update()
    {
        Counting(); Counting2(); Counting3(); Counting4(); Counting5(); Counting6();
        Counting7(); Counting8(); Counting9(); Counting10(); Counting12();
        BonusLevel();
        BonusLevel1();
    }

    public void Counting() => LevelSelect.ShowIfOwned(ship2Purchased, Button_Ship2);
    public void Counting2() => LevelSelect.ShowIfOwned(ship2Purchased2, Button_Ship3);
    public void Counting3() => LevelSelect.ShowIfOwned(ship2Purchased3, Button_Ship4);
    public void Counting4() => LevelSelect.ShowIfOwned(ship2Purchased4, Button_Ship5);
    public void Counting5() => LevelSelect.ShowIfOwned(ship2Purchased5, Button_Ship6);
    public void Counting6() => LevelSelect.ShowIfOwned(ship2Purchased6, Button_Ship7);
    public void Counting7() => LevelSelect.ShowIfOwned(ship2Purchased7, Button_Ship8);
    public void Counting8() => LevelSelect.ShowIfOwned(ship2Purchased8, Button_Ship9);
    public void Counting9() => LevelSelect.ShowIfOwned(ship2Purchased9, Button_Ship10);
    public void Counting10() => LevelSelect.ShowIfOwned(ship2Purchased10, Button_Ship11);
    public void Counting12() => LevelSelect.ShowIfOwned(ship2Purchased12, Button_Ship12);

    public void BonusLevel() => Select.BonusLevel();
    public void BonusLevel1() => Select.BonusLevel1();

    public void CountAll() => Select.CountAll();
    public void LOCKCOUNT() => Select.HideLocks();
    public void TextOnButtonsCount() => Select.HideNumbers();
    public void UnlockLevels() => Select.UnlockLevels(level);
    public void Reset() => Select.Relock();
}
