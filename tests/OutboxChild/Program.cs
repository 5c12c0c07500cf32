using System.Globalization;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;

// Usage: OutboxChild <data folder> <server address>
// Queues one run after another through the game's online client (the server is meant to be away) and prints
// "queued ID" after each call returned: every printed run must be in the outbox after a kill.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: OutboxChild <data folder> <server address>");
    return 2;
}
var log = new MemoryLog();
var local = new OfflineGameServices(new MemoryServicesStore(), BuildSettings.Defaults, () => DateTime.Now.Ticks, "child", log);
using var online = new OnlineGameServices(local, OnlineOutbox.Open(args[0], log), new Uri(args[1]), () => DateTime.Now.Ticks, log);
var stdout = Console.Out;
for (int i = 0; ; i++)
{
    var replay = new byte[512 + i % 300];
    Random.Shared.NextBytes(replay);
    string id = online.QueueRun(i % 5 == 0, 100 + i, i % 40, replay);
    stdout.WriteLine("queued " + id + " " + i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
