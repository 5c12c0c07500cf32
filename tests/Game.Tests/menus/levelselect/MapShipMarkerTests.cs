/*
 * Sets up three level-select scenes from saved preferences and checks where the ship marker stands
 * and which ship it shows. Both tests write the preferences before loading the scene, then step
 * once before they read the marker. The first takes its cases from Maps and compares layout
 * rectangles; the second clicks a ship button and expects the image it already holds to change its
 * sprite.
 */
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MapShipMarkerTests
{
    /// <summary>
    /// Three scenes times 21 reached values gives 63 cases. The last value is one past the twenty
    /// level buttons: with reached 21, current becomes 20 and the marker must stand by Level20.
    /// </summary>
    public static TheoryData<int, string, int> Maps()
    {
        var d = new TheoryData<int, string, int>();
        foreach (var (scene, key) in new[] { (1, "levelReached"), (25, "levelReached2"), (47, "levelReached3") })
            for (int r = 1; r <= 21; r++)
                d.Add(scene, key, r);
        return d;
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void The_flown_ship_stands_by_the_current_level_and_covers_no_other_control(int scene, string key, int reached)
    {
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetInt(key, reached);
        w.Load(scene);
        w.Step();
        var marker = w.Get<UIImage>("ShipMarker");
        Assert.True(marker.gameObject.activeInHierarchy);
        var m = marker.ComputeRect();
        int current = Math.Min(reached, 20);
        var node = w.Get<UIButton>($"Level{current}").ComputeRect();
        // The node is round: the marker's nearest point keeps outside its circle.
        Assert.True(MapShipMarker.Distance(node.Center, m) >= node.W / 2, "covers its own level");
        // Upper bound to go with the check above: with a node 100 wide and a marker 40 wide, the
        // centres must be less than 90 apart.
        Assert.True((m.Center - node.Center).Length() < node.W / 2 + m.W, $"marker at {m.Center}, level {current} at {node.Center}");
        Assert.InRange(m.X, 0, GameSetup.ViewWidth - m.W);
        Assert.InRange(m.Y, 0, GameSetup.ViewHeight - m.H);
        // The current level is left out because its round shape was tested by distance; a
        // rectangle test would also count the empty corners around the circle.
        for (int i = 1; i <= 20; i++)
            if (i != current) Assert.False(MapShipMarker.Overlaps(m, w.Get<UIButton>($"Level{i}").ComputeRect()), $"covers level {i}");
        foreach (var other in new[] { "Bonus1", "Bonus2", "BoostX4", "BoostX7", "BoostX10", "MenuButton" })
            Assert.False(MapShipMarker.Overlaps(m, w.Get<UIButton>(other).ComputeRect()), $"covers {other}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(25)]
    [InlineData(47)]
    public void The_marker_shows_the_chosen_ship_and_follows_a_new_choice(int scene)
    {
        var w = new TestWorld().WithGameContent();
        w.Prefs.SetInt("ship2Purchased3", 1);
        w.Prefs.SetInt(PrefKeys.SelectedAvatar, 2);
        w.Load(scene);
        w.Step();
        var marker = w.Get<UIImage>("ShipMarker");
        Assert.Equal("ship02", marker.sprite?.Name);
        w.Click("MapShip4");
        w.Step();
        Assert.Equal("ship04", marker.sprite?.Name);
    }
}
