using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

[Collection("GameState")]
public class MapPickerTests
{
    private static (TestWorld, MapControllerPick) Picker(int stored, bool map2Pressable = false, bool map3Pressable = false)
    {
        var w = new TestWorld();
        if (stored >= 0) w.Prefs.SetInt(PrefKeys.WhatMap, stored);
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

    [Theory]
    [InlineData(-1, false, false, false, false)] // no key: map 1
    [InlineData(0, false, false, false, false)]
    [InlineData(0, true, true, true, true)] // picker at 0 leaves the scene's states alone
    [InlineData(1, false, false, true, false)]
    [InlineData(2, false, false, true, true)]
    [InlineData(7, false, false, false, false)]
    [InlineData(1, false, true, true, true)] // never locks a button
    public void CountButtons_unlocks_up_to_the_chosen_map(int stored, bool map2Before, bool map3Before, bool map2After, bool map3After)
    {
        var (_, p) = Picker(stored, map2Before, map3Before);
        p.CountButtons();
        Assert.Equal(map2After, p.Map2!.interactable);
        Assert.Equal(map3After, p.Map3!.interactable);
    }

    [Theory]
    [InlineData("GameMap1", 0)]
    [InlineData("GameMap2", 1)]
    [InlineData("GameMap3", 2)]
    public void Choosing_a_map_writes_it_at_once_and_the_hub_reads_it(string action, int map)
    {
        var (w, p) = Picker(2);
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
