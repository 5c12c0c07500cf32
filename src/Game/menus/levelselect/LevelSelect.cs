using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The rules the three level-select screens share. Each screen makes one when it starts, with its progress key
/// and its own lists, and hands every operation to it; the lists are held by reference, so what the scene sets
/// on the screen is what this works on.
/// </summary>
public sealed class LevelSelect
{
    private readonly Component _screen;
    private readonly List<UIButton> _levels, _bonus;
    private readonly List<UIImage> _locks;
    private readonly List<UIText> _numbers;
    private readonly List<GameObject>? _arrows;

    /// <summary>The map's progress key ("levelReached", "levelReached2", "levelReached3").</summary>
    public readonly string Key;

    public LevelSelect(Component screen, string key, List<UIButton> levelButtons, List<UIButton> bonusLevel,
        List<UIImage> locks, List<UIText> numbers, List<GameObject>? arrows = null)
    {
        _screen = screen; Key = key;
        _levels = levelButtons; _bonus = bonusLevel; _locks = locks; _numbers = numbers; _arrows = arrows;
    }

    /// <summary>R: the map's progress, read fresh each time (the operations read it again, as the opening does).</summary>
    public int Reached => _screen.Prefs.GetInt(Key, 1);

    /// <summary>The opening steps after the flags: locks the buttons past R, then CountAll. Returns how many it locked.</summary>
    public int Open()
    {
        int locked = Relock();
        CountAll();
        return locked;
    }

    public void CountAll()
    {
        int r = Reached;
        HideLocks(_locks, _levels.Count, r);
        HideNumbers(_numbers, _levels.Count, r);
    }

    public void HideLocks() => HideLocks(_locks, _levels.Count, Reached);
    public void HideNumbers() => HideNumbers(_numbers, _levels.Count, Reached);
    public void HideArrows() { if (_arrows != null) HideArrows(_arrows, _levels.Count, Reached); }
    /// <summary>Makes every button past the stored progress (or <paramref name="fallback"/> when none is stored) pressable.</summary>
    public void UnlockLevels(int fallback) => UnlockAll(_levels, _screen.Prefs.GetInt(Key, fallback));
    public int Relock() => LockButtons(_levels, Reached);

    /// <summary>The two bonus rules, level 18 then level 6, as each frame runs them.</summary>
    public void BonusLevel() => Bonus(_levels, _bonus, 17, 1);
    public void BonusLevel1() => Bonus(_levels, _bonus, 5, 0);

    /// <summary>
    /// Progress as the screens use it: a stored value below 1 (the game never writes one) still leaves the first
    /// level open, so a damaged value cannot lock the player out of the map.
    /// </summary>
    public static int Playable(int reached) => reached < 1 ? 1 : reached;

    /// <summary>Makes the buttons above the progress not pressable; returns how many it found locked.</summary>
    public static int LockButtons(List<UIButton> buttons, int reached)
    {
        reached = Playable(reached);
        int locked = 0;
        for (int i = 0; i < buttons.Count; i++)
        {
            if (i + 1 <= reached) continue;
            if (buttons[i] != null) buttons[i].interactable = false;
            locked++;
        }
        return locked;
    }

    /// <summary>Hides lock icons 0..R (one more than the pressable buttons).</summary>
    public static void HideLocks(List<UIImage> locks, int n, int reached)
    {
        reached = Playable(reached);
        for (int i = 0; i < n && i < locks.Count; i++)
            if (i <= reached && locks[i] != null) locks[i].gameObject.SetActive(false);
    }

    /// <summary>Hides the level numbers of levels not reached.</summary>
    public static void HideNumbers(List<UIText> texts, int n, int reached)
    {
        reached = Playable(reached);
        for (int i = 0; i < n && i < texts.Count; i++)
            if (i + 1 > reached && texts[i] != null) texts[i].gameObject.SetActive(false);
    }

    public static void HideArrows(List<GameObject> arrows, int n, int reached)
    {
        for (int i = 0; i < n && i < arrows.Count; i++)
            if (i + 1 > reached && arrows[i] != null) arrows[i].SetActive(false);
    }

    public static void UnlockAll(List<UIButton> buttons, int value)
    {
        for (int i = 0; i < buttons.Count; i++)
            if (i + 1 > value && buttons[i] != null) buttons[i].interactable = true;
    }

    /// <summary>Shows a ship's controls when it is owned; nothing ever hides them.</summary>
    public static void ShowIfOwned(int flag, List<UIButton> controls)
    {
        if (flag != 1) return;
        for (int i = 0; i < controls.Count; i++)
            if (controls[i] != null && !controls[i].gameObject.activeSelf) controls[i].gameObject.SetActive(true);
    }

    /// <summary>Bonus button <paramref name="bonus"/> becomes pressable once level button <paramref name="level"/> is.</summary>
    public static void Bonus(List<UIButton> levels, List<UIButton> bonusLevel, int level, int bonus)
    {
        if (level < levels.Count && bonus < bonusLevel.Count && levels[level] != null && levels[level].interactable && bonusLevel[bonus] != null)
            bonusLevel[bonus].interactable = true;
    }
}
