namespace NovaRaid.Engine;

/// <summary>A host's platform side: frame time and input in, drawing and sound out.</summary>
public interface IBackend : IDisposable
{
    /// <summary>Fills the input of the next frame and returns its unscaled frame time; false to stop.</summary>
    bool BeginFrame(GameRuntime runtime, out float dt);
    /// <summary>Draws the scene and feeds the audio device.</summary>
    void EndFrame(GameRuntime runtime);
    /// <summary>Saves the last drawn frame as a PNG (false when this host cannot).</summary>
    bool SaveScreenshot(string path);
    bool IsHeadless { get; }
}

/// <summary>No window, no audio device: a fixed 1/60 s per frame, as fast as the machine runs.</summary>
public sealed class HeadlessBackend : IBackend
{
    public const float FrameTime = 1f / 60f;
    public bool IsHeadless => true;

    public bool BeginFrame(GameRuntime runtime, out float dt)
    {
        dt = FrameTime;
        runtime.Input.BeginFrame();
        return !runtime.App.QuitRequested;
    }

    public void EndFrame(GameRuntime runtime) { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
