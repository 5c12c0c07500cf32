using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>On an enemy a Spawner created: remembers its spawner and reports the enemy's end to it.</summary>
public class AISpawn : Component, IStart
{
    public GameObject? objSpawn;
    public int SpawnerID;

    public void Start() => objSpawn = Scene.FindWithTag("Spawner");

    public void setName(int sName) => SpawnerID = sName;

    public void removeMe()
    {
        if (objSpawn != null && objSpawn.Exists) objSpawn.BroadcastMessage("killEnemy", SpawnerID);
        Destroy(gameObject);
    }
}
