using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Shows one of up to thirteen panels and hides the rest.</summary>
public class OpenMultiPanel : Component
{
    public List<GameObject?> Panel = new();

    public void OpePanel() => Show(0);
    public void OpePanel1() => Show(1);
    public void OpePanel2() => Show(2);
    public void OpePanel3() => Show(3);
    public void OpePanel4() => Show(4);
    public void OpePanel5() => Show(5);
    public void OpePanel6() => Show(6);
    public void OpePanel7() => Show(7);
    public void OpePanel8() => Show(8);
    public void OpePanel9() => Show(9);
    public void OpePanel10() => Show(10);
    public void OpePanel11() => Show(11);
    public void OpePanel12() => Show(12);

    public void Clopanel() { }

    private void Show(int index)
    {
        if (Panel == null || Panel.Count == 0) return;
        // Only entries 0..12 are switched; a shorter list switches what it has.
        int n = Math.Min(Panel.Count, 13);
        for (int i = 0; i < n; i++)
        {
            var p = Panel[i];
            if (p != null && i != index) p.SetActive(false);
        }
        if (index < n) Panel[index]?.SetActive(true);
    }
}
