using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Three tabs: the pressed tab's button hides, the other two show, and its panel is the one shown.</summary>
public class OpenPanel2 : Component
{
    public List<GameObject?> Panel = new();
    public List<GameObject?> Guzik = new();

    public void OpenPanelA() => Open(0);
    public void OpenPanelB() => Open(1);
    public void OpenPanelC() => Open(2);

    private void Open(int tab)
    {
        if (Guzik == null || tab >= Guzik.Count || Guzik[tab] == null) return;
        for (int i = 0; i < 3; i++)
        {
            if (i < Guzik.Count) Guzik[i]?.SetActive(i != tab);
            if (Panel != null && i < Panel.Count) Panel[i]?.SetActive(i == tab);
        }
    }
}
