using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Plays the boss-approach sound 2 seconds after its object starts.</summary>
public sealed class BossCommingSound : Component, IStart
{
    public const float DelaySeconds = 2.0f;
    public AudioSource? Sound;

    public void Start() => StartCoroutine(PlayLater());

    private IEnumerator<Wait> PlayLater()
    {
        yield return Wait.ForSeconds(DelaySeconds);
        if (Alive(Sound)) Sound!.Play();
    }
}
