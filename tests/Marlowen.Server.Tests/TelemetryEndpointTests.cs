/*
 * Registers a player for notifications, records analytics events and sends messages, using both
 * the HTTP API and the admin commands on the same data folder. The Admin helper runs a command
 * inside the test process and returns its exit code and captured output. The server is running
 * while the commands work, so each side must see what the other has written. The order of the
 * steps matters, because later counts rely on exactly what was sent before them.
 */
using System.Text.Json;
using Microsoft.Extensions.Configuration;

namespace Marlowen.Server.Tests;

/// <summary>Analytics events and notifications over HTTP, and the operators' admin commands for them.</summary>
public sealed class TelemetryEndpointTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-telemetry-").FullName;

    /// <summary>
    /// Runs after the test's own block has disposed of the server, so the server no longer uses the
    /// files when they are deleted.
    /// </summary>
    public void Dispose()
    {
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private async Task<(int Code, string Out, string Err)> Admin(params string[] args)
    {
        // The settings come from memory alone and name the same folder as the server, which is
        // what makes the command and the server share a database.
        var config = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["Marlowen:DataDirectory"] = folder }).Build();
        using var output = new StringWriter();
        using var error = new StringWriter();
        var code = await AdminCommands.RunAsync(args, output, error, config);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public async Task A_notification_sent_with_the_admin_command_reaches_a_registered_player_and_events_are_summarised()
    {
        // The block disposes of the server before the test method returns, and so before Dispose
        // deletes the folder.
        await using (var server = await TestServer.StartAsync(folder: folder))
        {
            var (_, token) = await server.LoginAsync("install-telemetry-1");
            var registered = await TestServer.Json(await server.SendAsync(HttpMethod.Post, "/v1/player/push/register", token,
                $$"""{"installationId":"{{Guid.NewGuid()}}","permissionGranted":true}"""));
            // Nothing has been sent yet, so the latest id is 0, and the read further down asks for
            // messages after that same id.
            Assert.Equal(0, registered.GetProperty("latestMessageId").GetInt64());
            Assert.True(registered.GetProperty("permissionGranted").GetBoolean(), registered.ToString());
            // Two equal events in one request: they should be added up into one summary row, not
            // listed twice.
            var recorded = await server.SendAsync(HttpMethod.Post, "/v1/player/events", token, """{"events":[{"name":"Heat","key":"Shop","value":1},{"name":"Heat","key":"Shop","value":1}]}""");
            Assert.True(recorded.IsSuccessStatusCode);
            // The two refused posts must leave no trace, since the summary is later expected to
            // hold a single row with a total of 2.
            await TestServer.Refused(await server.SendAsync(HttpMethod.Post, "/v1/player/events", token, """{"events":[{"name":"../x","value":1}]}"""), 400, "InvalidKey");
            await TestServer.Refused(await server.SendAsync(HttpMethod.Post, "/v1/player/events", null, """{"events":[{"name":"Heat","value":1}]}"""), 401, "NotAuthenticated");

            // The operator's command works on the database the running server serves.
            var sent = await Admin("push-send", "New skins", "Three new looks in the shop");
            Assert.Equal(0, sent.Code);
            // Only one player has registered, so there is one recipient.
            Assert.Equal(1, JsonDocument.Parse(sent.Out).RootElement.GetProperty("recipients").GetInt32());
            var summary = JsonDocument.Parse((await Admin("events-summary")).Out).RootElement.GetProperty("events");
            Assert.Equal(2, Assert.Single(summary.EnumerateArray()).GetProperty("total").GetInt64());
            // An empty title makes the command fail with exit code 1, and the single message read
            // next shows that nothing was sent.
            Assert.Equal(1, (await Admin("push-send", "", "no title")).Code);

            var read = await TestServer.Json(await server.SendAsync(HttpMethod.Post, "/v1/player/push/messages", token, """{"afterId":0}"""));
            Assert.Equal("New skins", Assert.Single(read.GetProperty("messages").EnumerateArray()).GetProperty("title").GetString());
            await TestServer.Refused(await server.SendAsync(HttpMethod.Post, "/v1/admin/push", null, """{"title":"x","body":"y"}"""), 401, "AdminKeyRequired");
            // Sent only after the messages were read, so it does not disturb the check for a
            // single message. The admin key takes the place of a player token.
            var byApi = await server.SendAsync(HttpMethod.Post, "/v1/admin/push", null, """{"title":"By the API","body":"y"}""", TestServer.AdminKeyValue);
            Assert.True(byApi.IsSuccessStatusCode, await byApi.Content.ReadAsStringAsync());
            var events = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/admin/events", null, null, TestServer.AdminKeyValue));
            // The API groups events as the command does: the two equal events give one row.
            Assert.Equal("Shop", Assert.Single(events.GetProperty("events").EnumerateArray()).GetProperty("key").GetString());
        }
    }
}
