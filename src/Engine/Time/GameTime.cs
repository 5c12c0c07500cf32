namespace NovaRaid.Engine;

/// <summary>The frame clock: scaled and unscaled frame time, time scale, time since the scene started.</summary>
public sealed class GameTime
{
    private float _timeScale = 1f;
    public float deltaTime { get; private set; }
    public float unscaledDeltaTime { get; private set; }
    /// <summary>Scaled seconds since the process started.</summary>
    public double time { get; private set; }
    public double unscaledTime { get; private set; }
    /// <summary>Scaled seconds since the current scene was loaded.</summary>
    public double timeSinceLevelLoad { get; private set; }
    public long frameCount { get; private set; }

    /// <summary>0 stops everything that runs on scaled time.</summary>
    public float timeScale
    {
        get => _timeScale;
        set => _timeScale = float.IsFinite(value) && value >= 0f ? value : 1f;
    }

    internal void Advance(float unscaledDt)
    {
        unscaledDeltaTime = unscaledDt;
        deltaTime = unscaledDt * _timeScale;
        time += deltaTime;
        unscaledTime += unscaledDt;
        timeSinceLevelLoad += deltaTime;
        frameCount++;
    }

    /// <summary>Puts the clock where a recorded run found it (a replay repeats its timed removals exactly).</summary>
    public void Restore(double scaledTime, double unscaled, long frames, float scale)
    {
        time = scaledTime; unscaledTime = unscaled; frameCount = frames; timeScale = scale;
    }

    internal void SceneLoaded() => timeSinceLevelLoad = 0;
}
