/*
 * Picks what the process does from its first argument: a subcommand receives the remaining
 * arguments, and anything else is parsed as flags for GameHost. Whatever runs returns the exit
 * code.
 */
using NovaRaid;
using NovaRaid.Game.Platform;

WindowsConsole.AttachToParent();

if (args.Length > 0 && args[0] == "prefs")
    return PrefsCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "balance") return BalanceCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "replay") return ReplayCommand.Run(args[1..], Console.Out, Console.Error);
if (args.Length > 0 && args[0] == "icon") return IconCommand.Run(args[1..], Console.Out, Console.Error);

var options = HostOptions.Parse(args, out string? error);
if (options == null)
{
    if (error != null) Console.Error.WriteLine($"nova-raid: {error}");
    Console.Error.WriteLine(HostOptions.Usage);
    // Help and a bad flag both give null options; only error separates exit code 0 from 2.
    return error == null ? 0 : 2;
}
if (options.ShowVersion)
{
    Console.Out.WriteLine(BuildInfo.Line);
    return 0;
}
foreach (var note in options.Notes) Console.Error.WriteLine($"nova-raid: {note}");
return GameHost.Run(options);
