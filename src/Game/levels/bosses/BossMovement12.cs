/*
 * Describes an attack cycle of three patterns, the last much longer than the others. The base
 * class launches each one and then waits out its entry's pause, so lengthening a pattern may call
 * for a longer pause as well.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 13: a halted pair, a laser quad a frame late, and a long alternating barrage.</summary>
public sealed class BossMovement12 : CuedBossMovement
{
    public List<GameObject> Projectile1 = new();
    public GameObject? Projectile2;
    public List<GameObject> Projectile3 = new();

    private static BossShot E(int k) => Element(3, k, 0f, -1f, BossSound.Shot);

    private static BossPattern LateLaserQuad()
    {
        var p = Series(_ => Plain(2, 0f, -2f, BossSound.Laser), Apart(1.6f, 4), Before(4, Attack, 2, 3, 4));
        // Series has just built these steps, so the extra wait affects this pattern alone. It
        // delays the whole quad by a frame, as later pauses count from the step before.
        p.Steps[0].OnNextFrame();
        return p;
    }

    /// <summary>
    /// Pattern 3 lasts 1.5 + 5 x 1.7 = 10 s, which is why its pause is 12 s. Its fourth step fires
    /// both elements together.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(5.1f,
        new[] { Cue(Attack2, 1.3f), Launch(1, 6.5f), Cue(Attack, 1.25f), Launch(2, 6f), Cue(Attack, 1.25f), Launch(3, 12f) },
        fire1: Series(k => Element(1, k % 2, 0f, -1f, BossSound.Shot), Apart(1.5f, 4), Before(4, Attack, 3), stopAtStart: true, resumeWithLast: true),
        fire2: LateLaserQuad(),
        fire3: new BossPattern(
            Now().Fire(E(0)),
            After(1.5f).Cue(Attack2).Fire(E(1)),
            After(1.7f).Fire(E(0)),
            After(1.7f).Cue(Attack2).Fire(E(1), E(0)),
            After(1.7f).Cue(Attack2).Fire(E(1)),
            After(1.7f).Fire(E(0)),
            After(1.7f).Cue(Attack2).Fire(E(1))));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => Of(Projectile1, element), 2 => One(Projectile2, element), 3 => Of(Projectile3, element), _ => null };
}
