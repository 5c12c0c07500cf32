/*
 * Checks how BuildSettings.Load turns a JSON file into settings. A missing or malformed file gives
 * the defaults as a whole, while one bad value gives only its own default and leaves the rest as
 * read. The log is part of what is tested: a good file leaves it empty, and a damaged one adds
 * exactly one warning. Most tests go through LoadText, which writes the text to a temporary folder
 * and returns the settings with their log.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class BuildSettingsTests
{
    /// <summary>
    /// A null text writes no file, which is how the missing-file case is made. The folder is
    /// deleted on return, so the settings must not need the file after Load.
    /// </summary>
    private static (BuildSettings, MemoryLog) LoadText(string? json)
    {
        using var dir = new TempDir();
        string path = dir.File("settings.json");
        if (json != null) File.WriteAllText(path, json);
        var log = new MemoryLog();
        return (BuildSettings.Load(path, log), log);
    }

    /// <summary>
    /// Compares field by field with the built-in defaults; passing shipped leaves out only the ads
    /// test mode, where the shipped file differs on purpose.
    /// </summary>
    private static void AssertDefaults(BuildSettings s, bool shipped = false)
    {
        var d = BuildSettings.Defaults;
        Assert.Equal(d.AdsGameId, s.AdsGameId);
        // A damaged file falls back to test mode; the shipped file turns it off.
        if (!shipped) Assert.Equal(d.AdsTestMode, s.AdsTestMode);
        Assert.Equal(d.LeaderboardScoreId, s.LeaderboardScoreId);
        Assert.Equal(d.LeaderboardEndlessId, s.LeaderboardEndlessId);
        Assert.Equal(d.AchievementIds, s.AchievementIds);
        Assert.Equal(d.StoreUrl, s.StoreUrl);
        Assert.Equal(d.SocialUrl, s.SocialUrl);
        Assert.Equal(d.PrivacyUrl, s.PrivacyUrl);
    }

    [Fact]
    public void ShippedFileLoadsCleanlyWithTheDefaults()
    {
        var log = new MemoryLog();
        Assert.True(File.Exists(BuildSettings.DefaultPath), BuildSettings.DefaultPath);
        var s = BuildSettings.Load(BuildSettings.DefaultPath, log);
        Assert.Empty(log.Lines);
        AssertDefaults(s, shipped: true);
        // The values are also spelled out here, because AssertDefaults alone would still pass if
        // the file and the defaults were changed together.
        Assert.Equal("4111111", s.AdsGameId);
        // A shipped build runs its ads for real: no test-mode mark on the player's screen.
        Assert.False(s.AdsTestMode);
        Assert.Equal("CgkI_score", s.LeaderboardScoreId);
        Assert.Equal("CgkI_endless", s.LeaderboardEndlessId);
        Assert.Equal(["CgkI_ach_1", "CgkI_ach_2", "CgkI_ach_3", "CgkI_ach_4", "CgkI_ach_5", "CgkI_ach_6", "CgkI_ach_7"], s.AchievementIds);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.novaraid.game", s.StoreUrl);
        Assert.Equal("https://www.facebook.com/novaraidgame", s.SocialUrl);
        Assert.Equal("https://novaraid.example.com/privacy.html", s.PrivacyUrl);
    }

    /// <summary>
    /// Covers no file, an empty file, broken syntax, and two texts that are valid JSON but whose
    /// root is an array or a string instead of an object.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void MissingOrMalformedFileGivesDefaultsWithOneWarning(string? json)
    {
        var (s, log) = LoadText(json);
        AssertDefaults(s);
        Assert.Equal(LogLevel.Warning, Assert.Single(log.Lines).Level);
    }

    /// <summary>
    /// The values differ from the defaults, so a loader that ignored the file would fail. The
    /// social address also shows that plain http is accepted beside https.
    /// </summary>
    [Fact]
    public void GoodValuesAreRead()
    {
        var (s, log) = LoadText("""
            { "AdsGameId": "999", "AdsTestMode": false, "LeaderboardScoreId": "L1", "LeaderboardEndlessId": "L2",
              "AchievementIds": ["a","b","c","d","e","f","g"], "StoreUrl": "https://store.example/x",
              "SocialUrl": "http://social.example", "PrivacyUrl": "https://p.example/privacy" }
            """);
        Assert.Empty(log.Lines);
        Assert.Equal("999", s.AdsGameId);
        Assert.False(s.AdsTestMode);
        Assert.Equal("L1", s.LeaderboardScoreId);
        Assert.Equal("L2", s.LeaderboardEndlessId);
        Assert.Equal(["a", "b", "c", "d", "e", "f", "g"], s.AchievementIds);
        Assert.Equal("https://store.example/x", s.StoreUrl);
        Assert.Equal("http://social.example", s.SocialUrl);
        Assert.Equal("https://p.example/privacy", s.PrivacyUrl);
    }

    /// <summary>
    /// The bad values are wrong types, a list that is too short, a list of seven with one number in
    /// it, addresses that are not absolute http or https ones, and null. Six good entries do not
    /// rescue the list: its first id must be the default, not "a".
    /// </summary>
    [Theory]
    [InlineData("AdsGameId", "4111111", "12345")]
    [InlineData("AdsTestMode", "True", "\"false\"")]
    [InlineData("AchievementIds", "CgkI_ach_1", "[\"a\",\"b\"]")]
    [InlineData("AchievementIds", "CgkI_ach_1", "[\"a\",\"b\",\"c\",\"d\",\"e\",\"f\",7]")]
    [InlineData("StoreUrl", "https://play.google.com/store/apps/details?id=com.novaraid.game", "\"javascript:alert(1)\"")]
    [InlineData("SocialUrl", "https://www.facebook.com/novaraidgame", "\"file:///etc/passwd\"")]
    [InlineData("PrivacyUrl", "https://novaraid.example.com/privacy.html", "\"privacy.html\"")]
    [InlineData("PrivacyUrl", "https://novaraid.example.com/privacy.html", "null")]
    public void WrongFieldFallsBackAloneWithOneWarning(string field, string expected, string badJson)
    {
        // The tested field appears twice, first with a good value and then with the bad one, so
        // the case relies on the later entry counting. The doubled dollar sign lets single braces
        // stay plain JSON.
        var (s, log) = LoadText($$"""
            { "AdsGameId": "1", "AdsTestMode": false, "LeaderboardScoreId": "L1", "LeaderboardEndlessId": "L2",
              "AchievementIds": ["a","b","c","d","e","f","g"], "StoreUrl": "https://s.example",
              "SocialUrl": "https://f.example", "PrivacyUrl": "https://p.example", "{{field}}": {{badJson}} }
            """);
        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains(field, line.Message);
        // The flag is compared as text, which is why its expected value is written "True" with a
        // capital; a list is judged by its first entry.
        string actual = field switch
        {
            "AdsGameId" => s.AdsGameId,
            "AdsTestMode" => s.AdsTestMode.ToString(),
            "AchievementIds" => s.AchievementIds[0],
            "StoreUrl" => s.StoreUrl,
            "SocialUrl" => s.SocialUrl,
            _ => s.PrivacyUrl,
        };
        Assert.Equal(expected, actual);
        // Everything else keeps the file's value.
        if (field != "LeaderboardScoreId") Assert.Equal("L1", s.LeaderboardScoreId);
        if (field != "SocialUrl") Assert.Equal("https://f.example", s.SocialUrl);
    }
}
