/*
 * Turns a JSON file into one settings object whose values are accepted or refused one by one. Load
 * starts from the defaults and hands them back whole when the text cannot be read, parsed or is
 * not an object. Otherwise each reader returns the file's value or a fallback and adds its
 * complaint to a shared list, which Load logs at the end. Setters are private, so outside code
 * picks another server through WithServicesServer, which works on a copy.
 */
using System.Text.Json;
using NovaRaid.Engine;

namespace NovaRaid.Game.Platform;

/// <summary>Settings supplied with the build (ad, leaderboard and achievement ids, web addresses).</summary>
public sealed class BuildSettings
{
    /// <summary>
    /// Both the size of the default array and the exact length ReadIds demands, so changing it
    /// makes files with the old number of ids fall back to the defaults.
    /// </summary>
    public const int AchievementCount = 7;

    public string AdsGameId { get; private set; } = "4111111";
    public bool AdsTestMode { get; private set; } = true;
    public string LeaderboardScoreId { get; private set; } = "CgkI_score";
    public string LeaderboardEndlessId { get; private set; } = "CgkI_endless";
    public string[] AchievementIds { get; private set; } = DefaultAchievementIds();
    public string StoreUrl { get; private set; } = "https://play.google.com/store/apps/details?id=com.novaraid.game";
    public string SocialUrl { get; private set; } = "https://www.facebook.com/novaraidgame";
    public string PrivacyUrl { get; private set; } = "https://novaraid.example.com/privacy.html";
    /// <summary>The online services server (absolute https, or http on loopback); empty keeps the services on this machine.</summary>
    public string ServicesServer { get; private set; } = "";

    /// <summary>content/settings.json next to the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", "settings.json");

    /// <summary>
    /// Makes a new object on each access, so no two callers share an AchievementIds array.
    /// </summary>
    public static BuildSettings Defaults => new();

    private static string[] DefaultAchievementIds()
    {
        var ids = new string[AchievementCount];
        // Numbering starts at 1: index 0 gives the suffix 1 and index 6 gives 7.
        for (int i = 0; i < ids.Length; i++) ids[i] = $"CgkI_ach_{i + 1}";
        return ids;
    }

    /// <summary>Reads the file; anything missing, malformed or wrong-typed keeps its default, with one warning line.</summary>
    public static BuildSettings Load(string path, ILog log)
    {
        var s = new BuildSettings();
        string text;
        try
        {
            // Whatever goes wrong here, a missing file included, ends in a warning and the
            // defaults, so it does not stop the caller.
            text = File.ReadAllText(path);
        }
        catch (Exception ex)
        {
            log.Warning($"Build settings {path} could not be read ({ex.Message}); using defaults.");
            return s;
        }

        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            log.Warning($"Build settings {path} is not valid JSON ({ex.Message}); using defaults.");
            return s;
        }

        // The elements read below are valid only until the document is disposed; the readers
        // return strings, arrays and bools of their own, which outlive it.
        using (doc)
        {
            // TryGetProperty throws on an element that is not an object, so a root such as an
            // array or a number has to be turned away before the readers run.
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                log.Warning($"Build settings {path} is not a JSON object; using defaults.");
                return s;
            }
            var problems = new List<string>();
            var root = doc.RootElement;
            // The JSON key is the property's own name, matched case-sensitively, so renaming a
            // property also changes the key that files must use.
            s.AdsGameId = ReadString(root, nameof(AdsGameId), s.AdsGameId, problems);
            s.AdsTestMode = ReadBool(root, nameof(AdsTestMode), s.AdsTestMode, problems);
            s.LeaderboardScoreId = ReadString(root, nameof(LeaderboardScoreId), s.LeaderboardScoreId, problems);
            s.LeaderboardEndlessId = ReadString(root, nameof(LeaderboardEndlessId), s.LeaderboardEndlessId, problems);
            s.AchievementIds = ReadIds(root, nameof(AchievementIds), s.AchievementIds, problems);
            s.StoreUrl = ReadUrl(root, nameof(StoreUrl), s.StoreUrl, problems);
            s.SocialUrl = ReadUrl(root, nameof(SocialUrl), s.SocialUrl, problems);
            s.PrivacyUrl = ReadUrl(root, nameof(PrivacyUrl), s.PrivacyUrl, problems);
            s.ServicesServer = ReadServer(root, nameof(ServicesServer), problems);
            if (problems.Count > 0)
                log.Warning($"Build settings {path}: using defaults for {string.Join("; ", problems)}");
        }
        return s;
    }

    private static string ReadString(JsonElement root, string name, string def, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var v)) { problems.Add($"{name} (missing)"); return def; }
        // A JSON null lands here too and is reported, while an empty string passes as a value.
        if (v.ValueKind != JsonValueKind.String) { problems.Add($"{name} (not a string)"); return def; }
        return v.GetString()!;
    }

    private static bool ReadBool(JsonElement root, string name, bool def, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var v)) { problems.Add($"{name} (missing)"); return def; }
        if (v.ValueKind is not (JsonValueKind.True or JsonValueKind.False)) { problems.Add($"{name} (not true/false)"); return def; }
        return v.GetBoolean();
    }

    private static string[] ReadIds(JsonElement root, string name, string[] def, List<string> problems)
    {
        if (!root.TryGetProperty(name, out var v)) { problems.Add($"{name} (missing)"); return def; }
        // Checking the length first keeps the index in the loop below within the array.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != AchievementCount)
        {
            problems.Add($"{name} (not an array of {AchievementCount} strings)");
            return def;
        }
        var ids = new string[AchievementCount];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.String)
            {
                problems.Add($"{name} (not an array of {AchievementCount} strings)");
                // The ids are taken all or none: one item that is not a string discards those
                // already copied, so file ids and default ids never mix.
                return def;
            }
            ids[i++] = item.GetString()!;
        }
        return ids;
    }

    // Optional: a build without it plays with the local services.
    private static string ReadServer(JsonElement root, string name, List<string> problems)
    {
        // Absence returns without a complaint, unlike in the other readers; a wrong type or a
        // refused address is still reported.
        if (!root.TryGetProperty(name, out var v)) return "";
        if (v.ValueKind != JsonValueKind.String) { problems.Add($"{name} (not a string)"); return ""; }
        string url = v.GetString()!.Trim();
        if (url.Length == 0) return "";
        if (!IsServerAllowed(url, out string reason)) { problems.Add($"{name} ({reason})"); return ""; }
        return url;
    }

    /// <summary>An absolute https address, or plain http only to this machine (a server run next to the game).</summary>
    public static bool IsServerAllowed(string url, out string reason)
    {
        reason = "";
        // The order matters: Scheme and IsLoopback are read only once the text has parsed as
        // absolute, since IsLoopback throws on a relative Uri.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var u)) { reason = "not an absolute address"; return false; }
        if (u.Scheme == Uri.UriSchemeHttps) return true;
        if (u.Scheme == Uri.UriSchemeHttp && u.IsLoopback) return true;
        reason = "must be https, or http on loopback";
        return false;
    }

    /// <summary>A copy naming another services server (the --services-server flag); an address that is not allowed keeps the local services.</summary>
    public BuildSettings WithServicesServer(string url)
    {
        // The clone is shallow, so the copy and this object share one AchievementIds array; the
        // server string is replaced on the copy alone.
        var copy = (BuildSettings)MemberwiseClone();
        // A refused address also drops any server loaded from the file, and the reason is
        // discarded, so a caller wanting to report it must call IsServerAllowed itself.
        copy.ServicesServer = IsServerAllowed(url, out _) ? url : "";
        return copy;
    }

    private static string ReadUrl(JsonElement root, string name, string def, List<string> problems)
    {
        int before = problems.Count;
        string url = ReadString(root, name, def, problems);
        // ReadString signals failure only by adding to the list, so a grown count means the
        // default came back. Returning here keeps that default from being checked and one setting
        // from being reported twice.
        if (problems.Count != before) return def;
        if (!UrlOpener.IsAllowed(url, out string reason)) { problems.Add($"{name} ({reason})"); return def; }
        return url;
    }
}
