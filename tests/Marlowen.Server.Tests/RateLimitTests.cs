/*
 * Checks the two request limits, per address and per player session, each on a server of its own
 * with a very small permit count. Requests are sent up to the limit and past it, and AssertLimited
 * then checks the 429 answer. Both tests also show what must stay reachable: the health endpoint
 * and another player's session.
 */
namespace Marlowen.Server.Tests;

public sealed class RateLimitTests
{
    private static async Task AssertLimited(HttpResponseMessage response)
    {
        await TestServer.Refused(response, 429, "RateLimited");
        // Null when the header is missing or holds a date, which fails the next check. A delay
        // below one second would invite an immediate retry.
        var retry = response.Headers.RetryAfter?.Delta;
        Assert.NotNull(retry);
        Assert.True(retry >= TimeSpan.FromSeconds(1));
    }

    [Fact]
    public async Task A_burst_from_one_address_gets_429_with_retry_after_but_health_stays_open()
    {
        // An hour-long window keeps permits from returning during the test. With a limit of 5,
        // eight logins must give five 200s and then three 429s.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Marlowen:PerAddress:PermitLimit"] = "5",
            ["Marlowen:PerAddress:WindowSeconds"] = "3600",
        });
        var statuses = new List<int>();
        for (var i = 0; i < 8; i++)
        {
            var r = await server.SendAsync(HttpMethod.Post, "/v1/auth/login-custom-id", json: "{\"customId\":\"install-burst\"}");
            statuses.Add((int)r.StatusCode);
            if (i == 7)
            {
                await AssertLimited(r);
            }
        }
        Assert.Equal([200, 200, 200, 200, 200, 429, 429, 429], statuses);
        Assert.Equal(200, (int)(await server.SendAsync(HttpMethod.Get, "/healthz")).StatusCode);
    }

    [Fact]
    public async Task A_burst_on_one_session_gets_429_while_other_sessions_go_on()
    {
        // The three reads must all succeed after the login, so logging in must not use up the
        // session's own permits; the fourth read is the first refusal.
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Marlowen:PerPlayer:PermitLimit"] = "3",
            ["Marlowen:PerPlayer:WindowSeconds"] = "3600",
        });
        var (_, busy) = await server.LoginAsync("install-busy");
        var (_, calm) = await server.LoginAsync("install-calm");
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(200, (int)(await server.SendAsync(HttpMethod.Get, "/v1/player/data", busy)).StatusCode);
        }
        await AssertLimited(await server.SendAsync(HttpMethod.Get, "/v1/player/data", busy));
        Assert.Equal(200, (int)(await server.SendAsync(HttpMethod.Get, "/v1/player/data", calm)).StatusCode);
    }
}
