using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The stress scene's figures of the headless line: what it chose to fly and fight, and how much it holds.</summary>
internal sealed class StressFigures
{
    /// <summary>Set each time the stress scene is built.</summary>
    public string? Ship, Boss;

    public void AddTo(GameFigures f)
    {
        f.Add("liveObjects", r => r.Current?.ObjectCount ?? 0);
        f.Add("contactShapes", r => r.Current?.Physics.ActiveColliderCount ?? 0);
        f.Add("stressShip", _ => Ship);
        f.Add("stressBoss", _ => Boss);
        f.Add("stressBullets", r => r.Current?.FindObjectOfType<BulletField>()?.LiveBullets ?? 0);
        f.Add("enemyBullets", r =>
        {
            var list = new List<EnemyProjectile>();
            r.Current?.FindObjectsOfType(list);
            return list.Count(p => !p.gameObject.IsBeingDestroyed);
        });
    }
}
