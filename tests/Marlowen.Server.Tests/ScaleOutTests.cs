using System.Diagnostics;
using System.Net;
using Npgsql;

namespace Marlowen.Server.Tests;

/// <summary>A fact that needs MARLOWEN_TEST_PG; skipped without it unless MARLOWEN_REQUIRE_PG=1.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    /// <summary>
    /// With MARLOWEN_REQUIRE_PG=1 and no connection string the test does run, but setup starts no
    /// servers, so it fails at the check for three.
    /// </summary>
    public PostgresFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("MARLOWEN_TEST_PG")) && Environment.GetEnvironmentVariable("MARLOWEN_REQUIRE_PG") != "1")
        {
            Skip = "MARLOWEN_TEST_PG is not set";
        }
    }
}

/// <summary>Three servers over one PostgreSQL schema, each serving reads from its own memory.</summary>
public sealed class ScaleOutTests : IAsyncLifetime
{
    private readonly List<TestServer> servers = [];
    private string schema = "";

    public async Task InitializeAsync()
    {
        var cs = Environment.GetEnvironmentVariable("MARLOWEN_TEST_PG");
        if (string.IsNullOrEmpty(cs))
        {
            return; // skipped, or failing in the test for want of a database
        }
        schema = "t_" + Guid.NewGuid().ToString("N");
        await Exec(cs, $"CREATE SCHEMA {schema}");
        var settings = new Dictionary<string, string?>
        {
            ["Marlowen:Database"] = "postgres",
            ["Marlowen:ConnectionString"] = new NpgsqlConnectionStringBuilder(cs) { SearchPath = schema }.ConnectionString,
        };
        for (var i = 0; i < 3; i++)
        {
            servers.Add(await TestServer.StartAsync(settings));
        }
        // A statistic that takes a bare value: a league post would be played again first.
        await servers[0].DefineBestAsync();
    }

    public async Task DisposeAsync()
    {
        foreach (var s in servers)
        {
            await s.DisposeAsync();
        }
        if (schema.Length > 0)
        {
            await Exec(Environment.GetEnvironmentVariable("MARLOWEN_TEST_PG")!, $"DROP SCHEMA {schema} CASCADE");
        }
    }

    private static async Task Exec(string cs, string sql)
    {
        await using var c = new NpgsqlConnection(cs);
        await c.OpenAsync();
        await using var cmd = new NpgsqlCommand(sql, c);
        await cmd.ExecuteNonQueryAsync();
    }

    private static async Task<string?> TopName(TestServer server, string token, string playerId)
    {
        var board = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/Best?max=5", token));
        foreach (var e in board.GetProperty("leaderboard").EnumerateArray())
        {
            if (e.GetProperty("playerId").GetString() == playerId)
            {
                return e.TryGetProperty("displayName", out var n) ? n.GetString() ?? "" : "";
            }
        }
        return null;
    }

    /// <summary>Polls until <paramref name="done"/> holds; how long that took, or null past <paramref name="within"/>.</summary>
    private static async Task<TimeSpan?> Until(Func<Task<bool>> done, TimeSpan within)
    {
        // Time is checked before each poll, so a slow last poll that succeeds can return a
        // duration longer than the limit.
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < within)
        {
            if (await done())
            {
                return clock.Elapsed;
            }
            await Task.Delay(20);
        }
        return null;
    }

    [PostgresFact]
    public async Task A_post_through_one_server_is_soon_in_the_others_top_and_names_and_revocations_reach_them_at_once()
    {
        Assert.Equal(3, servers.Count);
        var (player, token) = await servers[0].LoginAsync("install-scale-out");
        var (_, reader) = await servers[1].LoginAsync("install-scale-reader");
        foreach (var s in servers)
        {
            Assert.Null(await TopName(s, reader, player)); // each has loaded its ranks before the post
        }

        Assert.Equal(HttpStatusCode.OK, (await servers[0].SendAsync(HttpMethod.Post, "/v1/player/statistics", token, """{"statistics":[{"statisticName":"Best","value":2000000000}]}""")).StatusCode);
        foreach (var s in servers.Skip(1))
        {
            var took = await Until(async () => await TopName(s, reader, player) is not null, TimeSpan.FromSeconds(5));
            // The others take in writes every 0.5 s; the rest is room for a loaded machine's scheduling.
            Assert.True(took < TimeSpan.FromSeconds(2), $"the post reached another server's top after {took?.TotalMilliseconds ?? double.NaN} ms");
        }

        Assert.Equal(HttpStatusCode.OK, (await servers[1].SendAsync(HttpMethod.Post, "/v1/player/display-name", token, """{"displayName":"Farther Reach"}""")).StatusCode);
        foreach (var s in servers)
        {
            Assert.NotNull(await Until(async () => await TopName(s, reader, player) == "Farther Reach", TimeSpan.FromSeconds(1)));
        }

        // Every server has the session cached by now; the revocation must still win at once.
        foreach (var s in servers)
        {
            Assert.Equal(HttpStatusCode.OK, (await s.SendAsync(HttpMethod.Get, "/v1/player/statistics", token)).StatusCode);
        }
        Assert.Equal(HttpStatusCode.OK, (await servers[2].SendAsync(HttpMethod.Post, $"/v1/admin/players/{player}/revoke-sessions", adminKey: TestServer.AdminKeyValue)).StatusCode);
        foreach (var s in servers)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, (await s.SendAsync(HttpMethod.Get, "/v1/player/statistics", token)).StatusCode);
        }
        Assert.Equal(HttpStatusCode.OK, (await servers[0].SendAsync(HttpMethod.Get, "/v1/player/statistics", reader)).StatusCode);
    }
}
