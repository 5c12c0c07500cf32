using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// The bosses' health in the HUD, one bar under the top row while a boss lives: a bar hung over a boss near
/// the top of the view would sit behind the score. Several bosses at once share the bar.
/// </summary>
public sealed class BossBar : Component, IUpdate
{
    /// <summary>The bar's frame, shown while a boss lives.</summary>
    public GameObject? bar;
    /// <summary>The fill; its fill fraction is the bosses' health left.</summary>
    public UIImage? fill;

    private readonly List<Tracked> _bosses = new(4);

    private struct Tracked
    {
        public BossMovementBase Boss;
        public EnemyHealth? Enemy;
        public BossHealth? Plain;
        public bool Seen;
    }

    /// <summary>Health left of the bosses shown, 0..1 (1 before the first hit).</summary>
    public float Fraction { get; private set; } = 1f;
    public bool Shown => bar != null && bar.activeSelf;

    /// <summary>Called by a boss when it starts: the level's HUD takes it into its bar.</summary>
    public static void Track(Scene scene, BossMovementBase boss) =>
        scene.Find("Canvas")?.GetComponent<BossBar>()?.Add(boss);

    public void Add(BossMovementBase boss)
    {
        for (int i = 0; i < _bosses.Count; i++) if (_bosses[i].Boss == boss) return;
        _bosses.Add(new Tracked { Boss = boss, Enemy = boss.GetComponent<EnemyHealth>(), Plain = boss.GetComponent<BossHealth>() });
    }

    public void Update()
    {
        float left = 0f, full = 0f;
        for (int i = _bosses.Count - 1; i >= 0; i--)
        {
            var t = _bosses[i];
            if (!Alive(t.Boss) || t.Boss.gameObject.IsBeingDestroyed) { _bosses.RemoveAt(i); continue; }
            float hp = t.Enemy?.health ?? t.Plain?.health ?? 0f;
            float max = t.Enemy?.maxHealth ?? t.Plain?.maxHealth ?? 0f;
            // Health is filled in when the boss's health component starts, which may come a frame later.
            if (!t.Seen && hp > 0f) { t.Seen = true; _bosses[i] = t; }
            if (max <= 0f) continue;
            left += t.Seen ? Math.Clamp(hp, 0f, max) : max;
            full += max;
        }
        bool show = full > 0f;
        Fraction = show ? left / full : 1f;
        if (fill != null) fill.fillAmount = Fraction;
        if (bar != null && bar.activeSelf != show) bar.SetActive(show);
    }
}
