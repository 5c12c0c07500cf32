using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Marker: a scene holding it silences the kept menu music.</summary>
public class PouseMusic : Component, IStart
{
    public void Start()
    {
        var kept = KeepPlayingMusic.Source;
        if (kept == null) return;
        kept.Pause();
        // Its samples are read again when a scene that resumes it loads.
        Runtime.GetService<MusicLoops>()?.Paused(kept.clip);
    }
}
