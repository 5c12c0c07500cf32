/*
 * Checks which server addresses the build settings accept and what happens to the others. Each
 * address is tried on the rule itself and then through a settings file loaded from disk, so the
 * two must agree. A refused address becomes an empty setting with a logged warning, whereas a
 * missing setting is empty without one.
 */
using NovaRaid.Engine;
using NovaRaid.Game.Platform;
using Xunit;

namespace NovaRaid.Game.Tests.Platform;

public class ServicesServerSettingTests
{
    [Theory]
    [InlineData("https://scores.example.com", true)]
    [InlineData("https://scores.example.com:8443/api/", true)]
    [InlineData("http://127.0.0.1:5080", true)]
    [InlineData("http://localhost:5080", true)]
    [InlineData("http://[::1]:5080", true)]
    [InlineData("http://scores.example.com", false)]
    [InlineData("http://192.168.1.10:5080", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("scores.example.com", false)]
    [InlineData("/v1", false)]
    public void Only_https_or_plain_http_to_this_machine_names_a_server(string url, bool allowed)
    {
        Assert.Equal(allowed, BuildSettings.IsServerAllowed(url, out _));
        // A random name keeps rows and parallel runs from sharing a file.
        var path = Path.Combine(Path.GetTempPath(), "nr-settings-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        try
        {
            File.WriteAllText(path, $"{{\"ServicesServer\": \"{url}\"}}");
            var log = new MemoryLog();
            var s = BuildSettings.Load(path, log);
            // An accepted address is kept exactly as written, with its port, path and trailing
            // slash.
            Assert.Equal(allowed ? url : "", s.ServicesServer);
            Assert.Equal(!allowed, log.Contains("ServicesServer ("));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_build_without_the_setting_keeps_the_local_services_without_a_warning()
    {
        var path = Path.Combine(Path.GetTempPath(), "nr-settings-" + Guid.NewGuid().ToString("N")[..8] + ".json");
        try
        {
            // The replacement needs this exact spacing and an empty value in the default file to
            // take the setting out.
            File.WriteAllText(path, File.ReadAllText(BuildSettings.DefaultPath).Replace("\"ServicesServer\": \"\"", "\"Unused\": 0"));
            var log = new MemoryLog();
            Assert.Equal("", BuildSettings.Load(path, log).ServicesServer);
            Assert.False(log.Contains("ServicesServer"));
            // Setting the server in code follows the same rule as loading it.
            Assert.Equal("", BuildSettings.Defaults.WithServicesServer("http://example.com").ServicesServer);
            Assert.Equal("https://x.example", BuildSettings.Defaults.WithServicesServer("https://x.example").ServicesServer);
        }
        finally { File.Delete(path); }
    }
}
