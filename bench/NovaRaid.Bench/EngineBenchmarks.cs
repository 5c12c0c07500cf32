using BenchmarkDotNet.Attributes;
using NovaRaid.Engine;

namespace NovaRaid.Bench;

[MemoryDiagnoser]
public class EngineBenchmarks
{
    private GameRuntime _rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        _rt = EngineScene.Create();
        for (int i = 0; i < 300; i++) _rt.Step(1f / 60f);
    }

    /// <summary>One frame of 2,000 updating objects with 300 moving contact shapes.</summary>
    [Benchmark]
    public void Frame() => _rt.Step(1f / 60f);
}
