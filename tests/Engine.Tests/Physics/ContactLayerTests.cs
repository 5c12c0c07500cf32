/*
 * Checks which pairs of overlapping shapes report contacts once some layer pairs are set to be
 * ignored. Each scene test sets its rules first, then loads a scene whose objects write to a
 * shared log, runs two steps and compares the trigger calls with a full expected list. A contact
 * shows up twice in that list, once from each side. The last test checks the range of layer
 * numbers without a scene.
 */
using System.Numerics;
using Xunit;

namespace NovaRaid.Engine.Tests;

public class ContactLayerTests
{
    /// <summary>
    /// Sorting makes the comparison independent of call order. Duplicates stay in, so a contact
    /// reported twice would fail the test.
    /// </summary>
    private static List<string> Triggers(List<string> log) => log.Where(l => l.Contains(".trigger:")).OrderBy(l => l, StringComparer.Ordinal).ToList();

    [Fact]
    public void Shapes_on_a_layer_that_ignores_itself_touch_everything_but_each_other()
    {
        var f = new EngineFixture();
        f.Rt.ContactLayers.Ignore(10, 10);
        var log = new List<string>();
        f.Load(s =>
        {
            // Three bullets on top of each other and of the ship, in one grid cell; a fourth far away.
            foreach (var name in new[] { "b1", "b2", "b3" }) Build.Obj(s, name, new Vector3(0.2f, 0.2f, 0), log, 0.3f).layer = 10;
            Build.Obj(s, "far", new Vector3(5, 5, 0), log, 0.3f).layer = 10;
            Build.Obj(s, "ship", new Vector3(0.3f, 0.3f, 0), log, 0.3f);
        });
        f.Step(2);
        // Three bullet and ship pairs, seen from both sides, make six calls; no bullet names
        // another, and "far" is absent.
        Assert.Equal(new[]
        {
            "b1.trigger:ship", "b2.trigger:ship", "b3.trigger:ship",
            "ship.trigger:b1", "ship.trigger:b2", "ship.trigger:b3",
        }, Triggers(log));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_ignored_pair_of_two_layers_never_touches_and_other_layers_still_do(bool large)
    {
        var f = new EngineFixture();
        f.Rt.ContactLayers.Ignore(3, 4);
        var log = new List<string>();
        // A large shape (over many grid cells) takes the broad phase's other path: the same rule holds there.
        float r = large ? 3f : 0.3f;
        f.Load(s =>
        {
            Build.Obj(s, "a3", Vector3.Zero, log, r).layer = 3;
            Build.Obj(s, "b4", new Vector3(0.1f, 0, 0), log, 0.3f).layer = 4;
            Build.Obj(s, "c4", new Vector3(0, 0.1f, 0), log, 0.3f).layer = 4;
            Build.Obj(s, "d0", new Vector3(0.1f, 0.1f, 0), log, 0.3f);
        });
        f.Step(2);
        // Four objects form six pairs. The rule removes a3 with b4 and a3 with c4, which leaves
        // four pairs and eight calls; b4 and c4 share layer 4 and still touch.
        Assert.Equal(new[]
        {
            "a3.trigger:d0", "b4.trigger:c4", "b4.trigger:d0", "c4.trigger:b4", "c4.trigger:d0",
            "d0.trigger:a3", "d0.trigger:b4", "d0.trigger:c4",
        }, Triggers(log));
    }

    [Fact]
    public void Two_self_ignoring_layers_still_touch_each_other()
    {
        var f = new EngineFixture();
        f.Rt.ContactLayers.Ignore(10, 10);
        f.Rt.ContactLayers.Ignore(11, 11);
        var log = new List<string>();
        f.Load(s =>
        {
            Build.Obj(s, "x10", Vector3.Zero, log, 0.3f).layer = 10;
            Build.Obj(s, "y10", new Vector3(0.1f, 0, 0), log, 0.3f).layer = 10;
            Build.Obj(s, "z11", new Vector3(0, 0.1f, 0), log, 0.3f).layer = 11;
        });
        f.Step(2);
        Assert.Equal(new[] { "x10.trigger:z11", "y10.trigger:z11", "z11.trigger:x10", "z11.trigger:y10" }, Triggers(log));
    }

    [Fact]
    public void Layers_outside_0_to_31_are_refused()
    {
        var layers = new ContactLayers();
        // The bad number is once the first argument and once the second, so both have to be
        // checked. Any stays false because a refused call must leave no rule behind.
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Ignore(32, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => layers.Ignore(1, -1));
        Assert.False(layers.Any);
    }
}
