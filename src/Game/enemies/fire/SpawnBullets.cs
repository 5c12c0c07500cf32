using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A one-shot dropper: the first frame it is below y = 1.3 it releases its shot and removes itself.</summary>
[Poolable]
public sealed class SpawnBullets : Component, IUpdate
{
    public const float ReleaseBelowY = 1.3f;

    public GameObject? Laser;
    public AudioClip? LaserSound;

    private bool _released;

    public void Update()
    {
        if (_released || transform.position.Y >= ReleaseBelowY) return;
        _released = true;
        if (Laser != null) Instantiate(Laser, transform.position, 0f);
        LevelSound.Bullet(LaserSound);
        Destroy(gameObject);
    }
}
