/*
 * Checks who may call which part of the HTTP API, using a new in-process server for each test
 * case. Player routes need a bearer token from a login, and that token decides whose data is
 * touched. Admin routes need the operator's key, which a player token cannot replace. The refusals
 * are checked by status and error code, mostly beside a similar call that succeeds, so that a
 * broken route cannot pass for a refused one. The last test sends secrets through several requests
 * and searches the captured log for them.
 */
using System.Net.Http.Json;
using System.Text.Json;

namespace Marlowen.Server.Tests;

public sealed class AuthorizationTests
{
    /// <summary>
    /// Method, path and body of each call. A row must succeed on a new server with a valid token
    /// once Best is defined, because the test also sends it as an accepted call; a row that needs
    /// other data would fail there.
    /// </summary>
    public static TheoryData<string, string, string?> PlayerCalls => new()
    {
        { "GET", "/v1/player/data", null },
        { "POST", "/v1/player/data", """{"data":{"Levels":"1"}}""" },
        { "POST", "/v1/player/combined-info", """{"getUserData":true}""" },
        { "POST", "/v1/player/display-name", """{"displayName":"Someone"}""" },
        { "GET", "/v1/player/statistics", null },
        { "POST", "/v1/player/statistics", """{"statistics":[{"statisticName":"Best","value":5}]}""" },
        { "GET", "/v1/leaderboards/Best?start=0&max=50", null },
        { "GET", "/v1/leaderboards/Best/around?max=1", null },
        { "GET", "/v1/leaderboards/Best/friends?max=10", null },
        { "GET", "/v1/title-data", null },
        { "GET", "/v1/store?catalogVersion=Category&storeId=Store", null },
        { "GET", "/v1/player/friends", null },
    };

    [Theory]
    [MemberData(nameof(PlayerCalls))]
    public async Task Player_calls_need_a_valid_unexpired_token(string method, string path, string? body)
    {
        // The server takes its time from this clock, so a token can expire without waiting.
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(time: clock);
        await server.DefineBestAsync();
        var (_, token) = await server.LoginAsync("install-auth-1");
        var m = new HttpMethod(method);

        var missing = await server.SendAsync(m, path, null, body);
        await TestServer.Refused(missing, 401, "NotAuthenticated");
        // HTTP expects a 401 to name the accepted scheme in WWW-Authenticate.
        Assert.Contains("Bearer", missing.Headers.WwwAuthenticate.ToString(), StringComparison.Ordinal);
        await TestServer.Refused(await server.SendAsync(m, path, "made-up-token", body), 401, "NotAuthenticated");
        // The same request now passes, which shows that the two refusals above came from the token
        // and not from the path or body.
        Assert.True((await server.SendAsync(m, path, token, body)).IsSuccessStatusCode);

        // Only the clock has changed since the accepted call, so the refusal that follows must
        // come from expiry. The step has to stay longer than the token lifetime.
        clock.Advance(TimeSpan.FromHours(2));
        await TestServer.Refused(await server.SendAsync(m, path, token, body), 401, "NotAuthenticated");
    }

    [Fact]
    public async Task A_token_acts_only_on_its_own_player()
    {
        await using var server = await TestServer.StartAsync();
        var (aId, a) = await server.LoginAsync("install-owner-a");
        var (bId, b) = await server.LoginAsync("install-owner-b");

        // A player identifier in the body selects nobody: the write lands on the token's player.
        var write = await server.SendAsync(HttpMethod.Post, "/v1/player/data", b, JsonSerializer.Serialize(new { playerId = aId, data = new { Levels = "7" } }));
        Assert.Equal(200, (int)write.StatusCode);
        var aData = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/player/data", a));
        // Player a's data must still be empty: a successful write by b alone would not show that a
        // was left untouched.
        Assert.Empty(aData.GetProperty("data").EnumerateObject());
        var bData = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/player/data", b));
        Assert.Equal("7", bData.GetProperty("data").GetProperty("Levels").GetProperty("value").GetString());

        // Unlike the data write, which ignores a playerId in the body, this route reads it and
        // answers 403 for another player. The next call sends b's own identifier and is accepted,
        // so it is not the mere presence of the member that is refused.
        await TestServer.Refused(await server.SendAsync(HttpMethod.Post, "/v1/player/combined-info", b, $$"""{"playerId":"{{aId}}","getUserData":true}"""), 403, "NotAllowed");
        var own = await TestServer.Json(await server.SendAsync(HttpMethod.Post, "/v1/player/combined-info", b, $$"""{"playerId":"{{bId}}","getUserData":true}"""));
        Assert.Equal(bId, own.GetProperty("playerId").GetString());
    }

    [Fact]
    public async Task The_admin_api_needs_the_operators_key()
    {
        await using var server = await TestServer.StartAsync();
        var (_, token) = await server.LoginAsync("install-admin");
        const string body = """{"data":{"Version":"1.0.0_1.0.1"}}""";

        // No key, a wrong key and a valid player token in place of a key all get the same 401.
        await TestServer.Refused(await server.SendAsync(HttpMethod.Put, "/v1/admin/title-data", json: body), 401, "AdminKeyRequired");
        await TestServer.Refused(await server.SendAsync(HttpMethod.Put, "/v1/admin/title-data", json: body, adminKey: "wrong"), 401, "AdminKeyRequired");
        await TestServer.Refused(await server.SendAsync(HttpMethod.Put, "/v1/admin/title-data", token, body), 401, "AdminKeyRequired");
        // The identifier belongs to no player made here, yet the answer is 401 and not a
        // not-found, so the key is checked before the lookup result is told.
        await TestServer.Refused(await server.SendAsync(HttpMethod.Get, "/v1/admin/players/0000000000000000"), 401, "AdminKeyRequired");

        Assert.Equal(200, (int)(await server.SendAsync(HttpMethod.Put, "/v1/admin/title-data", json: body, adminKey: TestServer.AdminKeyValue)).StatusCode);
        // Reading the value back as a player shows that the accepted admin write reached the title
        // data that players are served.
        var title = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/title-data?keys=Version", token));
        Assert.Equal("1.0.0_1.0.1", title.GetProperty("data").GetProperty("Version").GetString());

        var define = await server.SendAsync(HttpMethod.Put, "/v1/admin/statistics", json: """{"name":"Kills","aggregation":"Sum","clientCanWrite":false,"resetInterval":"Day"}""", adminKey: TestServer.AdminKeyValue);
        Assert.Equal(200, (int)define.StatusCode);
        // The token is valid, so this is 403 and not 401: clientCanWrite is false for Kills, and
        // the player may not write it.
        await TestServer.Refused(await server.SendAsync(HttpMethod.Post, "/v1/player/statistics", token, """{"statistics":[{"statisticName":"Kills","value":1}]}"""), 403, "NotAllowed");
        var reset = await TestServer.Json(await server.SendAsync(HttpMethod.Post, "/v1/admin/statistics/League/reset", adminKey: TestServer.AdminKeyValue));
        // League was not defined in this test and has not been reset before on this new server, so
        // its version becomes 1.
        Assert.Equal(1, reset.GetProperty("currentVersion").GetInt32());
    }

    [Fact]
    public async Task Without_a_configured_key_the_admin_api_is_off()
    {
        // With this setting the admin routes answer 404 instead of 401, even to the key that the
        // other tests use successfully.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:AdminKey"] = "" });
        await TestServer.Refused(await server.SendAsync(HttpMethod.Get, "/v1/admin/title-data", adminKey: ""), 404, "NotFound");
        await TestServer.Refused(await server.SendAsync(HttpMethod.Get, "/v1/admin/title-data", adminKey: TestServer.AdminKeyValue), 404, "NotFound");
    }

    [Fact]
    public async Task Logs_never_carry_tokens_keys_or_custom_identifiers()
    {
        const string customId = "secret-install-id-4411";
        await using var server = await TestServer.StartAsync();
        var (_, token) = await server.LoginAsync(customId);
        await server.SendAsync(HttpMethod.Get, "/v1/player/data", token);
        // The text after the identifier makes the JSON invalid, so this exercises the parsing
        // failure, where an error message could easily quote the input.
        await server.SendAsync(HttpMethod.Post, "/v1/auth/login-custom-id", json: $$"""{"customId":"{{customId}}" broken""");
        await server.SendAsync(HttpMethod.Get, "/v1/admin/title-data", adminKey: TestServer.AdminKeyValue);
        // A rejected key must stay out of the log too, since it may be a near miss of the real
        // one.
        await server.SendAsync(HttpMethod.Get, "/v1/admin/title-data", adminKey: "guessed-key");
        // This identifier contains customId as its beginning, so the search for customId below
        // finds it as well.
        await server.Client.PostAsJsonAsync("/v1/auth/login-custom-id", new { customId = customId + "x" });

        // Without this check an empty log would let the loop pass without testing anything.
        Assert.NotEmpty(server.Log.Lines);
        foreach (var line in server.Log.Lines)
        {
            Assert.DoesNotContain(customId, line, StringComparison.Ordinal);
            Assert.DoesNotContain(token, line, StringComparison.Ordinal);
            Assert.DoesNotContain(TestServer.AdminKeyValue, line, StringComparison.Ordinal);
            Assert.DoesNotContain("guessed-key", line, StringComparison.Ordinal);
        }
    }
}
