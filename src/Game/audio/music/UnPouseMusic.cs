using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Marker: a scene holding it resumes the kept menu music where it stopped.</summary>
public class UnPouseMusic : Component, IStart
{
    public void Start() => KeepPlayingMusic.Source?.UnPause();
}
