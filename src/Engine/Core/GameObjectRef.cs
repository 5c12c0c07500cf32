namespace NovaRaid.Engine;

/// <summary>
/// A reference to an object that is safe to keep across frames when the object's template is reused: once the
/// object is removed it stays gone here, even after the engine hands the same instance out as a new copy.
/// </summary>
public readonly struct GameObjectRef
{
    private readonly GameObject? _go;
    private readonly int _generation;

    public GameObjectRef(GameObject? go)
    {
        _go = go;
        _generation = go?.Generation ?? 0;
    }

    /// <summary>True while the object this reference was taken from still lives.</summary>
    public bool Exists => _go != null && _go.Exists && _go.Generation == _generation;

    /// <summary>The object, or null once it is gone.</summary>
    public GameObject? Object => Exists ? _go : null;
}
