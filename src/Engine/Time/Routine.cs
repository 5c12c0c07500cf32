namespace NovaRaid.Engine;

public enum WaitKind : byte { NextFrame, Seconds, EndOfFrame, RealSeconds }

/// <summary>What a routine waits for before it continues. A struct, so yielding allocates nothing.</summary>
public readonly struct Wait
{
    public readonly WaitKind Kind;
    public readonly float Seconds;
    private Wait(WaitKind kind, float seconds) { Kind = kind; Seconds = seconds; }

    /// <summary>Waits this many seconds of scaled game time.</summary>
    public static Wait ForSeconds(float s) => new(WaitKind.Seconds, s);
    /// <summary>Waits this many seconds of unscaled time (goes on while the game is paused).</summary>
    public static Wait ForRealSeconds(float s) => new(WaitKind.RealSeconds, s);
    public static Wait NextFrame => new(WaitKind.NextFrame, 0);
    public static Wait EndOfFrame => new(WaitKind.EndOfFrame, 0);
}

/// <summary>A resumable routine owned by a component's object; it ends when the object is removed.</summary>
public sealed class Routine
{
    internal Component Owner;
    internal IEnumerator<Wait> Body;
    /// <summary>Set for a timed call: called once when the wait is over (such entries never leave the runner).</summary>
    internal Action? Call;
    internal double WakeAt;
    internal WaitKind Waiting;
    internal long ReadyFrame;
    // Nothing outside the runner holds this entry (timed calls, routines started without a handle): reused once ended.
    internal bool Spare;
    public bool IsRunning { get; internal set; } = true;

    internal Routine(Component owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }
}

/// <summary>Runs the routines of one scene.</summary>
public sealed class RoutineRunner
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines;
    private readonly List<Routine> _added;
    // Ended entries that nothing outside the runner holds, for the next timed calls and handle-less routines.
    private readonly Stack<Routine> _spareCalls;
    private bool _dirty;

    internal RoutineRunner(Scene scene)
    {
        _scene = scene;
        // Sized for a busy level, with spare entries made now: the first enemies' routines take them in play.
        int room = Math.Max(16, scene.Runtime.Profile.Capacity.Routines);
        _routines = new(room);
        _added = new(Math.Max(64, room / 2));
        _spareCalls = new(room);
        for (int i = 0; i < room; i++) _spareCalls.Push(new Routine(null!, null!) { Spare = true, IsRunning = false });
    }

    /// <summary>Routines still running.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var r in _routines) if (r.IsRunning) n++;
            foreach (var r in _added) if (r.IsRunning) n++;
            return n;
        }
    }

    internal Routine Start(Component owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        // Runs at once up to its first wait, as a routine started from code expects.
        if (Advance(r)) _added.Add(r);
        return r;
    }

    /// <summary>
    /// Starts a routine exactly as <see cref="Start"/> does but hands out no handle, so its entry is reused once it
    /// ends: allocates nothing once warm (the body itself is the caller's).
    /// </summary>
    internal void StartSpare(Component owner, IEnumerator<Wait> body)
    {
        var r = _spareCalls.Count > 0 ? _spareCalls.Pop() : new Routine(owner, body);
        r.Owner = owner;
        r.Body = body;
        r.Call = null;
        r.Spare = true;
        r.IsRunning = true;
        if (Advance(r)) _added.Add(r);
        else Recycle(r);
    }

    private void Recycle(Routine r)
    {
        r.Call = null;
        r.Body = null!;
        r.Owner = null!;
        _spareCalls.Push(r);
    }

    /// <summary>
    /// Calls <paramref name="call"/> once after <paramref name="seconds"/> of scaled time, in the frame and the
    /// order a routine started now that waits once and then makes the call would; ends with the owner's object.
    /// Allocates nothing once warm (pass a delegate kept in a field).
    /// </summary>
    internal void StartCall(Component owner, Action call, float seconds)
    {
        var r = _spareCalls.Count > 0 ? _spareCalls.Pop() : new Routine(owner, null!);
        r.Owner = owner;
        r.Call = call;
        r.Spare = true;
        r.IsRunning = true;
        var t = _scene.Runtime.Time;
        r.Waiting = WaitKind.Seconds;
        r.ReadyFrame = t.frameCount + 1;
        r.WakeAt = t.time + seconds;
        _added.Add(r);
    }

    internal void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        r.IsRunning = false;
        _dirty = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) { r.IsRunning = false; _dirty = true; }
        foreach (var r in _added) if (r.Owner == owner) { r.IsRunning = false; _dirty = true; }
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in _routines) if (r.Owner.gameObject == go) { r.IsRunning = false; _dirty = true; }
        foreach (var r in _added) if (r.Owner.gameObject == go) { r.IsRunning = false; _dirty = true; }
    }

    /// <summary>Moves the routine on until its next wait; false when it has ended.</summary>
    private bool Advance(Routine r)
    {
        if (!r.IsRunning) return false;
        if (r.Call != null)
        {
            r.IsRunning = false;
            try { r.Call(); }
            catch (Exception e) { _scene.Runtime.ReportException(e, $"timed call of {r.Owner.GetType().Name} on '{r.Owner.gameObject.name}'"); }
            return false;
        }
        bool more;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            r.IsRunning = false;
            _scene.Runtime.ReportException(e, $"routine of {r.Owner.GetType().Name} on '{r.Owner.gameObject.name}'");
            return false;
        }
        if (!more || !r.IsRunning) { r.IsRunning = false; return false; }
        var w = r.Body.Current;
        r.Waiting = w.Kind;
        var t = _scene.Runtime.Time;
        r.ReadyFrame = t.frameCount + 1;
        r.WakeAt = w.Kind switch
        {
            WaitKind.Seconds => t.time + w.Seconds,
            WaitKind.RealSeconds => t.unscaledTime + w.Seconds,
            _ => 0,
        };
        return true;
    }

    /// <summary>Resumes routines whose timed or next-frame wait is over.</summary>
    internal void ResumeDue()
    {
        Merge();
        var t = _scene.Runtime.Time;
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (!r.IsRunning) continue;
            bool due = r.Waiting switch
            {
                WaitKind.NextFrame => t.frameCount >= r.ReadyFrame,
                // A timed wait of zero or less still lasts until the next frame; time scale 0 holds timed waits.
                WaitKind.Seconds => t.frameCount >= r.ReadyFrame && t.time >= r.WakeAt,
                WaitKind.RealSeconds => t.frameCount >= r.ReadyFrame && t.unscaledTime >= r.WakeAt,
                _ => false,
            };
            if (due && !Advance(r)) _dirty = true;
        }
        Merge();
    }

    internal void ResumeEndOfFrame()
    {
        Merge();
        int n = _routines.Count;
        for (int i = 0; i < n; i++)
        {
            var r = _routines[i];
            if (r.IsRunning && r.Waiting == WaitKind.EndOfFrame && !Advance(r)) _dirty = true;
        }
        Merge();
    }

    private void Merge()
    {
        if (_added.Count > 0)
        {
            _routines.AddRange(_added);
            _added.Clear();
        }
        if (_dirty)
        {
            int kept = 0;
            for (int i = 0; i < _routines.Count; i++)
            {
                var r = _routines[i];
                if (r.IsRunning) _routines[kept++] = r;
                else if (r.Spare) Recycle(r);
            }
            _routines.RemoveRange(kept, _routines.Count - kept);
            _dirty = false;
        }
    }

    internal void Clear()
    {
        foreach (var r in _routines) r.IsRunning = false;
        foreach (var r in _added) r.IsRunning = false;
        _routines.Clear(); _added.Clear();
    }

    internal void TransferKept(RoutineRunner to)
    {
        Merge();
        foreach (var r in _routines)
            if (r.IsRunning && r.Owner.gameObject.Kept) to._routines.Add(r);
        _routines.RemoveAll(static r => r.IsRunning && r.Owner.gameObject.Kept);
    }
}
