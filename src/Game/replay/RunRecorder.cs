using System.Globalization;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game;

/// <summary>
/// Records every level and endless run from its first frame: the starting values, each frame's input and a
/// few bits of its state hash, and the whole hash every <see cref="ReplayFile.DefaultHashEvery"/> frames. A run ends at its outcome (won or lost,
/// that frame included) or when its scene is left (the frame that left is not part of it). A steady frame
/// allocates nothing.
/// </summary>
public sealed class RunRecorder : IStepTap
{
    private readonly GameRuntime _rt;
    private readonly ReplayBuffer _buffer = new();
    private readonly RunProbe _probe;
    private readonly FrameHashBlock _frameHashes = new(ReplayFile.DefaultHashEvery);
    private InputStreamWriter? _writer;
    private ReplayHeader? _header;
    private ReadTrackingPrefs? _tracking;
    private long _frames;
    private int _beforeFrame;
    private bool _recording;
    private bool _warmed;

    /// <summary>The last finished run (the outcome panel's WATCH REPLAY plays it).</summary>
    public ReplayFile? LastReplay { get; private set; }
    /// <summary>Raised as each run ends, before anything else of the game sees it.</summary>
    public event Action<ReplayFile>? RunEnded;
    /// <summary>Off while a replay plays in this process.</summary>
    public bool Enabled = true;
    /// <summary>The online account a run about to start is recorded for (null: an unbound run); asked once per run.</summary>
    public Func<string?>? AccountForRuns;

    public RunRecorder(GameRuntime rt)
    {
        _rt = rt;
        _probe = new RunProbe(rt);
        rt.SceneBuilding += OnSceneBuilding;
    }

    public static RunRecorder Install(GameRuntime rt)
    {
        var r = rt.GetService<RunRecorder>();
        if (r != null) return r;
        r = new RunRecorder(rt);
        rt.SetService(r);
        rt.Tap ??= r;
        return r;
    }

    public bool Recording => _recording;
    public long Frames => _frames;

    /// <summary>Whether a scene is a run: a campaign level or endless.</summary>
    public static bool IsRunScene(int buildIndex) => SceneTable.IsLevel(buildIndex) || buildIndex == SceneTable.Endless;

    /// <summary>Campaign number 1-60 of a level scene, 0 otherwise.</summary>
    public static int LevelNumber(int buildIndex)
    {
        int g = SceneTable.GroupOf(buildIndex);
        return g == 0 ? 0 : (g - 1) * 10 + (buildIndex - SceneTable.GroupStart[g - 1] + 1);
    }

    private void OnSceneBuilding(SceneEntry e)
    {
        if (_recording) Finish(quit: true);
        if (!Enabled || !IsRunScene(e.BuildIndex)) return;
        Begin(e.BuildIndex);
    }

    private void Begin(int scene)
    {
        var prefs = _rt.Prefs is ReadTrackingPrefs t ? t.Inner : _rt.Prefs;
        var options = _rt.GetService<GameOptions>();
        int ship = Change_Character.SetDefault == 2 ? 1 : Math.Clamp(prefs.GetInt(PrefKeys.SelectedAvatar, 1), 1, 13);
        var (s0, s1, s2, s3) = _rt.Random.GetState();
        _header = new ReplayHeader
        {
            Build = ReplayVersions.Build,
            Content = ReplayVersions.Content,
            Mode = scene == SceneTable.Endless ? "endless" : "level",
            Scene = scene,
            Level = LevelNumber(scene),
            Ship = ship,
            Upgrade = prefs.GetInt(PrefKeys.LevelUpgrade(ship), 0),
            Boost = Player.BustxX,
            Seed = _rt.Random.Seed,
            Random = new[] { s0, s1, s2, s3 },
            Clock = new ReplayClock { Time = _rt.Time.time, Unscaled = _rt.Time.unscaledTime, Frame = _rt.Time.frameCount, TimeScale = _rt.Time.timeScale },
            Autoplay = options?.Autoplay ?? false,
            Untouchable = options?.Untouchable ?? false,
            Practice = PracticeRun.Current,
            Values = GameStatics.PlainValues(),
        };
        // Only runs that may rank are bound; the others keep the random start they would have had.
        if (_header.Practice == null && !_header.Autoplay && !_header.Untouchable && AccountForRun() is { } account)
        {
            var bound = ReplayBinding.Derive(_header.Random, account);
            _rt.Random.SetState(_header.Seed, bound[0], bound[1], bound[2], bound[3]);
            _header.RandomBase = _header.Random;
            _header.Random = bound;
            _header.Account = account;
        }
        _tracking = new ReadTrackingPrefs(prefs);
        _rt.Prefs = _tracking;
        _buffer.Reset();
        _writer = new InputStreamWriter(_buffer);
        _probe.Begin();
        _frameHashes.Clear();
        // The run's end writes its record from this thread.
        if (!_warmed) { RunRecords.WarmOnThisThread(); _warmed = true; }
        _frames = 0;
        _recording = true;
    }

    private string? AccountForRun()
    {
        try { return AccountForRuns?.Invoke(); }
        catch (Exception ex) { _rt.Log.Warning($"Replay: no online account for this run: {ex.Message}"); return null; }
    }

    public int StepsThisFrame(GameRuntime rt, float hostDt) => 1;

    public float BeforeStep(GameRuntime rt, float dt)
    {
        if (!_recording) return dt;
        _beforeFrame = _buffer.Length;
        _frames++;
        return _writer!.Capture(rt.Input, dt);
    }

    public void AfterStep(GameRuntime rt)
    {
        // A run that began inside this step (its scene was built at the step's end) has no frame yet.
        if (!_recording || _frames == 0 || rt.Current == null) return;
        _probe.Observe(rt.Current);
        uint hash = _probe.Hash(rt, rt.Current, _frames);
        // A few bits a frame let a replay that parts name the very frame; they go out in a block with each whole
        // hash so that they do not break up the input the compressor sees.
        _frameHashes.Add(hash);
        if (_frames % _header!.HashEvery == 0)
        {
            _buffer.WriteUInt32(hash);
            _frameHashes.WriteTo(_buffer);
        }
        if (_probe.Outcome != null) Finish(quit: false);
    }

    /// <summary>Ends the run now (the program is closing): it counts as left.</summary>
    public void Close()
    {
        if (_recording) { _beforeFrame = _buffer.Length; _frames++; Finish(quit: true); }
    }

    /// <summary>Compiles the header's starting-values path off the frame thread, at set-up.</summary>
    public static void Warm()
    {
        var store = new MemoryPrefs();
        store.SetInt("b", 1); store.SetFloat("c", 0.5f); store.SetString("a", "x");
        var tracking = new ReadTrackingPrefs(store);
        tracking.GetInt("b"); tracking.GetFloat("c"); tracking.GetString("a"); tracking.HasKey("d");
        GC.KeepAlive(HeaderPrefs(tracking));
    }

    /// <summary>The run's starting values as the header keeps them, in key order.</summary>
    internal static List<ReplayPref> HeaderPrefs(ReadTrackingPrefs tracking)
    {
        // A plain loop: LINQ over the value struct would compile its generic code in the frame the run ends.
        var values = tracking.SortedStartValues();
        var list = new List<ReplayPref>(values.Length);
        for (int i = 0; i < values.Length; i++)
        {
            var v = values[i];
            list.Add(new ReplayPref
            {
                Key = v.Key,
                Type = v.Type switch { PrefType.Int => "int", PrefType.Float => "float", PrefType.String => "string", _ => null },
                Value = v.Type switch
                {
                    PrefType.Int => v.IntValue.ToString(CultureInfo.InvariantCulture),
                    PrefType.Float => v.FloatValue.ToString("R", CultureInfo.InvariantCulture),
                    PrefType.String => v.StringValue,
                    _ => null,
                },
            });
        }
        return list;
    }

    private void Finish(bool quit)
    {
        _recording = false;
        long frames = _frames;
        if (quit)
        {
            // The frame that left the scene is not part of the run.
            _buffer.Truncate(_beforeFrame);
            frames = Math.Max(0, _frames - 1);
        }
        // The frames after the last whole hash.
        _frameHashes.WriteTo(_buffer);
        var h = _header!;
        h.Result = _probe.Result(frames);
        h.Recorded = (_rt.GetService<IClock>() ?? SystemClock.Instance).UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture);
        h.Prefs = HeaderPrefs(_tracking!);
        if (_rt.Prefs == _tracking) _rt.Prefs = _tracking.Inner;
        _tracking = null;
        var file = new ReplayFile(h, _buffer.ToArray());
        LastReplay = file;
        try { RunEnded?.Invoke(file); }
        catch (Exception ex) { _rt.Log.Error($"Replay: saving the run failed: {ex.Message}"); }
    }
}
