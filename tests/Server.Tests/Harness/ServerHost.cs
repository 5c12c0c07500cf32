/*
 * Runs the server inside the test process and gives tests signed-in clients for it. StartAsync
 * prepares a database, builds the app with test settings and replacement services, and starts it.
 * NewPlayerAsync then signs up an account and returns a Player, whose methods submit runs, poll
 * for the verdict and read JSON. Disposal stops the app before the database is removed.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using NovaRaid.Server.Verification;
using Xunit;

namespace NovaRaid.Server.Tests;

/// <summary>The server on ASP.NET Core's test host over a real database, with a fake verifier and a manual clock.</summary>
public sealed class ServerHost : IAsyncDisposable
{
    public readonly TestBackend Backend;
    public readonly WebApplication App;
    public readonly FakeRunVerifier Verifier = new();
    public readonly ManualClock Clock = new();
    public const string Version = "test-1";
    public readonly LogSink Logs = new();
    /// <summary>
    /// True when StartAsync made the database itself, so DisposeAsync removes it. A backend passed
    /// in by the test outlives this host, which lets a second host open the same data.
    /// </summary>
    private readonly bool _ownsBackend;

    private ServerHost(TestBackend backend, Dictionary<string, string>? extra, bool useFakeVerifier, bool ownsBackend)
    {
        Backend = backend;
        _ownsBackend = ownsBackend;
        var settings = backend.Settings();
        settings["Server:GameVersion"] = Version;
        settings["Server:VerifyWorkers"] = "3";
        settings["Server:PlainLogs"] = "true";
        // Tests poll; the limits are tested with their own low settings.
        settings["Server:RatePerAccountPerMinute"] = "100000";
        settings["Server:RatePerAddressPerMinute"] = "100000";
        settings["Server:AccountsPerAddressPerHour"] = "100000";
        settings["Server:BoardCountSeconds"] = "0";
        settings["Logging:LogLevel:Default"] = "Information";
        // Applied last, so a test's own value replaces a default above: a rate limit of 5 wins
        // over 100000.
        if (extra != null) foreach (var (k, v) in extra) settings[k] = v;
        // The settings travel as command-line arguments, for example --Server:VerifyWorkers=3.
        var args = settings.Select(kv => $"--{kv.Key}={kv.Value}").ToArray();
        App = ServerApp.Build(args, b =>
        {
            b.WebHost.UseTestServer();
            b.Services.AddSingleton<TimeProvider>(Clock);
            b.Services.AddSingleton(Logs);
            b.Logging.AddProvider(Logs);
            // Without the fake, the verifier registered by the server itself stays in place.
            if (useFakeVerifier) b.Services.AddSingleton<IRunVerifier>(Verifier);
        });
    }

    public static async Task<ServerHost> StartAsync(string kind, Dictionary<string, string>? settings = null, bool fakeVerifier = true)
    {
        var backend = await TestBackend.CreateAsync(kind);
        var host = new ServerHost(backend, settings, fakeVerifier, ownsBackend: true);
        await host.App.StartAsync();
        return host;
    }

    /// <summary>A server over a database the test made (and disposes) itself.</summary>
    public static async Task<ServerHost> StartAsync(TestBackend backend, Dictionary<string, string>? settings, bool fakeVerifier = true)
    {
        var host = new ServerHost(backend, settings, fakeVerifier, ownsBackend: false);
        await host.App.StartAsync();
        return host;
    }

    public HttpClient Anonymous() => App.GetTestClient();

    /// <summary>Signs up a new device account and returns a client that sends its token.</summary>
    public Task<Player> NewPlayerAsync(string name) => Player.SignUpAsync(App.GetTestClient(), name);

    public async ValueTask DisposeAsync()
    {
        // A verification waiting at a closed gate ignores its cancellation token, so the gate must
        // open first or the waiting work could not finish during the stop.
        Verifier.Gate.Set();
        await App.StopAsync();
        await App.DisposeAsync();
        // The database goes last, once the app no longer uses it.
        if (_ownsBackend) await Backend.DisposeAsync();
    }
}

/// <summary>
/// Keeps the id and secret beside the client, so a test can also build other tokens for the same
/// account.
/// </summary>
public sealed record Player(string Id, string Secret, string Name, HttpClient Http)
{
    /// <summary>What the account sends as its bearer token.</summary>
    public string Token => $"{Id}.{Secret}";

    /// <summary>Signs a new device account up through <paramref name="http"/>, which from then on sends its token.</summary>
    public static async Task<Player> SignUpAsync(HttpClient http, string name, string? secret = null)
    {
        var id = Guid.NewGuid().ToString();
        // 32 random bytes give 44 base64 characters, the last one padding; trimming it and
        // swapping two symbols leaves 43 base64url characters.
        secret ??= Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        var r = await http.PostAsJsonAsync("/v1/accounts", new { accountId = id, secret, name });
        // The id is new, so the answer must be 201; a repeated sign-up would get 200.
        Assert.Equal(201, (int)r.StatusCode);
        SendToken(http, $"{id}.{secret}");
        return new Player(id, secret, name, http);
    }

    /// <summary>Makes <paramref name="http"/> send <paramref name="token"/> with every call.</summary>
    public static HttpClient SendToken(HttpClient http, string token)
    {
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return http;
    }

    /// <summary>
    /// Sends the claim as given, without checking the answer, so tests can also submit false
    /// scores, wrong modes or other versions. The default version equals the one the host
    /// configures.
    /// </summary>
    public Task<HttpResponseMessage> SubmitAsync(string id, long score, int kills, byte[] replay, string mode = "campaign", string version = ServerHost.Version) =>
        Http.PostAsJsonAsync("/v1/submissions", new { id, mode, score, kills, gameVersion = version, replay = Convert.ToBase64String(replay) });

    /// <summary>Submits a run whose replay scores what it claims, and waits until the server has judged it.</summary>
    public async Task<JsonElement> RunAsync(long score, int kills, bool endless = false)
    {
        var id = Guid.NewGuid().ToString();
        // The fake verifier reads the outcome out of the replay, so putting the same score, kills
        // and mode in both makes the claim agree with it.
        var r = await SubmitAsync(id, score, kills, FakeRunVerifier.Replay(score, kills, endless), endless ? "endless" : "campaign");
        Assert.Equal(202, (int)r.StatusCode);
        return await JudgedAsync(id);
    }

    /// <summary>
    /// Asks again every 40 ms until the state is no longer pending, and returns the whole
    /// submission whether it was accepted or refused.
    /// </summary>
    public async Task<JsonElement> JudgedAsync(string id)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (true)
        {
            var s = await Http.GetFromJsonAsync<JsonElement>($"/v1/submissions/{id}");
            if (s.GetProperty("state").GetString() != "pending") return s;
            // Checked after the state, so a verdict that arrives with the last poll still counts.
            if (DateTime.UtcNow > until) throw new TimeoutException($"submission {id} still pending");
            await Task.Delay(40);
        }
    }

    public async Task<JsonElement> GetAsync(string url)
    {
        var r = await Http.GetAsync(url);
        // The message is built even on success, so the body is read here first; the response is
        // buffered, and the JSON read below still works.
        Assert.True(r.IsSuccessStatusCode, $"{url}: {(int)r.StatusCode} {await r.Content.ReadAsStringAsync()}");
        return await r.Content.ReadFromJsonAsync<JsonElement>();
    }
}
