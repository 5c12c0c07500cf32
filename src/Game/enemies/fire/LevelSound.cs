using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Hands clips to the level sound player; with none alive the sound is skipped.</summary>
internal static class LevelSound
{
    public static void Collection(AudioClip? clip)
    {
        var a = AudioManager.Instance;
        if (clip != null && Component.Alive(a)) a!.PlaySound2(clip);
    }

    public static void Bullet(AudioClip? clip)
    {
        var a = AudioManager.Instance;
        if (clip != null && Component.Alive(a)) a!.PlaySound4(clip);
    }
}
