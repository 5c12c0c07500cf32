/*
 * Runs one measurement named by the first argument and ends with an exit code. Each named case
 * returns from inside the switch, so BenchmarkSwitcher is reached only by a word that matches
 * none, or by no word, and then gets the arguments untouched. Numbers are parsed with the
 * invariant culture, so "0.5" means the same on every machine. Omitted numbers fall back to the
 * defaults written in each case.
 */
using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;
using NovaRaid.Bench;

// Plain commands print figures without BenchmarkDotNet (fast, for README); anything else goes to its switcher.
switch (args.Length > 0 ? args[0] : "")
{
    case "quick":
    {
        var rt = EngineScene.Create();
        for (int i = 0; i < 300; i++) rt.Step(1f / 60f);
        const int frames = 2000;
        // The sample array is made before the allocation counter is read, so its 16 kB stay out of
        // the bytes per frame; sorting and printing come after the second reading for the same
        // reason.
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
        // The samples are sorted by now, so p50 is element 1000 and p99 element 1980 of the 2000.
        Console.WriteLine($"engine scene 2000 objects / 300 shapes: p50 {samples[frames / 2]:0} us, p99 {samples[frames * 99 / 100]:0} us, allocated {alloc / (double)frames:0.#} bytes/frame");
        return 0;
    }
    case "frames": Commands.FrameCosts(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8); return 0;
    case "ratio": Commands.Ratio(bullets: args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 0); return 0;
    case "bullets":
        Commands.BulletTable(args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray()
            : new[] { 0, 250, 500, 1000, 2000, 3000, 4000, 5000 });
        return 0;
    case "broad": Commands.Broad(); return 0;
    case "contacts":
        ContactStep.Run(args.Length > 1 ? args[1..].Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray() : new[] { 8, 20, 31, 50, 58, 62, 67 });
        return 0;
    case "load": Commands.Loads(warm: args.Length > 1 && args[1] == "warm"); return 0;
    case "alloc":
        Commands.AllocTypes(args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 6000,
            args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 0,
            args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 0);
        return 0;
    // Must stand before the plain simspeed case, which would try to parse "--replays" as a number
    // of seconds and throw.
    case "simspeed" when args.Length > 1 && args[1] == "--replays":
        ReplaySpeed.Run(args.Length > 2 ? double.Parse(args[2], CultureInfo.InvariantCulture) : 60,
            args.Skip(3).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList());
        return 0;
    case "simspeed":
        SimSpeed.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 180,
            args.Skip(2).Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToList());
        return 0;
    case "soak": return Soak.Run(args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : 3600);
    case "all":
        Commands.FrameCosts(); Commands.Ratio(); Commands.Broad(); Commands.Loads();
        return 0;
}
BenchmarkSwitcher.FromAssembly(typeof(EngineScene).Assembly).Run(args);
return 0;
