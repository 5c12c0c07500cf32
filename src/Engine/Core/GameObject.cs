using System.Numerics;

namespace NovaRaid.Engine;

/// <summary>
/// A scene object: name, tag, layer, shown state, transform, components. A template is an object that belongs to
/// no scene; instantiating it makes a copy in a scene.
/// </summary>
public sealed class GameObject
{
    private string _name;
    private string _tag = "Untagged";
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal readonly List<Component> ComponentList;
    public readonly Transform transform;
    public int layer;
    internal Scene? OwnerScene;
    internal bool DestroyRequested;
    internal bool Removed;
    internal bool Kept;
    /// <summary>Creation order within its scene; frame lists run in this order.</summary>
    internal long Serial;
    // Links of the scene index's by-name and by-tag chains (creation order), so indexing allocates nothing.
    internal SceneIndex.Link NameLink, TagLink;
    /// <summary>For a copy the engine may reuse: the template object it was copied from.</summary>
    internal GameObject? Source;
    /// <summary>On a template: whether its copies are reused, and the removed ones waiting (see <see cref="ObjectPool"/>).</summary>
    internal TemplateReuse? Reuse;

    public GameObject(string name = "GameObject") : this(name, 4) { }

    // Copies know how many components they get: a list of that size, not one grown twice.
    internal GameObject(string name, int components)
    {
        _name = name;
        ComponentList = new List<Component>(components);
        transform = new Transform(this);
    }

    public string name
    {
        get => _name;
        set { if (_name == value) return; OwnerScene?.Index.Rename(this, _name, value); _name = value; }
    }

    public string tag
    {
        get => _tag;
        set { if (_tag == value) return; OwnerScene?.Index.Retag(this, _tag, value); _tag = value; }
    }

    public bool CompareTag(string t) => _tag == t;

    /// <summary>The scene it lives in; null for a template or after removal.</summary>
    public Scene? Scene => Removed ? null : OwnerScene;

    /// <summary>False once the object has been removed (or was never in a scene and is not a template).</summary>
    public bool Exists => !Removed;

    /// <summary>
    /// Changes each time the engine reuses this object for a new copy of its template, so a reference kept from
    /// an earlier life can tell it is gone (see <see cref="GameObjectRef"/>).
    /// </summary>
    public int Generation { get; private set; }

    /// <summary>True from the frame's removal request until the end of the frame.</summary>
    public bool IsBeingDestroyed => DestroyRequested;

    public bool activeSelf => _activeSelf;
    public bool activeInHierarchy => _activeInHierarchy;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        _activeSelf = value;
        RefreshActive();
    }

    internal void OnParentChanged() => RefreshActive();
    internal void RefreshActiveFromParent() => RefreshActive();

    private void RefreshActive()
    {
        bool parentActive = transform.parent == null || transform.parent.gameObject._activeInHierarchy;
        bool now = _activeSelf && parentActive;
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            OwnerScene?.OnActiveChanged(this, now);
        }
        foreach (var c in transform.ChildList) c.gameObject.RefreshActive();
    }

    public IReadOnlyList<Component> Components => ComponentList;

    /// <summary>Makes a removed copy like a fresh copy of <paramref name="src"/> again (components are reset apart).</summary>
    internal void ResetFrom(GameObject src)
    {
        _name = src._name;
        _tag = src._tag;
        layer = src.layer;
        _activeSelf = src._activeSelf;
        _activeInHierarchy = _activeSelf;
        OwnerScene = null;
        DestroyRequested = false;
        Kept = false;
        transform.ResetFrom(src.transform);
    }

    /// <summary>A removed copy waiting for reuse: off its scene and its parent, where it last was in the world.</summary>
    internal void Park()
    {
        OwnerScene = null;
        transform.Detach();
    }

    /// <summary>Brings a pooled copy back as a new object: references from its earlier life see it gone.</summary>
    internal void Revive()
    {
        Generation++;
        Removed = false;
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.Attach(this);
        ComponentList.Add(c);
        OwnerScene?.OnComponentAdded(this, c);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in ComponentList) if (c is T t) return t;
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in ComponentList) if (type.IsInstanceOfType(c)) return c;
        return null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in ComponentList) if (c is T t) results.Add(t);
    }

    /// <summary>First component of the type on this object or below it (shown objects only unless asked).</summary>
    public T? GetComponentInChildren<T>(bool includeHidden = false) where T : class
    {
        if (!includeHidden && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.ChildList)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeHidden);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeHidden = false) where T : class
    {
        if (!includeHidden && !_activeInHierarchy) return;
        GetComponents(results);
        foreach (var child in transform.ChildList) child.gameObject.GetComponentsInChildren(results, includeHidden);
    }

    /// <summary>
    /// Invokes the public method <paramref name="method"/> on every component of this object and of the objects
    /// below it (an optional single argument). Returns how many components had it.
    /// </summary>
    public int BroadcastMessage(string method, object? argument = null) => MessageInvoker.Broadcast(this, method, argument, true);

    /// <summary>Invokes the method on this object's components only.</summary>
    public int SendMessage(string method, object? argument = null) => MessageInvoker.Broadcast(this, method, argument, false);

    public Vector3 Position { get => transform.position; set => transform.position = value; }

    public override string ToString() => _name;
}

/// <summary>What a template keeps about reusing its copies (only templates have one, so objects stay small).</summary>
internal sealed class TemplateReuse
{
    public Stack<GameObject>? Free;
    /// <summary>1 when copies are reused, -1 when not.</summary>
    public sbyte Check;
    /// <summary>The template's shape when it was checked.</summary>
    public int Shape;
    public string? Refusal;
    /// <summary>References of the template into its own tree, pointed into each copy.</summary>
    public InnerRef[]? Inner;
    /// <summary>How many of the waiting copies (from the bottom) hold nothing of an ended scene.</summary>
    public int Clean;
    /// <summary>Whether a copy was taken, given back or made ahead since the last scene change.</summary>
    public bool Used;
    /// <summary>Scenes ended in a row without any use of the copies.</summary>
    public int Idle;
}
