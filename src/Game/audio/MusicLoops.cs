using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Keeps in memory only the music loops of the scene being played: a scene's loops are read as it loads (ahead,
/// on a worker, when the scene was loaded before) and are in by its first frame; loops no scene plays any more
/// are given up and read again when a scene wants them. A paused loop is given up only when the new scene
/// silences it; the scene that resumes it reads it again first, so it goes on where it stopped.
/// </summary>
public sealed class MusicLoops
{
    /// <summary>Longest a scene change waits for its loops; past it a loop starts when its samples are in.</summary>
    public TimeSpan WaitLimit { get; set; } = TimeSpan.FromMilliseconds(500);

    private readonly GameRuntime _rt;
    // The loops each scene held when it was last loaded, to read them as soon as it is asked for again.
    private readonly Dictionary<int, AudioClip[]> _wanted = new();
    private readonly List<AudioSource> _sources = new();
    private readonly List<AudioClip> _list = new();

    private MusicLoops(GameRuntime rt) => _rt = rt;

    public static MusicLoops Install(GameRuntime rt)
    {
        var m = new MusicLoops(rt);
        rt.SceneRequested += m.Requested;
        rt.SceneLoaded += m.Loaded;
        rt.SetService(m);
        return m;
    }

    /// <summary>The loops the scene held at its last load (empty before its first).</summary>
    public IReadOnlyList<AudioClip> WantedBy(int buildIndex) => _wanted.TryGetValue(buildIndex, out var c) ? c : Array.Empty<AudioClip>();

    private void Requested(SceneEntry e)
    {
        if (_wanted.TryGetValue(e.BuildIndex, out var clips))
            foreach (var c in clips) c.Prefetch();
    }

    private void Loaded(Scene scene)
    {
        _list.Clear();
        _sources.Clear();
        scene.FindObjectsOfType(_sources, includeHidden: true);
        // The kept menu music comes along into every scene; one holding the marker silences it at its first frame.
        var silenced = scene.FindObjectOfType<PouseMusic>(includeHidden: true) != null ? KeepPlayingMusic.Source : null;
        foreach (var s in _sources)
            if (s != silenced && s.clip is { IsLazy: true } c && !_list.Contains(c)) _list.Add(c);
        var wanted = _list.ToArray();
        _wanted[scene.BuildIndex] = wanted;
        var reads = new Task[wanted.Length];
        for (int i = 0; i < wanted.Length; i++) reads[i] = wanted[i].Prefetch();
        // The start scene's first frame is far off yet (the window and the atlas come first); a scene change's next
        // frame is not.
        if (_rt.Time.frameCount > 0 && reads.Length > 0 && !Task.WaitAll(reads, WaitLimit))
            _rt.Log.Warning($"Music of scene '{scene.Name}' not read after {WaitLimit.TotalMilliseconds:0} ms; it starts when it is");
        foreach (var clip in _rt.Clips.Values)
            if (clip.IsLazy && clip.IsLoaded && Array.IndexOf(wanted, clip) < 0 && !_rt.Audio.Plays(clip)) clip.Release();
    }

    /// <summary>A loop just paused (the kept menu music in a level): given up unless this scene plays it too.</summary>
    public void Paused(AudioClip? clip)
    {
        if (clip == null || !clip.IsLazy || _rt.Audio.Plays(clip)) return;
        var current = _rt.Current;
        if (current != null && Array.IndexOf(WantedByArray(current.BuildIndex), clip) >= 0) return;
        clip.Release();
    }

    private AudioClip[] WantedByArray(int buildIndex) => _wanted.TryGetValue(buildIndex, out var c) ? c : Array.Empty<AudioClip>();
}
