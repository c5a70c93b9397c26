using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;
using Microsoft.Data.Sqlite;

namespace Marlowen.Server.Tests;

/// <summary>Abuse that each request's own limits let through: many new accounts from one address, and clients behind a proxy.</summary>
public sealed class AbuseLimitTests
{
    /// <summary>A client whose connections come from 127.0.0.<paramref name="source"/>.</summary>
    internal static HttpClient From(TestServer server, byte source) =>
        new(new SocketsHttpHandler
        {
            ConnectCallback = async (context, ct) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, source]), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, ct);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        })
        { BaseAddress = server.Address };

    private static Task<HttpResponseMessage> Login(HttpClient client, string customId, string? forwardedFor = null)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/auth/login-custom-id") { Content = JsonContent.Create(new { customId, createAccount = true }) };
        if (forwardedFor is not null)
        {
            request.Headers.Add("X-Forwarded-For", forwardedFor);
        }
        return client.SendAsync(request);
    }

    [Fact]
    public async Task New_accounts_from_one_address_have_a_low_limit_of_their_own_and_logins_of_existing_ones_do_not_count()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Marlowen:AccountCreation:PermitLimit"] = "3",
            ["Marlowen:AccountCreation:WindowSeconds"] = "3600",
        });
        using var one = From(server, 2);
        using var other = From(server, 3);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(HttpStatusCode.OK, (await Login(one, $"install-sign-up-{i}")).StatusCode);
        }
        var refused = await Login(one, "install-sign-up-3");
        await TestServer.Refused(refused, 429, "RateLimited");
        Assert.True(refused.Headers.RetryAfter?.Delta >= TimeSpan.FromMinutes(1), $"Retry-After {refused.Headers.RetryAfter}");

        // The accounts made already still log in, as often as their players like; another address still signs up.
        for (var i = 0; i < 5; i++)
        {
            var again = await Login(one, "install-sign-up-1");
            Assert.Equal(HttpStatusCode.OK, again.StatusCode);
            Assert.False((await TestServer.Json(again)).GetProperty("newlyCreated").GetBoolean());
        }
        Assert.Equal(HttpStatusCode.OK, (await Login(other, "install-sign-up-3")).StatusCode);
        // Nothing was made for the refused sign-up: logging in without creating finds no account.
        var missing = await one.PostAsJsonAsync("/v1/auth/login-custom-id", new { customId = "install-sign-up-4", createAccount = false });
        await TestServer.Refused(missing, 404, "AccountNotFound");
    }

    [Fact]
    public async Task Behind_a_trusted_proxy_each_client_has_its_own_budget_and_no_one_else_can_claim_an_address()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Marlowen:TrustedProxies:0"] = "127.0.0.2",
            ["Marlowen:PerAddress:PermitLimit"] = "3",
            ["Marlowen:PerAddress:WindowSeconds"] = "3600",
        });
        using var proxy = From(server, 2);
        using var direct = From(server, 3);
        async Task<int> Through(HttpClient client, string forwardedFor) => (int)(await Login(client, "install-proxied", forwardedFor)).StatusCode;

        // Two players behind the proxy: each spends only their own budget.
        var one = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            one.Add(await Through(proxy, "198.51.100.7"));
        }
        Assert.Equal([200, 200, 200, 429], one);
        Assert.Equal(200, await Through(proxy, "198.51.100.8"));
        // A chain: the proxy's word for the hop before it counts, the client's own claim before that does not.
        Assert.Equal(200, await Through(proxy, "203.0.113.9, 198.51.100.9"));
        Assert.Equal(200, await Through(proxy, "203.0.113.9, 198.51.100.9"));
        Assert.Equal(200, await Through(proxy, "203.0.113.10, 198.51.100.9"));
        Assert.Equal(429, await Through(proxy, "203.0.113.11, 198.51.100.9"));

        // A client that is not a trusted proxy names any address it likes and is still counted as itself.
        var claims = new List<int>();
        for (var i = 0; i < 4; i++)
        {
            claims.Add(await Through(direct, $"198.51.100.{20 + i}"));
        }
        Assert.Equal([200, 200, 200, 429], claims);
    }

    [Fact]
    public async Task A_player_holds_at_most_the_cap_of_live_sessions_and_the_oldest_end_first()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:MaxSessionsPerPlayer"] = "3" });
        var tokens = new List<string>();
        for (var i = 0; i < 5; i++)
        {
            tokens.Add((await server.LoginAsync("install-many-sessions")).Token);
            // Every token is used at once, so that the server has each one cached when a later login ends it.
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/player/data", tokens[^1])).StatusCode);
        }
        var (_, bystander) = await server.LoginAsync("install-one-session");
        var statuses = new List<int>();
        foreach (var token in tokens)
        {
            statuses.Add((int)(await server.SendAsync(HttpMethod.Get, "/v1/player/data", token)).StatusCode);
        }
        Assert.Equal([401, 401, 200, 200, 200], statuses);
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/player/data", bystander)).StatusCode);
    }

    [Fact]
    public async Task Expired_sessions_are_deleted_in_the_background_without_their_players_logging_in_again()
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-sweep-").FullName;
        var clock = new ManualTimeProvider(DateTimeOffset.UtcNow);
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:SessionCleanupInterval"] = "00:00:00.2" }, clock, folder);
        for (var i = 0; i < 3; i++)
        {
            await server.LoginAsync($"install-gone-{i}");
        }
        using var db = new SqliteConnection($"Data Source={Path.Combine(folder, "marlowen.db")};Pooling=False");
        await db.OpenAsync();
        async Task<long> Sessions()
        {
            await using var cmd = new SqliteCommand("SELECT COUNT(*) FROM sessions", db);
            return (long)(await cmd.ExecuteScalarAsync())!;
        }
        Assert.Equal(3, await Sessions());

        clock.Advance(TimeSpan.FromHours(3)); // past the test server's two-hour lifetime
        var (_, fresh) = await server.LoginAsync("install-still-here");
        // The sweep's line comes after its delete commits: wait for both.
        bool Told() => server.Log.Lines.Any(l => l.Contains("Deleted 3 expired sessions", StringComparison.Ordinal));
        var until = DateTime.UtcNow.AddSeconds(10);
        while ((await Sessions() > 1 || !Told()) && DateTime.UtcNow < until)
        {
            await Task.Delay(50);
        }
        Assert.Equal(1, await Sessions());
        Assert.True(Told(), "no line for the sweep");
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/player/data", fresh)).StatusCode);
    }
}
