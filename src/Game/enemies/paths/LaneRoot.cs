using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The holder of an enemy that brings its own route or heading (a marker path beside it, a tilted flight line):
/// it goes once its enemy is gone, so endless waves leave no empty holders behind.
/// </summary>
public sealed class LaneRoot : Component, IStart, IUpdate
{
    private EnemyHealth? _enemy;

    public void Start() => _enemy = GetComponentInChildren<EnemyHealth>(true);

    public void Update()
    {
        if (_enemy == null || !_enemy.gameObject.Exists) Destroy(gameObject);
    }
}
