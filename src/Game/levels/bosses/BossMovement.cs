/*
 * Describes a boss's attacks as data: a static schedule lists the launches, and Template turns a
 * pattern's projectile number into this instance's own object.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 1: a three-shot burst, then a laser.</summary>
public sealed class BossMovement : CuedBossMovement
{
    public GameObject? Projectile1, Projectile2;

    /// <summary>
    /// With 0.3 s gaps the third shot leaves 0.6 s after the first.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(4f,
        new[] { Launch(Attacking, 1, 5f), Launch(Attacking, 2, 5f) },
        fire1: Series(_ => Plain(1, 0f, -1.2f, BossSound.Shot), Apart(0.3f, 3)),
        fire2: Once(Plain(2, 0f, -1.2f, BossSound.Laser)));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => One(Projectile1, element), 2 => One(Projectile2, element), _ => null };
}
