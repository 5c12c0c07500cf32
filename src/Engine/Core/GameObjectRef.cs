namespace NovaRaid.Engine;

/// <summary>
/// A reference to an object that is safe to keep across frames when the object's template is reused: once the
/// object is removed it stays gone here, even after the engine hands the same instance out as a new copy.
/// Two references are equal when they name the same life of the same object, so a set of them counts a reused
/// instance once per life.
/// </summary>
public readonly struct GameObjectRef : IEquatable<GameObjectRef>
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

    public bool Equals(GameObjectRef other) => ReferenceEquals(_go, other._go) && _generation == other._generation;
    public override bool Equals(object? obj) => obj is GameObjectRef r && Equals(r);
    public override int GetHashCode() => _go == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(_go) * 31 + _generation;
    public static bool operator ==(GameObjectRef a, GameObjectRef b) => a.Equals(b);
    public static bool operator !=(GameObjectRef a, GameObjectRef b) => !a.Equals(b);
}
