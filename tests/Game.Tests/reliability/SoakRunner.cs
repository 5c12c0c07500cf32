using System.Globalization;
using System.Numerics;
using Microsoft.Data.Sqlite;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>What a soak run saw.</summary>
internal sealed class SoakResult
{
    public long Frames;
    public double GameHours => Frames / 60.0 / 3600.0;
    public int Exceptions;
    public readonly List<string> FirstExceptions = new();
    public int ErrorLines;
    public readonly List<string> FirstErrors = new();
    public int Presses, Touches, Keys, RoutedLoads, SceneChanges, LevelsEntered, QuitsIgnored;
    public readonly HashSet<int> ScenesSeen = new();
    /// <summary>Managed heap after a full collection, sampled on each visit to the main menu (bytes).</summary>
    public readonly List<long> HeapSamples = new();
    public string QuickCheck = "";
    public string? ReopenNotice;
    public int CorruptCopies;

    /// <summary>Scene changes so far at each heap sample.</summary>
    public readonly List<int> SampleChanges = new();

    /// <summary>Heap growth from the first sample after warm-up (every scene visited once) to the smallest of the last quarter.</summary>
    public long HeapGrowth
    {
        get
        {
            if (HeapSamples.Count < 4) return 0;
            long baseLine = HeapSamples[HeapSamples.Count / 4];
            long end = long.MaxValue;
            for (int i = HeapSamples.Count - Math.Max(1, HeapSamples.Count / 4); i < HeapSamples.Count; i++) end = Math.Min(end, HeapSamples[i]);
            return end - baseLine;
        }
    }

    /// <summary>Least-squares slope of the heap against scene changes over the second half of the run, in bytes per change.</summary>
    public double HeapBytesPerSceneChange
    {
        get
        {
            int from = HeapSamples.Count / 2, n = HeapSamples.Count - from;
            if (n < 3) return 0;
            double mx = 0, my = 0;
            for (int i = from; i < HeapSamples.Count; i++) { mx += SampleChanges[i]; my += HeapSamples[i]; }
            mx /= n; my /= n;
            double sxy = 0, sxx = 0;
            for (int i = from; i < HeapSamples.Count; i++) { sxy += (SampleChanges[i] - mx) * (HeapSamples[i] - my); sxx += (SampleChanges[i] - mx) * (SampleChanges[i] - mx); }
            return sxx > 0 ? sxy / sxx : 0;
        }
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"game time {GameHours:0.000} h ({Frames} frames); exceptions {Exceptions}; error lines {ErrorLines}; " +
        $"button presses {Presses}, random touches {Touches}, keys {Keys}, routed scene loads {RoutedLoads}, scene changes {SceneChanges}, " +
        $"levels entered {LevelsEntered}, quits ignored {QuitsIgnored}; scenes seen {ScenesSeen.Count} ({string.Join(",", ScenesSeen.OrderBy(s => s))}); " +
        $"heap samples {HeapSamples.Count}, first {Mb(HeapSamples.FirstOrDefault())} MB, last {Mb(HeapSamples.LastOrDefault())} MB, growth {Mb(HeapGrowth)} MB, {HeapBytesPerSceneChange / 1024:0.0} KB per scene change; " +
        $"heap MB per menu visit [{string.Join(" ", HeapSamples.Select(Mb))}]; " +
        $"store quick_check {QuickCheck}, reopen notice {(ReopenNotice ?? "none")}, corrupt copies {CorruptCopies}");

    private static string Mb(long b) => (b / 1048576.0).ToString("0.00", CultureInfo.InvariantCulture);
}

/// <summary>
/// Plays the whole game headless in this process for a given stretch of game time: the autopilot flies the
/// levels, a seeded monkey presses whatever button is shown (through the UI hit test, as a player's finger),
/// touches and drags at random and presses keys, and a route moves on through menus, levels, the stores and
/// the wheel whenever a scene has held the run for too long. The store is the real SQLite file.
/// </summary>
internal sealed class SoakRunner
{
    public const float Dt = 1f / 60f;

    // Menus, the map, all ten levels of the first group, the shop, the ship store, the wheel, the other maps, endless.
    private static readonly int[] Route = { 0, 1, 4, 2, 5, 3, 6, 14, 7, 0, 8, 25, 9, 47, 10, 46, 11, 3, 12, 14, 13, 1 };

    private readonly string _dataDir;
    private readonly Random _rng;
    private readonly CountingLog _log = new();
    private readonly PointerTracker _pointer = new();
    private readonly List<UIButton> _buttons = new();
    private TestApplication _app = new();

    public SoakRunner(string dataDir, int seed)
    {
        _dataDir = dataDir;
        _rng = new Random(seed);
    }

    /// <summary>Seconds a scene may hold the run before the route moves on (levels get longer).</summary>
    public float MenuSeconds = 45f, LevelSeconds = 180f;
    /// <summary>Outside levels the route takes its next step at least this often.</summary>
    public float RouteSeconds = 60f;

    public SoakResult Run(double gameSeconds, Action<string>? progress = null)
    {
        var result = new SoakResult();
        long limit = (long)(gameSeconds * 60.0);
        GameState.ResetAll();
        var prefs = SqlitePrefs.Open(_dataDir, _log, out string? openNotice);
        if (openNotice != null) throw new InvalidOperationException("fresh store opened with a notice: " + openNotice);
        var rt = new GameRuntime(prefs, 4242, _log, _app) { ThrowOnException = false };
        prefs.Notice += n => _log.Write(LogLevel.Error, "store notice: " + n);
        GameSetup.Configure(rt, new GameOptions { Headless = true, Autoplay = true, Seed = 4242, DataDir = _dataDir });
        rt.LoadSceneNow(0);

        int routeAt = 0;
        int lastScene = -1;
        long sceneSince = 0, routedAt = 0;
        long nextAction = 30;
        // A press or drag in progress: pointer down until releaseAt, moving from -> to.
        bool down = false;
        Vector2 from = default, to = default;
        long pressStart = 0, releaseAt = -1;
        string? key = null;
        long nextProgress = 60L * 3600;

        for (long f = 0; f < limit; f++)
        {
            var scene = rt.Current!;
            if (scene.BuildIndex != lastScene)
            {
                if (lastScene >= 0) result.SceneChanges++;
                lastScene = scene.BuildIndex;
                sceneSince = f;
                result.ScenesSeen.Add(lastScene);
                if (SceneTable.IsLevel(lastScene)) result.LevelsEntered++;
                if (lastScene == SceneTable.MainMenu) Sample(result);
                down = false; releaseAt = -1;
            }

            float held = (f - sceneSince) * Dt;
            bool inLevel = SceneTable.IsLevel(lastScene) || lastScene == SceneTable.Endless;
            // The monkey alone rarely finds the way into a level: the route also moves on at a steady pace.
            if (held > (inLevel ? LevelSeconds : MenuSeconds) || (!inLevel && (f - routedAt) * Dt > RouteSeconds))
            {
                routedAt = f;
                rt.LoadScene(Route[routeAt]);
                routeAt = (routeAt + 1) % Route.Length;
                result.RoutedLoads++;
                sceneSince = f;
            }

            if (releaseAt < 0 && f >= nextAction)
            {
                PickAction(rt, ref from, ref to, ref key, out int frames, result);
                if (key == null) { down = true; pressStart = f; releaseAt = f + frames; }
                nextAction = f + frames + 1 + _rng.Next(10, 90);
            }

            rt.Input.BeginFrame();
            if (key != null) { rt.Input.Press(key); key = null; }
            Vector2 pos = from;
            if (down && releaseAt > pressStart) pos = Vector2.Lerp(from, to, Math.Min(1f, (f - pressStart) / (float)(releaseAt - pressStart)));
            if (down && f >= releaseAt) { down = false; releaseAt = -1; }
            _pointer.Feed(rt.Input, down, pos);
            _app.ClockTicks += TimeSpan.TicksPerSecond / 60;
            rt.Step(Dt);

            if (rt.Exceptions.Count > 0)
            {
                foreach (var e in rt.Exceptions)
                    if (result.FirstExceptions.Count < 10) result.FirstExceptions.Add($"frame {f}, scene {rt.CurrentBuildIndex}: {e}");
                result.Exceptions += rt.Exceptions.Count;
                rt.Exceptions.Clear();
            }
            // The game's notices are for the player; they must not pile up in memory either.
            if (rt.Notices.Count > 100) rt.Notices.Clear();
            if (_app.QuitRequested)
            {
                // A player's Quit ends the process; the soak keeps the process and goes back to the menu.
                result.QuitsIgnored++;
                var clock = _app.ClockTicks;
                _app = new TestApplication { ClockTicks = clock };
                rt.App = _app;
                rt.LoadScene(SceneTable.MainMenu);
            }
            result.Frames = f + 1;
            if (f >= nextProgress) { progress?.Invoke(result.ToString()); nextProgress += 60L * 3600; }
        }

        result.ErrorLines = _log.Errors;
        result.FirstErrors.AddRange(_log.FirstErrors);
        Sample(result);
        prefs.Dispose();

        var reopenLog = new MemoryLog();
        using (var again = SqlitePrefs.Open(_dataDir, reopenLog, out string? notice)) result.ReopenNotice = notice;
        result.CorruptCopies = Directory.GetFileSystemEntries(_dataDir, "*.corrupt-*").Length;
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder
               { DataSource = Path.Combine(_dataDir, SqlitePrefs.FileName), Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA quick_check";
            result.QuickCheck = cmd.ExecuteScalar()?.ToString() ?? "";
        }
        return result;
    }

    private void PickAction(GameRuntime rt, ref Vector2 from, ref Vector2 to, ref string? key, out int frames, SoakResult result)
    {
        int roll = _rng.Next(100);
        if (roll < 70 && CollectButtons(rt) > 0)
        {
            var b = _buttons[_rng.Next(_buttons.Count)];
            var r = b.ScreenRect;
            from = to = r.Center;
            frames = 1;
            result.Presses++;
            return;
        }
        if (roll < 94)
        {
            // Taps and drags anywhere, over buttons or over the play field.
            from = new Vector2(_rng.NextSingle() * 540f, _rng.NextSingle() * 960f);
            to = _rng.Next(2) == 0 ? from : new Vector2(_rng.NextSingle() * 540f, _rng.NextSingle() * 960f);
            frames = _rng.Next(1, 120);
            result.Touches++;
            return;
        }
        key = _rng.Next(3) switch { 0 => "Escape", 1 => "Space", _ => "P" };
        frames = 0;
        result.Keys++;
    }

    /// <summary>Shown, pressable buttons whose centre the hit test gives to them, Quit buttons left out.</summary>
    private int CollectButtons(GameRuntime rt)
    {
        _buttons.Clear();
        var list = rt.Ui.BuildDrawList();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UIButton b || !b.interactable || !b.enabled || !b.gameObject.activeInHierarchy) continue;
            if (IsQuit(b)) continue;
            var r = b.ScreenRect;
            if (r.W <= 0 || r.H <= 0) continue;
            if (rt.Ui.HitTest(r.Center) != b) continue;
            _buttons.Add(b);
        }
        return _buttons.Count;
    }

    private static bool IsQuit(UIButton b)
    {
        foreach (var a in b.onClick)
            if (a.method == "Quit") return true;
        return false;
    }

    private static void Sample(SoakResult result)
    {
        GC.Collect(); GC.WaitForPendingFinalizers(); GC.Collect();
        result.HeapSamples.Add(GC.GetTotalMemory(true));
        result.SampleChanges.Add(result.SceneChanges);
    }

    /// <summary>Counts errors and keeps only the first few lines, so a long run does not fill memory with its log.</summary>
    private sealed class CountingLog : ILog
    {
        public int Errors;
        public readonly List<string> FirstErrors = new();
        public void Write(LogLevel level, string message)
        {
            if (level != LogLevel.Error) return;
            Errors++;
            if (FirstErrors.Count < 10) FirstErrors.Add(message);
        }
    }
}
