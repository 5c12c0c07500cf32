using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 3: silent, one shot at random intervals; no sounds, no animation.</summary>
public sealed class BossMovement02 : BossMovementBase
{
    public GameObject? Projectile1;

    internal static readonly BossSchedule Schedule = new(3f,
        new[] { new CycleEntry(null, 1, false, 2.5f, 4.0f) },
        fire1: Once(Plain(1, 0f, -0.8f, BossSound.None)));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) => which == 1 ? One(Projectile1, element) : null;
}
