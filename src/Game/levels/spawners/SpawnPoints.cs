using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Where a spawner puts an enemy: at one of its points drawn at random, else (none, or a lost one) at itself.</summary>
internal static class SpawnPoints
{
    public static void Spawn(Component spawner, GameObject enemy, List<Transform> points)
    {
        var at = points.Count == 0 ? null : points[spawner.Random.Range(0, points.Count)];
        if (at == null) spawner.Instantiate(enemy, spawner.transform.position, spawner.transform.rotationZ);
        else spawner.Instantiate(enemy, at.position, at.rotationZ);
    }
}
