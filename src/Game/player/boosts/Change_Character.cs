using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Shows the one ship stored under "SelectedAvatar" and hides the rest; bound to the ship store's selection
/// controls through <see cref="PickAvatar"/>. While the reset flag is 2 the stored choice is put back to ship 1.
/// </summary>
public partial class Change_Character : Component, IStart, IUpdate
{
    public const int ShipCount = ShipTable.Count;

    public GameObject? avatar1, avatar2, avatar3, avatar4, avatar5, avatar6, avatar7, avatar8, avatar9, avatar10,
        avatar11, avatar12, avatar13;
    public int PlayerShipIs;
    public int selectedAvatar;

    public void Start()
    {
        // A key holding something other than a whole number (two defaults read back differently) counts as missing.
        if (Prefs.HasKey(PrefKeys.SelectedAvatar) && Prefs.GetInt(PrefKeys.SelectedAvatar, 0) == Prefs.GetInt(PrefKeys.SelectedAvatar, 1))
            selectedAvatar = Prefs.GetInt(PrefKeys.SelectedAvatar);
        else
        {
            selectedAvatar = 1;
            Prefs.SetInt(PrefKeys.SelectedAvatar, 1);
        }
        PickAvatar(selectedAvatar);
    }

    public void Update()
    {
        Calculate();
        PlayerShipIs = SetDefault;
    }

    /// <summary>Sees the reset flag one frame late; the shown ship stays until the next ship choice starts.</summary>
    public void Calculate()
    {
        if (PlayerShipIs != 2) return;
        selectedAvatar = 1;
        Prefs.SetInt(PrefKeys.SelectedAvatar, 1);
    }

    public void PickAvatar(int selection)
    {
        if (selection != selectedAvatar)
        {
            selectedAvatar = selection;
            Prefs.SetInt(PrefKeys.SelectedAvatar, selectedAvatar);
        }
        // A number outside 1..13 shows no ship at all.
        for (int k = 1; k <= ShipCount; k++) Avatar(k)?.SetActive(k == selectedAvatar);
    }

    public GameObject? Avatar(int k) =>
        ShipTable.Has(k, ShipField.Avatar) ? ShipTable.Field<Change_Character, GameObject?>(this, ShipField.Avatar, k) : null;
}
