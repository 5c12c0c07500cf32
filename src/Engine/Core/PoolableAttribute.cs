namespace NovaRaid.Engine;

/// <summary>
/// Marks a behaviour whose objects may be reused after removal (shots fired many times a second): its author
/// promises that no code keeps a reference to such an object past its removal, except through a
/// <see cref="GameObjectRef"/>. The engine reuses copies of a template only when the template holds such a
/// behaviour and every component of it can be put back to its template's values (see <see cref="ObjectPool"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class PoolableAttribute : Attribute { }
