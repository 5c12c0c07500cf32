/*
 * Starts the built server as a separate process that a test can kill and start again. StartAsync
 * picks a port, launches the server through the dotnet host, gathers its output and polls /ready
 * until it answers. Kill ends the process abruptly, and Dispose does the same before freeing the
 * handle. The path helpers find the server's DLL from the test's own output folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace NovaRaid.Server.Tests;

/// <summary>The real server in a child process on a free loopback port (crash and restart tests).</summary>
public sealed class ServerProcess : IDisposable
{
    public readonly int Port;
    public readonly Process Proc;
    public readonly System.Text.StringBuilder Output = new();

    private ServerProcess(int port, Process p)
    {
        Port = port;
        Proc = p;
    }

    public Uri BaseAddress => new($"http://127.0.0.1:{Port}");

    public static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is stopped before returning so
        // that the server can bind to it.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public static async Task<ServerProcess> StartAsync(Dictionary<string, string> settings, int? port = null)
    {
        int p = port ?? FreePort();
        var psi = new ProcessStartInfo(DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ServerDll());
        psi.ArgumentList.Add($"--urls=http://127.0.0.1:{p}");
        psi.ArgumentList.Add("--Server:PlainLogs=true");
        // Added last, because the later value wins when a key is repeated on the command line.
        foreach (var (k, v) in settings) psi.ArgumentList.Add($"--{k}={v}");
        var proc = Process.Start(psi)!;
        var sp = new ServerProcess(p, proc);
        proc.OutputDataReceived += (_, e) => { lock (sp.Output) sp.Output.AppendLine(e.Data); };
        proc.ErrorDataReceived += (_, e) => { lock (sp.Output) sp.Output.AppendLine(e.Data); };
        // Both streams must be read all the time, or the child could block on a full pipe.
        proc.BeginOutputReadLine();
        proc.BeginErrorReadLine();
        using var http = new HttpClient { BaseAddress = sp.BaseAddress, Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // Reports an early exit at once with the output so far, instead of polling for the
            // full 60 seconds.
            if (proc.HasExited) throw new InvalidOperationException($"server exited with {proc.ExitCode}: {sp.Output}");
            try
            {
                // A refused connection or a 2 second timeout ends in the catches below and means
                // not ready yet, as does an error status.
                if ((await http.GetAsync("/ready")).IsSuccessStatusCode) return sp;
            }
            catch (HttpRequestException) { }
            catch (TaskCanceledException) { }
            await Task.Delay(100);
        }
        sp.Dispose();
        throw new TimeoutException($"server not ready: {sp.Output}");
    }

    public void Kill()
    {
        // The guard allows Dispose after an explicit Kill. The wait makes sure that the process is
        // gone before a test restarts on the same port or data.
        if (!Proc.HasExited) Proc.Kill(entireProcessTree: true);
        Proc.WaitForExit();
    }

    public void Dispose()
    {
        Kill();
        Proc.Dispose();
    }

    public static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        // Reuses the dotnet that runs the tests; otherwise takes DOTNET_HOST_PATH if it is set and
        // not empty, and then dotnet from the search path.
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";
    }

    public static string ServerDll() => BuiltDll(Path.Combine("src", "NovaRaid.Server"), "NovaRaid.Server.dll");

    /// <summary>FOLDER/bin/&lt;configuration&gt;/&lt;framework&gt;/NAME in the repository, the test's own configuration first.</summary>
    public static string BuiltDll(string folder, string name)
    {
        var outDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        string framework = outDir.Name, configuration = outDir.Parent!.Name;
        // Climbs five levels: from REPO/tests/Server.Tests/bin/Debug/FRAMEWORK through Debug, bin,
        // Server.Tests and tests to REPO.
        var root = outDir.Parent!.Parent!.Parent!.Parent!.Parent!;
        foreach (var conf in new[] { configuration, "Release", "Debug" })
        {
            string path = Path.Combine(root.FullName, folder, "bin", conf, framework, name);
            if (File.Exists(path)) return path;
        }
        throw new Xunit.Sdk.XunitException($"{name} is missing under {Path.Combine(root.FullName, folder, "bin")}: build the solution first");
    }
}
