using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The map picker; its choice is process-wide so the hub's CountWhatMap can read it.</summary>
public partial class MapControllerPick : Component, IStart
{
    public UIButton? Map1;
    public UIButton? Map2;
    public UIButton? Map3;

    private string _name2 = "", _name3 = "";

    public void Start()
    {
        WhatMap = Prefs.GetInt(PrefKeys.WhatMap, 0);
        _name2 = NameLabel(Map2)?.text ?? "";
        _name3 = NameLabel(Map3)?.text ?? "";
        CountButtons();
    }

    public void GameMap1() => Choose(0);
    public void GameMap2() => Choose(1);
    public void GameMap3() => Choose(2);

    private void Choose(int map)
    {
        // A map not yet open is never chosen, whatever calls this.
        if (!MapProgress.IsOpen(Prefs, map)) return;
        WhatMap = map;
        Prefs.SetInt(PrefKeys.WhatMap, WhatMap);
    }

    public void SaveChoiceMapChosen() => Prefs.SetInt(PrefKeys.WhatMap, WhatMap);

    /// <summary>
    /// Every map the player can reach is pressable and every other one is locked, with its name line saying how
    /// it opens (the choice stored under "WhatMap" no longer decides it: only the buttons write it).
    /// </summary>
    public void CountButtons()
    {
        Lock(Map2, 1, _name2);
        Lock(Map3, 2, _name3);
    }

    private void Lock(UIButton? button, int map, string name)
    {
        if (button == null) return;
        bool open = MapProgress.IsOpen(Prefs, map);
        button.interactable = open;
        var label = NameLabel(button);
        if (label != null) label.text = open ? name : MapProgress.HowToOpenShort(map);
    }

    private static UIText? NameLabel(UIButton? button) => button?.transform.Find("Name")?.gameObject.GetComponent<UIText>();
}
