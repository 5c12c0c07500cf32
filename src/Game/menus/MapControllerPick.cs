using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The map picker; its choice is process-wide so the hub's CountWhatMap can read it.</summary>
public partial class MapControllerPick : Component, IStart
{
    public UIButton? Map1;
    public UIButton? Map2;
    public UIButton? Map3;

    public void Start() => WhatMap = Prefs.GetInt(PrefKeys.WhatMap, 0);

    public void GameMap1() => Choose(0);
    public void GameMap2() => Choose(1);
    public void GameMap3() => Choose(2);

    private void Choose(int map)
    {
        WhatMap = map;
        Prefs.SetInt(PrefKeys.WhatMap, WhatMap);
    }

    public void SaveChoiceMapChosen() => Prefs.SetInt(PrefKeys.WhatMap, WhatMap);

    /// <summary>Unlocks map buttons up to the chosen map; never locks one.</summary>
    public void CountButtons()
    {
        if (WhatMap == 1)
        {
            if (Map2 != null) Map2.interactable = true;
        }
        else if (WhatMap == 2)
        {
            if (Map2 != null) Map2.interactable = true;
            if (Map3 != null) Map3.interactable = true;
        }
    }
}
