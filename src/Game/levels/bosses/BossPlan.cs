namespace NovaRaid.Game;

/// <summary>The sound a boss shot or cue plays.</summary>
public enum BossSound : byte { None, Shot, Laser, Attack }

/// <summary>One projectile of a pattern step: which template (1..3), which list element (-1 = a single template), where.</summary>
public readonly struct BossShot
{
    public readonly int Template;
    public readonly int Element;
    public readonly float Dx, Dy;
    /// <summary>Dx is replaced by a fresh draw from [-1.5, 1.5] for every shot.</summary>
    public readonly bool RandomX;
    public readonly BossSound Sound;

    public BossShot(int template, int element, float dx, float dy, bool randomX, BossSound sound)
    {
        Template = template; Element = element; Dx = dx; Dy = dy; RandomX = randomX; Sound = sound;
    }
}

/// <summary>One step of a pattern: an optional wait, then stop, trigger, shots, attack sound and resume, in that order.</summary>
public sealed class PatternStep
{
    public float PauseBefore;
    public bool NextFrameBefore;
    public bool Stop, Resume, AttackSound;
    public string? Trigger;
    public BossShot[] Shots = Array.Empty<BossShot>();

    public PatternStep After(float seconds) { PauseBefore = seconds; return this; }
    public PatternStep OnNextFrame() { NextFrameBefore = true; return this; }
    public PatternStep Halt() { Stop = true; return this; }
    public PatternStep Go() { Resume = true; return this; }
    public PatternStep Cue(string? trigger) { Trigger = trigger; return this; }
    public PatternStep WithAttackSound() { AttackSound = true; return this; }
    public PatternStep Fire(params BossShot[] shots) { Shots = shots; return this; }
}

/// <summary>A fire pattern: its steps run in order, each after its own wait.</summary>
public sealed class BossPattern
{
    public readonly PatternStep[] Steps;
    public BossPattern(params PatternStep[] steps) { Steps = steps; }
}

/// <summary>One entry of a boss's schedule cycle: trigger, pattern and/or attack sound, then a pause.</summary>
public readonly struct CycleEntry
{
    public readonly string? Trigger;
    /// <summary>Pattern number 1..4, 0 for none.</summary>
    public readonly int Pattern;
    public readonly bool AttackSound;
    public readonly float Pause;
    /// <summary>When above <see cref="Pause"/>, the pause is drawn from [Pause, PauseMax] each time.</summary>
    public readonly float PauseMax;

    public CycleEntry(string? trigger, int pattern, bool attackSound, float pause, float pauseMax = 0f)
    {
        Trigger = trigger; Pattern = pattern; AttackSound = attackSound; Pause = pause; PauseMax = pauseMax;
    }
}

/// <summary>A boss kind's whole attack: first pause, the endless cycle, and its patterns Fire1..Fire4.</summary>
public sealed class BossSchedule
{
    public readonly float FirstPause;
    public readonly CycleEntry[] Cycle;
    private readonly BossPattern?[] _patterns;

    public BossSchedule(float firstPause, CycleEntry[] cycle, BossPattern? fire1 = null, BossPattern? fire2 = null,
        BossPattern? fire3 = null, BossPattern? fire4 = null)
    {
        FirstPause = firstPause; Cycle = cycle;
        _patterns = new[] { fire1, fire2, fire3, fire4 };
    }

    /// <summary>Pattern <c>Fire{n}</c> (n = 1..4), or null when the kind has none.</summary>
    public BossPattern? Pattern(int n) => n >= 1 && n <= 4 ? _patterns[n - 1] : null;
}

/// <summary>Short builders that keep the kinds' tables readable.</summary>
public static class BossPlans
{
    public const string Attacking = "Attacking", Attack = "Attack", Attack2 = "Attack2";

    // cycle entries
    public static CycleEntry Cue(string trigger, float pause) => new(trigger, 0, false, pause);
    public static CycleEntry Launch(int pattern, float pause) => new(null, pattern, false, pause);
    public static CycleEntry Launch(string trigger, int pattern, float pause) => new(trigger, pattern, false, pause);
    public static CycleEntry PlayAttackSound(float pause) => new(null, 0, true, pause);

    // shots
    public static BossShot Plain(int template, float dx, float dy, BossSound sound) => new(template, -1, dx, dy, false, sound);
    public static BossShot PlainRandomX(int template, float dy, BossSound sound) => new(template, -1, 0f, dy, true, sound);
    public static BossShot Element(int template, int element, float dx, float dy, BossSound sound) => new(template, element, dx, dy, false, sound);

    // steps
    public static PatternStep Now() => new();
    public static PatternStep After(float seconds) => new PatternStep().After(seconds);

    /// <summary>A pattern of one shot.</summary>
    public static BossPattern Once(BossShot shot) => new(Now().Fire(shot));

    /// <summary>
    /// Shots spaced by the given pauses (pauses[k] comes before shot k + 1); triggers[k], when set, is set just before
    /// shot k + 1 (the numbers used in the tables count shots from 1).
    /// </summary>
    public static BossPattern Series(Func<int, BossShot> shot, float[] pauses, string?[]? triggers = null,
        bool stopAtStart = false, bool resumeWithLast = false)
    {
        int n = pauses.Length + 1;
        var steps = new PatternStep[n];
        for (int k = 0; k < n; k++)
        {
            var s = k == 0 ? Now() : After(pauses[k - 1]);
            s.Fire(shot(k));
            if (triggers != null && k < triggers.Length) s.Cue(triggers[k]);
            if (k == 0 && stopAtStart) s.Halt();
            if (k == n - 1 && resumeWithLast) s.Go();
            steps[k] = s;
        }
        return new BossPattern(steps);
    }

    /// <summary>n pauses of the same length.</summary>
    public static float[] Apart(float seconds, int shots)
    {
        var a = new float[Math.Max(0, shots - 1)];
        Array.Fill(a, seconds);
        return a;
    }

    /// <summary>Trigger table for <see cref="Series"/>: the trigger before each listed shot number (from 1).</summary>
    public static string?[] Before(int shots, string trigger, params int[] shotNumbers)
    {
        var t = new string?[shots];
        foreach (int k in shotNumbers) t[k - 1] = trigger;
        return t;
    }

    /// <summary>Two trigger tables merged (the second wins where both name a shot).</summary>
    public static string?[] Merge(string?[] a, string?[] b)
    {
        var t = new string?[Math.Max(a.Length, b.Length)];
        for (int i = 0; i < t.Length; i++) t[i] = (i < b.Length ? b[i] : null) ?? (i < a.Length ? a[i] : null);
        return t;
    }
}
