using System.Globalization;
using NovaRaid.Game.Tests.Platform;
using Xunit;
using Xunit.Abstractions;

namespace NovaRaid.Game.Tests.Reliability;

/// <summary>
/// Long autopilot and monkey runs over the real store (see <see cref="SoakRunner"/>). SOAK_HOURS sets the game
/// time of both runs (e.g. 3 for three hours; the defaults keep CI short), SOAK_SEED another monkey.
/// </summary>
public sealed class SoakTests
{
    // A leak that grows with scene changes shows up as a slope; flat memory measures a few KB either way.
    private const double MaxBytesPerSceneChange = 32 * 1024;
    private readonly ITestOutputHelper _out;

    public SoakTests(ITestOutputHelper output) { _out = output; }

    [Fact]
    public void MonkeyAndAutopilotRunWithoutExceptionsAndLeaveAnIntactStore()
    {
        var result = Soak(defaultMinutes: 20);
        Assert.True(result.Exceptions == 0, $"{result.Exceptions} exceptions, first:\n{string.Join("\n", result.FirstExceptions)}");
        Assert.True(result.ErrorLines == 0, $"{result.ErrorLines} error lines, first:\n{string.Join("\n", result.FirstErrors)}");
        Assert.Equal("ok", result.QuickCheck);
        Assert.Null(result.ReopenNotice);
        Assert.Equal(0, result.CorruptCopies);
        // The run went through menus, maps, levels, both stores and the wheel, and the monkey did press buttons.
        Assert.Superset(new HashSet<int> { SceneTable.MainMenu, SceneTable.Map1, SceneTable.Shop, SceneTable.ShipStore, SceneTable.Wheel, 4, 5, 6 }, result.ScenesSeen);
        Assert.True(result.Presses > 100, $"only {result.Presses} button presses");
    }

    [Fact]
    public void MemoryStaysFlatOverAGameHourOfPlay()
    {
        var result = Soak(defaultMinutes: 60);
        Assert.Equal(0, result.Exceptions);
        Assert.True(result.HeapBytesPerSceneChange < MaxBytesPerSceneChange,
            $"heap grows by {result.HeapBytesPerSceneChange:0} bytes per scene change: {string.Join(", ", result.HeapSamples)}");
    }

    private SoakResult Soak(double defaultMinutes)
    {
        double seconds = defaultMinutes * 60;
        if (double.TryParse(Environment.GetEnvironmentVariable("SOAK_HOURS"), NumberStyles.Float, CultureInfo.InvariantCulture, out double h) && h > 0)
            seconds = h * 3600;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("SOAK_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 7031;
        using var dir = new TempDir();
        var started = DateTime.UtcNow;
        var result = new SoakRunner(dir.Path, seed).Run(seconds, line => _out.WriteLine("progress: " + line));
        _out.WriteLine($"soak (seed {seed}, {(DateTime.UtcNow - started).TotalSeconds:0} s wall): {result}");
        foreach (var e in result.FirstExceptions) _out.WriteLine("exception: " + e);
        foreach (var e in result.FirstErrors) _out.WriteLine("error line: " + e);
        return result;
    }
}
