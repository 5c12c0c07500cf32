using NovaRaid.Engine;
using NovaRaid.Game;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>The starting values a replay header keeps: each key the run touched, once, in ordinal key order.</summary>
public class HeaderPrefsTests
{
    [Fact]
    public void Keys_touched_are_kept_once_in_ordinal_order_with_their_first_value()
    {
        var store = new MemoryPrefs();
        store.SetInt("b", 7);
        store.SetFloat("a", 0.1f);
        store.SetString("B", "x");
        var tracking = new ReadTrackingPrefs(store);
        tracking.GetInt("b");
        tracking.SetInt("b", 9);          // the value before the run changed it is kept
        tracking.HasKey("c");             // absent: no type, no value
        tracking.GetFloat("a");
        tracking.GetString("B");
        tracking.GetInt("b");

        var prefs = RunRecorder.HeaderPrefs(tracking);

        Assert.Equal(
            new[] { ("B", "string", "x"), ("a", "float", "0.1"), ("b", "int", "7"), ("c", (string?)null, (string?)null) },
            prefs.Select(p => (p.Key, p.Type, p.Value)).ToArray());
    }

    [Fact]
    public void Warming_at_set_up_runs_without_a_game()
    {
        // Runs off the frame thread at start-up; a failure there would go unseen.
        RunRecorder.Warm();
        RunRecords.Warm(new DateTime(2026, 12, 26, 12, 0, 0));
    }
}
