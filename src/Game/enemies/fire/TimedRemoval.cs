using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Removes its object a fixed time after it starts (a timed removal of the scene: the same frame a waiting routine
/// would take, without a routine for every flash). Nothing keeps such an effect, so its copies are reused.
/// </summary>
[Poolable]
public abstract class TimedRemoval : Component, IStart
{
    public abstract float Delay { get; }

    public void Start() => Destroy(gameObject, Delay);
}

/// <summary>Removes its object after 2.0 seconds (the name is older than the timing).</summary>
public sealed class DestroyAfter1Sec : TimedRemoval { public override float Delay => 2.0f; }

/// <summary>Removes its object after 2.5 seconds.</summary>
public sealed class DestroyAfter2Sec : TimedRemoval { public override float Delay => 2.5f; }

/// <summary>Removes its object after 5.0 seconds.</summary>
public sealed class DestroyAfter5Sec : TimedRemoval { public override float Delay => 5.0f; }
