namespace NovaRaid.Game;

/// <summary>The build-index table of the game's scenes.</summary>
public static class SceneTable
{
    public const int MainMenu = 0, Map1 = 1, Shop = 2, ShipStore = 3, Wheel = 14, Map2 = 25, Endless = 46, Map3 = 47, Testing = 68;
    /// <summary>Screens added after the original table: kept replays, practice set-up, records.</summary>
    public const int Replays = 69, Practice = 70, Records = 71;
    public const int Count = 72;

    /// <summary>First build index of each group of ten levels (groups 1 to 6).</summary>
    public static readonly int[] GroupStart = { 4, 15, 26, 36, 48, 58 };

    public static string NameOf(int index)
    {
        switch (index)
        {
            case MainMenu: return "MainMenu";
            case Map1: return "Map1";
            case Shop: return "Shop";
            case ShipStore: return "ShipStore";
            case Wheel: return "WheelOfFortune";
            case Map2: return "Map2";
            case Endless: return "Endless";
            case Map3: return "Map3";
            case Testing: return "Testing";
            case Replays: return "Replays";
            case Practice: return "Practice";
            case Records: return "Records";
        }
        int g = GroupOf(index);
        if (g > 0) return $"Level{g}_{index - GroupStart[g - 1] + 1}";
        throw new ArgumentOutOfRangeException(nameof(index), $"no scene {index}");
    }

    /// <summary>Level group 1..6 of a level scene, 0 for other scenes.</summary>
    public static int GroupOf(int index)
    {
        for (int g = 0; g < 6; g++)
            if (index >= GroupStart[g] && index < GroupStart[g] + 10) return g + 1;
        return 0;
    }

    /// <summary>Map 1..3 of a level scene, 0 for other scenes.</summary>
    public static int MapOf(int index) => (GroupOf(index) + 1) / 2;

    /// <summary>Build index of level <paramref name="level"/> (1..10) of group <paramref name="group"/> (1..6).</summary>
    public static int LevelScene(int group, int level) => GroupStart[group - 1] + level - 1;

    public static bool IsLevel(int index) => GroupOf(index) > 0;
}
