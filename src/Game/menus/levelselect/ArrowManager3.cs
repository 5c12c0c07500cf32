using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Hides the path arrows of the levels of its map not reached yet.</summary>
public class ArrowManager3 : Component, IStart
{
    public List<GameObject> Arrows = new();

    public void Start() => LevelSelect.HideArrows(Arrows, Arrows.Count, Prefs.GetInt("levelReached3", 1));
}
