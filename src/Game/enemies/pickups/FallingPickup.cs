using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A pickup that falls along its own down axis and is removed below y = −6. Holders keep pickups through
/// <see cref="GameObjectRef"/>, so removed copies are reused for later drops.
/// </summary>
[Poolable]
public abstract class FallingPickup : Component, IUpdate
{
    public const float RemoveBelowY = -6f;

    public float _speed = 3.0f;

    public void Update()
    {
        transform.Translate(new Vector3(0f, -_speed * Time.deltaTime, 0f));
        if (transform.position.Y < RemoveBelowY) Destroy(gameObject);
    }
}

/// <summary>
/// A coin or diamond: on the ship's touch it pays once, plays its own sound, then falls on hidden and without a
/// contact shape until it leaves the screen.
/// </summary>
public abstract class CollectOncePickup : FallingPickup, ITriggerEnter
{
    private bool _collected;
    public bool Collected => _collected;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_collected || !other.gameObject.CompareTag("Player")) return;
        _collected = true;
        Pay();
        GetComponent<AudioSource>()?.Play();
        var picture = GetComponent<SpriteRenderer>() ?? GetComponentInChildren<SpriteRenderer>();
        if (picture != null) picture.enabled = false;
        var shape = GetComponent<CircleCollider2D>();
        if (shape != null) shape.enabled = false;
    }

    protected abstract void Pay();
}

public sealed class CoinDrop : CollectOncePickup
{
    public const int Coins = 100;

    protected override void Pay()
    {
        ADSManager04X2coins.CoinCollected += 1;
        Counter.Add(ref ShopManager.moneyAmount, Coins);
    }
}

public sealed class DiamondDrop : CollectOncePickup
{
    protected override void Pay() => Counter.Add(ref ShopManager.diamondAmount, 1);
}
