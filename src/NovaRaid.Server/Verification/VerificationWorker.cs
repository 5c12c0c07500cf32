/*
 * Runs a fixed number of loops, each claiming one pending submission at a time, having the
 * verifier play its replay, comparing the result with the claim through Judge and storing the
 * verdict. A loop that found work looks again at once; otherwise it waits for the signal or two
 * seconds. The stop token is not passed to the verifier, so a stop ends the waiting but not a
 * replay in progress.
 */
using NovaRaid.Server.Data;

namespace NovaRaid.Server.Verification;

/// <summary>
/// A bounded pool of workers that take pending submissions from the database, play their replays and record the
/// result. A stop lets the runs already being verified finish; the rest stay pending for the next start.
/// </summary>
public sealed class VerificationWorker : IHostedService
{
    private readonly Store _store;
    private readonly IRunVerifier _verifier;
    private readonly ServerOptions _options;
    private readonly VerifySignal _signal;
    private readonly ILogger<VerificationWorker> _log;
    private readonly string _version;
    private readonly CancellationTokenSource _stopping = new();
    private readonly List<Task> _loops = new();
    /// <summary>
    /// Several loops change these counters at once, hence the interlocked updates and reads.
    /// </summary>
    private int _busy;
    private long _done;

    private readonly SchemaGate _gate;

    public VerificationWorker(Store store, IRunVerifier verifier, ServerOptions options, VerifySignal signal, GameVersion version,
        SchemaGate gate, ILogger<VerificationWorker> log)
    {
        _gate = gate;
        _store = store;
        _verifier = verifier;
        _options = options;
        _signal = signal;
        _log = log;
        _version = version.Value;
    }

    public int Busy => Volatile.Read(ref _busy);
    public long Done => Interlocked.Read(ref _done);

    public Task StartAsync(CancellationToken cancellationToken)
    {
        // With the role "api" no loop starts, and StopAsync then has nothing to wait for.
        if (!_options.Verifies) return Task.CompletedTask;
        for (int i = 0; i < _options.Workers; i++) _loops.Add(Task.Run(Loop));
        _log.LogInformation("Verification started with {Workers} workers", _options.Workers);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        // Cancelling first wakes the idle loops from their wait. WhenAny returns without throwing
        // when the host's patience ends before the loops do.
        _stopping.Cancel();
        // Runs being verified finish (each loop checks the stop only between runs), up to the host's stop timeout.
        await Task.WhenAny(Task.WhenAll(_loops), Task.Delay(Timeout.Infinite, cancellationToken));
    }

    private async Task Loop()
    {
        var stop = _stopping.Token;
        while (!stop.IsCancellationRequested)
        {
            // No exception may escape, or this loop would end for good and the pool shrink. A
            // failure counts as no work, so the loop pauses before it tries again.
            bool worked;
            try
            {
                worked = await OneAsync();
            }
            catch (Exception ex) when (Database.IsUnavailable(ex))
            {
                _log.LogWarning("Verification waits for the database: {Error}", ex.Message);
                worked = false;
            }
            catch (Exception ex)
            {
                _log.LogError(ex, "Verification failed unexpectedly");
                worked = false;
            }
            if (worked) continue;
            // The signal is a counting semaphore: a notification sent while the loops are busy is
            // kept, and at worst costs one empty look.
            try { await _signal.WaitAsync(TimeSpan.FromSeconds(2), stop); }
            catch (OperationCanceledException) { break; }
        }
    }

    private async Task<bool> OneAsync()
    {
        if (!_gate.Ready) return false;
        // Seconds become milliseconds, in long arithmetic to avoid overflow. Keep the lease longer
        // than the verify timeout (300 s against 120 s by default), or another node may take a
        // submission that is still being played.
        var claimed = await _store.ClaimAsync(_options.VerifyLeaseSeconds * 1000L);
        if (claimed == null) return false;
        var (sub, replay) = claimed.Value;
        Interlocked.Increment(ref _busy);
        try
        {
            var claim = new RunClaim(sub.Id, sub.AccountId, sub.Mode, sub.ClaimedScore, sub.ClaimedKills, sub.GameVersion);
            VerifyOutcome outcome;
            // Limits the verifier only, not the store calls. Only this timer's cancellation
            // becomes a refusal; any other goes to Loop. On cancellation ProcessRunVerifier kills
            // the child instead of reusing it.
            using (var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(_options.VerifyTimeoutSeconds)))
            {
                try
                {
                    outcome = sub.GameVersion != _version
                        ? VerifyOutcome.Refused($"replay from game version {sub.GameVersion}; this server verifies version {_version}")
                        : await _verifier.VerifyAsync(claim, replay, timeout.Token);
                }
                catch (OperationCanceledException) when (timeout.IsCancellationRequested)
                {
                    outcome = VerifyOutcome.Refused($"the replay did not finish within {_options.VerifyTimeoutSeconds} s");
                }
            }
            string? reason = Judge(claim, outcome);
            if (reason != null)
            {
                await _store.RefuseAsync(sub.Id, reason);
                _log.LogInformation("Submission {Submission} refused: {Reason}", sub.Id, reason);
            }
            else
            {
                await _store.VerifyAsync(sub, outcome.Score, outcome.Kills, outcome.Endless);
                _log.LogInformation("Submission {Submission} verified: score {Score}, kills {Kills}", sub.Id, outcome.Score, outcome.Kills);
            }
            // Counts refused and verified runs alike, and only once the verdict is stored: if the
            // store throws, this is skipped while the busy count still drops.
            Interlocked.Increment(ref _done);
            return true;
        }
        finally
        {
            Interlocked.Decrement(ref _busy);
        }
    }

    /// <summary>Why a run does not rank, or null when it does: the replay's own result must match every claim.</summary>
    public static string? Judge(RunClaim claim, VerifyOutcome o)
    {
        // The first failed check gives the reason. This one must lead, because a refused outcome
        // carries zeros: a claim of 5000 would otherwise be reported as a score mismatch against
        // 0.
        if (!o.Ok) return o.Reason ?? "the replay could not be verified";
        if (o.ReplayAccount != null && o.ReplayAccount != claim.AccountId) return "the replay was recorded for another account";
        // Any mode other than "endless" counts as campaign here.
        if (o.Endless != (claim.Mode == "endless"))
            return o.Endless ? "the replay is an endless run, submitted as a campaign run" : "the replay is a campaign run, submitted as an endless run";
        if (o.Score != claim.Score) return $"claimed score {claim.Score}, the replay scores {o.Score}";
        if (o.Kills != claim.Kills) return $"claimed {claim.Kills} kills, the replay destroys {o.Kills}";
        return null;
    }
}
