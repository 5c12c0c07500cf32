using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using NovaRaid.Engine;
using NovaRaid.Game;
using NovaRaid.Game.Platform;

namespace NovaRaid;

/// <summary>
/// `balance --ship N --upgrade L [--levels FIRST-LAST] [--seeds K]`: plays campaign levels headless with the
/// autopilot and an untouchable ship, one child process per level and seed (the game's state is process-wide),
/// several at once, and prints one table row per level with the figures averaged over the seeds.
/// </summary>
public static class BalanceCommand
{
    public const string Usage =
        "usage: nova-raid balance --ship N --upgrade L [--levels FIRST-LAST] [--seeds K] [--frames N] [--seed N] [--jobs N]\n" +
        "  levels are campaign numbers 1-60 (map 1: 1-20, map 2: 21-40, map 3: 41-60); each level is played with\n" +
        "  K seeds (seed, seed+1, ...) and the figures averaged; --jobs child processes at once (default min(cores, 6))";

    /// <summary>Game time a level gets before the run counts it as not won (15 minutes).</summary>
    public const long DefaultFrames = 60 * 60 * 15;

    /// <summary>The machine is shared: never more child processes than this by default.</summary>
    public const int MaxDefaultJobs = 6;

    // One point of difficulty is 100 enemy shots to dodge, 2,000 enemy hit points to chew through or 4 hits the
    // ship would take; the hit points come from the level's content, so the figure moves steadily even where
    // the fire is a handful of shots.
    public const double ShotsPerPoint = 100, HitPointsPerPoint = 2000, HitsPerPoint = 4;

    /// <summary>The level's difficulty: a blend of the fire thrown, the hit points to destroy and the hits taken.</summary>
    public static double Difficulty(double shots, double hitPoints, double hits) =>
        shots / ShotsPerPoint + hitPoints / HitPointsPerPoint + hits / HitsPerPoint;

    /// <summary>One level's figures, averaged over its runs (one per seed).</summary>
    public sealed record Row(int Level, int Scene, int Waves, double WavesCleared, int Runs, int WonRuns, double? Seconds, double Hits,
        double Kills, double CoinsDropped, double DiamondsDropped, double PowerUps, double WeaponLevel, int RewardCoins, int RewardDiamonds,
        double Shots, double HitPoints, string? Error, double Idle = 0)
    {
        public bool Won => Error == null && WonRuns == Runs;
        public double Difficulty => BalanceCommand.Difficulty(Shots, HitPoints, Hits);
    }

    /// <summary>One child run: one level with one seed.</summary>
    public sealed record Run1(int Level, int Scene, int WavesCleared, bool Won, double? Seconds, int Hits, int Kills, int CoinsDropped,
        int DiamondsDropped, int PowerUps, int WeaponLevel, int RewardCoins, int RewardDiamonds, int Shots, string? Error, double Idle = 0);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int ship = 1, upgrade = 0, first = 1, last = 60, seed = 12345, seeds = 1;
        int jobs = Math.Clamp(Environment.ProcessorCount, 1, MaxDefaultJobs);
        long frames = DefaultFrames;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = true;
            switch (a)
            {
                case "--ship": ok = int.TryParse(v, out ship) && ship is >= 1 and <= 13; i++; break;
                case "--upgrade": ok = int.TryParse(v, out upgrade) && upgrade is >= 0 and <= 10; i++; break;
                case "--frames": ok = long.TryParse(v, out frames) && frames > 0; i++; break;
                case "--seed": ok = int.TryParse(v, out seed); i++; break;
                case "--seeds": ok = int.TryParse(v, out seeds) && seeds is >= 1 and <= 100; i++; break;
                case "--jobs": ok = int.TryParse(v, out jobs) && jobs > 0; i++; break;
                case "--levels":
                    i++;
                    var parts = (v ?? "").Split('-');
                    ok = parts.Length is 1 or 2 && int.TryParse(parts[0], out first) &&
                         int.TryParse(parts[^1], out last) && first >= 1 && last <= 60 && first <= last;
                    break;
                default: ok = false; break;
            }
            if (!ok)
            {
                stderr.WriteLine($"nova-raid balance: bad argument '{a}{(v != null && a.StartsWith("--") ? " " + v : "")}'");
                stderr.WriteLine(Usage);
                return 2;
            }
        }
        int count = last - first + 1;
        var runs = new Run1[count * seeds];
        // The longest levels (the last ones) start first, so the runs end close together.
        var order = Enumerable.Range(0, runs.Length).OrderByDescending(k => k / seeds).ToArray();
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = jobs },
            k => runs[k] = PlayLevel(first + k / seeds, ship, upgrade, frames, seed + k % seeds));
        var hitPoints = LevelHitPoints(first, last);
        var rows = new Row[count];
        for (int i = 0; i < count; i++)
            rows[i] = Average(runs.AsSpan(i * seeds, seeds).ToArray(), WaveCount(SceneOf(first + i)), hitPoints.GetValueOrDefault(first + i));
        string seedText = seeds == 1 ? $"seed {seed}" : $"seeds {seed}-{seed + seeds - 1} (figures averaged)";
        stdout.WriteLine($"Balance: ship {ship}, upgrade {upgrade}, autopilot, untouchable, {seedText}");
        Print(rows, stdout);
        return rows.All(r => r.Error == null) ? 0 : 1;
    }

    /// <summary>Build index of campaign level n (1..60): ten levels per group.</summary>
    public static int SceneOf(int n) => SceneTable.LevelScene((n - 1) / 10 + 1, (n - 1) % 10 + 1);

    /// <summary>Averages a level's runs; a failed run makes the row an error.</summary>
    public static Row Average(IReadOnlyList<Run1> runs, int waves, double hitPoints)
    {
        var r0 = runs[0];
        var failed = runs.FirstOrDefault(r => r.Error != null);
        if (failed != null)
            return new Row(r0.Level, r0.Scene, waves, 0, runs.Count, 0, null, 0, 0, 0, 0, 0, 0, 0, 0, 0, hitPoints, failed.Error);
        double Avg(Func<Run1, double> f) => runs.Average(f);
        var won = runs.Where(r => r.Won && r.Seconds != null).ToList();
        return new Row(r0.Level, r0.Scene, waves, Avg(r => r.WavesCleared), runs.Count, runs.Count(r => r.Won),
            won.Count > 0 ? won.Average(r => r.Seconds!.Value) : null, Avg(r => r.Hits), Avg(r => r.Kills), Avg(r => r.CoinsDropped),
            Avg(r => r.DiamondsDropped), Avg(r => r.PowerUps), Avg(r => r.WeaponLevel), r0.RewardCoins, r0.RewardDiamonds,
            Avg(r => r.Shots), hitPoints, null, runs.Max(r => r.Idle));
    }

    public static void Print(IReadOnlyList<Row> rows, TextWriter o)
    {
        o.WriteLine("level scene waves   won  seconds   idle   shots  enemyHP  hits   diff  x prev  kills  coins  diam   pwr   wpn  reward(coins/diam)");
        Row? prev = null;
        foreach (var r in rows)
        {
            // The step in difficulty from the level before.
            string ratio = prev is { Error: null } p && p.Difficulty > 0 && r.Error == null ? F(r.Difficulty / p.Difficulty, "0.00") : "-";
            prev = r;
            if (r.Error != null) { o.WriteLine($"{r.Level,5} {r.Scene,5}  error: {r.Error}"); continue; }
            string secs = r.Seconds is double s ? F(s, "0.0") : "-";
            string won = r.Won ? "yes" : r.Runs == 1 ? "NO" : $"{r.WonRuns}/{r.Runs}";
            o.WriteLine($"{r.Level,5} {r.Scene,5} {F(r.WavesCleared, "0.#"),2}/{r.Waves,-2} {won,5} {secs,8} {F(r.Idle, "0.0"),6} {F(r.Shots, "0.#"),7} {r.HitPoints,8:0} " +
                $"{F(r.Hits, "0.#"),5} {F(r.Difficulty, "0.00"),6} {ratio,7} {F(r.Kills, "0.#"),6} {F(r.CoinsDropped, "0.#"),6} " +
                $"{F(r.DiamondsDropped, "0.#"),5} {F(r.PowerUps, "0.#"),5} {F(r.WeaponLevel, "0.#"),5}  {r.RewardCoins}/{r.RewardDiamonds}");
        }
    }

    private static string F(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);

    /// <summary>
    /// Hit points of the enemies a level's waves send (up to the clears needed, wrapping as the spawner does; the
    /// first level's harmless practice targets are left out), read by loading each level scene in this process
    /// without playing it.
    /// </summary>
    public static Dictionary<int, double> LevelHitPoints(int first, int last)
    {
        var result = new Dictionary<int, double>();
        GameState.ResetAll();
        var rt = new GameRuntime(new MemoryPrefs(), 1, new MemoryLog(), new TestApplication());
        GameSetup.Configure(rt, new GameOptions { Headless = true });
        for (int n = first; n <= last; n++)
        {
            var scene = rt.LoadSceneNow(SceneOf(n));
            double hp = 0;
            var spawner = scene.FindObjectOfType<WaveSpawnerBase>(includeHidden: true);
            if (spawner != null && spawner.waves.Count > 0)
                for (int w = 0; w < spawner.numberEnemyWaves; w++)
                {
                    var wave = spawner.waves[w % spawner.waves.Count];
                    if (wave.enemy != null) hp += wave.count * HitPointsOf(wave.enemy);
                }
            result[n] = hp;
        }
        return result;
    }

    private static double HitPointsOf(GameObject go)
    {
        double hp = 0;
        if (go.GetComponent<EnemyHealth>() is { } e) hp += e.maxHealth;
        if (go.GetComponent<BossHealth>() is { } b) hp += b.maxHealth;
        for (int i = 0; i < go.transform.childCount; i++) hp += HitPointsOf(go.transform.GetChild(i).gameObject);
        return hp;
    }

    private static Run1 PlayLevel(int n, int ship, int upgrade, long frames, int seed)
    {
        int scene = SceneOf(n);
        string dir = Path.Combine(Path.GetTempPath(), $"nova-raid-balance-{Environment.ProcessId}-{n}-{seed}");
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
            Directory.CreateDirectory(dir);
            var quiet = TextWriter.Null;
            if (PrefsCommand.Run(["set", "SelectedAvatar", "int", ship.ToString(CultureInfo.InvariantCulture), "--data-dir", dir], quiet, quiet) != 0 ||
                PrefsCommand.Run(["set", PrefKeys.LevelUpgrade(ship), "int", upgrade.ToString(CultureInfo.InvariantCulture), "--data-dir", dir], quiet, quiet) != 0 ||
                (ship > 1 && PrefsCommand.Run(["set", PrefKeys.ShipPurchased(ship), "int", "1", "--data-dir", dir], quiet, quiet) != 0))
                return Failed(n, scene, "cannot write the preferences");
            var line = RunChild(["--headless", "--scene", $"{scene}", "--autoplay", "--untouchable", "--mute", "--data-dir", dir,
                "--frames", $"{frames}", "--seed", $"{seed}"], out string? error);
            if (line == null) return Failed(n, scene, error ?? "no report");
            var j = line.RootElement;
            return new Run1(n, scene, Int(j, "wavesCleared"), j.TryGetProperty("won", out var w) && w.ValueKind == JsonValueKind.True,
                j.TryGetProperty("clearSeconds", out var cs) && cs.ValueKind == JsonValueKind.Number ? cs.GetDouble() : null,
                Int(j, "hitsTaken"), Int(j, "kills"), Int(j, "coinsDropped"), Int(j, "diamondsDropped"), Int(j, "powerUpsDropped"),
                Int(j, "weaponLevel"), Int(j, "rewardCoins"), Int(j, "rewardDiamonds"), Int(j, "shotsFired"), null,
                j.TryGetProperty("idleSeconds", out var idle) && idle.ValueKind == JsonValueKind.Number ? idle.GetDouble() : 0);
        }
        catch (Exception ex) { return Failed(n, scene, ex.Message); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private static Run1 Failed(int n, int scene, string error) => new(n, scene, 0, false, null, 0, 0, 0, 0, 0, 0, 0, 0, 0, error);

    private static int Int(JsonElement j, string name) =>
        j.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : 0;

    /// <summary>Waves needed to win, read from the level's scene file beside the program.</summary>
    private static int WaveCount(int scene)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "content", "scenes", $"{scene}.json");
        if (!File.Exists(path)) return 0;
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        foreach (var o in doc.RootElement.GetProperty("objects").EnumerateArray())
            if (o.TryGetProperty("components", out var comps))
                foreach (var c in comps.EnumerateArray())
                    if (c.TryGetProperty("numberEnemyWaves", out var nw)) return nw.GetInt32();
        return 0;
    }

    /// <summary>Runs this program again with <paramref name="args"/> and returns its last JSON line.</summary>
    private static JsonDocument? RunChild(string[] args, out string? error)
    {
        error = null;
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started as `dotnet nova-raid.dll`: the host is dotnet and the program is the entry assembly.
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(BalanceCommand).Assembly.GetName().Name + ".dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment[Autopilot.QuitAfterWinVariable] = "1";
        using var p = Process.Start(psi);
        if (p == null) { error = "cannot start the program"; return null; }
        var err = p.StandardError.ReadToEndAsync();
        string? last = null;
        string? l;
        while ((l = p.StandardOutput.ReadLine()) != null)
            if (l.StartsWith('{')) last = l;
        p.WaitForExit();
        if (last == null) { error = $"exit {p.ExitCode}: {FirstLine(err.Result)}"; return null; }
        return JsonDocument.Parse(last);
    }

    private static string FirstLine(string s)
    {
        int i = s.IndexOf('\n');
        return i < 0 ? s : s[..i];
    }
}
