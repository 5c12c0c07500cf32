using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using NovaRaid.Engine;

namespace NovaRaid.Bench;

/// <summary>Median and spread of one frame, bytes allocated per frame.</summary>
public sealed class FrameConfig : ManualConfig
{
    public FrameConfig() { AddColumn(StatisticColumn.Median, StatisticColumn.P95, StatisticColumn.Max); }
}

/// <summary>One frame of the stress scene and of level 8 flown by the autopilot (after 600 warm-up frames).</summary>
[MemoryDiagnoser, Config(typeof(FrameConfig))]
public class GameFrameBenchmarks
{
    private GameRuntime _stress = null!, _level = null!;

    [GlobalSetup]
    public void Setup()
    {
        _stress = GameWorld.Stress();
        _level = GameWorld.Level(8);
    }

    [Benchmark] public void StressFrame() => _stress.Step(GameWorld.Dt);
    [Benchmark] public void LevelFrame() => _level.Step(GameWorld.Dt);
}

/// <summary>Loading each kind of scene at once: the main menu, a map, a level.</summary>
[MemoryDiagnoser]
public class SceneLoadBenchmarks
{
    private GameRuntime _rt = null!;

    [GlobalSetup]
    public void Setup() { _rt = GameWorld.Create(); _rt.LoadSceneNow(0); }

    [Benchmark] public void Menu() => _rt.LoadSceneNow(0);
    [Benchmark] public void Map() => _rt.LoadSceneNow(1);
    [Benchmark] public void Level() => _rt.LoadSceneNow(4);
}

/// <summary>Contact work at the stress scene's sizes: the uniform grid against every pair.</summary>
public class BroadPhaseBenchmarks
{
    private MinimalLoop _grid = null!, _all = null!;

    [GlobalSetup]
    public void Setup()
    {
        var rt = GameWorld.Stress();
        _grid = Commands.Snapshot(rt);
        _all = Commands.Snapshot(rt);
        _all.AllPairs = true;
    }

    [Benchmark(Baseline = true)] public void Grid() => _grid.ContactsOnly();
    [Benchmark] public void AllPairs() => _all.ContactsOnly();
}

/// <summary>The engine overhead pair: the stress scene's frame and the plain-array loop copied from it.</summary>
public class OverheadBenchmarks
{
    private GameRuntime _rt = null!;
    private MinimalLoop _min = null!;

    [GlobalSetup]
    public void Setup() { _rt = GameWorld.Stress(); _min = Commands.Snapshot(_rt); }

    [Benchmark(Baseline = true)] public void MinimalLoop() => _min.Step(GameWorld.Dt);
    [Benchmark] public void StressScene() => _rt.Step(GameWorld.Dt);
}
