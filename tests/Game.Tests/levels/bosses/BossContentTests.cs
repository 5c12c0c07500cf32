/*
 * Puts each of the thirteen bosses through one long test with the real content. It first inspects
 * the template's tag, movement type, sprite and animator states, then spawns a copy beside a set
 * of markers and lets it fight for 40 seconds while sounds are recorded. Shots, logged errors and
 * position are checked before the boss is shot down through whichever health component it has.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Bosses;

public class BossContentTests
{
    /// <summary>
    /// The number selects the template and the sprite, padded to two digits: 7 gives Boss07 and
    /// boss07. It also seeds the world, so each boss has its own repeatable run.
    /// </summary>
    public static TheoryData<int, Type> Kinds => new()
    {
        { 1, typeof(BossMovement) }, { 2, typeof(BossMovement01) }, { 3, typeof(BossMovement02) }, { 4, typeof(BossMovement03) },
        { 5, typeof(BossMovement04) }, { 6, typeof(BossMovement05) }, { 7, typeof(BossMovement06) }, { 8, typeof(BossMovement07) },
        { 9, typeof(BossMovement08) }, { 10, typeof(BossMovement09) }, { 11, typeof(BossMovement10) }, { 12, typeof(BossMovement11) },
        { 13, typeof(BossMovement12) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_boss_template_flies_fires_its_full_lists_cues_its_animation_and_can_be_shot_down(int n, Type kind)
    {
        var w = new TestWorld(seed: n).WithGameContent();
        var loader = w.Runtime.GetService<ContentLoader>()!;
        var tpl = loader.GetTemplate($"Boss{n:00}");
        Assert.Equal("Enemy", tpl.tag);
        Assert.IsType(kind, tpl.GetComponent<BossMovementBase>());
        var body = tpl.transform.Find("Body")!.gameObject;
        Assert.Equal($"boss{n:00}", body.GetComponent<SpriteRenderer>()!.sprite!.Name);
        Assert.True(body.GetComponent<SpriteRenderer>()!.size.X >= 2.4f); // a large look
        var anim = body.GetComponent<Animator>()!;
        foreach (var trigger in new[] { "Attacking", "Attack", "Attack2" })
        {
            // Single throws when a state is missing or defined twice, so each trigger needs
            // exactly one state.
            var state = anim.states.Single(s => s.name == trigger);
            Assert.True(state.flash > 0 || state.pulseScale > 0 || state.shake > 0, $"{trigger} shows nothing");
        }
        float hp = tpl.GetComponent<EnemyHealth>()?.maxHealth ?? tpl.GetComponent<BossHealth>()!.maxHealth;
        Assert.True(hp > 0);

        GameObject boss = null!;
        w.Load(s =>
        {
            // The markers are created before the boss, so they already exist when it appears.
            s.Instantiate(loader.GetTemplate("MarkersA"));
            boss = s.Instantiate(tpl, new Vector3(0, 7.5f, 0));
        });
        var move = boss.GetComponent<BossMovementBase>()!;
        var started = new List<string>();
        w.Runtime.Audio.ClipStarted += c => started.Add(c.Name);
        w.StepSeconds(40f);
        Assert.DoesNotContain(w.Log.Lines, l => l.Level == LogLevel.Error); // no list shorter than its patterns
        Assert.True(move.ShotsFired >= 3, $"{move.ShotsFired} shots");
        if (move is CuedBossMovement)
        {
            Assert.True(anim != null && boss.GetComponentInChildren<Animator>()!.TriggerCount > 0);
            Assert.Contains("boss_shot", started);
        }
        Assert.True(boss.transform.position.Y < 6f); // it came down into the play area

        // Enough hits of the ship's fire bring it down.
        var health = boss.GetComponent<EnemyHealth>();
        if (health != null) health.Mustang(hp);
        else
        {
            var laser = w.Scene.CreateObject("Bolt");
            laser.tag = "Laser";
            var shape = laser.AddComponent<CircleCollider2D>();
            // The collider is disabled to keep physics from adding hits of its own; the loop below
            // reports them by hand.
            shape.enabled = false;
            // Calls the trigger once per 20 health, rounded up: 500 health gives i from 0 to 24,
            // which is 25 hits.
            for (int i = 0; i * 20 < hp; i++) boss.GetComponent<BossHealth>()!.OnTriggerEnter2D(shape);
        }
        w.Step();
        Assert.False(boss.Exists);
    }
}
