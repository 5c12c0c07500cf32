/*
 * Alternates cue and launch entries for three attacks, whose projectile numbers Template resolves
 * to this instance's fields.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 5: a long charge before each attack; two heavy lasers and a five-shot stream.</summary>
public sealed class BossMovement04 : CuedBossMovement
{
    public GameObject? Projectile1, Projectile2, Projectile3;

    /// <summary>
    /// The 1.3 cue is an entry of its own, so each must stay directly ahead of its launch. In
    /// attack 3, five shots at 0.2 s gaps span 0.8 s.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(4f,
        new[] { Cue(Attack, 1.3f), Launch(1, 5f), Cue(Attack, 1.3f), Launch(2, 5f), Cue(Attack, 1.3f), Launch(3, 5f) },
        fire1: Once(Plain(1, 0f, -3f, BossSound.Laser)),
        fire2: Once(Plain(2, 0f, -3f, BossSound.Laser)),
        fire3: Series(_ => Plain(3, 0f, -3f, BossSound.Shot), Apart(0.2f, 5)));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => One(Projectile1, element), 2 => One(Projectile2, element), 3 => One(Projectile3, element), _ => null };
}
