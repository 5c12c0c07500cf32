using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests.Bosses;

public class BossPatternRunTests
{
    // Shot names and times from the pattern's start, for shots born in [from, to).
    private static List<(string Name, double T)> Timeline(BossFixture f, double start, double from, double to) =>
        f.Shots.Where(s => s.BornAt >= from && s.BornAt < to)
            .Select(s => (s.gameObject.name, Math.Round(s.BornAt - start, 3)))
            .OrderBy(x => x.Item2).ThenBy(x => x.name).ToList();

    [Fact]
    public void Overlapping_and_later_starts_of_a_pattern_each_play_it_whole_from_its_first_step()
    {
        var f = BossFixture.Of(typeof(BossMovement05));
        // Patterns only from the test: the schedule is held.
        f.Move.HoldFire();
        double t0 = f.World.Time.timeSinceLevelLoad;
        f.Move.StartPattern(2);
        f.Seconds(5f);
        var single = Timeline(f, t0, t0, t0 + 5);
        Assert.Equal(14, single.Count);
        Assert.Equal(Enumerable.Range(0, 14).Select(k => $"P2_{k}"), single.Select(s => s.Name));

        // Two runs at once, the second started before the first has ended.
        double t1 = f.World.Time.timeSinceLevelLoad;
        f.Move.StartPattern(2);
        f.Seconds(0.5f);
        double t2 = f.World.Time.timeSinceLevelLoad;
        f.Move.StartPattern(2);
        f.Seconds(5f);
        var both = Timeline(f, t1, t1, t1 + 6);
        var expected = single.Concat(single.Select(s => (s.Name, Math.Round(s.T + (t2 - t1), 3))))
            .OrderBy(x => x.Item2).ThenBy(x => x.Item1).ToList();
        Assert.Equal(expected, both);

        // Both runs have ended; a later start plays the whole pattern again.
        double t3 = f.World.Time.timeSinceLevelLoad;
        f.Move.StartPattern(2);
        f.Seconds(5f);
        Assert.Equal(single, Timeline(f, t3, t3, t3 + 5));
    }
}
