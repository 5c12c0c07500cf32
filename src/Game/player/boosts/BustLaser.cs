using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Weapon power-up: falls; touched by the ship it raises the weapon level by one and is used up.</summary>
public sealed class BustLaser : FallingPickup, ITriggerEnter
{
    public GameObject? Pkt;
    public AudioClip? ColectionSound;

    private bool _taken;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_taken || !other.gameObject.CompareTag("Player")) return;
        // Removal waits for the frame's end; a second contact this frame must not count again.
        _taken = true;
        if (Pkt != null) Instantiate(Pkt, transform.position, 0f);
        other.gameObject.GetComponent<Player>()?.FireLaserauto();
        LevelSound.Collection(ColectionSound);
        Destroy(gameObject);
    }
}

/// <summary>Super-fire pickup: falls; touched by the ship it starts super fire and is used up.</summary>
public sealed class SuperLaserBoost : FallingPickup, ITriggerEnter
{
    public AudioClip? ColectionSound;

    private bool _taken;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_taken || !other.gameObject.CompareTag("Player")) return;
        _taken = true;
        other.gameObject.GetComponent<Player>()?.FireSuperBoost();
        LevelSound.Collection(ColectionSound);
        Destroy(gameObject);
    }
}
