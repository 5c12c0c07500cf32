using System.Diagnostics;
using System.Text;

namespace NovaRaid.Game.Tests;

/// <summary>The real program in a child process (lock, store and start-up tests).</summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _p;
    private readonly StringBuilder _out = new(), _err = new();

    private GameProcess(Process p) { _p = p; }

    public static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
    }

    /// <summary>src/NovaRaid/bin/&lt;configuration&gt;/&lt;framework&gt;/nova-raid.dll, the test's own configuration first.</summary>
    public static string GamePath()
    {
        var outDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = outDir.Name, configuration = outDir.Parent!.Name;
        var root = outDir.Parent!.Parent!.Parent!.Parent!.Parent!;
        foreach (var conf in new[] { configuration, "Release", "Debug" })
        {
            string path = Path.Combine(root.FullName, "src", "NovaRaid", "bin", conf, framework, "nova-raid.dll");
            if (File.Exists(path)) return path;
        }
        throw new Xunit.Sdk.XunitException($"nova-raid.dll is missing under {root.FullName}/src/NovaRaid/bin: build src/NovaRaid first");
    }

    /// <summary>
    /// Starts the program with args (prefix is put before the dotnet host, e.g. setpriv). With
    /// <paramref name="killOnLine"/>, it is killed the moment it writes a line holding that text to stderr.
    /// </summary>
    public static GameProcess Start(IEnumerable<string> args, string[]? prefix = null, IDictionary<string, string?>? env = null,
        string? killOnLine = null)
    {
        var psi = new ProcessStartInfo(prefix is { Length: > 0 } ? prefix[0] : DotnetHost())
        {
            RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        if (prefix is { Length: > 0 })
        {
            foreach (var a in prefix.Skip(1)) psi.ArgumentList.Add(a);
            psi.ArgumentList.Add(DotnetHost());
        }
        psi.ArgumentList.Add(GamePath());
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null)
            foreach (var kv in env)
            {
                if (kv.Value == null) psi.Environment.Remove(kv.Key);
                else psi.Environment[kv.Key] = kv.Value;
            }
        var g = new GameProcess(Process.Start(psi)!);
        g._p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null) return;
            lock (g._err) g._err.AppendLine(e.Data);
            if (killOnLine != null && !g.KilledOnLine && e.Data.Contains(killOnLine, StringComparison.Ordinal))
            {
                // SIGKILL on Unix: nothing more runs, nothing is flushed or closed.
                g.KilledOnLine = true;
                try { g._p.Kill(); } catch (InvalidOperationException) { }
            }
        };
        g._p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (g._out) g._out.AppendLine(e.Data); };
        g._p.BeginErrorReadLine();
        g._p.BeginOutputReadLine();
        return g;
    }

    /// <summary>Runs to the end; a run past the timeout is killed and fails the test.</summary>
    public static (int Code, string Stdout, string Stderr) Run(IEnumerable<string> args, int timeoutMs = 60_000, string[]? prefix = null,
        IDictionary<string, string?>? env = null)
    {
        using var g = Start(args, prefix, env);
        return g.Wait(timeoutMs);
    }

    public bool HasExited => _p.HasExited;
    /// <summary>The run was killed on the line asked for at the start.</summary>
    public bool KilledOnLine { get; private set; }

    public (int Code, string Stdout, string Stderr) Wait(int timeoutMs = 60_000)
    {
        if (!_p.WaitForExit(timeoutMs))
        {
            Kill();
            throw new Xunit.Sdk.XunitException($"the program did not end within {timeoutMs} ms:\n{Stderr}");
        }
        _p.WaitForExit();
        return (_p.ExitCode, Stdout, Stderr);
    }

    public string Stdout { get { lock (_out) return _out.ToString(); } }
    public string Stderr { get { lock (_err) return _err.ToString(); } }

    public void Kill()
    {
        try { _p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } catch (System.ComponentModel.Win32Exception) { }
        _p.WaitForExit(10_000);
    }

    public void Dispose()
    {
        if (!_p.HasExited) Kill();
        _p.Dispose();
    }
}
