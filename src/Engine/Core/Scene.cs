using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>
/// A loaded scene: its objects (and the objects kept across scene changes), their frame lists, routines,
/// physics and UI. <see cref="Step"/> is the whole frame; its order is written on <see cref="Component"/>.
/// </summary>
public sealed class Scene
{
    private readonly struct Entry<T>
    {
        public readonly Component C; public readonly T I;
        public Entry(Component c, T i) { C = c; I = i; }
    }

    public readonly GameRuntime Runtime;
    public readonly int BuildIndex;
    public readonly string Name;
    public readonly SceneIndex Index = new();
    public readonly RoutineRunner Routines;
    public readonly Physics2D Physics;
    public readonly Camera Camera;

    // Sized by the game (GameProfile.Capacity), so play does not grow them as shots and enemies reach new highs.
    private readonly List<GameObject> _objects;
    private readonly List<Component> _joining;
    private readonly List<Component> _unstarted;
    private readonly List<Entry<IUpdate>> _updates;
    private readonly List<Entry<ILateUpdate>> _lateUpdates;
    private readonly List<GameObject> _destroyQueue;
    private readonly List<(GameObject Go, int Generation, double At)> _timedDestroy;
    // Removed copies that may be reused; they go back to their template once the next frame dropped them from the lists.
    private readonly List<GameObject> _released;
    // Room for a big volley's tree (each shot a child with its own parts), so making one does not grow it.
    private readonly List<Component> _scratch = new(256);
    private bool _listsDirty;
    // Set whenever a component may have become ready to start (it joined, its object was shown, it was switched
    // on); the list of waiting components (hidden panels and the like) is scanned only then, not every frame.
    internal bool StartDue;
    // The leading entries of the waiting list were not ready when last looked at; only a switch-on or a show
    // (StartDue) can make them ready, so the components that join meanwhile are looked at without them.
    private int _waitingSeen;
    // What this frame's removals took away, so the lists are compacted from the lowest place one of them held
    // (removed shots are mostly near the end) and the waiting list only when one of its components went.
    private int _objectsGone, _updatesGone, _lateUpdatesGone;
    private bool _waitingGone;
    private long _serial;
    public int Phase { get; private set; }

    internal Scene(GameRuntime runtime, int buildIndex, string name)
    {
        Runtime = runtime; BuildIndex = buildIndex; Name = name;
        var room = runtime.Profile.Capacity;
        _objects = new(room.Objects); _joining = new(room.Joining); _unstarted = new(room.Unstarted);
        _updates = new(room.Updates); _lateUpdates = new(room.LateUpdates);
        _destroyQueue = new(room.DestroyQueue); _released = new(room.Released); _timedDestroy = new(room.DestroyQueue);
        Routines = new RoutineRunner(this);
        Physics = new Physics2D(this);
        var camGo = new GameObject("Main Camera");
        Camera = camGo.AddComponent<Camera>();
        Add(camGo);
    }

    /// <summary>All objects of the scene, kept ones included, in creation order (removed ones leave at frame end).</summary>
    public IReadOnlyList<GameObject> Objects => _objects;
    public int ObjectCount => _objects.Count;

    // ---- creation ---------------------------------------------------------------------------------------

    /// <summary>Creates an empty object in the scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        Add(go);
        AwakeTree(go);
        return go;
    }

    /// <summary>Adds an object built in code (and its children) to the scene and sends the created call.</summary>
    public GameObject AddObject(GameObject go, Transform? parent = null)
    {
        if (go.OwnerScene != null || go.Removed) throw new InvalidOperationException($"'{go.name}' is already in a scene or was removed");
        if (parent != null) go.transform.SetParent(parent, false);
        AddTree(go);
        AwakeTree(go);
        return go;
    }

    public GameObject Instantiate(GameObject template) =>
        Instantiate(template, template.transform.localPosition, template.transform.localRotationZ, null);

    /// <summary>
    /// Copies a template (or a scene object) and its children at a position and rotation, optionally below a parent.
    /// Removed copies of a template are reused when <see cref="ObjectPool"/> allows it.
    /// </summary>
    public GameObject Instantiate(GameObject template, Vector3 position, float rotationZ = 0f, Transform? parent = null)
    {
        var copy = ObjectPool.IsPoolable(template) ? ObjectPool.Take(template) : ObjectCloner.CloneTree(template);
        if (parent != null) copy.transform.SetParent(parent, false);
        copy.transform.position = position;
        copy.transform.rotationZ = rotationZ;
        AddTree(copy);
        AwakeTree(copy);
        return copy;
    }

    internal void AddTree(GameObject go)
    {
        Add(go);
        foreach (var c in go.transform.ChildList) AddTree(c.gameObject);
    }

    private void Add(GameObject go)
    {
        go.OwnerScene = this;
        go.Serial = ++_serial;
        _objects.Add(go);
        Index.Add(go);
        foreach (var c in go.ComponentList) Join(c);
        go.RefreshActiveFromParent();
    }

    private void Join(Component c)
    {
        // A joining component is in the joining list, so the next start pass looks at the waiting list's new end.
        _joining.Add(c);
        _unstarted.Add(c);
        if (c is Collider2D col) Physics.Register(col);
        if (c is UIElement ui) Runtime.Ui.Register(ui);
    }

    internal void OnComponentAdded(GameObject go, Component c)
    {
        Join(c);
        if (go.activeInHierarchy && !go.Removed) AwakeComponent(c);
    }

    private void AwakeTree(GameObject go)
    {
        if (!go.activeInHierarchy) return;
        _scratch.Clear();
        CollectActive(go, _scratch);
        // Awake every component first, then enable calls, so a copy's components all exist before any runs.
        for (int i = 0; i < _scratch.Count; i++) AwakeComponent(_scratch[i]);
        _scratch.Clear();
    }

    private static void CollectActive(GameObject go, List<Component> into)
    {
        if (!go.activeInHierarchy) return;
        into.AddRange(go.ComponentList);
        foreach (var c in go.transform.ChildList) CollectActive(c.gameObject, into);
    }

    private void AwakeComponent(Component c)
    {
        if (c.Awoken) return;
        c.Awoken = true;
        if (c is IAwake) Call(c, Phase_.Awake);
        if (c is IEnable && c.gameObject.activeInHierarchy) Call(c, Phase_.Enable);
    }

    internal void OnActiveChanged(GameObject go, bool nowActive)
    {
        if (go.Removed) return;
        if (nowActive)
        {
            StartDue = true;
            foreach (var c in go.ComponentList)
            {
                if (!c.Awoken) AwakeComponent(c);
                else if (c is IEnable) Call(c, Phase_.Enable);
            }
        }
        else
        {
            foreach (var c in go.ComponentList)
                if (c.Awoken && c is IDisable) Call(c, Phase_.Disable);
        }
    }

    // ---- removal ----------------------------------------------------------------------------------------

    /// <summary>Removes the object (and its children) at the end of the frame, or after a delay of scaled time.</summary>
    public void Destroy(GameObject go, float delaySeconds = 0f)
    {
        if (go.Removed || go.OwnerScene != this) return;
        if (delaySeconds > 0f) { _timedDestroy.Add((go, go.Generation, Runtime.Time.time + delaySeconds)); return; }
        if (go.DestroyRequested) return;
        go.DestroyRequested = true;
        _destroyQueue.Add(go);
    }

    /// <summary>Keeps the object (a root) across scene changes.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go;
        while (root.transform.parent != null) root = root.transform.parent.gameObject;
        MarkKept(root);
    }

    private static void MarkKept(GameObject go)
    {
        go.Kept = true;
        foreach (var c in go.transform.ChildList) MarkKept(c.gameObject);
    }

    private void FlushDestroyed()
    {
        if (_timedDestroy.Count > 0)
        {
            double now = Runtime.Time.time;
            for (int i = _timedDestroy.Count - 1; i >= 0; i--)
            {
                if (_timedDestroy[i].At <= now)
                {
                    var (go, generation, _) = _timedDestroy[i];
                    _timedDestroy.RemoveAt(i);
                    // A reused copy is a new object: a removal asked for in its earlier life is not for it.
                    if (go.Generation == generation) Destroy(go);
                }
            }
        }
        // Destroy calls may remove more objects; they go this frame too.
        for (int i = 0; i < _destroyQueue.Count; i++) RemoveTree(_destroyQueue[i]);
        if (_destroyQueue.Count > 0)
        {
            _destroyQueue.Clear();
            DropRemovedObjects();
            _listsDirty = true;
        }
    }

    private void RemoveTree(GameObject go)
    {
        if (go.Removed) return;
        for (int i = go.transform.ChildList.Count - 1; i >= 0; i--) RemoveTree(go.transform.ChildList[i].gameObject);
        foreach (var c in go.ComponentList)
            if (c.Awoken && c is IDestroy) Call(c, Phase_.Destroy);
        Routines.StopAllOf(go);
        go.Removed = true;
        _objectsGone++;
        Index.Remove(go);
        foreach (var c in go.ComponentList)
        {
            if (!c.Started) _waitingGone = true;
            if (c is IUpdate) _updatesGone++;
            if (c is ILateUpdate) _lateUpdatesGone++;
            if (c is Collider2D col) Physics.Unregister(col);
            else if (c is Rigidbody2D rb) Physics.UnregisterBody(rb);
            else if (c is UIElement ui) Runtime.Ui.Unregister(ui);
        }
        var p = go.transform.parent;
        if (p != null && !p.gameObject.Removed) p.ChildList.Remove(go.transform);
        if (go.Source != null) _released.Add(go);
    }

    private void ReleaseRemoved()
    {
        for (int i = 0; i < _released.Count; i++) ObjectPool.Release(_released[i]);
        _released.Clear();
    }

    // ---- the frame --------------------------------------------------------------------------------------

    /// <summary>One frame (the clock has already advanced).</summary>
    // Fully optimised from its first call: in a busy scene its loops run thousands of times a frame, and a method left to tiering would be recompiled in place (on-stack replacement) in the middle of play, a frame of several milliseconds each time.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    internal void Step()
    {
        Phase = 1;
        JoinAndStart();
        Phase = 2;
        Routines.ResumeDue();
        Phase = 3;
        Runtime.Ui.ProcessInput(this);
        int n = _updates.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _updates[i];
            if (e.C.enabled && e.C.Started && Live(e.C)) { try { e.I.Update(); } catch (Exception ex) { Fault(ex, e.C, "Update"); } }
        }
        Phase = 4;
        Physics.Step(Runtime.Time.deltaTime);
        Phase = 5;
        n = _lateUpdates.Count;
        for (int i = 0; i < n; i++)
        {
            var e = _lateUpdates[i];
            if (e.C.enabled && e.C.Started && Live(e.C)) { try { e.I.LateUpdate(); } catch (Exception ex) { Fault(ex, e.C, "LateUpdate"); } }
        }
        Routines.ResumeEndOfFrame();
        Phase = 6;
        FlushDestroyed();
        Phase = 0;
    }

    // In place of List.RemoveAll, whose copy for these struct entries is not precompiled and would be recompiled in
    // place the first time it walks a long list.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DropRemoved<T>(List<Entry<T>> list, int gone) where T : class
    {
        int n = list.Count, w = n;
        // Back from the end to the lowest removed entry (at most `gone` of them; more counted is only slower).
        while (gone > 0 && w > 0) if (list[--w].C.gameObject.Removed) gone--;
        if (gone > 0) w = 0;
        for (int r = w; r < n; r++)
        {
            var e = list[r];
            if (e.C.gameObject.Removed) continue;
            if (w != r) list[w] = e;
            w++;
        }
        if (w < n) list.RemoveRange(w, n - w);
    }

    // In place of List.RemoveAll, which makes a delegate call for each of the scene's objects whenever a shot is
    // gone (most frames).
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void DropRemovedObjects()
    {
        int n = _objects.Count, w = n, gone = _objectsGone;
        _objectsGone = 0;
        while (gone > 0 && w > 0) if (_objects[--w].Removed) gone--;
        if (gone > 0) w = 0;
        for (int r = w; r < n; r++)
        {
            var o = _objects[r];
            if (o.Removed) continue;
            if (w != r) _objects[w] = o;
            w++;
        }
        if (w < n) _objects.RemoveRange(w, n - w);
    }

    /// <summary>Drops the removed; returns how many of the first <paramref name="lead"/> entries stay.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static int DropRemoved(List<Component> list, int lead)
    {
        int w = 0, n = list.Count, kept = 0;
        for (int r = 0; r < n; r++)
        {
            var c = list[r];
            if (c.gameObject.Removed) continue;
            if (r < lead) kept++;
            if (w != r) list[w] = c;
            w++;
        }
        if (w < n) list.RemoveRange(w, n - w);
        return kept;
    }

    // In place of List.RemoveAll (a delegate call per entry), from `from` on.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private static void DropStartedFrom(List<Component> list, int from)
    {
        int w = from, n = list.Count;
        for (int r = from; r < n; r++)
        {
            var c = list[r];
            if (c.Started || c.gameObject.Removed) continue;
            if (w != r) list[w] = c;
            w++;
        }
        if (w < n) list.RemoveRange(w, n - w);
    }

    private static bool Live(Component c) => !c.gameObject.Removed && c.gameObject.activeInHierarchy;

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void JoinAndStart()
    {
        if (_listsDirty)
        {
            DropRemoved(_updates, _updatesGone);
            DropRemoved(_lateUpdates, _lateUpdatesGone);
            _updatesGone = _lateUpdatesGone = 0;
            if (_waitingGone) _waitingSeen = DropRemoved(_unstarted, _waitingSeen);
            _waitingGone = false;
            _listsDirty = false;
        }
        // Starting may create more objects; they start in this frame as well.
        for (int guard = 0; guard < 16 && (_joining.Count > 0 || (StartDue && _unstarted.Count > 0)); guard++)
        {
            int from = StartDue ? 0 : Math.Min(_waitingSeen, _unstarted.Count);
            StartDue = false;
            if (_joining.Count > 0)
            {
                foreach (var c in _joining)
                {
                    if (c.gameObject.Removed) continue;
                    if (c is IUpdate u) _updates.Add(new Entry<IUpdate>(c, u));
                    if (c is ILateUpdate l) _lateUpdates.Add(new Entry<ILateUpdate>(c, l));
                }
                _joining.Clear();
            }
            int before = _unstarted.Count;
            bool any = false;
            for (int i = from; i < _unstarted.Count; i++)
            {
                var c = _unstarted[i];
                if (c.Started || c.gameObject.Removed) continue;
                if (!c.gameObject.activeInHierarchy || !c.enabled) continue;
                if (!c.Awoken) AwakeComponent(c);
                c.Started = true;
                any = true;
                if (c is IStart) Call(c, Phase_.Start);
            }
            // Entries before `from` were not looked at: none of them started, and removals come only at the frame's end.
            DropStartedFrom(_unstarted, from);
            _waitingSeen = _unstarted.Count;
            if (!any && _joining.Count == 0) break;
            if (_unstarted.Count == before && _joining.Count == 0) break;
        }
        // The frame lists no longer hold last frame's removed objects: their copies may come back from now on.
        if (_released.Count > 0) ReleaseRemoved();
    }

    private enum Phase_ { Awake, Enable, Disable, Start, Destroy, FocusLost, Quit }

    private static string MethodName(Phase_ p) => p switch
    {
        Phase_.Awake => "Awake", Phase_.Enable => "OnEnable", Phase_.Disable => "OnDisable", Phase_.Start => "Start",
        Phase_.Destroy => "OnDestroy", Phase_.Quit => "OnApplicationQuit", _ => "OnApplicationFocusLost",
    };

    // One call of a lifecycle method; an exception is reported and the frame goes on. No closures: this runs
    // whenever objects are shown, hidden, created or removed.
    private void Call(Component c, Phase_ p)
    {
        try
        {
            switch (p)
            {
                case Phase_.Awake: ((IAwake)c).Awake(); break;
                case Phase_.Enable: ((IEnable)c).OnEnable(); break;
                case Phase_.Disable: ((IDisable)c).OnDisable(); break;
                case Phase_.Start: ((IStart)c).Start(); break;
                case Phase_.Destroy: ((IDestroy)c).OnDestroy(); break;
                case Phase_.FocusLost: ((IFocusLost)c).OnApplicationFocusLost(); break;
                case Phase_.Quit: ((IApplicationQuit)c).OnApplicationQuit(); break;
            }
        }
        catch (Exception ex) { Fault(ex, c, MethodName(p)); }
    }

    private void Fault(Exception ex, Component c, string phase) =>
        Runtime.ReportException(ex, $"{c.GetType().Name}.{phase} on '{c.gameObject.name}'");

    internal void FocusLost()
    {
        foreach (var go in _objects)
            if (!go.Removed)
                foreach (var c in go.ComponentList)
                    if (c.Awoken && c is IFocusLost) Call(c, Phase_.FocusLost);
    }

    internal void ApplicationQuit()
    {
        foreach (var go in _objects)
            if (!go.Removed)
                foreach (var c in go.ComponentList)
                    if (c.Awoken && c is IApplicationQuit) Call(c, Phase_.Quit);
    }

    // ---- scene change -----------------------------------------------------------------------------------

    /// <summary>Removes every object not kept; returns the kept roots for the next scene.</summary>
    internal List<GameObject> Unload()
    {
        var keptRoots = new List<GameObject>();
        foreach (var go in _objects)
        {
            if (go.Removed) continue;
            if (go.Kept) { if (go.transform.parent == null) keptRoots.Add(go); continue; }
            if (go.transform.parent == null) RemoveTree(go);
        }
        foreach (var go in _objects)
            if (!go.Removed && !go.Kept) RemoveTree(go);
        // This scene's lists go with it, so its removed copies can serve the next one.
        ReleaseRemoved();
        return keptRoots;
    }

    internal void AdoptKept(List<GameObject> roots, Scene from)
    {
        foreach (var root in roots) AdoptTree(root);
        from.Routines.TransferKept(Routines);
    }

    private void AdoptTree(GameObject go)
    {
        go.OwnerScene = this;
        go.Serial = ++_serial;
        _objects.Add(go);
        Index.Add(go);
        foreach (var c in go.ComponentList)
        {
            if (c is IUpdate u) _updates.Add(new Entry<IUpdate>(c, u));
            if (c is ILateUpdate l) _lateUpdates.Add(new Entry<ILateUpdate>(c, l));
            if (!c.Started) { _unstarted.Add(c); StartDue = true; }
            if (c is Collider2D col) Physics.Register(col);
            if (c is UIElement ui) Runtime.Ui.Register(ui);
        }
        foreach (var ch in go.transform.ChildList) AdoptTree(ch.gameObject);
    }

    /// <summary>Sends the created call to every object of a freshly built scene.</summary>
    internal void AwakeAll()
    {
        var roots = new List<GameObject>();
        foreach (var go in _objects) if (go.transform.parent == null && !go.Kept) roots.Add(go);
        foreach (var r in roots) AwakeTree(r);
    }

    // ---- look-up ----------------------------------------------------------------------------------------

    public GameObject? Find(string name) => Index.FindByName(name);
    public GameObject? FindWithTag(string tag) => Index.FindByTag(tag);
    public int FindGameObjectsWithTag(string tag, List<GameObject> results) => Index.FindAllByTag(tag, results);

    /// <summary>First component of the type on any shown object (a scan; not for per-frame use).</summary>
    public T? FindObjectOfType<T>(bool includeHidden = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.Removed || (!includeHidden && !go.activeInHierarchy)) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public void FindObjectsOfType<T>(List<T> results, bool includeHidden = false) where T : class
    {
        foreach (var go in _objects)
        {
            if (go.Removed || (!includeHidden && !go.activeInHierarchy)) continue;
            go.GetComponents(results);
        }
    }
}
