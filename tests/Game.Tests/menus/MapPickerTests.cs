using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

public class MapPickerTests
{
    private static (TestWorld, MapControllerPick) Picker(int stored, bool map2Pressable = false, bool map3Pressable = false,
        int reached = 1, int reached2 = 1)
    {
        var w = new TestWorld();
        if (stored >= 0) w.Prefs.SetInt(PrefKeys.WhatMap, stored);
        w.Prefs.SetInt(PrefKeys.LevelReached, reached);
        w.Prefs.SetInt(PrefKeys.LevelReached2, reached2);
        MapControllerPick p = null!;
        w.Load(s =>
        {
            p = Build.Add<MapControllerPick>(s, "Picker");
            p.Map1 = Build.Button(s, "Map1");
            p.Map2 = Build.Button(s, "Map2", map2Pressable);
            p.Map3 = Build.Button(s, "Map3", map3Pressable);
        });
        w.Step();
        return (w, p);
    }

    // A map is open once the map before it is finished (its 20th level won), whatever the stored choice and
    // whatever the scene set: the choice used to decide, and the only writers of it were the locked buttons.
    [Theory]
    [InlineData(-1, 1, 1, false, false)] // no key, first start
    [InlineData(0, 21, 1, true, false)]
    [InlineData(2, 1, 1, false, false)] // a stored choice alone opens nothing
    [InlineData(1, 20, 1, false, false)]
    [InlineData(0, 21, 21, true, true)]
    [InlineData(7, 1, 21, false, true)]
    public void CountButtons_opens_the_maps_the_player_can_reach(int stored, int reached, int reached2, bool map2Open, bool map3Open)
    {
        foreach (bool before in new[] { false, true })
        {
            var (_, p) = Picker(stored, before, before, reached, reached2);
            p.CountButtons();
            Assert.Equal(map2Open, p.Map2!.interactable);
            Assert.Equal(map3Open, p.Map3!.interactable);
        }
    }

    [Theory]
    [InlineData("GameMap1", 0)]
    [InlineData("GameMap2", 1)]
    [InlineData("GameMap3", 2)]
    public void Choosing_a_map_writes_it_at_once_and_the_hub_reads_it(string action, int map)
    {
        var (w, p) = Picker(2, reached: 21, reached2: 21);
        p.gameObject.SendMessage(action);
        Assert.Equal(map, MapControllerPick.WhatMap);
        Assert.Equal(map, w.Prefs.GetInt(PrefKeys.WhatMap, -1));
    }

    [Fact]
    public void Start_reads_the_stored_choice()
    {
        var (_, _) = Picker(2);
        Assert.Equal(2, MapControllerPick.WhatMap);
    }
}
