/*
 * Gives the engine tests a runtime with in-memory prefs and log, scenes built from lambdas, and
 * components that write down the calls they get. A test builds its scene through Load, with
 * Build.Obj for objects carrying a Recorder, then calls Step and compares the shared list with the
 * order it expects.
 */
using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Engine.Tests;

/// <summary>A runtime with one scene built in code, stepped at 1/60 s.</summary>
internal sealed class EngineFixture
{
    public readonly GameRuntime Rt = new(new MemoryPrefs(), 7, new MemoryLog()) { ThrowOnException = true };
    /// <summary>
    /// Load and Register draw scene numbers from this one counter, so their scenes do not collide.
    /// </summary>
    private int _next;

    /// <summary>
    /// Registers and enters the scene at once. The number is added to the name, so a first Load
    /// gives "S0"; Register keeps the name as given, for tests that compare it.
    /// </summary>
    public Scene Load(Action<Scene> build, string name = "S")
    {
        int i = _next++;
        Rt.Scenes.Register(i, name + i, s => build(s));
        return Rt.LoadSceneNow(i);
    }

    /// <summary>
    /// Only registers: the scene is built when the returned number is passed to LoadScene and the
    /// change takes place.
    /// </summary>
    public int Register(Action<Scene> build, string name)
    {
        int i = _next++;
        Rt.Scenes.Register(i, name, s => build(s));
        return i;
    }

    public void Step(int n = 1)
    {
        // BeginFrame comes before the step, and a test that sets input by hand does so between the
        // two.
        for (int k = 0; k < n; k++) { Rt.Input.BeginFrame(); Rt.Step(1f / 60f); }
    }

    /// <summary>Steps <paramref name="n"/> frames and returns the bytes this thread allocated meanwhile.</summary>
    public long AllocatedOver(int n)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(n);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// Looked up at each use, so after a scene change it gives the new scene.
    /// </summary>
    public Scene Scene => Rt.Current!;
}

/// <summary>Records every lifecycle call into a shared list.</summary>
internal sealed class Recorder : Component, IAwake, IStart, IUpdate, ILateUpdate, ITriggerEnter, IDestroy
{
    /// <summary>
    /// Called without a null check, so it must be set before the component gets its first call;
    /// Build.Obj does so in the initialiser.
    /// </summary>
    public Action<string> Calls = null!;
    public string Id = "";
    public Action<Recorder>? OnUpdate;
    public void Awake() => Calls($"{Id}.awake");
    public void Start() => Calls($"{Id}.start");
    /// <summary>
    /// The call is noted before the hook runs, so whatever the hook causes is listed after
    /// "update".
    /// </summary>
    public void Update() { Calls($"{Id}.update"); OnUpdate?.Invoke(this); }
    public void LateUpdate() => Calls($"{Id}.late");
    public void OnTriggerEnter2D(Collider2D other) => Calls($"{Id}.trigger:{other.gameObject.name}");
    public void OnDestroy() => Calls($"{Id}.destroy");
}

/// <summary>Records the host's calls (a lost focus, the close button) into a shared list.</summary>
internal sealed class FocusRecorder : Component, IFocusLost, IApplicationQuit
{
    public Action<string> Calls = null!;
    public string Id = "";
    public void OnApplicationFocusLost() => Calls($"{Id}.focuslost");
    public void OnApplicationQuit() => Calls($"{Id}.quit");
}

internal static class Build
{
    public static GameObject Obj(Scene s, string name, Vector3 pos, List<string> log, float radius = 0)
    {
        var go = new GameObject(name);
        go.transform.position = pos;
        var r = new Recorder { Calls = log.Add, Id = name };
        go.AddComponent(r);
        // A radius of zero, the default, leaves the object without a collider, so it takes no part
        // in contacts.
        if (radius > 0) go.AddComponent(new CircleCollider2D { radius = radius });
        s.AddObject(go);
        return go;
    }
}
