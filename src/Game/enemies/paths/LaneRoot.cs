using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The holder of an enemy that brings its own route or heading (a marker path beside it, a tilted flight line):
/// it goes once its enemy is gone, so endless waves leave no empty holders behind.
/// </summary>
[Poolable]
public sealed class LaneRoot : Component, IStart, IUpdate
{
    // By its life: the enemy's copy may already serve another lane when this one looks.
    private GameObjectRef _enemy;

    public void Start() => _enemy = new GameObjectRef(GetComponentInChildren<EnemyHealth>(true)?.gameObject);

    public void Update()
    {
        if (_enemy.Exists) return;
        Destroy(gameObject);
        // A lane flown as one member of a squad takes the squad along when it is the last.
        Volleys.LeaveVolley(this);
    }
}
