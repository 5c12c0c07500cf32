/*
 * Handles the `replay` subcommands, with Run choosing the handler. Verify judges one file;
 * Transfer lists, exports and imports the replays of a data folder; Check records an autopilot run
 * and verifies it. VerifyAll does not verify anything itself: it starts this same program once per
 * scene with `replay check`, through RunChild, and reads back the JSON line that Check prints.
 * Those two methods therefore share a format as well as the option parser. Exit codes are 0 for
 * success, 1 for a failed operation or verdict and 2 for bad arguments.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using NovaRaid.Game;

namespace NovaRaid;

/// <summary>
/// `replay verify FILE [--json]`: re-plays a replay headless and exits 0 only when it reproduces its score, kills,
/// coins and frame count. `replay verify-all`: records an autopilot run of each of the 60 levels and endless and
/// verifies it, one child process per run, several at once.
/// </summary>
public static class ReplayCommand
{
    public const string Usage =
        "usage: nova-raid replay verify FILE [--json]\n" +
        "       nova-raid replay verify-all [--jobs N] [--frames N] [--seed N] [--out DIR]\n" +
        "       nova-raid replay check --scene N [--frames N] [--seed N] [--out DIR]   (one run of verify-all)\n" +
        "       nova-raid replay list [--data-dir DIR]\n" +
        "       nova-raid replay export ID FILE [--data-dir DIR]   (ID: the number `replay list` shows, or the file name)\n" +
        "       nova-raid replay import FILE [--data-dir DIR]";

    /// <summary>Game time each run of verify-all gets at most (4 minutes).</summary>
    public const long DefaultFrames = 60 * 60 * 4;

    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Length == 0) { stderr.WriteLine(Usage); return 2; }
        switch (args[0])
        {
            // The guard lets a third argument through only if it is --json, so the length alone
            // tells the call below which output is wanted. Any other form of verify falls to the
            // default case and prints the usage.
            case "verify" when args.Length is 2 or 3 && (args.Length == 2 || args[2] == "--json"):
                return Verify(args[1], args.Length == 3, stdout, stderr);
            case "check": return Check(args[1..], stdout, stderr);
            case "verify-all": return VerifyAll(args[1..], stdout, stderr);
            case "list" or "export" or "import": return Transfer(args, stdout, stderr);
            default: stderr.WriteLine(Usage); return 2;
        }
    }

    /// <summary>
    /// An unreadable file and a replay that does not reproduce both return 1; only the first writes
    /// to stderr.
    /// </summary>
    private static int Verify(string path, bool json, TextWriter stdout, TextWriter stderr)
    {
        byte[] bytes;
        try { bytes = File.ReadAllBytes(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"nova-raid replay: cannot read {path}: {ex.Message}");
            return 1;
        }
        var v = ReplayVerifier.Verify(bytes);
        if (json) stdout.WriteLine(JsonSerializer.Serialize(v, ReplayFile.Json));
        else stdout.WriteLine(Describe(path, v));
        return v.Ok ? 0 : 1;
    }

    /// <summary>
    /// Replayed is read only in the Ok branch. Seconds come from 60 frames each, so 5400 frames
    /// show as 90 s. An empty Mode leaves the run's name blank.
    /// </summary>
    public static string Describe(string path, ReplayVerdict v)
    {
        string what = v.Mode == "" ? "" : v.Mode == "endless" ? "endless" : $"level {v.Level}";
        if (v.Ok)
            return $"{path}: REPRODUCED {what}: {v.Replayed!.Outcome}, score {v.Score}, kills {v.Kills}, coins {v.Coins}, {v.Frames} frames ({v.Frames / 60.0:0.0} s)";
        return $"{path}: NOT REPRODUCED {what}: {v.Reason}";
    }

    /// <summary>`replay list`, `replay export ID FILE`, `replay import FILE`: the kept replays of a data folder.</summary>
    private static int Transfer(string[] args, TextWriter stdout, TextWriter stderr)
    {
        // Collects the positional arguments apart from --data-dir, so that flag may stand anywhere
        // after the subcommand. If it is repeated, the last one counts.
        var rest = new List<string>();
        string? dataDir = null;
        for (int i = 1; i < args.Length; i++)
        {
            if (args[i] == "--data-dir")
            {
                if (i + 1 >= args.Length || args[i + 1].Length == 0) { stderr.WriteLine("nova-raid replay: --data-dir needs a folder"); return 2; }
                dataDir = args[++i];
            }
            else rest.Add(args[i]);
        }
        // Run passes only list, export and import here, so the remaining case is import with its
        // one FILE. Export takes an ID and a FILE.
        int want = args[0] switch { "list" => 0, "export" => 2, _ => 1 };
        if (rest.Count != want) { stderr.WriteLine(Usage); return 2; }
        string dir;
        try { dir = NovaRaid.Game.Platform.DataDirectory.Resolve(dataDir); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            stderr.WriteLine($"nova-raid replay: cannot use data folder: {ex.Message}");
            return 1;
        }
        var log = new NovaRaid.Engine.MemoryLog();
        var store = new ReplayStore(dir, log);
        // The order of this list is what gives replays their numbers. They are positions, not
        // stored ids, so a number from `replay list` fits a later export only while the kept
        // replays stay the same.
        var entries = store.List();
        switch (args[0])
        {
            case "list":
                if (entries.Count == 0) { stdout.WriteLine($"no replays kept in {store.Folder}"); return 0; }
                for (int i = 0; i < entries.Count; i++)
                {
                    var h = entries[i].Header;
                    stdout.WriteLine(FormattableString.Invariant(
                        $"{i + 1,3}  {entries[i].Name,-44} {ScreenKit.What(h).ToLowerInvariant(),-9} {h.Result.Outcome,-5} score {h.Result.Score,7}  {ScreenKit.Clock(h.Seconds),6}  {h.Recorded}{(entries[i].VersionProblem != null ? "  (other version)" : "")}"));
                }
                return 0;
            case "export":
            {
                string id = rest[0];
                // A number within the list is a position counted from 1; anything else is compared
                // with the names, with or without the extension. With five replays kept, "3" picks
                // entries[2], while "12" is looked up as a name.
                var e = int.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= entries.Count
                    ? entries[n - 1]
                    : entries.FirstOrDefault(x => x.Name == id || x.Name == id + ReplayStore.Extension);
                if (e == null) { stderr.WriteLine($"nova-raid replay: no kept replay '{id}' (see `nova-raid replay list`)"); return 1; }
                var (path, error) = ReplayTransfer.Export(store, e, rest[1], Directory.GetCurrentDirectory());
                if (error != null) { stderr.WriteLine($"nova-raid replay: cannot export: {error}"); return 1; }
                stdout.WriteLine($"exported {e.Name} to {path}");
                return 0;
            }
            default:
            {
                // A null path never reaches Import; it becomes an error text of its own, so both
                // failures leave through the same message.
                string? path = ReplayTransfer.Resolve(rest[0], Directory.GetCurrentDirectory());
                string? error = path == null ? "not a usable path" : store.Import(path);
                if (error != null) { stderr.WriteLine($"nova-raid replay: cannot import {rest[0]}: {error}"); return 1; }
                stdout.WriteLine($"imported {path} into {store.Folder}");
                return 0;
            }
        }
    }

    /// <summary>
    /// Shared by check and verify-all, so each also accepts flags it has no use for: check discards
    /// --jobs and verify-all discards --scene. Every flag takes a value, and the arguments are
    /// consumed in pairs.
    /// </summary>
    private static bool Options(string[] args, out int scene, out long frames, out int seed, out int jobs, out string? outDir, TextWriter stderr)
    {
        // A scene of -1 means none was given, which Check tests for. The default number of jobs
        // follows the processor count up to MaxDefaultJobs; an explicit --jobs may go beyond that.
        scene = -1; frames = DefaultFrames; seed = 12345; jobs = Math.Clamp(Environment.ProcessorCount, 1, BalanceCommand.MaxDefaultJobs); outDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            // Null when the flag comes last. Each branch below fails on null, so a missing value
            // is reported like a bad one.
            string? v = i + 1 < args.Length ? args[i + 1] : null;
            bool ok = args[i] switch
            {
                "--scene" => int.TryParse(v, out scene) && RunRecorder.IsRunScene(scene),
                "--frames" => long.TryParse(v, out frames) && frames > 0,
                "--seed" => int.TryParse(v, out seed),
                "--jobs" => int.TryParse(v, out jobs) && jobs > 0,
                "--out" => (outDir = v) != null,
                _ => false,
            };
            // Steps over the value before the result is tested, which is why the message uses i -
            // 1: for `--jobs 0` at the start, i is now 1 and args[0] names the flag.
            i++;
            if (!ok)
            {
                stderr.WriteLine($"nova-raid replay: bad argument '{args[i - 1]}'");
                stderr.WriteLine(Usage);
                return false;
            }
        }
        return true;
    }

    /// <summary>One run: record an autopilot run of a scene, verify it in this process, print one JSON line.</summary>
    private static int Check(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Options(args, out int scene, out long frames, out int seed, out _, out string? outDir, stderr)) return 2;
        if (scene < 0) { stderr.WriteLine("nova-raid replay check: --scene is needed"); return 2; }
        // One stopwatch times both halves, so the recording time has to be saved before the
        // restart further down.
        var sw = Stopwatch.StartNew();
        var file = ReplaySelfCheck.RecordAutoplay(scene, frames, seed);
        double recordSeconds = sw.Elapsed.TotalSeconds;
        // Verification gets these serialized bytes rather than the object in memory, so the check
        // covers writing and reading the format as well as the replay.
        var bytes = file.ToBytes();
        if (outDir != null)
        {
            // Saved before the verdict is known, so a run that fails to reproduce is kept for
            // inspection. The scene number in the name keeps the children of verify-all, which
            // share one folder, from overwriting each other.
            Directory.CreateDirectory(outDir);
            File.WriteAllBytes(Path.Combine(outDir, $"scene{scene:00}.nrr"), bytes);
        }
        sw.Restart();
        var v = ReplayVerifier.Verify(bytes);
        // 3600 frames make a minute at 60 a second. A run of 7200 frames and 50 KB gives 2 minutes
        // and 25 KB per minute; a run without frames reports 0 instead of dividing by zero.
        double minutes = file.Header.Result.Frames / 3600.0;
        // VerifyAll looks these properties up by name and GetProperty throws on a missing one, so
        // a renamed field has to be renamed there too. The object must also stay on one line
        // starting with a brace, since that is how RunChild finds it.
        stdout.WriteLine(JsonSerializer.Serialize(new
        {
            scene, level = file.Header.Level, ok = v.Ok, reason = v.Reason, outcome = file.Header.Result.Outcome,
            frames = file.Header.Result.Frames, score = file.Header.Result.Score, bytes = bytes.Length,
            kbPerMinute = minutes > 0 ? Math.Round(bytes.Length / 1024.0 / minutes, 2) : 0,
            recordSeconds = Math.Round(recordSeconds, 2), verifySeconds = Math.Round(sw.Elapsed.TotalSeconds, 2),
        }, ReplayFile.Json));
        return v.Ok ? 0 : 1;
    }

    private static int VerifyAll(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (!Options(args, out _, out long frames, out int seed, out int jobs, out string? outDir, stderr)) return 2;
        // Levels 1 to 60 and then endless, 61 scenes in all. The index k ties a scene to its entry
        // in lines and errors.
        var scenes = Enumerable.Range(1, 60).Select(BalanceCommand.SceneOf).Append(SceneTable.Endless).ToArray();
        var lines = new JsonElement?[scenes.Length];
        var errors = new string?[scenes.Length];
        var sw = Stopwatch.StartNew();
        // The longest runs (the last levels) start first.
        var order = Enumerable.Range(0, scenes.Length).Reverse().ToArray();
        // Each body writes only to its own index, so the arrays need no lock. The call returns
        // after every child has ended, which makes reading the results below sound. jobs limits
        // how many child processes run at once.
        Parallel.ForEach(order, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
        {
            // Rebuilt from the parsed values, with the culture fixed so the child reads the same
            // numbers. --jobs is left out because a child does a single run.
            var a = new List<string> { "replay", "check", "--scene", scenes[k].ToString(CultureInfo.InvariantCulture), "--frames", frames.ToString(CultureInfo.InvariantCulture), "--seed", seed.ToString(CultureInfo.InvariantCulture) };
            if (outDir != null) { a.Add("--out"); a.Add(outDir); }
            lines[k] = RunChild(a, out errors[k]);
        });
        double wall = sw.Elapsed.TotalSeconds;
        int ok = 0;
        double totalMinutes = 0, totalKb = 0;
        stdout.WriteLine("level scene outcome   frames  score    bytes  KB/min  record s  verify s  verdict");
        // Printed in scene order, whatever order the children finished in.
        for (int k = 0; k < scenes.Length; k++)
        {
            string level = scenes[k] == SceneTable.Endless ? "end" : RunRecorder.LevelNumber(scenes[k]).ToString(CultureInfo.InvariantCulture);
            // A child that gave no result is shown with its error and skipped. It adds nothing to
            // the totals, but since ok is not raised the command still returns 1.
            if (lines[k] is not { } j) { stdout.WriteLine($"{level,5} {scenes[k],5}  error: {errors[k]}"); continue; }
            bool good = j.GetProperty("ok").GetBoolean();
            if (good) ok++;
            long fr = j.GetProperty("frames").GetInt64();
            int bytes = j.GetProperty("bytes").GetInt32();
            totalMinutes += fr / 3600.0; totalKb += bytes / 1024.0;
            stdout.WriteLine(FormattableString.Invariant(
                $"{level,5} {scenes[k],5} {j.GetProperty("outcome").GetString(),-7} {fr,8} {j.GetProperty("score").GetInt32(),6} {bytes,8} {j.GetProperty("kbPerMinute").GetDouble(),7:0.00} {j.GetProperty("recordSeconds").GetDouble(),9:0.0} {j.GetProperty("verifySeconds").GetDouble(),9:0.0}  {(good ? "reproduced" : j.GetProperty("reason").GetString())}"));
        }
        stdout.WriteLine(FormattableString.Invariant(
            $"{ok}/{scenes.Length} reproduced; {totalMinutes:0.0} minutes of play in {totalKb:0} KB ({(totalMinutes > 0 ? totalKb / totalMinutes : 0):0.00} KB a minute); {wall:0} s wall time with {jobs} jobs"));
        return ok == scenes.Length ? 0 : 1;
    }

    /// <summary>
    /// Runs this program again with the given arguments and returns the last JSON line it printed,
    /// or null with an error. The exit code does not decide: Check returns 1 for a run that did not
    /// reproduce, yet its line is valid and carries the verdict.
    /// </summary>
    private static JsonElement? RunChild(List<string> args, out string? error)
    {
        error = null;
        string exe = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Started as `dotnet nova-raid.dll`: the host is dotnet and the program is the entry assembly (a single-file
        // program has no assembly path).
        if (Path.GetFileNameWithoutExtension(exe).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, typeof(ReplayCommand).Assembly.GetName().Name + ".dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi);
        if (p == null) { error = "cannot start the program"; return null; }
        // Read in the background while stdout is drained below. Otherwise a child that filled the
        // stderr pipe would block, and this side would wait for its stdout forever.
        var err = p.StandardError.ReadToEndAsync();
        // Other output is passed over, and a later line that starts with a brace replaces an
        // earlier one.
        string? last = null, l;
        while ((l = p.StandardOutput.ReadLine()) != null)
            if (l.StartsWith('{')) last = l;
        p.WaitForExit();
        if (last == null)
        {
            // Only the first line of stderr goes into the table, to keep one row per scene, after
            // the exit code as in "exit 2: ...".
            string e = err.Result;
            int nl = e.IndexOf('\n');
            error = $"exit {p.ExitCode}: {(nl < 0 ? e : e[..nl])}";
            return null;
        }
        // Clone makes an element that no longer depends on its JsonDocument, so it can be kept in
        // the results array.
        return JsonDocument.Parse(last).RootElement.Clone();
    }
}
