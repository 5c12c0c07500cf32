/*
 * Tests sign-up, bearer tokens and display names through the HTTP API, once per database kind.
 * Each test starts its own host. The first works with raw clients, to control the exact
 * credentials sent, while the second uses signed-up players with judged runs, so that their names
 * appear on a board.
 */
using System.Net;
using System.Net.Http.Json;
using System.Text.Json;
using Xunit;

namespace NovaRaid.Server.Tests;

public sealed class AccountTests
{
    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Sign_up_is_idempotent_per_device_and_a_token_is_needed_for_every_private_call(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend);
        var anon = host.Anonymous();
        var id = Guid.NewGuid().ToString();
        // 43 characters, the length of the secrets that Player.SignUpAsync makes.
        var secret = new string('a', 43);
        Assert.Equal(HttpStatusCode.Created, (await anon.PostAsJsonAsync("/v1/accounts", new { accountId = id, secret, name = "Ace" })).StatusCode);
        // The answer was lost and the game asks again: the same account, not a second one.
        Assert.Equal(HttpStatusCode.OK, (await anon.PostAsJsonAsync("/v1/accounts", new { accountId = id, secret, name = "Ace" })).StatusCode);
        // Another device cannot take the id over.
        var clash = await anon.PostAsJsonAsync("/v1/accounts", new { accountId = id, secret = new string('b', 43), name = "Thief" });
        // Same id but a different secret: a conflict, where the matching secret above got 200.
        Assert.Equal(HttpStatusCode.Conflict, clash.StatusCode);

        // In order: no header, a wrong secret, no secret at all, an id that is no UUID, and the
        // right credentials under the wrong scheme.
        foreach (var auth in new[] { null, $"Bearer {id}.{new string('b', 43)}", $"Bearer {id}", "Bearer x.y", $"Basic {id}.{secret}" })
        {
            var c = host.Anonymous();
            // Adds the value unparsed, so malformed headers reach the server as written.
            if (auth != null) c.DefaultRequestHeaders.TryAddWithoutValidation("Authorization", auth);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("/v1/me")).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.PutAsJsonAsync("/v1/me/name", new { name = "Hacked" })).StatusCode);
            Assert.Equal(HttpStatusCode.Unauthorized, (await c.GetAsync("/v1/achievements")).StatusCode);
        }
        var me = Player.SendToken(host.Anonymous(), $"{id}.{secret}");
        var body = await me.GetFromJsonAsync<JsonElement>("/v1/me");
        // Still the first name, so neither the clashing sign-up nor the refused renames changed
        // the account.
        Assert.Equal("Ace", body.GetProperty("name").GetString());
    }

    [SkippableTheory, MemberData(nameof(TestBackend.Both), MemberType = typeof(TestBackend))]
    public async Task Names_are_validated_and_a_rename_changes_only_the_callers_name_on_the_boards(string backend)
    {
        await using var host = await ServerHost.StartAsync(backend);
        var a = await host.NewPlayerAsync("Alpha");
        var b = await host.NewPlayerAsync("Bravo");
        // Names show on the board through their runs; 500 against 300 points also fixes the order
        // expected at the end.
        await a.RunAsync(500, 10);
        await b.RunAsync(300, 5);

        // Each name is paired with words from the expected answer. The DROP TABLE name is over 16
        // characters and so meets the length rule, while the shorter quote and tag names get as
        // far as the letters rule. The number 42 tests the JSON type.
        var bad = new (object name, string why)[]
        {
            ("ab", "3 to 16"), (new string('x', 17), "3 to 16"), ("Robert'); DROP TABLE accounts;--", "3 to 16"),
            ("x' OR '1'='1", "letters"), ("<script>", "letters"), (" Lead", "start and end"), ("two  gaps", "two spaces"),
            ("Zoë", "letters"), (42, "a string"),
        };
        foreach (var (name, why) in bad)
        {
            var r = await a.Http.PutAsJsonAsync("/v1/me/name", new { name });
            Assert.Equal(HttpStatusCode.BadRequest, r.StatusCode);
            Assert.Contains(why, await r.Content.ReadAsStringAsync());
        }
        // 11 characters with a digit, a single space, a hyphen and an underscore, so it covers the
        // allowed symbols in one name.
        Assert.Equal(HttpStatusCode.OK, (await a.Http.PutAsJsonAsync("/v1/me/name", new { name = "Alpha 2-X_" + "Y" })).StatusCode);
        var board = await a.GetAsync("/v1/boards/total/all");
        var names = board.GetProperty("rows").EnumerateArray().Select(r => r.GetProperty("name").GetString()).ToArray();
        // The row from before the rename shows the new name, and Bravo's row is unchanged.
        Assert.Equal(new[] { "Alpha 2-X_Y", "Bravo" }, names);
    }
}
