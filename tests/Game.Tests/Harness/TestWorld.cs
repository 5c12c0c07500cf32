using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game;

namespace NovaRaid.Game.Tests;

/// <summary>
/// A headless game for tests: fresh process state, in-memory store, seeded random source, fixed 1/60 s frames,
/// scripted touches. Build a scene in code with <see cref="Load(Action{Scene})"/>, or load a game scene by index
/// after <see cref="WithGameContent"/>.
/// </summary>
public sealed class TestWorld
{
    public const float Dt = 1f / 60f;
    public readonly GameRuntime Runtime;
    public readonly MemoryPrefs Prefs;
    public readonly MemoryLog Log = new();
    public readonly TestApplication App = new();
    private readonly PointerTracker _pointer = new();
    private bool _down;
    private Vector2 _pos;
    private int _nextIndex = 1000;

    public TestWorld(int seed = 1, MemoryPrefs? prefs = null, bool resetState = true)
    {
        if (resetState) GameState.ResetAll();
        Prefs = prefs ?? new MemoryPrefs();
        Runtime = new GameRuntime(Prefs, seed, Log, App) { ThrowOnException = true };
        GameAssets.Load(Runtime);
    }

    /// <summary>Registers the game's content and scene table (as the program does).</summary>
    public TestWorld WithGameContent()
    {
        GameSetup.Configure(Runtime, new GameOptions { Headless = true });
        return this;
    }

    public Scene Scene => Runtime.Current ?? throw new InvalidOperationException("no scene loaded");
    public GameTime Time => Runtime.Time;

    /// <summary>Loads a scene built by <paramref name="build"/> (objects are created; nothing has started yet).</summary>
    public Scene Load(Action<Scene> build, string name = "Test")
    {
        int index = _nextIndex++;
        Runtime.Scenes.Register(index, name, s => build(s));
        return Runtime.LoadSceneNow(index);
    }

    public Scene Load(int buildIndex) => Runtime.LoadSceneNow(buildIndex);

    /// <summary>Runs frames with the current scripted pointer.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Input.BeginFrame();
            _pointer.Feed(Runtime.Input, _down, _pos);
            Runtime.Step(Dt);
        }
    }

    /// <summary>Steps until the condition holds; false when it did not within the frame limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 60 * 60)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds * 60f - 1e-3f));

    // Pointer in logical view pixels (origin top-left, y down).
    public void TouchDown(Vector2 screen) { _down = true; _pos = screen; }
    public void TouchMove(Vector2 screen) { _pos = screen; }
    public void TouchUp() { _down = false; }

    /// <summary>Pointer at a world position (through the scene camera).</summary>
    public Vector2 ScreenOf(Vector3 world) => Scene.Camera.WorldToScreenPoint(world);

    /// <summary>Drags from a to b (screen pixels) over the given frames, then releases.</summary>
    public void Drag(Vector2 a, Vector2 b, int frames)
    {
        TouchDown(a); Step();
        for (int i = 1; i <= frames; i++) { TouchMove(Vector2.Lerp(a, b, i / (float)frames)); Step(); }
        TouchUp(); Step();
    }

    /// <summary>Presses a named key for one frame.</summary>
    public void PressKey(string key)
    {
        Runtime.Input.BeginFrame();
        Runtime.Input.Press(key);
        _pointer.Feed(Runtime.Input, _down, _pos);
        Runtime.Step(Dt);
    }

    /// <summary>Types <paramref name="text"/> in one frame, as the window delivers characters.</summary>
    public void Type(string text)
    {
        Runtime.Input.BeginFrame();
        Runtime.Input.Type(text);
        _pointer.Feed(Runtime.Input, _down, _pos);
        Runtime.Step(Dt);
    }

    /// <summary>Holds or lets go of a key for the following frames.</summary>
    public void HoldKey(string key, bool held = true) => Runtime.Input.SetKey(key, held);

    /// <summary>The gamepad's state for the following frames.</summary>
    public void Pad(GamepadState state) => Runtime.Input.SetGamepad(state);

    /// <summary>Presses a gamepad button for one frame.</summary>
    public void PressPad(GamepadButtons button)
    {
        var before = Runtime.Input.gamepad;
        Runtime.Input.BeginFrame();
        Runtime.Input.SetGamepad(new GamepadState { connected = true, leftStick = before.leftStick, held = before.held | button });
        _pointer.Feed(Runtime.Input, _down, _pos);
        Runtime.Step(Dt);
        Runtime.Input.SetGamepad(before with { connected = true });
    }

    /// <summary>Clicks the shown button on the object named <paramref name="name"/>.</summary>
    public void Click(string name)
    {
        var go = Scene.Find(name) ?? throw new InvalidOperationException($"no shown object '{name}'");
        var b = go.GetComponent<UIButton>() ?? throw new InvalidOperationException($"'{name}' has no button");
        b.Click();
    }

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no shown object '{name}'");
    public GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    public T Get<T>(string objectName) where T : class =>
        (Scene.Index.FindByName(objectName, true) ?? throw new InvalidOperationException($"no object '{objectName}'")).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");
}
