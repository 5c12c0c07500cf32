namespace NovaRaid.Server.Data;

/// <summary>
/// Brings the schema up to date at start. When the database does not answer yet the server still starts, says
/// 503 (not ready) and keeps trying, so a node can come up before its database.
/// </summary>
public sealed class SchemaGate : IHostedService
{
    private readonly Database _db;
    private readonly ILogger<SchemaGate> _log;
    private readonly CancellationTokenSource _stop = new();
    private volatile bool _ready;

    public SchemaGate(Database db, ILogger<SchemaGate> log)
    {
        _db = db;
        _log = log;
    }

    public bool Ready => _ready;

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        if (await TryAsync()) return;
        _ = Task.Run(async () =>
        {
            while (!_stop.IsCancellationRequested && !await TryAsync())
            {
                try { await Task.Delay(2000, _stop.Token); } catch (OperationCanceledException) { }
            }
        });
    }

    private async Task<bool> TryAsync()
    {
        try
        {
            await Migrations.RunAsync(_db, _log);
            _ready = true;
            return true;
        }
        catch (Exception ex) when (Database.IsUnavailable(ex) || ex is System.Net.Sockets.SocketException)
        {
            _log.LogWarning("Database not reachable yet ({Error}); retrying", ex.Message);
            return false;
        }
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        _stop.Cancel();
        return Task.CompletedTask;
    }
}
