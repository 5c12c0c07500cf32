using System.Diagnostics;
using System.Text.Json;

namespace NovaRaid.Server.Verification;

/// <summary>
/// Verifies each replay in a child process of this server running the game's headless simulation. The game keeps
/// its state process-wide, so one process plays one replay; the worker pool bounds how many run at once. A replay
/// that crashes or hangs its child is refused without touching the server.
/// </summary>
public sealed class ProcessRunVerifier : IRunVerifier
{
    public const string ChildCommand = "verify-replay";
    private readonly ILogger<ProcessRunVerifier> _log;
    private readonly string? _dll;

    public ProcessRunVerifier(ILogger<ProcessRunVerifier> log, ServerOptions options)
    {
        _log = log;
        _dll = string.IsNullOrEmpty(options.VerifierDll) ? null : options.VerifierDll;
    }

    public async Task<VerifyOutcome> VerifyAsync(RunClaim claim, byte[] replay, CancellationToken ct)
    {
        var psi = new ProcessStartInfo
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        // The same executable (apphost), or the same dll under the same dotnet.
        string self = Environment.ProcessPath ?? "dotnet";
        if (_dll != null || Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            psi.FileName = Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
            psi.ArgumentList.Add(_dll ?? typeof(ProcessRunVerifier).Assembly.Location);
        }
        else psi.FileName = self;
        psi.ArgumentList.Add(ChildCommand);
        psi.Environment["DOTNET_gcServer"] = "0";
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start the verifier");
        try
        {
            var stderr = p.StandardError.ReadToEndAsync(ct);
            await p.StandardInput.BaseStream.WriteAsync(replay, ct);
            p.StandardInput.Close();
            var stdout = await p.StandardOutput.ReadToEndAsync(ct);
            await p.WaitForExitAsync(ct);
            var err = await stderr;
            var line = stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (p.ExitCode != 0 || line == null)
            {
                _log.LogWarning("Verifier child exited with {Code}: {Error}", p.ExitCode, Tail(err));
                return VerifyOutcome.Refused("the replay could not be played");
            }
            return JsonSerializer.Deserialize<VerifyOutcome>(line, ReplayChild.Json) ?? VerifyOutcome.Refused("the replay could not be played");
        }
        finally
        {
            if (!p.HasExited)
            {
                try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            }
        }
    }

    private static string Tail(string s) => s.Length <= 400 ? s : s[^400..];
}
