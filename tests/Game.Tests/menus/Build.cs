using NovaRaid.Engine;

namespace NovaRaid.Game.Tests;

/// <summary>Small object builders for the menu, music, endless and spawner tests.</summary>
internal static class Build
{
    public static T Add<T>(Scene s, string name, Transform? parent = null) where T : Component, new() =>
        s.CreateObject(name, parent).AddComponent<T>();

    public static UIButton Button(Scene s, string name, bool interactable = true)
    {
        var b = Add<UIButton>(s, name);
        b.interactable = interactable;
        return b;
    }

    /// <summary>Empty scenes at the given build indices, so scene requests have somewhere to go.</summary>
    public static void EmptyScenes(TestWorld w, params int[] indices)
    {
        foreach (var i in indices) w.Runtime.Scenes.Register(i, SceneTable.NameOf(i), _ => { });
    }
}
