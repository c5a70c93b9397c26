/*
 * Ends sessions by logout, by the admin endpoint and by the admin command, and checks that two
 * servers sharing one data folder both refuse the ended tokens. Each test first uses a token
 * through the second server, so that server has already accepted it once and must not go on doing
 * so from memory. Sessions that were not meant to end are read as well, to show that they still
 * work. Read returns only the status; where the error code matters, TestServer.Refused is used
 * instead.
 */
using System.Net;
using Microsoft.Extensions.Configuration;

namespace Marlowen.Server.Tests;

/// <summary>Logout and operators' revocation, seen by two servers over the same database.</summary>
public sealed class SessionEndTests : IAsyncLifetime
{
    private TestServer one = null!;
    private TestServer two = null!;
    private string folder = "";

    public async Task InitializeAsync()
    {
        folder = Directory.CreateTempSubdirectory("marlowen-sessions-").FullName;
        // Both servers must get the same folder, or a token issued by one would be unknown to the
        // other. The second starts only after the first has finished starting.
        one = await TestServer.StartAsync(folder: folder);
        two = await TestServer.StartAsync(folder: folder);
    }

    public async Task DisposeAsync()
    {
        await two.DisposeAsync();
        await one.DisposeAsync();
    }

    private static async Task<HttpStatusCode> Read(TestServer server, string token) =>
        (await server.SendAsync(HttpMethod.Get, "/v1/player/statistics", token)).StatusCode;

    [Fact]
    public async Task Logout_ends_only_the_calling_session_on_every_server()
    {
        var (player, first) = await one.LoginAsync("install-logout");
        // Logging in again with the same custom id gives the same player another session, so there
        // are two tokens of which only one is to be ended.
        var (_, second) = await one.LoginAsync("install-logout");
        Assert.Equal(HttpStatusCode.OK, await Read(two, first));

        // The logout goes to the server that did not issue the token, and the answer names the
        // player the session belonged to.
        var r = await two.SendAsync(HttpMethod.Post, "/v1/auth/logout", first);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(player, (await TestServer.Json(r)).GetProperty("playerId").GetString());

        foreach (var server in new[] { one, two })
        {
            await TestServer.Refused(await server.SendAsync(HttpMethod.Get, "/v1/player/statistics", first), 401, "NotAuthenticated");
            Assert.Equal(HttpStatusCode.OK, await Read(server, second));
        }
        // An ended token cannot log out again; it gets the same answer as a request without any
        // token.
        await TestServer.Refused(await one.SendAsync(HttpMethod.Post, "/v1/auth/logout", first), 401, "NotAuthenticated");
        await TestServer.Refused(await one.SendAsync(HttpMethod.Post, "/v1/auth/logout"), 401, "NotAuthenticated");
    }

    [Fact]
    public async Task Revoking_a_players_sessions_refuses_all_their_tokens_at_once_and_no_one_elses()
    {
        var (player, a) = await one.LoginAsync("install-revoke");
        var (_, b) = await two.LoginAsync("install-revoke");
        // A different player, whose token must outlive the revocation.
        var (_, other) = await one.LoginAsync("install-bystander");
        Assert.Equal(HttpStatusCode.OK, await Read(two, a));

        var r = await one.SendAsync(HttpMethod.Post, $"/v1/admin/players/{player}/revoke-sessions", adminKey: TestServer.AdminKeyValue);
        Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        // The count covers the player's two sessions, one opened on each server, and leaves out
        // the bystander's.
        Assert.Equal(2, (await TestServer.Json(r)).GetProperty("revoked").GetInt32());

        foreach (var server in new[] { one, two })
        {
            Assert.Equal(HttpStatusCode.Unauthorized, await Read(server, a));
            Assert.Equal(HttpStatusCode.Unauthorized, await Read(server, b));
            Assert.Equal(HttpStatusCode.OK, await Read(server, other));
        }
        // An unknown player is a 404 when the admin key is right; without the key, even an
        // existing player gives 401.
        await TestServer.Refused(await one.SendAsync(HttpMethod.Post, "/v1/admin/players/0123456789ABCDEF/revoke-sessions", adminKey: TestServer.AdminKeyValue), 404, "PlayerNotFound");
        await TestServer.Refused(await one.SendAsync(HttpMethod.Post, $"/v1/admin/players/{player}/revoke-sessions"), 401, "AdminKeyRequired");
    }

    [Fact]
    public async Task The_admin_command_revokes_sessions_that_running_servers_then_refuse()
    {
        var (player, token) = await one.LoginAsync("install-revoke-command");
        Assert.Equal(HttpStatusCode.OK, await Read(two, token));

        // The command is given only the data folder, so it changes the database without going
        // through either running server.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Marlowen:DataDirectory"] = folder }).Build();
        using var output = new StringWriter();
        using var error = new StringWriter();
        Assert.Equal(0, await AdminCommands.RunAsync(["player-revoke-sessions", player], output, error, config));
        // The space after the colon is part of the match, so this depends on how the command
        // formats its JSON as well as on the count.
        Assert.Contains("\"revoked\": 1", output.ToString(), StringComparison.Ordinal);
        // An unknown player is reported through the exit code, 1 instead of 0, not through an
        // exception.
        Assert.Equal(1, await AdminCommands.RunAsync(["player-revoke-sessions", "nobody"], output, error, config));

        Assert.Equal(HttpStatusCode.Unauthorized, await Read(one, token));
        Assert.Equal(HttpStatusCode.Unauthorized, await Read(two, token));
    }
}
