namespace NovaRaid.Server.Verification;

/// <summary>Wakes the verification workers when a submission arrives (they also look on a timer, for other nodes' runs).</summary>
public sealed class VerifySignal
{
    private readonly SemaphoreSlim _sem = new(0, int.MaxValue);
    public void Notify() => _sem.Release();
    public Task<bool> WaitAsync(TimeSpan timeout, CancellationToken ct) => _sem.WaitAsync(timeout, ct);
}
