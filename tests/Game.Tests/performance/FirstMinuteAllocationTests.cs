using System.Globalization;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>
/// A player's first minute of a level, flown by the autopilot in the real program from the level's first frame
/// (no warm-up, no templates built ahead by a bench): the bytes each frame's update allocates, from the game's
/// own frame log. The program runs twice; what both runs allocate in the same frame is the game's own doing (a
/// run may also show a one-off allocation of the runtime's at a moment of its choosing, which the other does not).
/// </summary>
public class FirstMinuteAllocationTests
{
    private const int Frames = 3600, Warmup = 120;

    // Levels the autopilot neither wins nor loses within the minute (the frame that ends a run stores it, which
    // still allocates), across the maps, and endless.
    public static TheoryData<int> Scenes => new()
    {
        4,    // level 1 of map 1
        26,   // level 1 of map 2
        36,   // level 1 of map 2's second half
        58,   // level 1 of map 3's second half
        46,   // endless
    };

    [Theory]
    [MemberData(nameof(Scenes))]
    public async Task A_first_minute_of_play_allocates_nothing(int scene)
    {
        var runs = await Task.WhenAll(Run(scene), Run(scene));
        var first = runs[0];
        var second = runs[1];
        long total = 0;
        var frames = new List<string>();
        foreach (var (frame, bytes) in first)
        {
            if (!second.TryGetValue(frame, out long again) || again != bytes) continue;
            total += bytes;
            frames.Add($"{frame}:{bytes}");
        }
        Assert.True(total == 0, $"scene {scene}: {total} B in frames {Warmup}-{Frames} (frame:bytes {string.Join(" ", frames)})");
    }

    // Frames from the warm-up on whose update allocated, and how much.
    private static async Task<Dictionary<int, long>> Run(int scene)
    {
        string dir = Path.Combine(Path.GetTempPath(), "nova-alloc-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string log = Path.Combine(dir, "frames.tsv");
            var (code, _, err) = await Task.Run(() => GameProcess.Run(new[]
            {
                "--headless", "--autoplay", "--scene", scene.ToString(CultureInfo.InvariantCulture),
                "--frames", Frames.ToString(CultureInfo.InvariantCulture), "--data-dir", dir, "--frame-log", log,
            }, timeoutMs: 120_000));
            Assert.True(code == 0, $"scene {scene} exited with {code}:\n{err}");
            var alloc = new Dictionary<int, long>();
            var lines = File.ReadAllLines(log);
            int at = Array.IndexOf(lines[0].Split('\t'), "update_alloc_B");
            Assert.True(at >= 0, "the frame log has no update_alloc_B column");
            foreach (var line in lines.Skip(1))
            {
                var cells = line.Split('\t');
                int frame = int.Parse(cells[0], CultureInfo.InvariantCulture);
                long bytes = long.Parse(cells[at], CultureInfo.InvariantCulture);
                if (frame >= Warmup && bytes > 0) alloc[frame] = bytes;
            }
            Assert.True(lines.Length > Frames, $"scene {scene}: {lines.Length - 1} frames logged");
            return alloc;
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
