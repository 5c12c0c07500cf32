/*
 * Builds three multi-shot attacks, two of which pick a list element for each shot through
 * Template.
 */
using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 7: a four-piece sequence, a laser triple, an alternating pair.</summary>
public sealed class BossMovement06 : CuedBossMovement
{
    public List<GameObject> Projectile1 = new();
    public GameObject? Projectile2;
    public List<GameObject> Projectile3 = new();

    /// <summary>
    /// This and LaserTriple must stay above Schedule: static initialisers run in textual order, so
    /// Schedule would otherwise take null patterns. Shot k uses element k, so the list is read at 0
    /// to 3.
    /// </summary>
    internal static readonly BossPattern SequenceOfFour =
        Series(k => Element(1, k, 0f, -1f, BossSound.Shot), Apart(1.5f, 4), Before(4, Attack, 3));
    internal static readonly BossPattern LaserTriple =
        Series(_ => Plain(2, 0f, -2f, BossSound.Laser), Apart(1.5f, 3), Before(3, Attack, 2, 3));

    /// <summary>
    /// In attack 3, k % 2 turns shots 0, 1, 2, 3 into elements 0, 1, 0, 1.
    /// </summary>
    internal static readonly BossSchedule Schedule = new(4f,
        new[] { Cue(Attack, 1.3f), Launch(1, 6.5f), Cue(Attack, 1.3f), Launch(2, 5f), Cue(Attack, 1.3f), Launch(3, 5f) },
        fire1: SequenceOfFour,
        fire2: LaserTriple,
        fire3: Series(k => Element(3, k % 2, 0f, -1f, BossSound.Shot), Apart(1.4f, 4), Before(4, Attack, 3)));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => Of(Projectile1, element), 2 => One(Projectile2, element), 3 => Of(Projectile3, element), _ => null };
}
