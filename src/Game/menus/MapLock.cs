using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A map screen's button to another map: pressable only when that map is open; while it is locked a line of the
/// screen says how it opens.
/// </summary>
public sealed class MapLock : Component, IStart
{
    public UIButton? button;
    /// <summary>The map the button opens: 1 = map 2, 2 = map 3.</summary>
    public int map = 1;
    /// <summary>The line the lock's hint is added to.</summary>
    public UIText? hint;

    public bool Open { get; private set; }

    public void Start()
    {
        Open = MapProgress.IsOpen(Prefs, map);
        if (button != null) button.interactable = Open;
        if (hint != null && !Open) hint.text = hint.text.Length == 0 ? MapProgress.HowToOpen(map) : hint.text + " - " + MapProgress.HowToOpen(map);
    }
}
