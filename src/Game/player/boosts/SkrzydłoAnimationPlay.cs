using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>Keeps the wing's animation running while the wing is shown (super fire).</summary>
public sealed class SkrzydłoAnimationPlay : Component, IStart, IUpdate
{
    public const string State = "skrzydło01";

    public Animator? skrzydło;

    public void Start() => skrzydło = GetComponent<Animator>() ?? GetComponentInChildren<Animator>();

    // Asking for the playing state again does not restart it, so the loop stays smooth.
    public void Update() => skrzydło?.Play(State);
}
