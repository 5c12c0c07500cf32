using System.Diagnostics;
using Xunit;

namespace NovaRaid.Game.Tests;

/// <summary>What the machine lets a test do to its files (as root: mounts, chattr, running as another user).</summary>
internal static class Privileged
{
    public static int Sh(string command, out string output)
    {
        var psi = new ProcessStartInfo("/bin/sh") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(command);
        using var p = Process.Start(psi)!;
        var o = p.StandardOutput.ReadToEndAsync();
        var e = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000)) { p.Kill(); throw new Xunit.Sdk.XunitException($"'{command}' hung"); }
        output = o.Result + e.Result;
        return p.ExitCode;
    }

    public static void MustSh(string command)
    {
        if (Sh(command, out var output) != 0) throw new Xunit.Sdk.XunitException($"'{command}' failed: {output}");
    }

    public static bool IsRoot => OperatingSystem.IsLinux() && Environment.UserName == "root";

    private static readonly Lazy<string?> MountProblem = new(() =>
    {
        if (!IsRoot) return "mounting needs root";
        string dir = Path.Combine(Path.GetTempPath(), "nova-raid-mount-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (Sh($"mount -t tmpfs -o size=64k tmpfs '{dir}'", out var o) != 0) return "mounting a tmpfs is not allowed here: " + o.Trim();
            Sh($"umount '{dir}'", out _);
            return null;
        }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    });

    private static readonly Lazy<string?> ChattrProblem = new(() =>
    {
        if (!IsRoot) return "chattr +i needs root";
        string dir = Path.Combine(Path.GetTempPath(), "nova-raid-chattr-probe-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            if (Sh($"chattr +i '{dir}'", out var o) != 0) return "chattr +i is not supported on the temp folder: " + o.Trim();
            Sh($"chattr -i '{dir}'", out _);
            return null;
        }
        finally { try { Directory.Delete(dir); } catch (IOException) { } }
    });

    private static readonly Lazy<string?> OtherUserProblem = new(() =>
    {
        if (!IsRoot) return "running a child as another user needs root";
        return Sh("setpriv --reuid=65534 --regid=65534 --clear-groups true", out var o) == 0 ? null : "setpriv cannot drop to nobody: " + o.Trim();
    });

    public static string? WhyNoMount => MountProblem.Value;
    public static string? WhyNoChattr => ChattrProblem.Value;
    public static string? WhyNoOtherUser => OtherUserProblem.Value;

    /// <summary>The prefix that runs a child process as the user nobody.</summary>
    public static readonly string[] AsNobody = { "setpriv", "--reuid=65534", "--regid=65534", "--clear-groups" };
}

/// <summary>A fact that needs tmpfs and bind mounts; skipped, with the reason, where mounting is not allowed.</summary>
public sealed class MountFactAttribute : FactAttribute
{
    public MountFactAttribute() { if (Privileged.WhyNoMount is { } why) Skip = why; }
}

/// <summary>A fact that needs chattr +i.</summary>
public sealed class ChattrFactAttribute : FactAttribute
{
    public ChattrFactAttribute() { if (Privileged.WhyNoChattr is { } why) Skip = why; }
}

/// <summary>A fact that runs a child process as an unprivileged user (permission errors cannot be made as root).</summary>
public sealed class OtherUserFactAttribute : FactAttribute
{
    public OtherUserFactAttribute() { if (Privileged.WhyNoOtherUser is { } why) Skip = why; }
}
