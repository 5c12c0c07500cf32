using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>A simpler hit-point holder: 20 points per contact with a "Laser" object, 500 level points when it runs out.</summary>
public class BossHealth : Component, IStart, IUpdate, ITriggerEnter
{
    public float health;
    public float maxHealth;
    public GameObject? healthBarUI;
    public EnemyBar? slider;
    public Player? _player;

    private bool _killed;
    private bool _started;

    public void Start()
    {
        if (_started) return;
        _started = true;
        _player = Scene.Find("Player")?.GetComponent<Player>();
        health = maxHealth;
        if (slider != null) slider.value = maxHealth / maxHealth;
    }

    public void Update()
    {
        if (slider != null) slider.value = CalculateHealth();
        if (health < maxHealth && healthBarUI != null && !healthBarUI.activeSelf) healthBarUI.SetActive(true);
        if (health > maxHealth) health = maxHealth;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_killed || !other.CompareTag("Laser")) return;
        if (!_started) Start();
        health -= 20;
        if (health > 0) return;
        // Paid once, even when more contacts land in the frame of the kill.
        _killed = true;
        Destroy(gameObject);
        if (_player != null && Alive(_player)) _player.AddScore1(500);
    }

    public float CalculateHealth() => health / maxHealth;
}
