using System.Globalization;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Plays a replay: when its scene is built it puts the recorded starting values in place (an in-memory store,
/// the process-wide values, the random source and the clock), then feeds each recorded frame's input and frame
/// time, compares the state hash wherever the recording left one, and at the last frame compares the result.
/// Pace: pause, 0.5x to 4x and skipping ahead by simulating. After the last frame an ended run plays on a
/// moment without input (the explosion, the panel), then holds.
/// </summary>
public sealed class ReplayPlayback : IStepTap
{
    public const int TailFrames = 150;
    /// <summary>Most steps one host frame runs while skipping, so the window stays responsive.</summary>
    public const int MaxStepsPerFrame = 1200;

    private readonly GameRuntime _rt;
    public readonly ReplayFile File;
    private readonly RunProbe _probe;
    private readonly FrameHashBlock _frameHashes;
    private readonly byte[] _recordedHashes;
    private readonly ReplayReader _reader;
    private readonly InputStreamReader _input;
    private bool _armed = true, _built;
    private long _frame, _tail;
    private double _pace;
    private long _skipTo = -1;

    public ReplayHeader Header => File.Header;
    public float Speed = 1f;
    public bool Paused;
    /// <summary>Frames of the recording played so far.</summary>
    public long Frame => _frame;
    public long TotalFrames => Header.Result.Frames;
    /// <summary>All recorded frames played and the result compared.</summary>
    public bool Done { get; private set; }
    /// <summary>The tail after the last frame has played too: nothing more will move.</summary>
    public bool Still => Done && (_tail >= TailFrames || Header.Result.Outcome == "quit");
    /// <summary>First frame whose state hash differed (-1: none so far); the very frame from format 2 on.</summary>
    public long PartsAt { get; private set; } = -1;
    /// <summary>Last frame whose hash matched (0 before the first one).</summary>
    public long LastMatch { get; private set; }
    public RunResult? Replayed { get; private set; }
    public string? Failure { get; private set; }
    public bool Matches => Done && Failure == null;
    /// <summary>Raised as the replay's scene is built, after the recorded starting values are in place.</summary>
    public event Action<Scene>? Started;
    /// <summary>Raised once at the last recorded frame.</summary>
    public event Action<ReplayPlayback>? Finished;

    public ReplayPlayback(GameRuntime rt, ReplayFile file)
    {
        _rt = rt;
        File = file;
        _probe = new RunProbe(rt);
        _reader = new ReplayReader(file.Stream);
        _input = new InputStreamReader(_reader);
        int every = Math.Max(1, file.Header.HashEvery);
        _frameHashes = new FrameHashBlock(every);
        _recordedHashes = new byte[every];
        rt.SceneBuilding += OnSceneBuilding;
        rt.SceneLoaded += OnSceneLoaded;
    }

    /// <summary>Stops listening to the runtime.</summary>
    public void Detach()
    {
        _rt.SceneBuilding -= OnSceneBuilding;
        _rt.SceneLoaded -= OnSceneLoaded;
        _probe.Detach();
    }

    private void OnSceneBuilding(SceneEntry e)
    {
        if (!_armed || e.BuildIndex != Header.Scene) return;
        _armed = false;
        ApplyStart(_rt, Header);
        _probe.Begin();
        _built = true;
    }

    private void OnSceneLoaded(Scene s)
    {
        if (_built && s.BuildIndex == Header.Scene && _frame == 0) Started?.Invoke(s);
    }

    /// <summary>Puts a run's starting values into the runtime: store, process-wide values, random source, clock, flags.</summary>
    public static void ApplyStart(GameRuntime rt, ReplayHeader h)
    {
        var prefs = new MemoryPrefs();
        foreach (var p in h.Prefs) ToStart(p).WriteTo(prefs);
        rt.Prefs = prefs;
        GameStatics.ApplyPlainValues(h.Values);
        rt.Random.SetState(h.Seed, h.Random[0], h.Random[1], h.Random[2], h.Random[3]);
        rt.Time.Restore(h.Clock.Time, h.Clock.Unscaled, h.Clock.Frame, h.Clock.TimeScale);
        var options = rt.GetService<GameOptions>();
        if (options != null) { options.Autoplay = h.Autoplay; options.Untouchable = h.Untouchable; }
        PracticeRun.Current = h.Practice;
    }

    private static StartValue ToStart(ReplayPref p)
    {
        var inv = CultureInfo.InvariantCulture;
        switch (p.Type)
        {
            case null: return new StartValue(p.Key, null, 0, 0, "");
            case "int" when int.TryParse(p.Value, NumberStyles.Integer, inv, out int i): return new StartValue(p.Key, PrefType.Int, i, 0, "");
            case "float" when float.TryParse(p.Value, NumberStyles.Float, inv, out float f): return new StartValue(p.Key, PrefType.Float, 0, f, "");
            case "string": return new StartValue(p.Key, PrefType.String, 0, 0, p.Value ?? "");
            default: throw new InvalidDataException($"the replay's start value '{p.Key}' is not readable");
        }
    }

    /// <summary>Runs ahead by simulating (the window shows where it lands).</summary>
    public void SkipSeconds(float seconds)
    {
        if (!_built || Done) return;
        _skipTo = Math.Min(TotalFrames, Math.Max(_skipTo, _frame) + (long)(seconds * 60f));
    }

    /// <summary>Sees the host's live input before the recorded one replaces it (the playback controls).</summary>
    public Action<InputSnapshot>? LiveInput;

    /// <summary>Let go: steps run on the live input again (the way out of a replay must reach its next scene).</summary>
    public bool Released;

    public int StepsThisFrame(GameRuntime rt, float hostDt)
    {
        if (!_built || Released) return 1;
        LiveInput?.Invoke(rt.Input);
        if (Still) return 0;
        if (_skipTo > _frame) return (int)Math.Min(MaxStepsPerFrame, _skipTo - _frame);
        if (Paused) return 0;
        _pace += Speed;
        int n = (int)_pace;
        _pace -= n;
        return n;
    }

    public float BeforeStep(GameRuntime rt, float dt)
    {
        if (!_built || Released) return dt;
        if (!Done)
        {
            _frame++;
            return _input.Apply(rt.Input);
        }
        _tail++;
        rt.Input.Clear();
        rt.Input.SetTouch(false, new Touch { position = rt.Input.pointerPosition });
        return 1f / 60f;
    }

    public void AfterStep(GameRuntime rt)
    {
        if (!_built || Released || Done || _frame == 0 || rt.Current == null) return;
        if (rt.Current.BuildIndex != Header.Scene) { Fail($"the replay left its scene at frame {_frame}"); return; }
        _probe.Observe(rt.Current);
        if (_frame <= TotalFrames && Header.FrameHashes)
        {
            uint got = _probe.Hash(rt, rt.Current, _frame);
            _frameHashes.Add(got);
            bool whole = _frame % Header.HashEvery == 0;
            bool wholeSame = !whole || _reader.ReadUInt32() == got;
            if (whole || _frame == TotalFrames) CompareBlock(wholeSame);
        }
        else if (_frame <= TotalFrames && _frame % Header.HashEvery == 0)
        {
            uint want = _reader.ReadUInt32();
            uint got = _probe.Hash(rt, rt.Current, _frame);
            if (want == got) { if (PartsAt < 0) LastMatch = _frame; }
            else if (PartsAt < 0) PartsAt = _frame;
        }
        if (_frame >= TotalFrames) Complete();
        else if (_probe.Outcome != null && Header.Result.Outcome == "quit")
            Fail($"the run ended ({_probe.Outcome}) at frame {_frame}; the recording went on to frame {TotalFrames}");
    }

    /// <summary>Where the runs part: the very frame when every frame has its hash byte, else between two whole hashes.</summary>
    private string PartsText => Header.FrameHashes
        ? $"the runs part at frame {PartsAt}"
        : $"the runs part between frame {LastMatch} and frame {PartsAt}";

    /// <summary>
    /// Compares the block of frame hashes that ends at this frame: the first frame in it that differs is where the
    /// runs part (if every one agrees but the whole hash does not, this frame is).
    /// </summary>
    private void CompareBlock(bool wholeSame)
    {
        int n = _frameHashes.Count;
        FrameHashBlock.Read(_reader, n, _recordedHashes);
        long first = _frame - n + 1;
        if (PartsAt < 0)
        {
            for (int i = 0; i < n; i++)
                if (_recordedHashes[i] != _frameHashes[i]) { PartsAt = first + i; break; }
            if (PartsAt < 0 && !wholeSame) PartsAt = _frame;
            if (PartsAt < 0) LastMatch = _frame;
            else LastMatch = Math.Max(LastMatch, PartsAt - 1);
        }
        _frameHashes.Clear();
    }

    private void Complete()
    {
        Replayed = _probe.Result(_frame);
        string? diff = Header.Result.Difference(Replayed);
        if (PartsAt >= 0)
            Failure = PartsText + " (state hash differs)" + (diff != null ? $"; {diff}" : "");
        else if (diff != null) Failure = diff;
        else if (Replayed.Outcome != Header.Result.Outcome) Failure = $"outcome {Header.Result.Outcome} recorded, {Replayed.Outcome} replayed";
        Done = true;
        _skipTo = -1;
        Finished?.Invoke(this);
    }

    private void Fail(string why)
    {
        Replayed = _probe.Result(_frame);
        Failure = PartsAt >= 0 ? $"{PartsText}; {why}" : why;
        Done = true;
        _tail = TailFrames;
        Finished?.Invoke(this);
    }
}
