/*
 * Builds one boss of a chosen kind in a test world and records, frame by frame, what it fires and
 * which animator triggers it sets. Of creates the five tagged markers, fills the kind's projectile
 * fields with named templates, instantiates the boss and steps once so that it has started before
 * the clock is zeroed. Step then advances a frame and gathers new probes into Shots and new
 * triggers into Triggers. Seconds and RunUntil go through Step; stepping World directly advances
 * time without noting that frame's triggers.
 */
using System.Numerics;
using System.Reflection;
using NovaRaid.Engine;

namespace NovaRaid.Game.Tests.Bosses;

/// <summary>Notes where the boss was when this projectile was created.</summary>
public sealed class ShotProbe : Component, IAwake
{
    public Vector3 BossAt;
    /// <summary>
    /// Level time, not time since the boss's start: subtract the level time at which Now was zero
    /// before comparing the two.
    /// </summary>
    public double BornAt;

    public void Awake()
    {
        var boss = Scene.Find("Boss");
        if (boss != null) BossAt = boss.transform.position;
        BornAt = Time.timeSinceLevelLoad;
    }
}

/// <summary>One boss of a kind in a scene with the five markers; projectiles are inert templates named "P1", "P2_0", ….</summary>
internal sealed class BossFixture
{
    /// <summary>
    /// Index i holds the position of the marker tagged A{i + 1}, so Markers[0] is A1.
    /// </summary>
    public static readonly Vector3[] Markers =
    {
        new(0, 3, 0), new(-2, 2, 0), new(2, 2, 0), new(2, 4, 0), new(-2, 4, 0),
    };

    public readonly TestWorld World = new(seed: 11);
    public GameObject Boss = null!;
    public BossMovementBase Move = null!;
    public Animator? Animator;
    public readonly List<ShotProbe> Shots = new();
    public readonly List<(double T, string Trigger)> Triggers = new();
    private readonly HashSet<ShotProbe> _seen = new();
    private readonly List<ShotProbe> _scratch = new();
    private int _triggerCount;
    private double _bornAt;

    public static GameObject Projectile(string name)
    {
        var go = new GameObject(name);
        go.AddComponent<ShotProbe>();
        return go;
    }

    /// <summary>Builds the boss from a template made in code, as the wave spawner would create it.</summary>
    public static BossFixture Of(Type kind, int listLength = 14, Action<BossMovementBase>? configure = null, Vector3? start = null)
    {
        var f = new BossFixture();
        f.World.Load(scene =>
        {
            for (int i = 0; i < 5; i++)
            {
                var m = scene.CreateObject($"A{i + 1}");
                m.tag = $"A{i + 1}";
                m.transform.position = Markers[i];
            }
            var tpl = new GameObject("Boss");
            tpl.AddComponent<AudioSource>().clip = new AudioClip("boss_shot", new float[4410]);
            var body = new GameObject("Body");
            body.transform.SetParent(tpl.transform, false);
            body.AddComponent<Animator>();
            var move = (BossMovementBase)tpl.AddComponent((Component)Activator.CreateInstance(kind)!);
            // The lists are filled before configure runs, so a test can replace them, and both act
            // on the template before the boss is made from it.
            Fill(move, listLength);
            configure?.Invoke(move);
            var boss = scene.Instantiate(tpl, start ?? new Vector3(0, 8, 0));
            f.Boss = boss;
            f.Move = boss.GetComponent<BossMovementBase>()!;
            f.Animator = boss.GetComponentInChildren<Animator>(true);
        });
        // The boss starts in the first frame; its schedule counts from there.
        f.World.Step();
        // Now reads zero here, after the first frame and not before it.
        f._bornAt = f.World.Time.timeSinceLevelLoad;
        return f;
    }

    private static void Fill(BossMovementBase move, int listLength)
    {
        // A GameObject field Projectile2 gets the template "P2"; a list field of that name with
        // listLength 14 gets "P2_0" to "P2_13". Tests identify shots by these names.
        foreach (var field in move.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!field.Name.StartsWith("Projectile", StringComparison.Ordinal)) continue;
            string n = field.Name["Projectile".Length..];
            if (field.FieldType == typeof(GameObject)) field.SetValue(move, Projectile($"P{n}"));
            else field.SetValue(move, Enumerable.Range(0, listLength).Select(k => Projectile($"P{n}_{k}")).ToList());
        }
    }

    public double Now => World.Time.timeSinceLevelLoad - _bornAt;

    public void Step()
    {
        World.Step();
        World.Scene.FindObjectsOfType(_scratch, includeHidden: true);
        foreach (var s in _scratch) if (_seen.Add(s)) Shots.Add(s);
        _scratch.Clear();
        // The count is compared once a frame, so two triggers set in the same frame give one
        // entry, holding the later name.
        if (Animator != null && Animator.TriggerCount != _triggerCount)
        {
            _triggerCount = Animator.TriggerCount;
            Triggers.Add((Now, Animator.LastTrigger));
        }
    }

    /// <summary>
    /// Rounding keeps a product such as 0.2 * 60 from losing a frame to truncation: it gives 12
    /// steps.
    /// </summary>
    public void Seconds(float s) { int n = (int)MathF.Round(s * 60f); for (int i = 0; i < n; i++) Step(); }

    public bool RunUntil(Func<bool> c, float maxSeconds)
    {
        // The condition is tested before each step, so one that already holds costs no frame, and
        // once more after the last step.
        for (int i = 0; i < maxSeconds * 60; i++) { if (c()) return true; Step(); }
        return c();
    }
}
