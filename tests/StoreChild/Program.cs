using System.Globalization;
using NovaRaid.StoreChild;
using NovaRaid.Engine;
using NovaRaid.Game.Platform;

// Usage: StoreChild <data folder> <first iteration>
// Iteration i writes an int, a float and a string (see StoreWrites), then prints "ok i".
// The line goes out only after all three setters returned, so every printed iteration is committed.
if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int first))
{
    Console.Error.WriteLine("usage: StoreChild <data folder> <first iteration>");
    return 2;
}

var log = new ConsoleLog();
using var prefs = SqlitePrefs.Open(args[0], log, out string? notice);
if (notice != null)
{
    // The test treats this as a failure: a store left by a killed writer must open as it is.
    Console.Out.WriteLine("notice " + notice);
    return 3;
}
var stdout = Console.Out;
for (int i = first; ; i++)
{
    prefs.SetInt(StoreWrites.IntKey(i), i);
    prefs.SetFloat(StoreWrites.FloatKey(i), StoreWrites.FloatValue(i));
    prefs.SetString(StoreWrites.StringKey(i), StoreWrites.StringValue(i));
    // The game checkpoints on scene changes; do it here too so kills also land inside one.
    if (i % 40 == 0) prefs.Checkpoint();
    stdout.WriteLine("ok " + i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
