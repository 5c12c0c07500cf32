using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Hands a clip to the persistent menu effects player; no sound when none is alive.</summary>
public static class MenuSound
{
    public static bool Play(AudioClip? clip)
    {
        var player = AudioManager2.Instance;
        if (clip == null || !Component.Alive(player)) return false;
        player!.PlaySound(clip);
        return true;
    }
}
