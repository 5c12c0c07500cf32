using System.Globalization;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Platform;
using Xunit;
using Xunit.Abstractions;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>
/// Runs the real program headless with the autopilot and a script that moves through menus, maps, the stores,
/// the wheel and a level, kills it with SIGKILL at seeded random moments, and checks after each kill that the
/// store opens as it is, passes quick_check, and still holds what the game wrote before (keys never vanish,
/// settings and the terms answer stay, level progress never goes down).
/// GAME_KILLS=N sets the number of kills (default 10).
/// </summary>
public sealed class GameCrashTests
{
    private const int Seed = 20261224;
    private const int SeededProgress = 5;
    private readonly ITestOutputHelper _out;

    public GameCrashTests(ITestOutputHelper output) { _out = output; }

    // Start scene and the clicks that lead on from it (frames from 1; the terms are answered in the first run).
    private static readonly (int Scene, string Script)[] Starts =
    {
        (SceneTable.MainMenu, "20 click Play\n40 click Map1\n80 click Level2\n"),
        (SceneTable.Map1, "20 click ShopButton\n60 click StoreButton\n100 click MenuButton\n140 click Play\n160 click Map1\n200 click Level3\n"),
        (SceneTable.Shop, "20 click WheelButton\n70 click BackButton\n110 click ShipStore\n150 click MenuButton\n190 click Play\n210 click Map1\n250 click Level1\n"),
        (SceneTable.ShipStore, "20 click MenuButton\n60 click Wheel\n100 click BackButton\n140 click ShopButton\n180 click MenuButton\n"),
        (SceneTable.LevelScene(1, 1), ""),
        (SceneTable.LevelScene(1, 4), ""),
    };

    private const string FirstScript = "20 click TickNo\n30 click Confirm\n60 click Play\n90 click Map1\n120 click Level1\n";

    [Fact]
    public void GameKilledWhilePlayingLeavesAnIntactStoreWithItsValues()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable("GAME_KILLS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int k) && k > 0 ? k : 10;
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        using (var p = SqlitePrefs.Open(data, new MemoryLog(), out _)) p.SetInt(PrefKeys.LevelReached, SeededProgress);

        // A first run to the end: answers the terms, goes through the menu into a level.
        var (code, stdout, stderr) = RunGame(data, dir.File("first.txt"), FirstScript, SceneTable.MainMenu, frames: 400, killAfterMs: -1);
        Assert.True(code == 0, $"first run exited with {code}:\n{stderr}");
        Assert.Contains("\"exceptions\":0", stdout);
        var before = Check(data, -1, null);
        Assert.Equal(1, before[PrefKeys.GameSettingAcceptTerms].IntValue);
        Assert.Equal(1, before[PrefKeys.SelectedAvatar].IntValue);

        var rng = new Random(Seed);
        var scenes = new List<int>();
        for (int i = 0; i < kills; i++)
        {
            var (scene, script) = Starts[i % Starts.Length];
            int afterMs = rng.Next(300, 4500);
            // Frames enough to outlast the kill: a menu frame takes a few microseconds headless (a million of them
            // went by in under four seconds).
            var (c, _, err) = RunGame(data, dir.File($"run{i}.txt"), script, scene, frames: 1_000_000_000, killAfterMs: afterMs);
            // 137: ended by the kill. Anything else: the run stopped on its own (a broken script or a crash).
            Assert.True(c == 137, $"kill {i} (scene {scene}, {afterMs} ms): exited with {c} before the kill:\n{err}");
            before = Check(data, i, before);
            scenes.Add(scene);
        }

        // The game still plays on the store it left behind, and every script above matches the game (an unknown
        // button would stop the run with status 1, so a kill test with a stale script cannot pass by accident).
        foreach (var (scene, script) in Starts)
        {
            if (script.Length == 0) continue;
            (code, stdout, stderr) = RunGame(data, dir.File("last.txt"), script, scene, frames: 320, killAfterMs: -1);
            Assert.True(code == 0, $"run from scene {scene} exited with {code}:\n{stderr}");
            Assert.Contains("\"exceptions\":0", stdout);
            Assert.DoesNotContain("were not reached", stderr);
            before = Check(data, kills, before);
        }
        _out.WriteLine($"kills survived: {kills} (start scenes {string.Join(",", scenes)}); keys in the store: {before.Count}");
    }

    /// <summary>Opens the store as the game would and checks it against what it held after the previous run.</summary>
    private static Dictionary<string, PrefEntry> Check(string data, int kill, Dictionary<string, PrefEntry>? previous)
    {
        var now = KilledStore.Reopen(data, kill, prefs => prefs.List().ToDictionary(e => e.Key, e => e));

        if (previous != null)
        {
            foreach (var (key, e) in previous)
            {
                Assert.True(now.TryGetValue(key, out var n), $"kill {kill}: '{key}' was lost");
                Assert.True(n.Type == e.Type, $"kill {kill}: '{key}' changed type from {e.Type} to {n.Type}");
            }
            Assert.True(now[PrefKeys.LevelReached].IntValue >= previous[PrefKeys.LevelReached].IntValue, $"kill {kill}: level progress went down");
            foreach (var key in new[] { PrefKeys.GameSettingAcceptTerms, PrefKeys.FirstPlay, PrefKeys.BackgroundPref, PrefKeys.SoundEffectPref })
                Assert.True(now[key] == previous[key], $"kill {kill}: '{key}' changed from {previous[key]} to {now[key]}");
        }
        Assert.True(now[PrefKeys.LevelReached].IntValue >= SeededProgress, $"kill {kill}: level progress {now[PrefKeys.LevelReached]}");
        Assert.InRange(now[PrefKeys.SelectedAvatar].IntValue, 1, 13);
        foreach (var key in new[] { PrefKeys.CoinsAmount, PrefKeys.DiamondAmount, PrefKeys.Bustx1, PrefKeys.Bustx2, PrefKeys.Bustx3 })
            if (now.TryGetValue(key, out var e)) Assert.True(e.Type == PrefType.Int && e.IntValue >= 0, $"kill {kill}: {e}");
        return now;
    }

    private static (int Code, string Stdout, string Stderr) RunGame(string data, string scriptFile, string script, int scene, int frames, int killAfterMs)
    {
        File.WriteAllText(scriptFile, script);
        var args = new List<string> { "--headless", "--autoplay", "--scene", scene.ToString(CultureInfo.InvariantCulture),
            "--frames", frames.ToString(CultureInfo.InvariantCulture), "--data-dir", data };
        if (script.Length > 0) { args.Add("--script"); args.Add(scriptFile); }
        using var g = GameProcess.Start(args);
        using var kill = killAfterMs >= 0 ? new Timer(_ => g.Kill(), null, killAfterMs, Timeout.Infinite) : null;
        return g.Wait(60_000);
    }
}
