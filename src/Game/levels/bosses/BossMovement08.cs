/*
 * Joins two patterns owned by BossMovement06 to one of its own, so an edit to those shared
 * patterns changes this boss too. The base class plays them in cycle order and asks Template for
 * each projectile.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 9: the sequence and laser triple of kind 7, and a slower alternating pair.</summary>
public sealed class BossMovement08 : CuedBossMovement
{
    public List<GameObject> Projectile1 = new();
    public GameObject? Projectile2;
    public List<GameObject> Projectile3 = new();

    /// <summary>
    /// Pattern 3 fires elements 0, 1, 0, 1 at 0, 1.7, 3.4 and 5.1 s, inside its 7 s pause.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(4f,
        new[] { Cue(Attack2, 1.3f), Launch(1, 7.5f), Cue(Attack, 1.25f), Launch(2, 6f), Cue(Attack, 1.25f), Launch(3, 7f) },
        fire1: BossMovement06.SequenceOfFour,
        fire2: BossMovement06.LaserTriple,
        fire3: Series(k => Element(3, k % 2, 0f, -1f, BossSound.Shot), Apart(1.7f, 4), Before(4, Attack2, 2, 4)));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => Of(Projectile1, element), 2 => One(Projectile2, element), 3 => Of(Projectile3, element), _ => null };
}
