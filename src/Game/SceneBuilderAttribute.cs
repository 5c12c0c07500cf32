namespace NovaRaid.Game;

/// <summary>
/// Marks a static method <c>void Build(Scene scene)</c> that builds the scene of a build index in code
/// (screens whose layout is computed). Scenes held as data files need no builder.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SceneBuilderAttribute : Attribute
{
    public readonly int BuildIndex;
    public SceneBuilderAttribute(int buildIndex) { BuildIndex = buildIndex; }
}
