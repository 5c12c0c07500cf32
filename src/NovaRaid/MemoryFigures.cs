namespace NovaRaid;

/// <summary>The process's memory as the system and the runtime see it, for the log line at the end of a window run.</summary>
public static class MemoryFigures
{
    /// <summary>"resident 240 MB (peak 262 MB), managed heap 29.8 MB (23.3 MB committed at the last collection)" (Linux; elsewhere the working set).</summary>
    public static string Line()
    {
        long rss = 0, peak = 0;
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(line);
                else if (line.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(line);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        if (rss == 0)
        {
            using var p = System.Diagnostics.Process.GetCurrentProcess();
            rss = p.WorkingSet64; peak = p.PeakWorkingSet64;
        }
        var gc = GC.GetGCMemoryInfo();
        const double Mb = 1024 * 1024;
        return $"resident {rss / Mb:0} MB (peak {peak / Mb:0} MB), managed heap {GC.GetTotalMemory(false) / Mb:0.0} MB ({gc.TotalCommittedBytes / Mb:0.0} MB committed at the last collection)";
    }

    private static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], out long kb) ? kb * 1024 : 0;
    }
}
