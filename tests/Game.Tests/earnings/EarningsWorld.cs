using System.Numerics;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Platform;

namespace NovaRaid.Game.Tests.Earnings;

/// <summary>
/// A headless game on a real store file in a folder of its own. <see cref="Quit"/> ends the game as the host
/// does (the store closed, nothing else run); <see cref="Stored"/> reads the file back with a fresh store, as the
/// next start of the game would.
/// </summary>
internal sealed class EarningsWorld : IDisposable
{
    public const int Level1 = 4;
    private readonly TempDir _dir = new();
    private SqlitePrefs? _store;
    public TestWorld W { get; }
    public string DataDir => _dir.Path;

    public EarningsWorld(params (string Key, int Value)[] stored) : this(new GameOptions { Headless = true }, stored) { }

    public EarningsWorld(GameOptions options, params (string Key, int Value)[] stored)
    {
        using (var seed = SqlitePrefs.Open(_dir.Path, new MemoryLog(), out _))
        {
            seed.SetInt(PrefKeys.GameSettingAcceptTerms, 1);
            foreach (var (k, v) in stored) seed.SetInt(k, v);
        }
        _store = SqlitePrefs.Open(_dir.Path, new MemoryLog(), out _);
        W = new TestWorld(store: _store).WithGameContent(options);
    }

    /// <summary>A world whose level scenes play themselves, the ship untouchable.</summary>
    public static EarningsWorld Autoplay(params (string Key, int Value)[] stored) =>
        new(new GameOptions { Headless = true, Autoplay = true, Untouchable = true }, stored);

    public EarningsWorld Open(int scene)
    {
        W.Load(scene);
        W.Step(2);
        return this;
    }

    /// <summary>The game ends here: the store is closed as the host closes it, no screen's exit runs.</summary>
    public void Quit()
    {
        _store?.Dispose();
        _store = null;
    }

    public int Stored(string key, int missing = int.MinValue)
    {
        Quit();
        using var fresh = SqlitePrefs.Open(_dir.Path, new MemoryLog(), out _);
        return fresh.GetInt(key, missing);
    }

    /// <summary>Plays the loaded level on the autopilot until the won panel shows.</summary>
    public void WinLevel()
    {
        var spawner = W.Scene.FindObjectOfType<LevelWaveSpawner>(includeHidden: true)!;
        W.Runtime.Time.timeScale = 3f;
        spawner.timeBetweenWaves = 1f;
        spawner.waveCountdown = Math.Min(spawner.waveCountdown, 1f);
        if (!W.RunUntil(() => W.Scene.Find("LevelWon") != null, 60 * 60 * 4))
            throw new InvalidOperationException($"level not won: {spawner._EnemyCount}/{spawner.numberEnemyWaves} waves");
        W.Runtime.Time.timeScale = 1f;
        W.Step(2);
    }

    /// <summary>A coin pickup put where the ship is: the ship flies into it.</summary>
    public void PickUpCoin()
    {
        var ship = W.Scene.Find("Player")!;
        var loader = W.Runtime.GetService<ContentLoader>()!;
        W.Scene.Instantiate(loader.GetTemplate("CoinPickup"), ship.transform.position, 0f);
        W.Step(3);
    }

    public void Dispose()
    {
        Quit();
        _dir.Dispose();
    }
}
