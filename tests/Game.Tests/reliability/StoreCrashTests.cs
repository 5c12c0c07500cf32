using System.Diagnostics;
using System.Globalization;
using System.Text;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using NovaRaid.Game.Tests.Platform;
using Xunit;
using Xunit.Abstractions;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>
/// Kills a process writing to the store with SIGKILL at random moments, then reopens the store and checks
/// that it is intact and holds every write the process reported as done.
/// </summary>
public sealed class StoreCrashTests
{
    private const int Kills = 40;
    private const int Seed = 20261223;
    private readonly ITestOutputHelper _out;

    public StoreCrashTests(ITestOutputHelper output) { _out = output; }

    // The same as tests/StoreChild/StoreWrites.cs: what iteration i of the child writes.
    private static string IntKey(int i) => "k" + (i % 50).ToString(CultureInfo.InvariantCulture);
    private static string FloatKey(int i) => "f" + (i % 7).ToString(CultureInfo.InvariantCulture);
    private static string StringKey(int i) => "s" + (i % 5).ToString(CultureInfo.InvariantCulture);
    private static float FloatValue(int i) => i * 0.25f + 0.125f;
    private static string StringValue(int i) =>
        "v" + i.ToString(CultureInfo.InvariantCulture) + ":" + new string((char)('a' + i % 26), i * 37 % 3000);

    private static IEnumerable<(string Key, object Value)> Writes(int i)
    {
        yield return (IntKey(i), i);
        yield return (FloatKey(i), FloatValue(i));
        yield return (StringKey(i), StringValue(i));
    }

    [Fact]
    public void KilledWriterLeavesAnIntactStoreWithEveryReportedWrite()
    {
        using var dir = new TempDir();
        string child = ChildPath();
        var rng = new Random(Seed);
        // What the store held after the previous kill (checked), updated with what the child reports.
        var onDisk = new Dictionary<string, object>(StringComparer.Ordinal);
        int next = 0, survived = 0, reportedTotal = 0, inFlightLanded = 0;

        for (int k = 0; k < Kills; k++)
        {
            // A quarter of the kills go by the clock from process start, so some hit the open and journal recovery.
            bool byClock = rng.Next(4) == 0;
            int afterWrites = byClock ? 0 : rng.Next(1, 400);
            int afterMs = byClock ? rng.Next(0, 400) : 0;
            var reported = RunAndKill(child, dir.Path, next, afterWrites, afterMs, out string stderr);

            for (int j = 0; j < reported.Count; j++)
                Assert.True(reported[j] == next + j, $"kill {k}: child reported {reported[j]}, expected {next + j}\n{stderr}");
            int last = next + reported.Count - 1;
            foreach (int i in Enumerable.Range(next, reported.Count))
                foreach (var (key, value) in Writes(i)) onDisk[key] = value;

            inFlightLanded += KilledStore.Reopen(dir.Path, k, prefs =>
            {
                // Every reported write holds its value; only the iteration after the last reported one may have landed too.
                var inFlight = Writes(last + 1).ToDictionary(w => w.Key, w => w.Value);
                var keys = new HashSet<string>(onDisk.Keys);
                keys.UnionWith(inFlight.Keys);
                int landed = 0;
                foreach (string key in keys)
                {
                    object? actual = Read(prefs, key);
                    onDisk.TryGetValue(key, out object? expected);
                    if (Equals(actual, expected)) continue;
                    Assert.True(inFlight.TryGetValue(key, out object? flying) && Equals(actual, flying),
                        $"kill {k}: '{key}' holds {Show(actual)}, expected {Show(expected)} (last reported iteration {last})");
                    onDisk[key] = actual!;
                    landed++;
                }
                Assert.All(prefs.List(), e => Assert.Contains(e.Key, keys));
                return landed;
            });

            survived++;
            reportedTotal += reported.Count;
            next = last + 1;
        }

        _out.WriteLine($"kills survived: {survived}; reported iterations: {reportedTotal} ({reportedTotal * 3} writes); in-flight writes found on disk: {inFlightLanded}");
        Assert.Equal(Kills, survived);
        // The kills must have come while writing, not only before the first write.
        Assert.True(reportedTotal > Kills * 50, $"only {reportedTotal} iterations were reported");
    }

    private static object? Read(SqlitePrefs prefs, string key)
    {
        if (!prefs.HasKey(key)) return null;
        return key[0] switch
        {
            'k' => prefs.GetInt(key, int.MinValue),
            'f' => prefs.GetFloat(key, float.NaN),
            _ => prefs.GetString(key, "<not a string>"),
        };
    }

    private static string Show(object? v) => v switch
    {
        null => "nothing",
        string s => s.Length > 24 ? $"\"{s[..24]}...\" ({s.Length} chars)" : $"\"{s}\"",
        _ => Convert.ToString(v, CultureInfo.InvariantCulture)!,
    };

    /// <summary>
    /// Starts the child at iteration <paramref name="first"/> and kills it after it reported
    /// <paramref name="afterWrites"/> iterations, or (when that is 0) after <paramref name="afterMs"/> ms.
    /// Returns the iterations it reported on complete lines.
    /// </summary>
    private static List<int> RunAndKill(string child, string dataDir, int first, int afterWrites, int afterMs, out string stderr)
    {
        var psi = new ProcessStartInfo(GameProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(child);
        psi.ArgumentList.Add(dataDir);
        psi.ArgumentList.Add(first.ToString(CultureInfo.InvariantCulture));
        var err = new StringBuilder();
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (err) err.AppendLine(e.Data); };
        p.BeginErrorReadLine();

        using var clockKill = afterWrites == 0 ? new Timer(_ => KilledStore.Kill(p), null, afterMs, Timeout.Infinite) : null;
        // A hung child must not hang the test run.
        using var guard = new Timer(_ => KilledStore.Kill(p), null, 30_000, Timeout.Infinite);

        var reported = new List<int>();
        var stream = p.StandardOutput.BaseStream;
        var line = new StringBuilder();
        var buf = new byte[8192];
        bool killed = false;
        int n;
        while ((n = stream.Read(buf, 0, buf.Length)) > 0)
        {
            for (int b = 0; b < n; b++)
            {
                char ch = (char)buf[b];
                if (ch != '\n') { line.Append(ch); continue; }
                string s = line.ToString();
                line.Clear();
                if (!s.StartsWith("ok ", StringComparison.Ordinal))
                    throw new Xunit.Sdk.XunitException($"child said: {s}");
                reported.Add(int.Parse(s.AsSpan(3), NumberStyles.Integer, CultureInfo.InvariantCulture));
                if (!killed && afterWrites > 0 && reported.Count >= afterWrites) { KilledStore.Kill(p); killed = true; }
            }
        }
        // Whatever is left in `line` had no newline: the child died while printing it, so it does not count.
        p.WaitForExit();
        lock (err) stderr = err.ToString();
        // 137 = killed by signal 9; anything else means the child stopped on its own.
        if (p.ExitCode != 137) throw new Xunit.Sdk.XunitException($"child exited with {p.ExitCode}, not by the kill:\n{stderr}");
        return reported;
    }

    /// <summary>tests/StoreChild/bin/&lt;configuration&gt;/&lt;framework&gt;/StoreChild.dll, beside this test's own output.</summary>
    private static string ChildPath()
    {
        var outDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = outDir.Name, configuration = outDir.Parent!.Name;
        var testsDir = outDir.Parent!.Parent!.Parent!.Parent!;
        string path = Path.Combine(testsDir.FullName, "StoreChild", "bin", configuration, framework, "StoreChild.dll");
        Assert.True(File.Exists(path), $"{path} is missing: build tests/StoreChild (Game.Tests references it)");
        return path;
    }
}
