/*
 * Turns one command line into a single read or change of the preferences store, and an exit code.
 * Run separates the folder option from the positional words, checks verb, key and value, and only
 * then resolves the folder and opens the store. list and get print from a copy loaded by a
 * reading-only open, while set and delete-all open for writing and checkpoint before success is
 * judged. Values go to stdout; usage, failures and log lines go to stderr, so output can be piped.
 */
using System.Globalization;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>The `prefs` subcommand: inspect and edit the preferences store from a terminal.</summary>
public static class PrefsCommand
{
    public const string Usage =
        "usage: prefs list [--data-dir DIR]\n" +
        "       prefs get KEY [--data-dir DIR]\n" +
        "       prefs set KEY int|float|string VALUE [--data-dir DIR]\n" +
        "       prefs delete-all [--data-dir DIR]";

    /// <summary>Exit codes: 0 done, 1 no such key or store failure, 2 bad usage or value.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        string? dataDir = null;
        var rest = new List<string>();
        // The option may stand anywhere: "set --data-dir D k int 5" leaves set, k, int, 5 in rest.
        // A repeated option or one without a value is bad usage.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Length || dataDir != null) return BadUsage(stderr);
                dataDir = args[++i];
            }
            else rest.Add(args[i]);
        }
        if (rest.Count == 0) return BadUsage(stderr);

        // Validate everything before the store is touched, so a bad command changes nothing.
        string verb = rest[0];
        PrefType setType = PrefType.Int;
        int intValue = 0;
        float floatValue = 0;
        switch (verb)
        {
            // The count guard covers both verbs, so an extra word after either falls through to
            // the usage text.
            case "list" or "delete-all" when rest.Count == 1:
                break;
            case "get" when rest.Count == 2 && rest[1].Length > 0:
                break;
            case "set" when rest.Count == 4 && rest[1].Length > 0:
                switch (rest[2])
                {
                    case "int":
                        // Only a sign and digits pass: "-5" is accepted, while " 5", "1,000" and
                        // 2147483648 are refused.
                        if (!int.TryParse(rest[3], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out intValue))
                            return Fail(stderr, 2, $"prefs: '{rest[3]}' is not a 32-bit integer");
                        setType = PrefType.Int;
                        break;
                    case "float":
                        // Exponents are allowed, so "1e3" is 1000. "1e39" parses as infinity,
                        // which SetFloat would silently ignore, so it is refused here.
                        if (!float.TryParse(rest[3], NumberStyles.Float, CultureInfo.InvariantCulture, out floatValue) || !float.IsFinite(floatValue))
                            return Fail(stderr, 2, $"prefs: '{rest[3]}' is not a finite number");
                        setType = PrefType.Float;
                        break;
                    case "string":
                        setType = PrefType.String;
                        break;
                    default:
                        return Fail(stderr, 2, $"prefs: unknown type '{rest[2]}' (use int, float or string)");
                }
                break;
            default:
                return BadUsage(stderr);
        }

        string dir;
        try
        {
            dir = DataDirectory.Resolve(dataDir);
        }
        catch (Exception ex)
        {
            return Fail(stderr, 1, $"prefs: cannot use data folder: {ex.Message}");
        }

        var log = new WriterLog(stderr);
        if (verb is "list" or "get")
        {
            // Reading changes nothing on disk: a damaged store is reported, not moved aside.
            using var reader = SqlitePrefs.OpenForReading(dir, log, out string? problem);
            // A missing store is not a problem: list then prints nothing and returns 0, and get
            // reports no such key.
            if (problem != null) return Fail(stderr, 1, $"prefs: cannot read {reader.FilePath}: {Escape(problem)}");
            if (verb == "list")
            {
                foreach (var e in reader.List()) stdout.WriteLine(Escape(e.ToString()));
                return 0;
            }
            // The listing is searched because the key's type is unknown here, and a typed getter
            // would return its default on a mismatch.
            foreach (var e in reader.List())
            {
                if (e.Key != rest[1]) continue;
                stdout.WriteLine(e.Type switch
                {
                    PrefType.Int => e.IntValue.ToString(CultureInfo.InvariantCulture),
                    PrefType.Float => e.FloatValue.ToString("R", CultureInfo.InvariantCulture),
                    _ => e.StringValue,
                });
                return 0;
            }
            return Fail(stderr, 1, $"prefs: no such key: {Escape(rest[1])}");
        }

        using var prefs = SqlitePrefs.Open(dir, log, out string? notice);
        // A notice does not stop the command: after a damaged store was moved aside, the change
        // goes into the fresh one.
        if (notice != null) stderr.WriteLine(notice);

        switch (verb)
        {
            case "set":
                if (setType == PrefType.Int) prefs.SetInt(rest[1], intValue);
                else if (setType == PrefType.Float) prefs.SetFloat(rest[1], floatValue);
                else prefs.SetString(rest[1], rest[3]);
                break;
            // Only delete-all gets here, as the other verbs have returned, matched above or been
            // refused.
            default:
                prefs.DeleteAll();
                break;
        }
        // Must precede the WriteFailing test: it tries a failed write again, and a successful one
        // clears the flag.
        prefs.Checkpoint();
        return prefs.WriteFailing ? Fail(stderr, 1, "prefs: the change could not be saved") : 0;
    }

    private static string Escape(string text) => TextEscape.Control(text);

    private static int BadUsage(TextWriter stderr)
    {
        stderr.WriteLine(Usage);
        return 2;
    }

    private static int Fail(TextWriter stderr, int code, string message)
    {
        stderr.WriteLine(message);
        return code;
    }

    private sealed class WriterLog(TextWriter w) : ILog
    {
        public void Write(LogLevel level, string message)
        {
            // Info lines are dropped, leaving stderr for problems.
            if (level != LogLevel.Info) w.WriteLine((level == LogLevel.Error ? "error: " : "warning: ") + message);
        }
    }
}
