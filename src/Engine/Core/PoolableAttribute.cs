namespace NovaRaid.Engine;

/// <summary>
/// Marks a behaviour whose objects may be reused after removal (shots fired many times a second): its author
/// promises that no code keeps a reference to such an object past its removal, except through a
/// <see cref="GameObjectRef"/>. The engine reuses copies of a template only when the template holds such a
/// behaviour and every component of it can be put back to its template's values (see <see cref="ObjectPool"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PoolableAttribute : Attribute { }

/// <summary>
/// Marks a private field of a reused behaviour that holds an object the behaviour made for itself and uses again
/// in each life (a routine body, a buffer): a reused copy keeps it instead of starting without it, so a new life
/// allocates nothing; such a field may be made by the constructor. Whatever the object holds must be set again as
/// each life starts.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class KeptOnReuseAttribute : Attribute { }
