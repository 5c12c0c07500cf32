using System.Diagnostics;
using System.Text;
using Xunit;

namespace NovaRaid.Game.Tests.Replays;

/// <summary>The real program: a headless run keeps its replay, `replay verify` judges it, `--replay` plays it.</summary>
public sealed class ReplayCommandTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"nova-replay-cmd-{Guid.NewGuid():N}");

    public void Dispose() { try { Directory.Delete(_dir, true); } catch (IOException) { } }

    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
    }

    private static string GamePath()
    {
        var outDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = outDir.Name, configuration = outDir.Parent!.Name;
        var root = outDir.Parent!.Parent!.Parent!.Parent!.Parent!;
        foreach (var conf in new[] { configuration, "Release", "Debug" })
        {
            string path = Path.Combine(root.FullName, "src", "NovaRaid", "bin", conf, framework, "nova-raid.dll");
            if (File.Exists(path)) return path;
        }
        throw new FileNotFoundException("build src/NovaRaid first");
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GamePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000)) { p.Kill(true); throw new TimeoutException(string.Join(' ', args)); }
        return (p.ExitCode, output, err.Result);
    }

    [Fact]
    public void A_kept_run_verifies_plays_headless_and_a_changed_or_foreign_one_is_refused()
    {
        Directory.CreateDirectory(_dir);
        var (code, _, err) = Run("--headless", "--scene", "4", "--autoplay", "--untouchable", "--frames", "1500", "--mute", "--data-dir", _dir);
        Assert.True(code == 0, err);
        string file = Directory.GetFiles(Path.Combine(_dir, "replays"), "2*.nrr").Single();

        (code, var output, err) = Run("replay", "verify", file);
        Assert.True(code == 0, output + err);
        Assert.Contains("REPRODUCED level 1: quit", output);
        Assert.Contains("1500 frames", output);

        (code, output, _) = Run("--headless", "--replay", file, "--data-dir", _dir);
        Assert.Equal(0, code);
        Assert.Contains("\"replayFrames\":1500", output);
        Assert.Contains("\"replayMatches\":true", output);
        Assert.Single(Directory.GetFiles(Path.Combine(_dir, "replays"), "2*.nrr")); // the replay recorded nothing

        var bytes = File.ReadAllBytes(file);
        string text = Encoding.UTF8.GetString(bytes);
        int at = text.IndexOf("\"build\":\"", StringComparison.Ordinal) + 9;
        string build = text[at..text.IndexOf('"', at)];
        string foreign = Path.Combine(_dir, "foreign.nrr");
        File.WriteAllBytes(foreign, Encoding.UTF8.GetBytes(text[..at]).Concat(Encoding.UTF8.GetBytes("0.0.1-old")).Concat(bytes[Encoding.UTF8.GetByteCount(text[..(at + build.Length)])..]).ToArray());
        (code, output, _) = Run("replay", "verify", foreign, "--json");
        Assert.Equal(1, code);
        Assert.Contains("0.0.1-old", output);
        Assert.Contains(build, output);
        (code, _, err) = Run("--headless", "--replay", foreign);
        Assert.Equal(1, code);
        Assert.Contains("0.0.1-old", err);

        string cut = Path.Combine(_dir, "cut.nrr");
        File.WriteAllBytes(cut, bytes[..^20]);
        (code, output, _) = Run("replay", "verify", cut);
        Assert.Equal(1, code);
        Assert.Contains("NOT REPRODUCED", output);
    }
}
