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
    /// <summary>The in-memory store (unused when the world runs on <see cref="Store"/> of its own).</summary>
    public readonly MemoryPrefs Prefs;
    /// <summary>The store the game reads and writes: <see cref="Prefs"/>, or the real file store given.</summary>
    public readonly IPrefs Store;
    public readonly MemoryLog Log = new();
    public readonly TestApplication App = new();
    /// <summary>The runtime's figures (hits taken, the autoplay counts, ...), as the headless line reports them.</summary>
    public readonly GameFigures Figures;
    private readonly PointerTracker _pointer = new();
    private bool _down;
    private Vector2 _pos;
    private int _nextIndex = 1000;

    public TestWorld(int seed = 1, MemoryPrefs? prefs = null, bool resetState = true, IPrefs? store = null)
    {
        if (resetState) GameState.ResetAll();
        Prefs = prefs ?? new MemoryPrefs();
        Store = store ?? Prefs;
        Runtime = new GameRuntime(Store, seed, Log, App) { ThrowOnException = true };
        GameSetup.Profile(Runtime);
        Figures = GameSetup.Figures(Runtime);
        GameAssets.Load(Runtime);
    }

    /// <summary>Registers the game's content and scene table (as the program does).</summary>
    public TestWorld WithGameContent(GameOptions? options = null)
    {
        GameSetup.Configure(Runtime, options ?? new GameOptions { Headless = true });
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

    // A load runs on a worker: frames of a light scene take microseconds, so a frame count alone may pass before the
    // worker has been scheduled on a busy machine. Frames go on, a millisecond apart, for up to 20 seconds.
    public bool RunUntilLoaded(Func<bool> condition)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            if (RunUntil(condition, 60)) return true;
            Thread.Sleep(1);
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

    /// <summary>One frame in which the window loses the focus (the player switches away).</summary>
    public void LoseFocus()
    {
        Runtime.Input.BeginFrame();
        Runtime.Input.focusLost = true;
        _pointer.Feed(Runtime.Input, _down, _pos);
        Runtime.Step(Dt);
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
    /// <remarks>
    /// As a player does: pointer down at its centre for a frame, up the next, through the UI's hit test (as
    /// <c>--script</c> does). Something else on top of the button (a panel, an overlay) is an error naming what
    /// covers it; a button that is not pressable takes the press and does nothing, as it does for a player.
    /// </remarks>
    public void Click(string name)
    {
        var b = ScriptPlayer.FindButton(Runtime.Current, name) ?? throw new InvalidOperationException($"no shown button '{name}'");
        PressAt(b, b.ComputeRect().Center);
    }

    /// <summary>Clicks <paramref name="b"/> through the pointer and the hit test (see <see cref="Click(string)"/>).</summary>
    public void Click(UIButton b) => PressAt(b, b.ComputeRect().Center);

    private void PressAt(UIButton b, Vector2 at)
    {
        if (_down) throw new InvalidOperationException("a click while the pointer is held down");
        var top = Runtime.Ui.HitTest(at);
        if (top != b)
            throw new InvalidOperationException(
                $"'{b.gameObject.name}' is covered at {at} by '{(top == null ? "nothing pressable" : Path(top.gameObject))}'");
        var was = _pos;
        TouchDown(at); Step();
        TouchUp(); Step();
        _pos = was;
    }

    private static string Path(GameObject go)
    {
        var s = go.name;
        for (var p = go.transform.parent; p != null; p = p.parent) s = p.gameObject.name + "/" + s;
        return s;
    }

    /// <summary>
    /// Presses a shown button as a player does: a frame to lay it out, then pointer down and up at the centre of
    /// where it was drawn, through the UI's hit test.
    /// </summary>
    public void Press(string name)
    {
        var b = Find(name).GetComponent<UIButton>()!;
        Step();
        var r = b.ScreenRect;
        var at = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
        TouchDown(at); Step();
        TouchUp(); Step();
    }

    /// <summary>Presses and releases the pointer at a screen point (a tap where the player's finger lands).</summary>
    public void Tap(Vector2 at)
    {
        var was = _pos;
        TouchDown(at); Step();
        TouchUp(); Step();
        _pos = was;
    }

    /// <summary>
    /// A world of one canvas holding a text label and a <typeparamref name="T"/> (a typing field);
    /// <paramref name="setUp"/> runs before the first frame, which is then stepped.
    /// </summary>
    public static (TestWorld w, T field, UIText label) TextField<T>(Action<T, UIText> setUp) where T : Component, new()
    {
        var w = new TestWorld();
        T? field = null;
        UIText? label = null;
        w.Load(s =>
        {
            var root = s.CreateObject("Field");
            root.AddComponent<Canvas>();
            label = s.CreateObject("FieldText", root.transform).AddComponent<UIText>();
            field = root.AddComponent<T>();
            setUp(field, label);
        });
        w.Step();
        return (w, field!, label!);
    }

    /// <summary>A world with the game's content on the main menu, two frames in.</summary>
    public static TestWorld MainMenu(MemoryPrefs? prefs = null)
    {
        var w = new TestWorld(prefs: prefs).WithGameContent();
        w.Load(SceneTable.MainMenu);
        w.Step(2);
        return w;
    }

    /// <summary>Whether the object named <paramref name="name"/> (shown or hidden) is shown now.</summary>
    public bool Shown(string name) => Scene.Index.FindByName(name, true)!.activeInHierarchy;

    public GameObject Find(string name) => Scene.Find(name) ?? throw new InvalidOperationException($"no shown object '{name}'");
    public GameObject? FindWithTag(string tag) => Scene.FindWithTag(tag);
    public T Get<T>(string objectName) where T : class =>
        (Scene.Index.FindByName(objectName, true) ?? throw new InvalidOperationException($"no object '{objectName}'")).GetComponent<T>()
        ?? throw new InvalidOperationException($"'{objectName}' has no {typeof(T).Name}");
}
