using System.Reflection;
using System.Text;

namespace NovaRaid.Game;

/// <summary>The build and content versions a replay is tied to: another build or content plays another game.</summary>
public static class ReplayVersions
{
    private static string? _content;
    private static readonly object Gate = new();

    /// <summary>The game's informational version (version and commit).</summary>
    public static string Build { get; } =
        typeof(ReplayVersions).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayVersions).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>The first 16 hex digits of a SHA-256 over every content file (path and bytes, in path order).</summary>
    public static string Content
    {
        get
        {
            lock (Gate) return _content ??= HashContent(GameSetup.ContentRoot);
        }
    }

    public static string HashContent(string root)
    {
        var sha = new Sha256();
        if (Directory.Exists(root))
            foreach (var f in Directory.GetFiles(root, "*", SearchOption.AllDirectories)
                         .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
                         .OrderBy(f => f, StringComparer.Ordinal))
            {
                sha.Append(Encoding.UTF8.GetBytes(f + "\n"));
                sha.Append(File.ReadAllBytes(Path.Combine(root, f)));
            }
        return Convert.ToHexString(sha.Finish())[..16].ToLowerInvariant();
    }
}
