/*
 * Guards the simulation's maths from two sides: one test scans the source text for platform
 * functions, the other compares Mathx with the runtime's results. The scan climbs from the test's
 * own folder to the one that holds NovaRaid.sln, so it needs the source tree on disk and not just
 * the built assemblies.
 */
using System.Text.RegularExpressions;
using NovaRaid.Engine;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>
/// The simulation's trigonometry is our own (<see cref="Mathx"/>), so a replay gives the same bits on every
/// platform; the runtime's platform-dependent maths functions stay out of simulation code.
/// </summary>
public class DeterministicMathTests
{
    // Drawing and sound only: what they compute never reaches the simulation's state.
    private static readonly (string Path, string Why)[] Allowed =
    {
        ("src/Game/content/art/", "generated pictures"),
        ("src/Game/content/sound/", "generated sounds"),
        ("src/Game/fx/ScreenShake.cs", "the camera's shake offset is applied when drawing only"),
        ("src/Game/platform/ads/AdOverlay.cs", "the overlay's bobbing ship is a drawing offset"),
        ("src/Game/audio/", "volume in decibels"),
        ("src/Engine/Audio/", "mixer gain"),
    };

    /// <summary>
    /// Works on text, not on types: MathF.Sin(x) matches, while Mathx.Sin(x) does not, because a
    /// dot must follow Math or MathF directly. Functions not listed, such as Sqrt, pass.
    /// CreateRotation and Quaternion match as whole words wherever they stand.
    /// </summary>
    private static readonly Regex Platform = new(
        @"\b(?:Math|MathF|float|double)\.(?:Sin|Cos|Tan|SinCos|Asin|Acos|Atan|Atan2|Sinh|Cosh|Tanh|Asinh|Acosh|Atanh|Exp|Pow|Log|Log2|Log10|Cbrt|ScaleB)\s*\(|\bCreateRotation\b|\bQuaternion\b",
        RegexOptions.Compiled);

    /// <summary>
    /// Parent is null above the drive's root, which ends the climb and leads to the exception
    /// instead of a scan of the wrong folder.
    /// </summary>
    private static DirectoryInfo Root()
    {
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "NovaRaid.sln"))) d = d.Parent;
        return d ?? throw new Xunit.Sdk.XunitException("NovaRaid.sln not found above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void Simulation_code_uses_no_platform_maths_functions()
    {
        var root = Root().FullName;
        var found = new List<string>();
        foreach (var dir in new[] { "src/Engine", "src/Game" })
            foreach (var file in Directory.EnumerateFiles(Path.Combine(root, dir), "*.cs", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(root, file).Replace('\\', '/');
                // Backslashes have been replaced by now, so these tests and the Allowed prefixes
                // work the same on Windows and elsewhere.
                if (rel.Contains("/bin/") || rel.Contains("/obj/") || rel == "src/Engine/Mathx/Mathx.cs") continue;
                if (Allowed.Any(a => rel.StartsWith(a.Path, StringComparison.Ordinal))) continue;
                var lines = File.ReadAllLines(file);
                for (int i = 0; i < lines.Length; i++)
                {
                    var code = lines[i];
                    // Text after // is cut before matching, so a comment may mention a platform
                    // function. The report quotes the uncut line with a number counted from 1.
                    int comment = code.IndexOf("//", StringComparison.Ordinal);
                    if (comment >= 0) code = code[..comment];
                    if (Platform.IsMatch(code)) found.Add($"{rel}:{i + 1}: {lines[i].Trim()}");
                }
            }
        Assert.True(found.Count == 0,
            "platform maths in simulation code (use NovaRaid.Engine.Mathx, or list a drawing-only file in DeterministicMathTests.Allowed with why):\n"
            + string.Join("\n", found));
    }

    [Fact]
    public void Sin_and_cos_agree_with_the_runtimes_to_a_float_and_keep_their_identities()
    {
        var rng = new GameRandom(5);
        // Signed zeros, quarter turns, a tiny angle and large ones come first; the seeded
        // generator then adds 2000 more that are the same on each run, so a failure can be
        // repeated.
        var xs = new List<float> { 0f, -0f, 1e-8f, MathF.PI / 4, MathF.PI / 2, MathF.PI, -MathF.PI, 3 * MathF.PI / 2, 2 * MathF.PI, 100f, -1234.5f, 90 * (MathF.PI / 180f), 1e5f };
        for (int i = 0; i < 2000; i++) xs.Add((rng.Value() - 0.5f) * 2000f);
        foreach (float x in xs)
        {
            Mathx.SinCos(x, out float s, out float c);
            Assert.Equal(s, Mathx.Sin(x));
            Assert.Equal(c, Mathx.Cos(x));
            // Floats just below 1 are about 6e-8 apart, so 2e-7 allows some three steps. The
            // identity below is summed in double to keep the check's own rounding out of it.
            Assert.True(Math.Abs(s - Math.Sin(x)) < 2e-7 && Math.Abs(c - Math.Cos(x)) < 2e-7, $"x={x:R}: sin {s:R} vs {Math.Sin(x):R}, cos {c:R} vs {Math.Cos(x):R}");
            Assert.True(Math.Abs(s * (double)s + c * (double)c - 1) < 1e-6, $"x={x:R}");
            // Sine must be odd and cosine even exactly, with no tolerance.
            Assert.Equal(-s, Mathx.Sin(-x));
            Assert.Equal(c, Mathx.Cos(-x));
        }
        Assert.Equal(0f, Mathx.Sin(0f));
        Assert.Equal(1f, Mathx.Cos(0f));
        Assert.Equal(1f, Mathx.Sin(MathF.PI / 2));
        // An angle that is NaN or infinite gives NaN rather than an exception.
        Assert.True(float.IsNaN(Mathx.Sin(float.NaN)) && float.IsNaN(Mathx.Cos(float.PositiveInfinity)));
    }
}
