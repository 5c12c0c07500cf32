using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Marks a button the player cannot press yet: shows a mark (a lock) over it and dims its picture, and takes both
/// away once the button becomes pressable.
/// </summary>
public class DisabledMark : Component, IStart, IUpdate
{
    public UIButton? button;
    public GameObject? mark;
    public UIImage? picture;
    public Color dimColor = new(0.45f, 0.45f, 0.5f, 1f);

    private Color _own = Color.White;
    private int _shown = -1;

    public void Start()
    {
        if (picture != null) _own = picture.color;
        Update();
    }

    public void Update()
    {
        if (button == null) return;
        int locked = button.interactable ? 0 : 1;
        if (locked == _shown) return;
        _shown = locked;
        mark?.SetActive(locked == 1);
        if (picture != null) picture.color = locked == 1 ? dimColor : _own;
    }
}
