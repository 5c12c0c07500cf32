using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A press on a locked level of a map screen says how it opens ("Win level 4 to open it").</summary>
public sealed class LockedLevelNote : Component, IStart, IDestroy
{
    public List<UIButton> levelButtons = new();
    /// <summary>The two bonus levels, opened by levels 6 and 18 (the screens' bonus rules).</summary>
    public List<UIButton> bonusLevel = new();
    public static readonly int[] BonusOpenedBy = { 6, 18 };

    private readonly List<(UIButton Button, Action Handler)> _hooks = new();

    public static string HowItOpens(int level) => level <= 1 ? "Open from the start" : $"Win level {level - 1} to open it";
    public static string HowBonusOpens(int bonus) => $"Reach level {BonusOpenedBy[bonus]} to open it";

    public void Start()
    {
        for (int i = 0; i < levelButtons.Count; i++) Hook(levelButtons[i], HowItOpens(i + 1));
        for (int i = 0; i < bonusLevel.Count && i < BonusOpenedBy.Length; i++) Hook(bonusLevel[i], HowBonusOpens(i));
    }

    private void Hook(UIButton? b, string line)
    {
        if (b == null) return;
        Action h = () => ButtonNote.Show(b, line, ButtonNote.Info, 240f);
        b.Refused += h;
        _hooks.Add((b, h));
    }

    public void OnDestroy()
    {
        foreach (var (b, h) in _hooks) b.Refused -= h;
        _hooks.Clear();
    }
}
