using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Hit points of a shootable enemy; each ship's weapons call their own damage operation, which decides the drops.</summary>
[Poolable]
public class EnemyHealth : Component, IStart, ILateUpdate
{
    public float health;
    public float maxHealth;
    public GameObject? healthBarUI;
    public EnemyBar? slider;
    public Player? _player;
    public GameObject? spawnBustUp;
    public GameObject? DropCoin;
    public GameObject? DropDiamond;
    public GameObject? BustSuperLaser;
    public GameObject? Explosion;
    public AudioClip? _deathSound;
    public int AmountOfPointsForUnit;
    /// <summary>A big blast (bigger explosion and a camera shake) when killed; bosses always get one.</summary>
    public bool bigExplosion;

    public const string HitSoundName = "hit";
    public const float BigExplosionScale = 2.4f;
    public const float BigExplosionShake = 0.2f;

    // Removal waits for the end of the frame; later hits in that frame must not pay the kill again.
    private bool _killed;
    private bool _started;
    private HitFlash? _flash;
    private FxParticles? _fx;
    private AudioClip? _hitSound;

    public bool Killed => _killed;
    /// <summary>The hit flash on the enemy's sprite (null for an enemy without one).</summary>
    public HitFlash? Flash => _flash;
    public bool IsBig => bigExplosion || GetComponent<BossMovementBase>() != null;

    public void Start()
    {
        if (_started) return;
        _started = true;
        _player = Scene.Find("Player")?.GetComponent<Player>();
        health = maxHealth;
        var body = FindBodyRenderer(gameObject);
        if (body != null) _flash = HitFlash.On(body);
        _fx = FxParticles.For(Scene);
        Runtime.Clips.TryGetValue(HitSoundName, out _hitSound);
    }

    /// <summary>
    /// Gives the enemies of a template their hit flash ahead, on the sprite it is for, so that a copy's first
    /// start adds no component in play (its flash comes with the copy).
    /// </summary>
    public static void PrepareTemplate(GameObject template)
    {
        if (template.Scene != null) return;
        // The drop chances' table is made with the level, not by its first kill.
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(DropTable).TypeHandle);
        if (template.GetComponent<EnemyHealth>() is { } health)
        {
            var body = health.FindBodyRenderer(health.gameObject);
            if (body != null && body.gameObject.GetComponent<HitFlash>() == null) body.gameObject.AddComponent<HitFlash>();
        }
        for (int i = 0; i < template.transform.childCount; i++) PrepareTemplate(template.transform.GetChild(i).gameObject);
    }

    // The enemy's own sprite, or the first one below it that is not the health bar.
    private SpriteRenderer? FindBodyRenderer(GameObject go)
    {
        if (healthBarUI != null && go == healthBarUI) return null;
        var r = go.GetComponent<SpriteRenderer>();
        if (r != null) return r;
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var found = FindBodyRenderer(go.transform.GetChild(i).gameObject);
            if (found != null) return found;
        }
        return null;
    }

    public void LateUpdate()
    {
        if (slider != null) slider.value = CalculateHealth();
        if (health < maxHealth && healthBarUI != null && !healthBarUI.activeSelf) healthBarUI.SetActive(true);
        if (health > maxHealth) health = maxHealth;
    }

    public void Mustang(float damage) => Hit(damage, DamageOp.Mustang);
    public void Lightning(float damage) => Hit(damage, DamageOp.Lightning);
    public void Sentinel(float damage) => Hit(damage, DamageOp.Sentinel);
    public void Salazar(float damage) => Hit(damage, DamageOp.Salazar);
    public void Kraken(float damage) => Hit(damage, DamageOp.Kraken);
    public void Phoenix(float damage) => Hit(damage, DamageOp.Phoenix);
    public void Bilbo(float damage) => Hit(damage, DamageOp.Bilbo);
    public void Venom(float damage) => Hit(damage, DamageOp.Venom);
    public void Pantheon(float damage) => Hit(damage, DamageOp.Pantheon);
    public void Turtle(float damage) => Hit(damage, DamageOp.Turtle);
    public void BigBoy(float damage) => Hit(damage, DamageOp.BigBoy);
    public void RedDragon(float damage) => Hit(damage, DamageOp.RedDragon);
    public void SuperDestroyer(float damage) => Hit(damage, DamageOp.SuperDestroyer);
    public void PanthLaser(float damage) => Hit(damage, DamageOp.PanthLaser);
    public void RedDragonLaser(float damage) => Hit(damage, DamageOp.RedDragonLaser);
    public void LightningLaser(float damage) => Hit(damage, DamageOp.LightningLaser);

    /// <summary>The damage operation <paramref name="op"/> with <paramref name="damage"/> (what projectiles call).</summary>
    public void Damage(DamageOp op, float damage) => Hit(damage, op);

    private void Hit(float damage, DamageOp op)
    {
        if (_killed) return;
        // A shot can land in the frame the enemy was created, before its first frame: start it first.
        if (!_started) Start();
        health -= damage;
        if (health > 0)
        {
            _flash?.Trigger();
            _fx?.PlayEffect(_hitSound);
            return;
        }
        _killed = true;
        // With no ship left the kill still counts in the totals.
        if (_player != null && Alive(_player)) _player.AddScore(AmountOfPointsForUnit);
        Counter.Add(ref ShopManager.PlayerScoreX, AmountOfPointsForUnit);
        Counter.Add(ref ShopManager.KilledEnemyAmount, 1);
        var d = DropTable.Of(op);
        Roll(d.PowerUp, spawnBustUp);
        Roll(d.Coin, DropCoin);
        Roll(d.SuperFire, BustSuperLaser);
        Roll(d.Diamond, DropDiamond);
        AudioManager.Instance?.PlaySound(_deathSound);
        PlayExplosion();
    }

    private void Roll(float threshold, GameObject? template)
    {
        if (threshold < 0) return;
        float r = Random.Range(0f, 100f);
        if (r < threshold && template != null) Instantiate(template, transform.position);
    }

    public void PlayExplosion()
    {
        bool big = IsBig;
        if (Explosion != null)
        {
            var e = Instantiate(Explosion, transform.position);
            if (big) e.transform.localScale = new System.Numerics.Vector3(BigExplosionScale, BigExplosionScale, 1f);
        }
        if (big) ScreenShake.Shake(Scene, BigExplosionShake, 0.7f);
        Destroy(gameObject);
        Volleys.LeaveVolley(this);
    }

    public float CalculateHealth() => health / maxHealth;

    public void Reload()
    {
        Prefs.SetInt("LevelUpgrade", 0);
        Runtime.LoadScene(3);
    }
}
