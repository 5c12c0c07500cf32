using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Marker: a scene holding it silences the kept menu music.</summary>
public class PouseMusic : Component, IStart
{
    public void Start() => KeepPlayingMusic.Source?.Pause();
}
