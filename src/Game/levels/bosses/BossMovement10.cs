using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 11: a halted pair, a laser quad, a long charge and a roar.</summary>
public sealed class BossMovement10 : CuedBossMovement
{
    public List<GameObject> Projectile1 = new();
    public GameObject? Projectile2;
    /// <summary>Carried by the template; no pattern of this kind uses it.</summary>
    public List<GameObject> Projectile3 = new();
    public AudioClip? AttackSound;

    internal static readonly BossSchedule Schedule = new(5.1f,
        new[] { Cue(Attack, 1.3f), Launch(1, 7.5f), Cue(Attack, 1.25f), Launch(2, 6f), Cue(Attack, 5.25f), Launch(4, 1f), PlayAttackSound(7f) },
        fire1: Series(k => Element(1, k % 2, 0f, -1f, BossSound.Shot), new[] { 1.35f, 1.45f, 1.45f }, Before(4, Attack, 3), stopAtStart: true, resumeWithLast: true),
        fire2: Series(_ => Plain(2, 0f, -2f, BossSound.Laser), Apart(1.8f, 4), Before(4, Attack, 2, 4)),
        fire4: BossMovement09.Roar);

    protected override BossSchedule Plan => Schedule;
    protected override AudioClip? AttackClip => AttackSound;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => Of(Projectile1, element), 2 => One(Projectile2, element), 3 => Of(Projectile3, element), _ => null };
}
