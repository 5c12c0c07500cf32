using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text.Json;

namespace NovaRaid.Server.Verification;

/// <summary>
/// Verifies replays in child processes of this server that run the game's headless simulation. The game keeps
/// its state process-wide, so a child plays one replay at a time; children are kept between replays (a start
/// costs more than a short replay) and the worker pool bounds how many run at once. A replay that crashes or
/// hangs its child is refused, and the child is replaced, without touching the server.
/// </summary>
public sealed class ProcessRunVerifier : IRunVerifier, IDisposable
{
    public const string ChildCommand = "verify-replay";
    /// <summary>Replays one child plays before it is replaced (bounds what a long-lived child may gather).</summary>
    public const int ReplaysPerChild = 200;
    private readonly ILogger<ProcessRunVerifier> _log;
    private readonly string? _dll;
    private readonly ConcurrentBag<Child> _idle = new();

    public ProcessRunVerifier(ILogger<ProcessRunVerifier> log, ServerOptions options)
    {
        _log = log;
        _dll = string.IsNullOrEmpty(options.VerifierDll) ? null : options.VerifierDll;
    }

    private sealed class Child(Process p)
    {
        public readonly Process Proc = p;
        public int Played;
    }

    private Child Start()
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The same executable (apphost), or the same dll under the same dotnet.
        string self = Environment.ProcessPath ?? "dotnet";
        bool viaDotnet = Path.GetFileNameWithoutExtension(self) == "dotnet";
        if (_dll != null || viaDotnet)
        {
            psi.FileName = viaDotnet ? self : "dotnet";
            psi.ArgumentList.Add(_dll ?? typeof(ProcessRunVerifier).Assembly.Location);
        }
        else psi.FileName = self;
        psi.ArgumentList.Add(ChildCommand);
        psi.ArgumentList.Add("--serve");
        psi.Environment["DOTNET_gcServer"] = "0";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the verifier");
        p.ErrorDataReceived += (_, e) => { if (!string.IsNullOrEmpty(e.Data)) _log.LogDebug("Verifier child: {Line}", e.Data); };
        p.BeginErrorReadLine();
        return new Child(p);
    }

    public async Task<VerifyOutcome> VerifyAsync(RunClaim claim, byte[] replay, CancellationToken ct)
    {
        if (!_idle.TryTake(out var child) || child.Proc.HasExited) child = Start();
        bool keep = false;
        try
        {
            var input = child.Proc.StandardInput.BaseStream;
            await input.WriteAsync(BitConverter.GetBytes(replay.Length), ct);
            await input.WriteAsync(replay, ct);
            await input.FlushAsync(ct);
            var line = await child.Proc.StandardOutput.ReadLineAsync(ct);
            if (line == null)
            {
                await child.Proc.WaitForExitAsync(CancellationToken.None);
                _log.LogWarning("Verifier child ended with {Code} on submission {Submission}", child.Proc.ExitCode, claim.SubmissionId);
                return VerifyOutcome.Refused("the replay could not be played");
            }
            keep = ++child.Played < ReplaysPerChild;
            return JsonSerializer.Deserialize<VerifyOutcome>(line, ReplayChild.Json) ?? VerifyOutcome.Refused("the replay could not be played");
        }
        catch (IOException ex)
        {
            _log.LogWarning("Verifier child failed on submission {Submission}: {Error}", claim.SubmissionId, ex.Message);
            return VerifyOutcome.Refused("the replay could not be played");
        }
        finally
        {
            if (keep) _idle.Add(child);
            else End(child);
        }
    }

    private static void End(Child c)
    {
        try
        {
            if (!c.Proc.HasExited) c.Proc.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException) { }
        c.Proc.Dispose();
    }

    public void Dispose()
    {
        while (_idle.TryTake(out var c)) End(c);
    }
}
