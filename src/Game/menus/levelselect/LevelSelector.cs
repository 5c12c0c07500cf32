using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Level select of map 1: locks, numbers, arrows, bonus levels and the owned ships' controls.</summary>
public partial class LevelSelector : Component, IStart, IUpdate
{
    public int point;
    public int ship2Purchased12, ship2Purchased10, ship2Purchased9, ship2Purchased8, ship2Purchased7, ship2Purchased6, ship2Purchased5, ship2Purchased4, ship2Purchased3, ship2Purchased2, ship2Purchased;
    public List<UIButton> Button_Ship2 = new(), Button_Ship3 = new(), Button_Ship4 = new(), Button_Ship5 = new(), Button_Ship6 = new(), Button_Ship7 = new(), Button_Ship8 = new(), Button_Ship9 = new(), Button_Ship10 = new(), Button_Ship11 = new(), Button_Ship12 = new();
    public List<UIButton> levelButtons = new();
    public List<UIButton> bonusLevel = new();
    public List<GameObject> Arrows = new();
    public List<UIText> TextOnButtons = new();
    public List<UIImage> LOCKS = new();

    private int Reached => Prefs.GetInt("levelReached", 1);

    public void Start()
    {
        ship2Purchased12 = Prefs.GetInt("ship2Purchased12");
        ship2Purchased10 = Prefs.GetInt("ship2Purchased10");
        ship2Purchased9 = Prefs.GetInt("ship2Purchased9");
        ship2Purchased8 = Prefs.GetInt("ship2Purchased8");
        ship2Purchased7 = Prefs.GetInt("ship2Purchased7");
        ship2Purchased6 = Prefs.GetInt("ship2Purchased6");
        ship2Purchased5 = Prefs.GetInt("ship2Purchased5");
        ship2Purchased4 = Prefs.GetInt("ship2Purchased4");
        ship2Purchased3 = Prefs.GetInt("ship2Purchased3");
        ship2Purchased2 = Prefs.GetInt("ship2Purchased2");
        ship2Purchased = Prefs.GetInt("Ship2Purchased");
        point += LevelSelect.LockButtons(levelButtons, Reached);
        CountAll();
    }

    public void Update()
    {
        Counting();
        Counting2();
        Counting3();
        Counting4();
        Counting5();
        Counting6();
        Counting7();
        Counting8();
        Counting9();
        Counting10();
        Counting12();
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

    public void BonusLevel() => LevelSelect.Bonus(levelButtons, bonusLevel, 17, 1);
    public void BonusLevel1() => LevelSelect.Bonus(levelButtons, bonusLevel, 5, 0);

    public void CountAll()
    {
        int r = Reached;
        LevelSelect.HideLocks(LOCKS, levelButtons.Count, r);
        LevelSelect.HideNumbers(TextOnButtons, levelButtons.Count, r);
    }

    public void LOCKCOUNT() => LevelSelect.HideLocks(LOCKS, levelButtons.Count, Reached);
    public void TextOnButtonsCount() => LevelSelect.HideNumbers(TextOnButtons, levelButtons.Count, Reached);
    public void ArrowsAnim() => LevelSelect.HideArrows(Arrows, levelButtons.Count, Reached);
    public void UnlockLevels() => LevelSelect.UnlockAll(levelButtons, Prefs.GetInt("levelReached", level));
    public void Reset() => LevelSelect.LockButtons(levelButtons, Reached);
}
