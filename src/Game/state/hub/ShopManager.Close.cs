using NovaRaid.Engine;

namespace NovaRaid.Game;

public partial class ShopManager : IApplicationQuit
{
    /// <summary>
    /// The window's close button: on the main menu it saves as QUIT does; in a level (and endless) as the level's
    /// own ways out do, so the coins, score and kills picked up so far are kept. Other screens write their
    /// changes when they happen, and a full save there could put back balances their own components changed.
    /// </summary>
    public void OnApplicationQuit()
    {
        int scene = Runtime.CurrentBuildIndex;
        if (scene == SceneTable.MainMenu) Save(Full);
        else if (SceneTable.IsLevel(scene) || scene == SceneTable.Endless) Save(LevelSet);
        else return;
        Log.Info("Window closed: saved");
    }
}
