using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Mute switches on three mixer groups; nothing is stored, each run starts at the mixer's levels.</summary>
public class AudioMute : Component
{
    public const float MutedDb = -80f;
    public const float ExplosionDb = -16f;

    public AudioMixer Mixer => Audio.Mixer;

    public void ButtonMute() => Mixer.SetFloat("UiMusic", MutedDb);
    public void ButtonUnMute() => Mixer.SetFloat("UiMusic", 0f);
    public void ButtonMute1() => Mixer.SetFloat("SfxMusic", MutedDb);
    public void ButtonUnMute1() => Mixer.SetFloat("SfxMusic", 0f);
    public void ButtonMute2() => Mixer.SetFloat("Explosion", MutedDb);
    // Explosions sit 16 dB under full level when heard at all.
    public void ButtonUnMute2() => Mixer.SetFloat("Explosion", ExplosionDb);
}
