using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// What every boss kind shares: the flight to A1 and the endless A2..A5 circuit, the ram rule, and the one
/// interpreter that plays a kind's schedule (<see cref="BossSchedule"/>) and its patterns Fire1..Fire4.
/// A kind only supplies its data and its projectile templates.
/// </summary>
public abstract class BossMovementBase : Component, IStart, IUpdate, ITriggerEnter
{
    public const float ResumeSpeed = 2.0f;
    public const float RandomXRange = 1.5f;
    private const float SameSpot = 0.00001f;

    public float _movespeed = 2.0f;
    public Transform? A1, A2, A3, A4, A5;
    public Vector2 targetPosition;
    /// <summary>
    /// Half the width and height of the boss's picture in world units. When set, every waypoint is pulled in
    /// so the whole picture stays inside the view and below the HUD's top band; zero flies to the markers as
    /// they stand.
    /// </summary>
    public Vector2 bodyHalfSize;

    /// <summary>The top of the view kept clear for the score, lives, the boss's health bar and the pause button (world units).</summary>
    public const float HudBand = 1.7f;

    private Routine? _schedule;
    private bool _holdFire;

    /// <summary>The kind's attack, shared by all bosses of that kind.</summary>
    protected abstract BossSchedule Plan { get; }

    /// <summary>Template <paramref name="which"/> (1..3); <paramref name="element"/> -1 for a single template.</summary>
    protected abstract GameObject? Template(int which, int element);

    // Cues: the plain kind has no sound and no animation.
    protected virtual void FindCues() { }
    protected virtual void SetTrigger(string trigger) { }
    protected virtual void PlaySound(BossSound sound) { }

    /// <summary>Shots created so far (tests read it).</summary>
    public int ShotsFired { get; private set; }

    public void Start()
    {
        FindCues();
        A1 = Marker("A1"); A2 = Marker("A2"); A3 = Marker("A3"); A4 = Marker("A4"); A5 = Marker("A5");
        targetPosition = A1 != null ? Waypoint(A1) : transform.position2;
        Log.Info("target position");
        CheckTemplates();
        BossBar.Track(Scene, this);
        if (!_holdFire) _schedule = StartCoroutine(ShotNonStop());
    }

    /// <summary>Ends the attack schedule and any pattern still running; the boss flies on. Used once the level's outcome panel shows.</summary>
    public void HoldFire()
    {
        if (_holdFire) return;
        _holdFire = true;
        StopAllCoroutines();
        _schedule = null;
        if (_movespeed <= 0f) _movespeed = ResumeSpeed;
    }

    public bool FireHeld => _holdFire;

    private Transform? Marker(string tag) => Scene.FindWithTag(tag)?.transform;

    // ---- flight ------------------------------------------------------------------------------------------

    public void Update()
    {
        if (At(A1) && A2 != null) targetPosition = Waypoint(A2);
        if (At(A2) && A3 != null) targetPosition = Waypoint(A3);
        if (At(A3) && A4 != null) targetPosition = Waypoint(A4);
        if (At(A4) && A5 != null) targetPosition = Waypoint(A5);
        if (At(A5) && A2 != null) targetPosition = Waypoint(A2);
        var pos = transform.position2;
        var next = MoveTowards(pos, targetPosition, _movespeed * Time.deltaTime);
        transform.position = new Vector3(next.X, next.Y, 0f);
    }

    // Compared in the plane: the boss flies at depth 0, so a marker set off depth 0 is still reached.
    private bool At(Transform? marker) =>
        marker != null && Vector2.DistanceSquared(transform.position2, Waypoint(marker)) < SameSpot * SameSpot;

    /// <summary>Where the boss flies for a marker: the marker itself, or the nearest point that keeps its picture in view.</summary>
    public Vector2 Waypoint(Transform marker)
    {
        var p = marker.position2;
        if (bodyHalfSize.X <= 0f && bodyHalfSize.Y <= 0f) return p;
        var cam = Scene.Camera;
        var c = cam.transform.position2;
        float halfW = cam.HalfWidth, halfH = cam.orthographicSize;
        float minX = c.X - halfW + bodyHalfSize.X, maxX = c.X + halfW - bodyHalfSize.X;
        float minY = c.Y - halfH + bodyHalfSize.Y, maxY = c.Y + halfH - HudBand - bodyHalfSize.Y;
        // A picture wider than the view keeps to the middle rather than to one edge.
        float x = minX <= maxX ? Math.Clamp(p.X, minX, maxX) : c.X;
        float y = minY <= maxY ? Math.Clamp(p.Y, minY, maxY) : c.Y;
        return new Vector2(x, y);
    }

    private static Vector2 MoveTowards(Vector2 from, Vector2 to, float maxStep)
    {
        var d = to - from;
        float len = d.Length();
        if (len <= maxStep || len == 0f) return to;
        return from + d / len * maxStep;
    }

    // ---- contact -------------------------------------------------------------------------------------------

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player")) return;
        var ship = other.GetComponent<Player>();
        if (ship != null) ship.Damage();
    }

    // ---- schedule and patterns ----------------------------------------------------------------------------

    /// <summary>The schedule: the first pause, then the cycle without end.</summary>
    public IEnumerator<Wait> ShotNonStop()
    {
        var plan = Plan;
        yield return Wait.ForSeconds(plan.FirstPause);
        if (plan.Cycle.Length == 0) yield break;
        while (true)
        {
            foreach (var e in plan.Cycle)
            {
                if (e.Trigger != null) SetTrigger(e.Trigger);
                if (e.Pattern != 0) StartPattern(e.Pattern);
                if (e.AttackSound) PlaySound(BossSound.Attack);
                float pause = e.PauseMax > e.Pause ? Random.Range(e.Pause, e.PauseMax) : e.Pause;
                yield return Wait.ForSeconds(pause);
            }
        }
    }

    public IEnumerator<Wait> Fire1() => RunPattern(Plan.Pattern(1));
    public IEnumerator<Wait> Fire2() => RunPattern(Plan.Pattern(2));
    public IEnumerator<Wait> Fire3() => RunPattern(Plan.Pattern(3));
    public IEnumerator<Wait> Fire4() => RunPattern(Plan.Pattern(4));

    /// <summary>Launches pattern n; a pattern without pauses completes at once, inside this call.</summary>
    public void StartPattern(int n)
    {
        var p = Plan.Pattern(n);
        if (p == null) return;
        var run = _spareRuns is { Count: > 0 } ? _spareRuns.Pop() : new PatternRun(this);
        run.Begin(p);
        StartRoutine(run);
    }

    // Runs that played to their end, for the next patterns (a boss starts one every few seconds). A run stopped
    // half way (the boss removed, its fire held) is never taken back: its routine may still hold it.
    private Stack<PatternRun>? _spareRuns;

    /// <summary>
    /// The steps of <see cref="RunPattern"/> as a reusable routine body: the same waits in the same order, then
    /// back to the boss's spares.
    /// </summary>
    private sealed class PatternRun : IEnumerator<Wait>
    {
        private readonly BossMovementBase _boss;
        private PatternStep[] _steps = Array.Empty<PatternStep>();
        private int _index, _phase;

        public PatternRun(BossMovementBase boss) { _boss = boss; }

        public Wait Current { get; private set; }
        object System.Collections.IEnumerator.Current => Current;

        public void Begin(BossPattern pattern)
        {
            _steps = pattern.Steps;
            _index = 0;
            _phase = 0;
            Current = default;
        }

        public bool MoveNext()
        {
            while (_index < _steps.Length)
            {
                var step = _steps[_index];
                if (_phase == 0)
                {
                    _phase = 1;
                    if (step.NextFrameBefore) { Current = Wait.NextFrame; return true; }
                }
                if (_phase == 1)
                {
                    _phase = 2;
                    if (step.PauseBefore > 0f) { Current = Wait.ForSeconds(step.PauseBefore); return true; }
                }
                _phase = 0;
                _index++;
                _boss.PlayStep(step);
            }
            _steps = Array.Empty<PatternStep>();
            (_boss._spareRuns ??= new Stack<PatternRun>()).Push(this);
            return false;
        }

        public void Reset() => throw new NotSupportedException();
        public void Dispose() { }
    }

    private IEnumerator<Wait> RunPattern(BossPattern? pattern)
    {
        if (pattern == null) yield break;
        foreach (var step in pattern.Steps)
        {
            if (step.NextFrameBefore) yield return Wait.NextFrame;
            if (step.PauseBefore > 0f) yield return Wait.ForSeconds(step.PauseBefore);
            PlayStep(step);
        }
    }

    private void PlayStep(PatternStep step)
    {
        if (step.Stop) _movespeed = 0f;
        if (step.Trigger != null) SetTrigger(step.Trigger);
        foreach (var shot in step.Shots) Shoot(shot);
        if (step.AttackSound) PlaySound(BossSound.Attack);
        if (step.Resume) _movespeed = ResumeSpeed;
    }

    private void Shoot(in BossShot shot)
    {
        var tpl = Template(shot.Template, shot.Element);
        if (tpl != null)
        {
            float dx = shot.RandomX ? Random.Range(-RandomXRange, RandomXRange) : shot.Dx;
            var p = transform.position;
            Instantiate(tpl, new Vector3(p.X + dx, p.Y + shot.Dy, p.Z), 0f);
            ShotsFired++;
        }
        if (shot.Sound != BossSound.None) PlaySound(shot.Sound);
    }

    /// <summary>A template list shorter than the patterns use is a template error: reported once, the missing shots are skipped.</summary>
    private void CheckTemplates()
    {
        for (int n = 1; n <= 4; n++)
        {
            var p = Plan.Pattern(n);
            if (p == null) continue;
            foreach (var step in p.Steps)
                foreach (var shot in step.Shots)
                    if (Template(shot.Template, shot.Element) == null)
                    {
                        Log.Error($"{GetType().Name} on '{gameObject.name}': no projectile template {shot.Template}" +
                                  (shot.Element >= 0 ? $" element {shot.Element}" : "") + $" for Fire{n}");
                        return;
                    }
        }
    }

    // ---- template helpers for the kinds -----------------------------------------------------------------

    protected static GameObject? One(GameObject? single, int element) => element <= 0 ? single : null;

    protected static GameObject? Of(List<GameObject>? list, int element)
    {
        if (list == null) return null;
        int k = element < 0 ? 0 : element;
        return k < list.Count ? list[k] : null;
    }
}

/// <summary>A boss kind with sounds and an animation controller.</summary>
public abstract class CuedBossMovement : BossMovementBase
{
    /// <summary>The boss's own sound source; a shot restarts it.</summary>
    public AudioSource? ShotSound;
    /// <summary>Played once on the boss-laser channel; several may overlap.</summary>
    public AudioClip? LaserSound;
    /// <summary>First animation controller on the boss or its children.</summary>
    public Animator? animator;

    /// <summary>The kind's attack clip (only two kinds have one).</summary>
    protected virtual AudioClip? AttackClip => null;

    protected override void FindCues()
    {
        ShotSound = GetComponent<AudioSource>();
        animator = GetComponentInChildren<Animator>(true);
    }

    protected override void SetTrigger(string trigger) => animator?.SetTrigger(trigger);

    protected override void PlaySound(BossSound sound)
    {
        switch (sound)
        {
            case BossSound.Shot:
                if (ShotSound != null) { ShotSound.Stop(); ShotSound.Play(); }
                break;
            case BossSound.Laser: PlayOnLaserChannel(LaserSound); break;
            case BossSound.Attack: PlayOnLaserChannel(AttackClip); break;
        }
    }

    private void PlayOnLaserChannel(AudioClip? clip)
    {
        if (clip == null) return;
        // The shared boss-laser channel; a boss in a scene without the sound player uses its own source.
        var channel = AudioManager.Instance;
        if (channel != null && Alive(channel) && channel.LaserSoundForBoss != null) channel.PlaySound4(clip);
        else ShotSound?.PlayOneShot(clip);
    }
}
