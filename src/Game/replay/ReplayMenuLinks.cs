using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The main menu's ways to the Replays, Practice and Records screens; they save as the hub's menu actions do.</summary>
public sealed class ReplayMenuLinks : Component
{
    private void Go(int scene)
    {
        Scene.FindObjectOfType<ShopManager>(includeHidden: true)?.Save(SaveSet.All);
        Player.BustxX = 0;
        Runtime.LoadScene(scene);
    }

    public void Replays() => Go(SceneTable.Replays);
    public void Practice() => Go(SceneTable.Practice);
    public void Records() => Go(SceneTable.Records);
}
