using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>The menu music object: the first one lives for the whole run, later copies remove themselves.</summary>
public class KeepPlayingMusic : Component, IAwake
{
    private static KeepPlayingMusic? instance;

    public static KeepPlayingMusic? Instance => instance;

    public void Awake()
    {
        if (instance != null && instance != this && Alive(instance))
        {
            // The copy must not start its own music for the one frame it still exists.
            var src = GetComponent<AudioSource>();
            if (src != null) src.enabled = false;
            Destroy(gameObject);
            return;
        }
        instance = this;
        Scene.DontDestroyOnLoad(gameObject);
    }

    /// <summary>The kept music's source, or null when there is none.</summary>
    internal static AudioSource? Source => Alive(instance) ? instance!.GetComponent<AudioSource>() : null;

    [ResetOnStart] internal static void ResetInstance() => instance = null;
}
