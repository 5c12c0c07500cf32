using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Shows one ship page of the store at a time; the thumbnails and arrows turn the pages.</summary>
public class StorePager : Component, IStart
{
    public List<GameObject> pages = new();
    /// <summary>Marker over the thumbnail of the page shown, entry k−1 for ship k.</summary>
    public List<GameObject> thumbMarkers = new();
    /// <summary>Detail panel of each ship (try-out), entry k−1 for ship k.</summary>
    public List<GameObject> details = new();
    public UIText? pageLabel;
    public int page = 1;

    public void Start() => ShowPage(Math.Clamp(Prefs.GetInt(PrefKeys.SelectedAvatar, 1), 1, Math.Max(1, pages.Count)));

    public void ShowPage(int ship)
    {
        if (pages.Count == 0) return;
        page = (ship - 1 + pages.Count) % pages.Count + 1;
        for (int i = 0; i < pages.Count; i++) pages[i]?.SetActive(i == page - 1);
        for (int i = 0; i < thumbMarkers.Count; i++) thumbMarkers[i]?.SetActive(i == page - 1);
        for (int i = 0; i < details.Count; i++) details[i]?.SetActive(false);
        if (pageLabel != null) pageLabel.text = $"SHIP {page} / {pages.Count}";
    }

    public void NextPage() => ShowPage(page + 1);
    public void PreviousPage() => ShowPage(page - 1);

    /// <summary>The try-out control: opens or closes the ship's detail panel on its page.</summary>
    public void TryOut(int ship)
    {
        if (ship < 1 || ship > details.Count || details[ship - 1] == null) return;
        var d = details[ship - 1];
        d.SetActive(!d.activeSelf);
    }
}
