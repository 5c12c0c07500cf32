using System.Diagnostics;
using BenchmarkDotNet.Running;
using NovaRaid.Bench;

// "quick" prints the engine frame figures without BenchmarkDotNet (fast, for README and CI);
// anything else goes to BenchmarkDotNet's switcher.
if (args.Length > 0 && args[0] == "quick")
{
    var rt = EngineScene.Create();
    for (int i = 0; i < 300; i++) rt.Step(1f / 60f);
    const int frames = 2000;
    var samples = new double[frames];
    long before = GC.GetAllocatedBytesForCurrentThread();
    for (int i = 0; i < frames; i++)
    {
        long t0 = Stopwatch.GetTimestamp();
        rt.Step(1f / 60f);
        samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
    }
    long alloc = GC.GetAllocatedBytesForCurrentThread() - before;
    Array.Sort(samples);
    Console.WriteLine($"engine scene 2000 objects / 300 shapes: p50 {samples[frames / 2]:0} us, p99 {samples[frames * 99 / 100]:0} us, allocated {alloc / (double)frames:0.#} bytes/frame");
    return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(EngineScene).Assembly).Run(args);
return 0;
