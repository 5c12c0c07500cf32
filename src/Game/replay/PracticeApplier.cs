using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// In a practice run of a level or endless: on the first frame it moves the wave spawner to the chosen wave (or the boss) and sets the
/// ship's weapon level; with unlimited lives it keeps the ship's lives up; and it marks the screen PRACTICE.
/// Replays of practice runs apply the same set-up from their header.
/// </summary>
public sealed class PracticeApplier : Component, IStart, IUpdate, ILateUpdate
{
    public const string MarkName = "PracticeMark";
    public const int UnlimitedLives = 99;
    private bool _applied, _panelTold;
    private int _shownFrames;
    private readonly List<OutcomePanel> _panels = new(2);

    internal static void AddTo(Scene scene)
    {
        if (PracticeRun.Current == null || !RunRecorder.IsRunScene(scene.BuildIndex)) return;
        scene.CreateObject("PracticeMode").AddComponent<PracticeApplier>();
    }

    public void Start()
    {
        // The outcome panels are in the scene from the start, hidden; found once, watched each frame.
        Scene.FindObjectsOfType(_panels, includeHidden: true);
        var canvas = Scene.CreateObject(MarkName);
        var c = canvas.AddComponent<Canvas>();
        c.size = new System.Numerics.Vector2(GameSetup.ViewWidth, GameSetup.ViewHeight);
        c.canvasOrder = 140;
        var t = ScreenKit.Text(Scene, canvas, "PracticeMarkText", "PRACTICE", new System.Numerics.Vector2(0, 78), 22, ScreenKit.Gold);
        t.bold = true;
    }

    public void Update()
    {
        var setup = PracticeRun.Current;
        if (setup == null || _applied) return;
        _applied = true;
        var spawner = Scene.FindObjectOfType<WaveSpawnerBase>();
        if (spawner != null && spawner.waves.Count > 0)
        {
            int boss = BossWave(spawner);
            int start = setup.Boss && boss >= 0 ? boss : Math.Clamp(setup.Wave - 1, 0, Math.Max(0, spawner.numberEnemyWaves - 1));
            spawner.nextWave = start % spawner.waves.Count;
            spawner._EnemyCount = start;
            // Endless counts the waves behind the chosen one as cleared, as a run that got there would show.
            if (spawner is waveSpawnerEndless endless) endless.Points = start;
        }
        var player = Scene.FindWithTag("Player")?.GetComponent<Player>();
        if (player != null)
        {
            player.poweruplvl = Math.Clamp(setup.WeaponLevel, 1, 15);
            if (setup.UnlimitedLives) player._lives = UnlimitedLives;
        }
    }

    public void LateUpdate()
    {
        var setup = PracticeRun.Current;
        if (setup == null) return;
        if (!_panelTold) TellPanel();
        if (!setup.UnlimitedLives) return;
        var player = Scene.FindWithTag("Player")?.GetComponent<Player>();
        if (player != null && player._lives < UnlimitedLives && player._lives > 0) player._lives = UnlimitedLives;
    }

    /// <summary>A won practice pays nothing: the won panel says so instead of showing a reward.</summary>
    private void TellPanel()
    {
        OutcomePanel? shown = null;
        for (int i = 0; i < _panels.Count; i++)
            if (_panels[i].gameObject.activeInHierarchy) { shown = _panels[i]; break; }
        // A panel shown this frame fills in its reward when it starts, at the next frame's beginning.
        if (shown == null) { _shownFrames = 0; return; }
        if (++_shownFrames < 2) return;
        _panelTold = true;
        if (shown.rewardRow != null) shown.rewardRow.SetActive(false);
        if (shown.rewardLabel != null) shown.rewardLabel.text = "PRACTICE: NOTHING IS PAID OR KEPT";
    }

    /// <summary>Index of the first wave that sends a boss, -1 when the level has none.</summary>
    public static int BossWave(WaveSpawnerBase spawner)
    {
        for (int i = 0; i < spawner.waves.Count; i++)
            if (spawner.waves[i].enemy is { } e && HasBoss(e)) return i;
        return -1;
    }

    private static bool HasBoss(GameObject go)
    {
        if (go.GetComponent<BossHealth>() != null || go.GetComponent<BossMovementBase>() != null) return true;
        for (int i = 0; i < go.transform.childCount; i++)
            if (HasBoss(go.transform.GetChild(i).gameObject)) return true;
        return false;
    }
}
