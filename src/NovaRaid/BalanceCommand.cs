using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using NovaRaid.Game;
using NovaRaid.Game.Platform;

namespace NovaRaid;

/// <summary>
/// `balance --ship N --upgrade L [--levels FIRST-LAST]`: plays campaign levels headless with the autopilot and an
/// untouchable ship, one child process per level (the game's state is process-wide), several at once, and prints
/// one table row per level.
/// </summary>
public static class BalanceCommand
{
    public const string Usage =
        "usage: nova-raid balance --ship N --upgrade L [--levels FIRST-LAST] [--frames N] [--seed N] [--jobs N]\n" +
        "  levels are campaign numbers 1-60 (map 1: 1-20, map 2: 21-40, map 3: 41-60)";

    /// <summary>Game time a level gets before the run counts it as not won (15 minutes).</summary>
    public const long DefaultFrames = 60 * 60 * 15;

    public sealed record Row(int Level, int Scene, int Waves, int WavesCleared, bool Won, double? Seconds, int Hits, int Kills,
        int CoinsDropped, int DiamondsDropped, int PowerUps, int WeaponLevel, int RewardCoins, int RewardDiamonds, int Shots, string? Error);

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        int ship = 1, upgrade = 0, first = 1, last = 60, seed = 12345, jobs = Math.Max(1, Environment.ProcessorCount);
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
        var rows = new Row[last - first + 1];
        Parallel.For(first, last + 1, new ParallelOptions { MaxDegreeOfParallelism = jobs },
            n => rows[n - first] = PlayLevel(n, ship, upgrade, frames, seed));
        stdout.WriteLine($"Balance: ship {ship}, upgrade {upgrade}, autopilot, untouchable, seed {seed}");
        Print(rows, stdout);
        return rows.All(r => r.Error == null) ? 0 : 1;
    }

    /// <summary>Build index of campaign level n (1..60): ten levels per group.</summary>
    public static int SceneOf(int n) => SceneTable.LevelScene((n - 1) / 10 + 1, (n - 1) % 10 + 1);

    public static void Print(IReadOnlyList<Row> rows, TextWriter o)
    {
        o.WriteLine("level scene waves   won  seconds  shots  x prev  hits  kills  coins  diam  pwr  wpn  reward(coins/diam)");
        Row? prev = null;
        foreach (var r in rows)
        {
            // Difficulty: the enemy fire the level throws at the ship, against the level before it.
            string ratio = prev is { Shots: > 0 } p && r.Error == null ? ((double)r.Shots / p.Shots).ToString("0.00", CultureInfo.InvariantCulture) : "-";
            prev = r;
            if (r.Error != null) { o.WriteLine($"{r.Level,5} {r.Scene,5}  error: {r.Error}"); continue; }
            string secs = r.Seconds is double s ? s.ToString("0.0", CultureInfo.InvariantCulture) : "-";
            o.WriteLine($"{r.Level,5} {r.Scene,5} {r.WavesCleared,2}/{r.Waves,-2} {(r.Won ? "yes" : "NO"),5} {secs,8} {r.Shots,6} {ratio,7} {r.Hits,5} {r.Kills,6} " +
                $"{r.CoinsDropped,6} {r.DiamondsDropped,5} {r.PowerUps,4} {r.WeaponLevel,4}  {r.RewardCoins}/{r.RewardDiamonds}");
        }
    }

    private static Row PlayLevel(int n, int ship, int upgrade, long frames, int seed)
    {
        int scene = SceneOf(n);
        string dir = Path.Combine(Path.GetTempPath(), $"nova-raid-balance-{Environment.ProcessId}-{n}");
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
            return new Row(n, scene, WaveCount(scene), Int(j, "wavesCleared"), j.TryGetProperty("won", out var w) && w.ValueKind == JsonValueKind.True,
                j.TryGetProperty("clearSeconds", out var cs) && cs.ValueKind == JsonValueKind.Number ? cs.GetDouble() : null,
                Int(j, "hitsTaken"), Int(j, "kills"), Int(j, "coinsDropped"), Int(j, "diamondsDropped"), Int(j, "powerUpsDropped"),
                Int(j, "weaponLevel"), Int(j, "rewardCoins"), Int(j, "rewardDiamonds"), Int(j, "shotsFired"), null);
        }
        catch (Exception ex) { return Failed(n, scene, ex.Message); }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } }
    }

    private static Row Failed(int n, int scene, string error) => new(n, scene, 0, 0, false, null, 0, 0, 0, 0, 0, 0, 0, 0, 0, error);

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
            psi.ArgumentList.Add(typeof(BalanceCommand).Assembly.Location);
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
