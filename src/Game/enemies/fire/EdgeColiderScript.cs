using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A screen-edge guard: every new contact with the ship costs it a life; the guard stays.</summary>
public sealed class EdgeColiderScript : Component, ITriggerEnter
{
    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.gameObject.CompareTag("Player")) other.gameObject.GetComponent<Player>()?.Damage();
    }
}
