namespace NovaRaid.Engine;

/// <summary>
/// The facts of one game that the engine and its hosts work with: its logical view, the window icon, the button
/// the fire keys hold, and how much room each scene's frame lists start with. The game's set-up fills it in
/// before its first scene; the defaults only serve a bare engine.
/// </summary>
public sealed class GameProfile
{
    /// <summary>The logical view in pixels: screen positions, touches and UI rectangles are in these.</summary>
    public int ViewWidth = 640, ViewHeight = 480;
    /// <summary>Sprite the window host shows as its icon; none when null.</summary>
    public string? IconSprite;
    /// <summary>Named button the window host holds while left Ctrl, Space or the left mouse button is down; none when null.</summary>
    public string? FireButton;
    public SceneCapacity Capacity = new();
}

/// <summary>
/// Starting room of a scene's frame lists and contact sets. A list that grows mid-play allocates in that frame,
/// so a game sizes them for its busiest scene.
/// </summary>
public sealed class SceneCapacity
{
    public int Objects = 64, Joining = 32, Unstarted = 32, Updates = 64, LateUpdates = 16, DestroyQueue = 16, Released = 16;
    public int Colliders = 64, Bodies = 16, ContactPairs = 128, BeganContacts = 16;
    /// <summary>Routines running at once; as many spare entries wait for routines started without a handle.</summary>
    public int Routines = 64;
}
