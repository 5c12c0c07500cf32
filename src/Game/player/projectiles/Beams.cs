/*
 * Runs the continuous beams of ships 9, 12 and 2. On start, a beam reads its saved upgrade level
 * into its class's static field. Each frame the base class then asks the subclass for damage,
 * casts the ray, redraws the line and passes an enemy it finds to the subclass's Hit, which calls
 * that ship's own damage method. A level saved later counts only once another beam of that class
 * starts.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// A beam: while shown, it casts a ray up along its own axis every frame, draws itself to the first thing hit,
/// and damages the first "Enemy" on the ray once per frame.
/// </summary>
public abstract class BeamWeapon : Component, IStart, IUpdate
{
    public LineRenderer? LineRender;
    public float RangeLaser = 12f;
    public GameObject? particle;
    public int layermask = -1;

    /// <summary>
    /// Where the effect is put each frame before the hit is judged, so it stays there unless an
    /// enemy is struck.
    /// </summary>
    protected static readonly Vector3 ParkedEffect = new(0, 15, 0);

    protected abstract void ReadLevel();
    /// <summary>Sets this frame's damage from the class level and returns it.</summary>
    protected abstract float UpdateDamage();
    protected abstract void Hit(EnemyHealth enemy, float damage);

    public void Start()
    {
        ReadLevel();
        // Replaces any renderer assigned beforehand. With none on the object the beam is not drawn
        // but still does damage.
        LineRender = GetComponent<LineRenderer>();
        if (LineRender != null) LineRender.positionCount = 2;
    }

    public void Update()
    {
        float damage = UpdateDamage();
        var p = transform.position;
        var origin = new Vector2(p.X, p.Y);
        var hit = Scene.Physics.Raycast(origin, transform.up, RangeLaser, layermask);
        LineRender?.SetPosition(0, p);
        // Full length first; only a hit tagged "Enemy" shortens the line below. Another collider
        // met first leaves it long and takes no damage.
        LineRender?.SetPosition(1, new Vector3(p.X, p.Y + RangeLaser, 0));
        if (particle != null) particle.transform.position = ParkedEffect;
        if (hit.Hit && hit.collider!.CompareTag("Enemy"))
        {
            LineRender?.SetPosition(1, new Vector3(hit.point.X, hit.point.Y, 0));
            var enemy = hit.collider.GetComponent<EnemyHealth>();
            if (enemy != null) Hit(enemy, damage);
            if (particle != null) particle.transform.position = hit.collider.transform.position;
        }
    }

    /// <summary>
    /// Levels 1 to 10 add one point each: b = 10 at level 3 gives 13. Level 0, a negative level or
    /// 11 gives plain b.
    /// </summary>
    protected static float LinearLevel(int level, float b) => level >= 1 && level <= 10 ? b + level : b;
}

/// <summary>Ship 9's beam.</summary>
public sealed class LaserLong : BeamWeapon
{
    public static int LevelUpgrade9;
    public float Las11;
    [ResetOnStart] internal static void ResetLevel() => LevelUpgrade9 = 0;
    protected override void ReadLevel() => LevelUpgrade9 = Prefs.GetInt(PrefKeys.LevelUpgrade(9), 0);
    protected override float UpdateDamage() => Las11 = LinearLevel(LevelUpgrade9, 10);
    protected override void Hit(EnemyHealth enemy, float damage) => enemy.PanthLaser(damage);
}

/// <summary>Ship 12's beam.</summary>
public sealed class LaserLong2 : BeamWeapon
{
    public static int LevelUpgrade12;
    public float Las12;
    [ResetOnStart] internal static void ResetLevel() => LevelUpgrade12 = 0;
    protected override void ReadLevel() => LevelUpgrade12 = Prefs.GetInt(PrefKeys.LevelUpgrade(12), 0);
    protected override float UpdateDamage() => Las12 = LinearLevel(LevelUpgrade12, 20);
    protected override void Hit(EnemyHealth enemy, float damage) => enemy.RedDragonLaser(damage);
}

/// <summary>Ship 2's beam.</summary>
public sealed class LaserLong3 : BeamWeapon
{
    public static int LevelUpgrade2;
    public float Las2;
    private static readonly float[] ByLevel = { 20, 22, 24, 26, 28, 32 };
    [ResetOnStart] internal static void ResetLevel() => LevelUpgrade2 = 0;
    protected override void ReadLevel() => LevelUpgrade2 = Prefs.GetInt(PrefKeys.LevelUpgrade(2), 0);
    /// <summary>
    /// Level 5 gives 32, but level 6 or -1 falls back to 20, not to the nearest entry.
    /// </summary>
    protected override float UpdateDamage() => Las2 = LevelUpgrade2 >= 0 && LevelUpgrade2 < ByLevel.Length ? ByLevel[LevelUpgrade2] : ByLevel[0];
    protected override void Hit(EnemyHealth enemy, float damage) => enemy.LightningLaser(damage);
}
