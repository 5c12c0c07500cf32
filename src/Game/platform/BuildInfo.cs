using System.Reflection;

namespace NovaRaid.Game.Platform;

/// <summary>What build this is: the version, the commit it was built from and the content it ships with.</summary>
public static class BuildInfo
{
    public const string Unknown = "unknown";

    /// <summary>The Version build property (Directory.Build.props, or tools/package.sh's VERSION).</summary>
    public static string Version { get; }
    /// <summary>Short hash of the commit built; "unknown" when built outside a git checkout.</summary>
    public static string Commit { get; }
    /// <summary>A short hash of the content files the build shipped with.</summary>
    public static string ContentVersion { get; }

    /// <summary>"Nova Raid 1.0.0 (commit 5c08e1b1a2b3, content 3f2a9c01d4e5)": --version and the log's first line.</summary>
    public static string Line => $"Nova Raid {Version} (commit {Commit}, content {ContentVersion})";

    static BuildInfo()
    {
        var asm = typeof(BuildInfo).Assembly;
        (Version, Commit) = Split(asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion);
        ContentVersion = Unknown;
        foreach (var m in asm.GetCustomAttributes<AssemblyMetadataAttribute>())
            if (m.Key == "ContentVersion" && !string.IsNullOrEmpty(m.Value)) ContentVersion = m.Value;
    }

    /// <summary>"1.0.0+3daade05775807ac..." (the SDK appends the commit it was built from) into version and short commit.</summary>
    internal static (string Version, string Commit) Split(string? informational)
    {
        if (string.IsNullOrWhiteSpace(informational)) return (Unknown, Unknown);
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, Unknown);
        string commit = informational[(plus + 1)..];
        if (commit.Length > 12) commit = commit[..12];
        return (informational[..plus], commit.Length == 0 ? Unknown : commit);
    }
}
