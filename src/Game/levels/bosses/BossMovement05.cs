using NovaRaid.Engine;
using static NovaRaid.Game.BossPlans;

namespace NovaRaid.Game;

/// <summary>Boss kind 6: a laser triple, a fourteen-piece sequence with a breath in the middle, a two-piece laser.</summary>
public sealed class BossMovement05 : CuedBossMovement
{
    public GameObject? Projectile1;
    public List<GameObject> Projectile2 = new(), Projectile3 = new();

    private static float[] Fire2Pauses()
    {
        var p = Apart(0.2f, 14);
        p[6] = 1.5f; // between the 7th and the 8th shot
        return p;
    }

    internal static readonly BossSchedule Schedule = new(4f,
        new[] { Cue(Attack, 1.1f), Launch(1, 4f), Cue(Attack, 1.1f), Launch(2, 5f), Cue(Attack, 1.1f), Launch(3, 6f) },
        fire1: Series(_ => Plain(1, 0f, -1.4f, BossSound.Laser), Apart(0.5f, 3)),
        fire2: Series(k => Element(2, k, 0f, -1.4f, BossSound.Shot), Fire2Pauses()),
        fire3: Series(k => Element(3, k, 0f, -1.4f, BossSound.Laser), new[] { 2f }));

    protected override BossSchedule Plan => Schedule;
    protected override GameObject? Template(int which, int element) =>
        which switch { 1 => One(Projectile1, element), 2 => Of(Projectile2, element), 3 => Of(Projectile3, element), _ => null };
}
