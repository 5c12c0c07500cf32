/*
 * Checks a web address and passes it to an external opener program. Control runs from the public
 * Open, which supplies the process's PATH and the real launcher, to the internal Open: validate
 * the URL, find the opener's full path, then start it. The first step that fails ends the run with
 * false, so nothing is launched for a refused URL. No state is kept between calls.
 */
using System.Diagnostics;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>Hands web addresses to the desktop's opener (xdg-open), after checking them.</summary>
public static class UrlOpener
{
    public const string OpenerName = "xdg-open";

    /// <summary>Only absolute http/https URLs with a host, no credentials, no whitespace or control characters.</summary>
    public static bool IsAllowed(string url, out string reason)
    {
        // Checks run cheapest first and stop at the first failure, whose text goes into reason; on
        // success reason is empty.
        if (string.IsNullOrEmpty(url)) { reason = "empty URL"; return false; }
        foreach (char c in url)
        {
            if (char.IsControl(c) || char.IsWhiteSpace(c)) { reason = "URL contains whitespace or control characters"; return false; }
            if (c == '\\') { reason = "URL contains a backslash"; return false; }
        }
        int sep = url.IndexOf("://", StringComparison.Ordinal);
        // A missing separator (-1) or one at index 0 gives an empty scheme, which the next test
        // refuses.
        string scheme = sep > 0 ? url[..sep] : "";
        if (!scheme.Equals("http", StringComparison.OrdinalIgnoreCase) && !scheme.Equals("https", StringComparison.OrdinalIgnoreCase))
        {
            reason = "only absolute http or https URLs are allowed";
            return false;
        }
        string rest = url[(sep + 3)..];
        int end = rest.IndexOfAny(['/', '?', '#']);
        string authority = end < 0 ? rest : rest[..end];
        if (authority.Contains('@')) { reason = "URL contains user info"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not a valid absolute URL"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "URL has no host"; return false; }
        if (!string.IsNullOrEmpty(uri.UserInfo)) { reason = "URL contains user info"; return false; }
        reason = "";
        return true;
    }

    /// <summary>Opens the URL in the system browser; false (with a warning line) when refused or no opener exists.</summary>
    public static bool Open(string url, ILog log) =>
        Open(url, log, Environment.GetEnvironmentVariable("PATH"), StartProcess);

    /// <summary>
    /// PATH and the launcher are parameters, so this can run without the real environment or a real
    /// process.
    /// </summary>
    internal static bool Open(string url, ILog log, string? pathVariable, Func<ProcessStartInfo, bool> start)
    {
        if (!IsAllowed(url, out string reason))
        {
            log.Warning($"Refused to open URL: {reason}");
            return false;
        }
        string? opener = FindOnPath(OpenerName, pathVariable);
        if (opener == null)
        {
            log.Warning($"Cannot open URL: {OpenerName} not found on PATH");
            return false;
        }
        var psi = new ProcessStartInfo(opener)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        // ArgumentList escapes the URL as one argument, and with no shell in between, characters
        // such as '&' keep their literal meaning.
        psi.ArgumentList.Add(url);
        try
        {
            return start(psi);
        }
        catch (Exception ex)
        {
            log.Warning($"Cannot open URL: starting {opener} failed: {ex.Message}");
            return false;
        }
    }

    /// <summary>Full path of an executable file on an absolute PATH entry; relative entries are skipped.</summary>
    internal static string? FindOnPath(string name, string? pathVariable)
    {
        if (string.IsNullOrEmpty(pathVariable)) return null;
        foreach (var dir in pathVariable.Split(Path.PathSeparator))
        {
            // An empty or relative entry would depend on the current working directory.
            if (dir.Length == 0 || !Path.IsPathRooted(dir)) continue;
            string candidate = Path.Combine(dir, name);
            try
            {
                if (!File.Exists(candidate)) continue;
                // Unix file modes are unsupported on Windows. Elsewhere any one execute bit
                // suffices: 0755 passes, 0644 is skipped.
                if (!OperatingSystem.IsWindows() &&
                    (File.GetUnixFileMode(candidate) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) == 0)
                    continue;
                return candidate;
            }
            catch (Exception)
            {
                // Unreadable entry: try the next one.
            }
        }
        return null;
    }

    private static bool StartProcess(ProcessStartInfo psi)
    {
        // Disposing releases only the handle; the started opener keeps running and its exit code
        // is not awaited.
        using var p = Process.Start(psi);
        return p != null;
    }
}
