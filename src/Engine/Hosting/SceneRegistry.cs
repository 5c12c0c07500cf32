namespace NovaRaid.Engine;

/// <summary>Builds the objects of a scene into it.</summary>
public delegate void SceneBuilder(Scene scene);

/// <summary>Prepares a scene off the frame thread (parsing, content) and returns the builder that finishes it.</summary>
public delegate SceneBuilder ScenePreparer(Action<float> progress);

public sealed class SceneEntry
{
    public required int BuildIndex { get; init; }
    public required string Name { get; init; }
    /// <summary>Work that may run in the background; returns the builder that runs on the frame thread.</summary>
    public required ScenePreparer Prepare { get; init; }
}

/// <summary>Scenes by build index and by name.</summary>
public sealed class SceneRegistry
{
    private readonly Dictionary<int, SceneEntry> _byIndex = new();
    private readonly Dictionary<string, SceneEntry> _byName = new(StringComparer.Ordinal);

    public void Register(SceneEntry e)
    {
        _byIndex[e.BuildIndex] = e;
        _byName[e.Name] = e;
    }

    public void Register(int index, string name, SceneBuilder build) =>
        Register(new SceneEntry { BuildIndex = index, Name = name, Prepare = _ => build });

    public SceneEntry? Get(int index) => _byIndex.TryGetValue(index, out var e) ? e : null;
    public SceneEntry? Get(string name) => _byName.TryGetValue(name, out var e) ? e : null;
    public IEnumerable<SceneEntry> All => _byIndex.Values.OrderBy(e => e.BuildIndex);
    public int Count => _byIndex.Count;
}

/// <summary>A scene loading in the background: progress 0..1, then activated after a frame.</summary>
public sealed class AsyncLoad
{
    internal SceneEntry Entry = null!;
    public Task<SceneBuilder>? Work { get; internal set; }
    private float _progress;
    public float progress => Volatile.Read(ref _progress);
    internal void Report(float p) => Volatile.Write(ref _progress, Math.Clamp(p, 0, 0.9f));
    public bool isDone { get; internal set; }
    /// <summary>While false the scene stays prepared (progress 0.9) and does not replace the current one.</summary>
    public bool allowSceneActivation = true;
    internal bool Ready => Work != null && Work.IsCompleted;
}
