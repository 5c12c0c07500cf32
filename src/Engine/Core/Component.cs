using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>
/// Base of every behaviour attached to a scene object. Public fields carry scene values and are copied when a
/// template is instantiated; private fields start from the constructor's defaults in every copy.
/// <para>When each call comes in a frame (Start, routines, Update, contacts, LateUpdate, OnDestroy, then a scene
/// change) is written once, in order, on <see cref="GameRuntime"/>.</para>
/// </summary>
public abstract class Component
{
    private GameObject? _gameObject;
    internal bool Started;
    internal bool Awoken;
    private bool _enabled = true;

    /// <summary>The object this component is attached to.</summary>
    public GameObject gameObject => _gameObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached");
    internal void Attach(GameObject go) => _gameObject = go;
    internal GameObject? AttachedTo => _gameObject;
    public Transform transform => gameObject.transform;
    public string name => gameObject.name;
    public string tag => gameObject.tag;

    /// <summary>A disabled component gets no per-frame calls.</summary>
    public bool enabled { get => _enabled; set => _enabled = value; }

    /// <summary>The scene the object lives in (throws for a template).</summary>
    public Scene Scene => gameObject.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{gameObject.name}' is not in a scene");
    public GameRuntime Runtime => Scene.Runtime;
    public GameTime Time => Scene.Runtime.Time;
    public InputSnapshot Input => Scene.Runtime.Input;
    public IPrefs Prefs => Scene.Runtime.Prefs;
    public GameRandom Random => Scene.Runtime.Random;
    public ILog Log => Scene.Runtime.Log;
    public AudioEngine Audio => Scene.Runtime.Audio;

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class => gameObject.GetComponentInChildren<T>(includeHidden);
    public bool CompareTag(string t) => gameObject.CompareTag(t);

    public Routine StartCoroutine(IEnumerator<Wait> routine) => Scene.Routines.Start(this, routine);
    public void StopCoroutine(Routine? routine) { if (routine != null) Scene.Routines.Stop(routine); }
    public void StopAllCoroutines() => Scene.Routines.StopAll(this);

    /// <summary>
    /// Starts a routine like <see cref="StartCoroutine"/> without handing out a handle (it ends with its body,
    /// with <see cref="StopAllCoroutines"/> or with the object), so its entry is reused: for routines started
    /// every few seconds whose callers never stop them one by one.
    /// </summary>
    public void StartRoutine(IEnumerator<Wait> routine) => Scene.Routines.StartSpare(this, routine);

    /// <summary>
    /// Calls <paramref name="call"/> once after <paramref name="seconds"/> of scaled game time, exactly when a
    /// routine started now that waits that long and then makes the call would (stopped with the routines).
    /// Keep the delegate in a field: then a call allocates nothing.
    /// </summary>
    public void Invoke(Action call, float seconds) => Scene.Routines.StartCall(this, call, seconds);

    public GameObject Instantiate(GameObject template) => Scene.Instantiate(template);
    public GameObject Instantiate(GameObject template, Vector3 position, float rotationZ = 0f, Transform? parent = null) =>
        Scene.Instantiate(template, position, rotationZ, parent);
    public void Destroy(GameObject? go, float delaySeconds = 0f) { if (go != null) Scene.Destroy(go, delaySeconds); }

    /// <summary>True when the reference is set and its object still exists.</summary>
    public static bool Alive(GameObject? go) => go != null && go.Exists;
    public static bool Alive(Component? c) => c != null && c._gameObject != null && c._gameObject.Exists;

    /// <summary>Creates a fresh copy for instantiation: constructor defaults, then public fields copied by the cloner.</summary>
    internal Component CreateCopy() => ComponentCloner.Copy(this);
}
