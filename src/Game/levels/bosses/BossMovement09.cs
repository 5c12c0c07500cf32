/*
 * Describes an attack cycle in which two of the four patterns stop the boss while they fire. The
 * base class runs each pattern beside the cycle, and both act on the same movement speed, so a
 * halting pattern must reach its Go step before another one starts.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 10: halts for an eight-piece barrage, a laser quad, a halted pair, and a roar.</summary>
public sealed class BossMovement09 : CuedBossMovement
{
    public List<GameObject> Projectile1 = new();
    public GameObject? Projectile2;
    public List<GameObject> Projectile3 = new();
    public AudioClip? AttackSound;

    private static BossShot E(int k) => Element(1, k, 0f, -1f, BossSound.Shot);

    /// <summary>Two roars, 2 s apart.</summary>
    internal static readonly BossPattern Roar = new(After(2f).Cue(Attack2).WithAttackSound(), After(2f).Cue(Attack2).WithAttackSound());

    /// <summary>
    /// Roar has to stay declared above this field: static initializers run in textual order, and a
    /// null fire4 would make Launch(4) do nothing. Pattern 1 holds the boss still for 6 x 0.4 = 2.4
    /// s. Launch(4) needs no cue entry before it because Roar's steps set their own trigger.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(5f,
        new[] { Cue(Attack, 1.3f), Launch(1, 7.5f), Cue(Attack, 1.25f), Launch(2, 6f), Cue(Attack, 1.25f), Launch(3, 6f), Launch(4, 7f) },
        fire1: new BossPattern(
            Now().Halt().Fire(E(0)),
            After(0.4f).Fire(E(1)),
            After(0.4f).Cue(Attack).Fire(E(2)),
            After(0.4f).Fire(E(3), E(4)),
            After(0.4f).Fire(E(5)),
            After(0.4f).Cue(Attack).Fire(E(6)),
            After(0.4f).Fire(E(7)).Go()),
        fire2: Series(_ => Plain(2, 0f, -2f, BossSound.Laser), Apart(1.7f, 4), Before(4, Attack, 2, 3, 4)),
        fire3: Series(k => Element(3, k % 2, 0f, -1f, BossSound.Shot), Apart(1.5f, 4), Before(4, Attack, 2, 4), stopAtStart: true, resumeWithLast: true),
        fire4: Roar);

    protected override BossSchedule Plan => Schedule;
    protected override AudioClip? AttackClip => AttackSound;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => Of(Projectile1, element), 2 => One(Projectile2, element), 3 => Of(Projectile3, element), _ => null };
}
