/*
 * Lists three attacks launched in number order; the schedule is shared by the class, so it names
 * projectiles by number and Template finds them on the instance.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 2: a scattered ten-shot spray, a laser down and a laser up.</summary>
public sealed class BossMovement01 : CuedBossMovement
{
    public GameObject? Projectile1, Projectile2, Projectile3;

    /// <summary>
    /// Ten shots with 0.2 s gaps span 1.8 s. Attack 3 uses offset +1.4 because its laser goes up.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(4f,
        new[] { Launch(Attack, 1, 5f), Launch(Attack, 2, 5f), Launch(Attack, 3, 5f) },
        fire1: Series(_ => PlainRandomX(1, -1.2f, BossSound.Shot), Apart(0.2f, 10)),
        fire2: Once(Plain(2, 0f, -1.2f, BossSound.Laser)),
        fire3: Once(Plain(3, 0f, 1.4f, BossSound.Laser)));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => One(Projectile1, element), 2 => One(Projectile2, element), 3 => One(Projectile3, element), _ => null };
}
