/*
 * Supplies attack data and projectile templates; the base class flies the boss and plays them. A
 * launch starts its pattern as a separate routine while the cycle counts down that entry's pause,
 * so a pause shorter than its pattern would let two patterns overlap.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 8: a three-piece sequence, an alternating laser pair, a scattered spray.</summary>
public sealed class BossMovement07 : CuedBossMovement
{
    public List<GameObject> Projectile1 = new(), Projectile2 = new();
    public GameObject? Projectile3;

    /// <summary>
    /// Pattern 2 fires elements 0, 1, 0, 1 at 0, 1.5, 3 and 4.5 s, which ends inside its 6.5 s
    /// pause.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(4f,
        new[] { Cue(Attack2, 1.3f), Launch(2, 6.5f), Cue(Attack, 1.3f), Launch(1, 5f), Cue(Attack, 1.3f), Launch(3, 5f) },
        fire1: Series(k => Element(1, k, 0f, -2f, BossSound.Shot), Apart(1.8f, 3), Before(3, Attack, 3)),
        fire2: Series(k => Element(2, k % 2, 0f, -1f, BossSound.Laser), Apart(1.5f, 4), Merge(Before(4, Attack2, 2), Before(4, Attack, 4))),
        // the shot sound only with shots 1, 4, 7 and 10
        fire3: Series(k => new BossShot(3, -1, 0f, -1.2f, true, k % 3 == 0 ? BossSound.Shot : BossSound.None), Apart(0.2f, 10)));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => Of(Projectile1, element), 2 => Of(Projectile2, element), 3 => One(Projectile3, element), _ => null };
}
