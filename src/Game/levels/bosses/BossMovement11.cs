/*
 * Describes an attack cycle whose first pattern stops and releases the boss twice, using a single
 * projectile template throughout. The base class plays the steps and changes the movement speed at
 * each Halt and Go.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 12: two halted bursts of one piece, a laser quad, a halted pair.</summary>
public sealed class BossMovement11 : CuedBossMovement
{
    public List<GameObject> Projectile1 = new();
    public GameObject? Projectile2;
    public List<GameObject> Projectile3 = new();

    /// <summary>
    /// Must stay above Schedule, because static initializers run in textual order; a default shot
    /// has template 0, for which Template returns null.
    /// </summary>
    private static readonly BossShot E0 = Element(1, 0, 0f, -1f, BossSound.Shot);

    /// <summary>
    /// Pattern 1 halts from 0 to 1.5 s, flies for 2.5 s, then halts again from 4 to 5 s, inside its
    /// 7.5 s pause.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(5f,
        new[] { Cue(Attack2, 1.3f), Launch(1, 7.5f), Cue(Attack, 1.25f), Launch(2, 6f), Cue(Attack, 1.25f), Launch(3, 7f) },
        fire1: new BossPattern(
            Now().Halt().Fire(E0),
            After(0.5f).Fire(E0),
            After(0.5f).Cue(Attack).Fire(E0),
            After(0.5f).Fire(E0).Go(),
            After(2.5f).Halt().Fire(E0, E0),
            After(0.5f).Cue(Attack).Fire(E0),
            After(0.5f).Fire(E0).Go()),
        fire2: Series(_ => Plain(2, 0f, -2f, BossSound.Laser), Apart(1.5f, 4), Before(4, Attack, 2, 3)),
        fire3: Series(k => Element(3, k % 2, 0f, -1f, BossSound.Shot), Apart(1.2f, 4), Before(4, Attack2, 2, 4), stopAtStart: true, resumeWithLast: true));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => Of(Projectile1, element), 2 => One(Projectile2, element), 3 => Of(Projectile3, element), _ => null };
}
