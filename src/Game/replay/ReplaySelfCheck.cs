using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Records an autopilot run of one level or endless headless in this process (fresh state, in-memory store),
/// for the verify-all command and the tests. The run ends at its outcome or after <c>maxFrames</c> frames.
/// </summary>
public static class ReplaySelfCheck
{
    public static ReplayFile RecordAutoplay(int scene, long maxFrames, int seed = 12345, bool untouchable = true, IPrefs? prefs = null,
        Action<GameRuntime>? beforeStart = null)
    {
        GameState.ResetAll();
        var rt = new GameRuntime(prefs ?? new MemoryPrefs(), seed, new MemoryLog(), new TestApplication());
        rt.Audio.Muted = true;
        GameSetup.Configure(rt, new GameOptions { Headless = true, Mute = true, Seed = seed, Autoplay = true, Untouchable = untouchable, RecordReplays = true });
        var recorder = rt.GetService<RunRecorder>()!;
        beforeStart?.Invoke(rt);
        rt.LoadSceneNow(scene);
        for (long f = 0; f < maxFrames && recorder.Recording; f++)
        {
            rt.Input.BeginFrame();
            rt.Step(1f / 60f);
        }
        recorder.Close();
        var file = recorder.LastReplay ?? throw new InvalidOperationException($"scene {scene} recorded nothing");
        GameState.ResetAll();
        return file;
    }
}
