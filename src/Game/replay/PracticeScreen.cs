using System.Numerics;
using System.Text.Json;
using NovaRaid.Engine;

namespace NovaRaid.Game;

/// <summary>
/// Practice set-up: any level already unlocked, or endless, starting at a chosen wave or at the boss, any owned
/// ship at its upgrade level, a weapon level, the level's lives or unlimited ones. START PRACTICE plays it as a
/// <see cref="PracticeSession"/>.
/// </summary>
public sealed class PracticeScreen : Component, IStart
{
    private readonly List<int> _levels = new();
    private readonly List<int> _ships = new();
    private int _level, _ship, _wave = 1, _weapon = 1;
    private bool _boss, _unlimited;
    private int _waves = 1, _bossWave = -1;
    private readonly List<string> _waveEnemies = new();
    /// <summary>The level list's entry for endless.</summary>
    public const int EndlessEntry = 0;
    private UIText? _levelText, _waveText, _shipText, _weaponText, _livesText, _hint;

    /// <summary>The chosen level 1-60, or <see cref="EndlessEntry"/> for endless.</summary>
    public int Level => _levels.Count > 0 ? _levels[_level] : 1;
    public bool Endless => Level == EndlessEntry;
    /// <summary>Waves the chosen level offers to start at (before its boss for a level).</summary>
    public int Waves => _waves;
    public int Ship => _ships.Count > 0 ? _ships[_ship] : 1;
    public PracticeSetup Setup => new() { Wave = _wave, Boss = _boss, Ship = Ship, WeaponLevel = _weapon, UnlimitedLives = _unlimited };

    [SceneBuilder(SceneTable.Practice)]
    public static void Build(Scene s)
    {
        var canvas = ScreenKit.MenuScreen(s, "PRACTICE");
        var p = s.CreateObject("PracticeScreen").AddComponent<PracticeScreen>();
        ScreenKit.Image(s, canvas, "Panel", "panel", new Vector2(0, 420), new Vector2(520, 560), ScreenKit.Panel);
        ScreenKit.Text(s, canvas, "Intro", "Fly any level you have reached, or endless, as often as you like.", new Vector2(0, 110), 19, ScreenKit.Dim, TextAlign.Center, 500);
        ScreenKit.Text(s, canvas, "Intro2", "Practice pays nothing and keeps only practice records.", new Vector2(0, 136), 19, ScreenKit.Dim, TextAlign.Center, 500);
        p._levelText = p.Row(canvas, "Level", "LEVEL", 200, d => p.Step(ref p._level, p._levels.Count, d, true));
        p._waveText = p.Row(canvas, "Wave", "START AT", 300, p.StepWave);
        p._shipText = p.Row(canvas, "Ship", "SHIP", 400, d => { p.Step(ref p._ship, p._ships.Count, d, false); p.Refresh(); });
        p._weaponText = p.Row(canvas, "Weapon", "WEAPON LEVEL", 500, d => { p._weapon = Math.Clamp(p._weapon + d, 1, 15); p.Refresh(); });
        p._livesText = p.Row(canvas, "Lives", "LIVES", 600, _ => { p._unlimited = !p._unlimited; p.Refresh(); });
        p._hint = ScreenKit.Text(s, canvas, "Hint", "", new Vector2(0, 730), 18, ScreenKit.Dim, TextAlign.Center, 500);
        ScreenKit.Button(s, canvas, "StartPractice", "START PRACTICE", new Vector2(0, 800), new Vector2(340, 70), 28).Clicked += p.StartPractice;
        ScreenKit.Button(s, canvas, "Back", "BACK", new Vector2(0, 890), new Vector2(200, 56)).Clicked += () => s.Runtime.LoadScene(SceneTable.MainMenu);
    }

    private UIText Row(GameObject canvas, string name, string caption, float y, Action<int> change)
    {
        ScreenKit.Text(Scene, canvas, name + "Caption", caption, new Vector2(0, y - 30), 18, ScreenKit.Dim);
        ScreenKit.Button(Scene, canvas, name + "Prev", "<", new Vector2(-200, y + 10), new Vector2(64, 56), 28).Clicked += () => change(-1);
        ScreenKit.Button(Scene, canvas, name + "Next", ">", new Vector2(200, y + 10), new Vector2(64, 56), 28).Clicked += () => change(1);
        var t = ScreenKit.Text(Scene, canvas, name + "Value", "", new Vector2(0, y + 10), 28, Color.White, TextAlign.Center, 300);
        t.bold = true;
        return t;
    }

    private void Step(ref int index, int count, int by, bool levelChanged)
    {
        if (count == 0) return;
        index = ((index + by) % count + count) % count;
        if (levelChanged) ReadLevel();
        Refresh();
    }

    private void StepWave(int by)
    {
        // Waves 1..N, then the boss when the level has one.
        int slots = _waves + (_bossWave >= 0 ? 1 : 0);
        int at = _boss ? _waves : _wave - 1;
        at = ((at + by) % slots + slots) % slots;
        _boss = at == _waves;
        _wave = _boss ? 1 : at + 1;
        Refresh();
    }

    public void Start()
    {
        var p = Prefs;
        for (int map = 1; map <= 3; map++)
        {
            // The maps the picker opens, and on each the levels its level select opens.
            if (!MapProgress.IsOpen(p, map - 1)) continue;
            int reached = LevelSelect.Playable(p.GetInt(PrefKeys.LevelReachedOf(map), 1));
            for (int l = 1; l <= Math.Min(20, reached); l++) _levels.Add((map - 1) * 20 + l);
        }
        // Endless is open from the start, as on the main menu.
        _levels.Add(EndlessEntry);
        for (int ship = 1; ship <= 13; ship++)
            if (ship == 1 || p.GetInt(PrefKeys.ShipPurchased(ship), 0) == 1) _ships.Add(ship);
        int selected = p.GetInt(PrefKeys.SelectedAvatar, 1);
        _ship = Math.Max(0, _ships.IndexOf(selected));
        _level = Math.Max(0, _levels.Count - 2);
        ReadLevel();
        Refresh();
    }

    /// <summary>The chosen level's waves and boss, read from its scene file.</summary>
    private void ReadLevel()
    {
        _waves = 1; _bossWave = -1;
        _waveEnemies.Clear();
        int scene = SceneOf(Level);
        string path = Path.Combine(GameSetup.ContentRoot, "scenes", $"{scene}.json");
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
                if (o.TryGetProperty("components", out var comps))
                    foreach (var c in comps.EnumerateArray())
                        if (c.TryGetProperty("waves", out var waves))
                        {
                            _waves = c.TryGetProperty("numberEnemyWaves", out var n) ? Math.Max(1, n.GetInt32()) : waves.GetArrayLength();
                            int i = 0;
                            foreach (var w in waves.EnumerateArray())
                            {
                                string enemy = w.TryGetProperty("enemy", out var e) ? e.GetString() ?? "" : "";
                                _waveEnemies.Add(enemy);
                                if (_bossWave < 0 && enemy.Contains("Boss", StringComparison.Ordinal)) _bossWave = i;
                                i++;
                            }
                        }
        }
        catch (Exception ex) when (ex is IOException or JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Runtime.Log.Warning($"Practice: cannot read level {Level}: {ex.Message}");
        }
        // Endless sends its bosses among the waves: any wave is a start, none is "the boss".
        if (Endless) _bossWave = -1;
        // Before the boss only the waves that lead to it; the boss itself is the last choice.
        if (_bossWave >= 0) _waves = Math.Max(1, Math.Min(_waves, _bossWave));
        if (_boss && _bossWave < 0) _boss = false;
        _wave = Math.Clamp(_wave, 1, _waves);
    }

    public static int BalanceScene(int n) => SceneTable.LevelScene((n - 1) / 10 + 1, (n - 1) % 10 + 1);

    /// <summary>The build index of a level 1-60, or of endless for <see cref="EndlessEntry"/>.</summary>
    public static int SceneOf(int level) => level == EndlessEntry ? SceneTable.Endless : BalanceScene(level);

    private void Refresh()
    {
        if (_levelText == null) return;
        _levelText.text = Endless ? "ENDLESS" : $"{Level}  (map {(Level - 1) / 20 + 1})";
        bool bossWave = Endless && _wave - 1 < _waveEnemies.Count && _waveEnemies[_wave - 1].Contains("Boss", StringComparison.Ordinal);
        _waveText!.text = _boss ? "BOSS" : Endless ? $"WAVE {_wave} / {_waves}{(bossWave ? "  BOSS" : "")}" : $"WAVE {_wave}";
        int upgrade = Prefs.GetInt(PrefKeys.LevelUpgrade(Ship), 0);
        _shipText!.text = ScreenKit.ShipName(Ship) + (upgrade > 0 ? $" +{upgrade}" : "");
        _weaponText!.text = _weapon.ToString(System.Globalization.CultureInfo.InvariantCulture);
        _livesText!.text = _unlimited ? "UNLIMITED" : "AS THE LEVEL";
        _hint!.text = $"{_levels.Count - 1} level{(_levels.Count == 2 ? "" : "s")} reached and endless, {_ships.Count} ship{(_ships.Count == 1 ? "" : "s")} owned";
    }

    public void StartPractice()
    {
        if (_levels.Count == 0) return;
        PracticeSession.Start(Runtime, SceneOf(Level), Setup);
    }
}
