using System.Numerics;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The bullet-hell load of <c>--stress --bullets N</c>: keeps <see cref="count"/> enemy and boss bullets alive at
/// once, falling in fans over the whole screen. Each slot's bullet enters at the top along its own slant, aimed so it
/// crosses the view, and a new one takes the slot when it leaves at the bottom (or hits the ship).
/// </summary>
public sealed class BulletField : Component, IStart, IUpdate
{
    /// <summary>Highest point a bullet starts from; a bullet lives until it falls below <see cref="EnemyProjectile.RemoveBelowY"/>.</summary>
    public const float TopY = 7f;
    public const float HalfWidth = 3.4f;

    public int count;
    /// <summary>Single-shot enemy and boss bullet templates (a shape and an <see cref="EnemyProjectile"/> at the root).</summary>
    public List<GameObject> templates = new();

    private GameObjectRef[] _slots = Array.Empty<GameObjectRef>();
    private Vector2[] _dir = Array.Empty<Vector2>();
    private int _next;

    /// <summary>Bullets of the field alive now.</summary>
    public int LiveBullets
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _slots.Length; i++) if (_slots[i].Exists) n++;
            return n;
        }
    }

    public void Start()
    {
        _slots = new GameObjectRef[Math.Max(0, count)];
        _dir = new Vector2[templates.Count];
        for (int k = 0; k < templates.Count; k++)
        {
            var p = templates[k].GetComponent<EnemyProjectile>()!;
            _dir[k] = new Vector2(p.Direction.X, p.Direction.Y);
        }
        // The first bullets already cover the whole fall, so the load is full from the first frame.
        for (int i = 0; i < _slots.Length; i++) Spawn(i, Random.Range(EnemyProjectile.RemoveBelowY + 0.1f, TopY));
    }

    // Fully optimised from its first call: its loop over thousands of slots would be recompiled in place mid-play.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void Update()
    {
        for (int i = 0; i < _slots.Length; i++)
            if (!_slots[i].Exists) Spawn(i, TopY - Random.Range(0f, 0.5f));
    }

    private void Spawn(int slot, float y)
    {
        if (templates.Count == 0) return;
        int k = _next++ % templates.Count;
        var d = _dir[k];
        // Where the bullet crosses the middle of the view; from there back along its slant to height y.
        float mid = Random.Range(-HalfWidth, HalfWidth);
        float x = mid + d.X / d.Y * y;
        var go = Instantiate(templates[k], new Vector3(x, y, 0f), 0f);
        _slots[slot] = new GameObjectRef(go);
    }
}
