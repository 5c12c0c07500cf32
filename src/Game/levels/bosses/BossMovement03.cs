/*
 * Puts a separate cue entry ahead of each launch, with Template resolving the projectile numbers
 * used by the patterns.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 4: a quick cue before each attack; a side-to-side pair, a laser, a scattered laser.</summary>
public sealed class BossMovement03 : CuedBossMovement
{
    public GameObject? Projectile1, Projectile2, Projectile3;

    /// <summary>
    /// Launches run 2, 3, 1, not in the order of the fire arguments. One pause makes two shots: k =
    /// 0 at x 1.5, then k = 1 at −1.5 half a second later.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(4f,
        new[] { Cue(Attack, 0.15f), Launch(2, 5f), Cue(Attack, 0.15f), Launch(3, 5f), Cue(Attack, 0.15f), Launch(1, 5f) },
        fire1: Once(PlainRandomX(1, -1.2f, BossSound.Laser)),
        fire2: Series(k => Plain(2, k == 0 ? 1.5f : -1.5f, -1.2f, BossSound.Shot), new[] { 0.5f }),
        fire3: Once(Plain(3, 0f, -1.2f, BossSound.Laser)));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => One(Projectile1, element), 2 => One(Projectile2, element), 3 => One(Projectile3, element), _ => null };
}
