/*
 * Checks that a removed copy of a template can serve a later Instantiate and be indistinguishable
 * from a fresh one. The small components are probes: some log their calls or count them, others
 * hold the kinds of reference that make a template reusable or refused. A typical test builds a
 * template outside the scene, instantiates it, steps the fixture, removes the copy through
 * RemoveAndSettle and instantiates again. It then compares identity, field values and logged calls
 * between the two lives. Reuse is only possible after the settling steps, so a test that skips
 * them expects a different object.
 */
using System.Numerics;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Engine.Tests;

/// <summary>A shot whose copies the engine may reuse; it logs its calls tagged with its life.</summary>
[Poolable]
internal sealed class PooledShot : Component, IAwake, IEnable, IStart, IUpdate, ILateUpdate, ITriggerEnter, IDestroy
{
    /// <summary>
    /// Copies take over the template's delegate, so one log gathers the calls of the template's
    /// copies in the order they happen.
    /// </summary>
    public Action<string> Calls = _ => { };
    public float speed = 2f;
    public bool tick;
    private int _updates;
    /// <summary>
    /// Built on first use and then kept, so a second life logs as "T#1" only if the pool clears
    /// this private field along with the public ones.
    /// </summary>
    private string? _life;

    public int Updates => _updates;
    private string Life => _life ??= $"{gameObject.name}#{gameObject.Generation}";

    public void Awake() => Calls($"{Life}.awake");
    public void OnEnable() => Calls($"{Life}.enable");
    public void Start()
    {
        Calls($"{Life}.start");
        // Started from Start, not Awake, so ticks are counted from the copy's first frame of
        // running.
        if (tick) StartCoroutine(Ticks(Life));
    }
    public void Update() { _updates++; Calls($"{Life}.update"); }
    public void LateUpdate() => Calls($"{Life}.late");
    public void OnTriggerEnter2D(Collider2D other) => Calls($"{Life}.trigger:{other.gameObject.name}");
    public void OnDestroy() => Calls($"{Life}.destroy");

    // The routine keeps the tag of the life that started it: a tick from an earlier life would show.
    private IEnumerator<Wait> Ticks(string life)
    {
        // Logs before it yields, so the frame that starts the routine already counts as a tick.
        while (true) { Calls($"{life}.tick"); yield return Wait.NextFrame; }
    }
}

[Poolable]
internal sealed class PointsAtObject : Component
{
    /// <summary>
    /// A target that belongs to the scene makes the template refused; the "a reference to a scene
    /// object" case relies on it.
    /// </summary>
    public GameObject? target;
}

[Poolable]
internal sealed class OwnList : Component
{
    /// <summary>
    /// Private and filled by the constructor, so it isn't a value the template can hand over. The
    /// refusal names it as "OwnList._hits".
    /// </summary>
    private readonly List<int> _hits = new();
    public int Hits => _hits.Count;
}

/// <summary>
/// Lacks the attribute on purpose: on a template it causes a refusal, and added to a live copy it
/// keeps that copy from coming back.
/// </summary>
internal sealed class Unmarked : Component { public int value = 1; }

/// <summary>Points into its own object's tree in every way a template can: object, transform, component, list, array.</summary>
[Poolable]
internal sealed class PointsInside : Component
{
    public GameObject? bar;
    public Transform? fillAt;
    public Drifter? fill;
    public List<Transform> route = new();
    /// <summary>
    /// Holds a null among its entries in the tests, so remapping has to keep empty slots in their
    /// places.
    /// </summary>
    public GameObject?[] parts = Array.Empty<GameObject?>();
    /// <summary>
    /// Points outside the tree, so a copy must keep this very object and not get a remapped one.
    /// </summary>
    public GameObject? outside;
}

[Serializable]
internal sealed class Held { public GameObject? target; }

/// <summary>
/// The reference sits one level down, in a plain data object. When it leads into the template's own
/// tree, the template is refused, unlike the direct fields of PointsInside.
/// </summary>
[Poolable]
internal sealed class PointsThroughData : Component { public Held held = new(); }

/// <summary>What code adds to a live copy on first use, and finds again later.</summary>
[Poolable]
internal sealed class AddedLater : Component, IStart
{
    /// <summary>
    /// A part added by code has no counterpart on the template, so a reused copy must return to
    /// this initial value.
    /// </summary>
    public float peak = 1f;
    private int _starts;
    public int Starts => _starts;
    public void Start() => _starts++;
}

[Poolable]
internal sealed class Drifter : Component, IUpdate, ITriggerEnter
{
    public float speed = 1f;
    /// <summary>
    /// Private count that lets the allocation test prove contacts really took place while it
    /// measured.
    /// </summary>
    private int _touches;
    public int Touches => _touches;
    public void Update() => transform.Translate(new Vector3(speed * Time.deltaTime, 0, 0));
    public void OnTriggerEnter2D(Collider2D other) => _touches++;
}

/// <summary>Fires a copy of its template every frame; each copy is removed after <see cref="life"/> frames.</summary>
internal sealed class EveryFrame : Component, IUpdate
{
    public GameObject template = null!;
    public int life = 30;
    /// <summary>
    /// Holds at most life + 1 entries, 31 with the default, so the starting capacity of 64 never
    /// has to grow and the queue adds nothing to the measured allocations.
    /// </summary>
    private readonly Queue<GameObject> _live = new(64);

    public void Update()
    {
        // The count is read before the new copy joins: the first shot starts at height 0, the next
        // at 0.01, and from the 31st on they start at 0.30. That is close enough for neighbouring
        // shots to overlap.
        _live.Enqueue(Instantiate(template, new Vector3(0, _live.Count * 0.01f, 0)));
        // With life at 30 the 31st shot pushes out the oldest, which keeps 30 in flight and
        // supplies a removed copy per frame for reuse.
        if (_live.Count > life) Destroy(_live.Dequeue());
    }
}

public class ObjectPoolTests
{
    private static GameObject ShotTemplate(List<string> log, string name = "T", float radius = 0.5f)
    {
        var t = new GameObject(name);
        t.AddComponent(new PooledShot { Calls = log.Add });
        // A radius of zero leaves the collider out, for tests where the shots must not touch
        // anything.
        if (radius > 0) t.AddComponent(new CircleCollider2D { radius = radius });
        return t;
    }

    // A removed copy waits until the next frame has dropped it from the scene's lists.
    private static GameObject RemoveAndSettle(EngineFixture f, GameObject go)
    {
        f.Scene.Destroy(go);
        // The first step still runs the copy's update and late update before its destroy call; the
        // second is what lets it be handed out again.
        f.Step(2);
        return go;
    }

    [Fact]
    public void A_reused_copy_starts_from_its_template_values_and_old_references_see_it_gone()
    {
        var log = new List<string>();
        var f = new EngineFixture();
        f.Load(_ => { });
        var tpl = ShotTemplate(log);
        tpl.tag = "Laser";
        tpl.transform.localScale = new Vector3(2, 2, 1);
        var a = f.Scene.Instantiate(tpl, new Vector3(1, 1, 0));
        f.Step(3);
        var shot = a.GetComponent<PooledShot>()!;
        // The counts and changes made from here on are dirt that the second life must not show:
        // speed, enabled, name, tag, scale and rotation all differ from the template.
        Assert.Equal(3, shot.Updates);
        shot.speed = 9f;
        shot.enabled = false;
        a.name = "renamed";
        a.tag = "Enemy";
        a.transform.localScale = Vector3.One;
        a.transform.Rotate(30f);
        // Remembers the life as well as the object, so it can tell the first life from the second
        // although both are the same instance.
        var held = new GameObjectRef(a);
        RemoveAndSettle(f, a);
        Assert.False(a.Exists);
        Assert.False(held.Exists);
        Assert.Null(f.Scene.FindWithTag("Enemy"));
        // Until it comes back it reads as any removed object: where it was, what it held.
        Assert.Equal((new Vector3(1, 1, 0), 9f, "renamed"), (a.transform.position, shot.speed, a.name));

        var b = f.Scene.Instantiate(tpl, new Vector3(-1, 0, 0));
        // Everything below depends on this being the same instance; a fresh copy would pass the
        // value checks without proving any reset.
        Assert.Same(a, b);
        Assert.True(b.Exists);
        // The plain variable a now sees a living object again, while the reference taken in the
        // first life still reports it gone.
        Assert.False(held.Exists);
        Assert.Null(held.Object);
        Assert.True(new GameObjectRef(b).Exists);
        Assert.Equal(("T", "Laser"), (b.name, b.tag));
        Assert.Same(b, f.Scene.FindWithTag("Laser"));
        Assert.Equal(new Vector3(2, 2, 1), b.transform.localScale);
        Assert.Equal(0f, b.transform.rotationZ);
        Assert.Equal(new Vector3(-1, 0, 0), b.transform.position);
        // Read through the component reference from the first life, which shows that the component
        // came back too and that its private count was cleared before any new frame ran.
        Assert.Equal((2f, true, 0), (shot.speed, shot.enabled, shot.Updates));
        f.Step();
        Assert.Equal(1, shot.Updates);
    }

    [Fact]
    public void A_reused_copy_gets_the_same_calls_in_the_same_order_as_its_first_life()
    {
        var log = new List<string>();
        var f = new EngineFixture();
        f.Load(_ => { });
        var tpl = ShotTemplate(log);
        List<string> Life()
        {
            // Both lives share the log, so it is emptied first to leave only the calls of this
            // life.
            log.Clear();
            var go = f.Scene.Instantiate(tpl);
            f.Step(2);
            RemoveAndSettle(f, go);
            // The life tag differs; the calls must not.
            return log.Select(l => l[(l.IndexOf('.') + 1)..]).ToList();
        }
        var first = Life();
        var second = Life();
        // Three update and late pairs: two from the steps after creation and one from the frame of
        // removal, which runs in full before destroy.
        Assert.Equal(new[] { "awake", "enable", "start", "update", "late", "update", "late", "update", "late", "destroy" }, first);
        // Start must be among the calls again; a copy still marked as started would lack it in its
        // second life.
        Assert.Equal(first, second);
    }

    [Fact]
    public void Routines_contacts_and_timed_removals_of_an_earlier_life_do_not_reach_the_reused_copy()
    {
        var log = new List<string>();
        var f = new EngineFixture();
        GameObject wall = null!;
        f.Load(s => wall = Build.Obj(s, "Wall", Vector3.Zero, log, 0.5f));
        var tpl = ShotTemplate(log);
        tpl.GetComponent<PooledShot>()!.tick = true;
        // At 0.2 from the wall, with a radius of 0.5 on both, the shot overlaps it from the start,
        // so contact needs no movement.
        var a = f.Scene.Instantiate(tpl, new Vector3(0.2f, 0, 0));
        f.Scene.Destroy(a, 1f); // asked for in the first life, due after it ended
        f.Step(2);
        Assert.Contains("T#0.trigger:Wall", log);
        Assert.Contains("T#0.tick", log);
        RemoveAndSettle(f, a);
        // Anything tagged T#0 after this point would come from a routine or contact that outlived
        // the first life.
        log.Clear();

        var b = f.Scene.Instantiate(tpl, new Vector3(0.2f, 0, 0));
        Assert.Same(a, b);
        // The removal asked for in the first life falls due one second, or 60 frames, after the
        // request. Four frames have passed, so 90 more go well beyond it.
        f.Step(90);
        Assert.True(b.Exists, "the first life's timed removal took the new copy");
        Assert.DoesNotContain(log, l => l.StartsWith("T#0"));
        // Touching the same shape again is a new contact, once, on both sides, as for a fresh copy.
        Assert.Equal(1, log.Count(l => l == "T#1.trigger:Wall"));
        Assert.Equal(1, log.Count(l => l == "Wall.trigger:T"));
        Assert.Equal(90, log.Count(l => l == "T#1.tick")); // from its start, once a frame
    }

    [Fact]
    public void A_volley_taken_apart_comes_back_whole_and_a_body_moves_once_a_frame()
    {
        var log = new List<string>();
        var f = new EngineFixture();
        f.Load(_ => { });
        var volley = new GameObject("V");
        // The body sits on the parent and the shots hang below it, so both move by the parent's
        // velocity alone.
        volley.AddComponent(new Rigidbody2D { velocity = new Vector2(6, 0) });
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            var shot = ShotTemplate(log, x < 0 ? "L" : "R", 0);
            shot.transform.localPosition = new Vector3(x, 0, 0);
            // Passing false keeps the local offset just set, which later gives the left shot its
            // position of (-0.5, 1, 0).
            shot.transform.SetParent(volley.transform, false);
        }
        var a = f.Scene.Instantiate(volley, Vector3.Zero);
        var (left, right) = (a.transform.GetChild(0).gameObject, a.transform.GetChild(1).gameObject);
        f.Step();
        RemoveAndSettle(f, left); // one shot hits something, the volley flies on
        Assert.Equal(1, a.transform.childCount);
        // The parent is removed with only the right shot below it, so its left part went out on
        // its own, earlier. Both have to be joined again on reuse.
        RemoveAndSettle(f, a);

        var b = f.Scene.Instantiate(volley, new Vector3(0, 1, 0));
        Assert.Same(a, b);
        Assert.Equal(new[] { "L", "R" }, b.transform.Children.Select(c => c.gameObject.name));
        // Checks identity as well as names: the shot that left early is put back in its old slot
        // and not replaced by a new object.
        Assert.Equal(new[] { left, right }, b.transform.Children.Select(c => c.gameObject));
        Assert.All(b.transform.Children, c => Assert.Same(b.transform, c.parent));
        Assert.Equal(new Vector3(-0.5f, 1, 0), b.transform.GetChild(0).position);
        f.Step(60);
        // A velocity of 6 over 60 steps of 1/60 second gives 6. A body registered twice after
        // reuse would reach 12.
        Assert.Equal(6f, b.transform.position.X, 3);
    }

    // An enemy-like tree: a bar with a fill below the body, a route of markers beside it.
    private static GameObject InsideTemplate(GameObject outside)
    {
        // Builds Bar as the first child and Route as the second; PointsIntoItself finds them by
        // these indexes, so the order must stay.
        var t = new GameObject("Lane");
        var p = t.AddComponent<PointsInside>();
        var bar = new GameObject("Bar");
        bar.transform.SetParent(t.transform, false);
        var fill = new GameObject("Fill");
        fill.transform.SetParent(bar.transform, false);
        var route = new GameObject("Route");
        route.transform.SetParent(t.transform, false);
        for (int i = 0; i < 3; i++) new GameObject($"W{i}").transform.SetParent(route.transform, false);
        p.bar = bar;
        p.fillAt = fill.transform;
        p.fill = fill.AddComponent<Drifter>();
        // A list of the template's own markers, so a copy needs its own list with its own markers
        // in the same order.
        p.route = route.transform.Children.ToList();
        // Mixes a grandchild, an empty slot and the root itself, so the array is checked for
        // depth, null and self-reference.
        p.parts = new GameObject?[] { fill, null, t };
        p.outside = outside;
        return t;
    }

    /// <summary>
    /// Walks the copy's real tree by child index and compares what it finds with the stored
    /// references. A reference still leading into the template or into another copy fails the
    /// identity checks.
    /// </summary>
    private static void PointsIntoItself(GameObject copy, GameObject template)
    {
        var p = copy.GetComponent<PointsInside>()!;
        var bar = copy.transform.GetChild(0);
        var fill = bar.GetChild(0);
        Assert.Same(bar.gameObject, p.bar);
        Assert.Same(fill, p.fillAt);
        Assert.Same(fill.gameObject.GetComponent<Drifter>(), p.fill);
        Assert.Equal(copy.transform.GetChild(1).Children, p.route);
        Assert.Equal(new[] { fill.gameObject, null, copy }, p.parts);
        // A template elsewhere is shared, as on a fresh copy.
        Assert.Same(template.GetComponent<PointsInside>()!.outside, p.outside);
    }

    [Fact]
    public void References_into_the_templates_own_tree_point_into_each_copy_fresh_or_reused()
    {
        var f = new EngineFixture();
        f.Load(_ => { });
        var tpl = InsideTemplate(new GameObject("Elsewhere"));
        // A null refusal means the template may be reused; without it the later identity checks
        // could not hold.
        Assert.Null(ObjectPool.Refusal(tpl));
        var a = f.Scene.Instantiate(tpl, Vector3.Zero);
        // Two copies live side by side, so references that end up in the wrong one of the two are
        // caught.
        var b = f.Scene.Instantiate(tpl, Vector3.One);
        PointsIntoItself(a, tpl);
        PointsIntoItself(b, tpl);
        // Code moved a's list about in its life; the reuse starts from the template's again.
        a.GetComponent<PointsInside>()!.route.Reverse();
        f.Step();
        // One copy loses its bar first: the parts come back in other trees than the ones they left.
        RemoveAndSettle(f, a.transform.GetChild(0).gameObject);
        RemoveAndSettle(f, b);
        RemoveAndSettle(f, a);
        var c = f.Scene.Instantiate(tpl, Vector3.Zero);
        var d = f.Scene.Instantiate(tpl, Vector3.One);
        // Which copy comes back first is left open; only that both instantiations are served from
        // the two removed ones matters.
        Assert.True((c == a || c == b) && (d == a || d == b), "both copies should be reused");
        PointsIntoItself(c, tpl);
        PointsIntoItself(d, tpl);
        // Remapping must write to copies only, so the template's own references are checked last,
        // after four instantiations.
        var t = tpl.GetComponent<PointsInside>()!;
        Assert.Same(tpl.transform.GetChild(0).gameObject, t.bar);
        Assert.Equal(tpl.transform.GetChild(1).Children, t.route);
    }

    [Fact]
    public void A_poolable_part_code_added_to_a_live_copy_stays_on_it_as_new()
    {
        var f = new EngineFixture();
        f.Load(_ => { });
        var tpl = ShotTemplate(new List<string>());
        var a = f.Scene.Instantiate(tpl);
        var added = a.AddComponent<AddedLater>();
        // Moves the value away from its initial 1, so the reset to 1 seen below is a real change.
        added.peak = 5f;
        f.Step(2);
        Assert.Equal(1, added.Starts);
        RemoveAndSettle(f, a);
        var b = f.Scene.Instantiate(tpl);
        Assert.Same(a, b);
        Assert.Same(added, b.GetComponent<AddedLater>());
        Assert.Equal((1f, 0), (added.peak, added.Starts));
        // Start has to run again in the second life, which takes the cleared count from 0 to 1.
        f.Step();
        Assert.Equal(1, added.Starts);
    }

    [Fact]
    public void Copies_made_ahead_serve_the_first_instantiations_and_a_refused_template_gets_none()
    {
        var log = new List<string>();
        var f = new EngineFixture();
        f.Load(_ => { });
        var tpl = ShotTemplate(log);
        new GameObject("Trail").transform.SetParent(tpl.transform, false);
        // The result counts objects, not trees: three copies of a shot with one child make 6.
        Assert.Equal(6, ObjectPool.Prewarm(tpl, 3));
        Assert.Equal(0, ObjectPool.Prewarm(tpl, 3)); // already waiting
        Assert.Equal(6, ObjectPool.WaitingCopies(tpl));
        var copies = Enumerable.Range(0, 3).Select(_ => f.Scene.Instantiate(tpl)).ToList();
        // Copies made ahead carry a generation above 0, on the child as on the root, while one
        // created on demand has 0. That tells the two kinds apart.
        Assert.All(copies, c => Assert.True(c.Generation > 0 && c.transform.GetChild(0).gameObject.Generation > 0));
        Assert.Equal(0, ObjectPool.WaitingCopies(tpl));
        // As new: every lifecycle call of a first life.
        f.Step();
        Assert.Equal(3, log.Count(l => l.EndsWith(".start")));
        Assert.Equal(3, copies.Select(c => c.GetComponent<PooledShot>()).Distinct().Count());
        // The three waiting copies are used up and still alive, so this one has to be created on
        // the spot.
        Assert.Equal(0, f.Scene.Instantiate(tpl).Generation); // past what was made ahead, a new one

        var refused = Make(new Unmarked());
        Assert.Equal(0, ObjectPool.Prewarm(refused, 3));
        Assert.Equal(0, ObjectPool.WaitingCopies(refused));
    }

    /// <summary>
    /// Rows of a label for the failure message, a builder and a piece of the expected refusal. The
    /// builder gets the scene because one case needs an object that lives in it.
    /// </summary>
    public static IEnumerable<object[]> NotReused() => new[]
    {
        new object[] { "no [Poolable] behaviour", (Func<Scene, GameObject>)(_ => Make(new Unmarked())), "not marked [Poolable]" },
        new object[] { "a reference into its own copy held in a data class", (Func<Scene, GameObject>)(_ =>
        {
            var t = Make(new PointsThroughData());
            var child = new GameObject("Child");
            child.transform.SetParent(t.transform, false);
            t.GetComponent<PointsThroughData>()!.held.target = child;
            return t;
        }), "inside its own copy" },
        new object[] { "a reference to a scene object", (Func<Scene, GameObject>)(s =>
            Make(new PointsAtObject { target = s.CreateObject("Ship") })), "the scene object 'Ship'" },
        new object[] { "a list of its own from the constructor", (Func<Scene, GameObject>)(_ => Make(new OwnList())), "OwnList._hits" },
    };

    private static GameObject Make(Component c)
    {
        var t = new GameObject("T");
        t.AddComponent(c);
        return t;
    }

    [Theory]
    [MemberData(nameof(NotReused))]
    public void A_template_its_copies_could_not_safely_come_back_from_is_copied_afresh(string what, Func<Scene, GameObject> build, string reason)
    {
        var f = new EngineFixture();
        f.Load(_ => { });
        var tpl = build(f.Scene);
        var a = f.Scene.Instantiate(tpl);
        RemoveAndSettle(f, a);
        Assert.NotSame(a, f.Scene.Instantiate(tpl));
        // If the template was not refused, the fallback text lacks the expected reason, so the
        // assertion fails with a message that names the case.
        Assert.Contains(reason, ObjectPool.Refusal(tpl) ?? $"reused despite {what}");
    }

    [Fact]
    public void A_copy_is_not_reused_in_the_frame_of_its_removal_nor_when_code_changed_its_parts()
    {
        var log = new List<string>();
        var f = new EngineFixture();
        f.Load(_ => { });
        var tpl = ShotTemplate(log);
        Assert.Null(ObjectPool.Refusal(tpl));
        var a = f.Scene.Instantiate(tpl);
        f.Step();
        GameObject? madeWhileRemoving = null;
        // Replaces the delegate on this copy only, so an instantiation happens inside its own
        // destroy call, the earliest moment at which it could wrongly be handed out.
        a.GetComponent<PooledShot>()!.Calls = l => { if (l.EndsWith(".destroy")) madeWhileRemoving = f.Scene.Instantiate(tpl); };
        f.Scene.Destroy(a);
        f.Step();
        Assert.NotNull(madeWhileRemoving);
        Assert.NotSame(a, madeWhileRemoving);

        var c = f.Scene.Instantiate(tpl);
        // An unmarked part added by code bars this copy from reuse even though its template
        // remains acceptable.
        c.AddComponent<Unmarked>();
        RemoveAndSettle(f, c);
        // Puts a plain copy among the waiting ones, so the next instantiation has something to
        // reuse beside the changed copy.
        RemoveAndSettle(f, madeWhileRemoving!);
        var again = f.Scene.Instantiate(tpl);
        Assert.True(again == a || again == madeWhileRemoving, "a plain removed copy should be reused");
        // A second instantiation after the plain copy was taken must still pass over the changed
        // one.
        Assert.NotSame(c, f.Scene.Instantiate(tpl));
    }

    [Fact]
    public void A_template_given_a_part_after_its_first_copy_is_checked_again()
    {
        var f = new EngineFixture();
        f.Load(_ => { });
        var tpl = ShotTemplate(new List<string>());
        var a = f.Scene.Instantiate(tpl);
        RemoveAndSettle(f, a);
        // The copy already waiting was made under the earlier verdict, so the changed template has
        // to be judged anew before that copy is considered.
        tpl.AddComponent(new Unmarked());
        Assert.NotSame(a, f.Scene.Instantiate(tpl));
        Assert.Contains("Unmarked", ObjectPool.Refusal(tpl));
    }

    [Fact]
    public void Firing_a_reused_copy_every_frame_allocates_nothing_once_warm()
    {
        var f = new EngineFixture();
        var tpl = new GameObject("Shot");
        tpl.AddComponent(new Drifter());
        tpl.AddComponent(new CircleCollider2D { radius = 0.3f });
        var child = new GameObject("Trail");
        child.AddComponent(new SpriteRenderer());
        child.transform.SetParent(tpl.transform, false);
        f.Load(s => s.CreateObject("Gun").AddComponent(new EveryFrame { template = tpl }));
        // Lets the live count, the pool and the lists reach their steady size first, since their
        // growth does allocate.
        f.Step(120);
        long bytes = f.AllocatedOver(300);
        // Thirty shots with a trail each make 60 objects and the gun one more. Together with the
        // touches below, this shows that the measured frames did real work.
        Assert.True(f.Scene.ObjectCount > 60);
        Assert.True(f.Scene.FindObjectOfType<Drifter>()!.Touches > 0, "copies should touch each other");
        Assert.Equal(0, bytes);
    }
}
