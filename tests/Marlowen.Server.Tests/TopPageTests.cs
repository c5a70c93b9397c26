/*
 * Plays one scenario over HTTP twice, with ranks in memory and with ranks in a Redis node started
 * for the test. Two players post to the Best statistic and one takes a display name; after each
 * change the very next read must match in order, names and values. The scenario first waits until
 * the backend holds the board's ranks, because before that no page is kept and the later checks
 * would prove nothing about it.
 */
using System.Net;
using Marlowen.Backend;
using Marlowen.Backend.Tests;
using Microsoft.Extensions.DependencyInjection;

namespace Marlowen.Server.Tests;

/// <summary>
/// Top pages are served from a copy made once per board version: a post that changes the top, or a new
/// display name on it, shows in the very next read, with ranks in memory and in Redis alike.
/// </summary>
public sealed class TopPageTests
{
    [Fact]
    public Task With_ranks_in_memory_a_kept_top_page_follows_posts_and_new_names() => FollowsAsync(null);

    [RedisFact]
    public async Task With_ranks_in_redis_a_kept_top_page_follows_posts_and_new_names()
    {
        // The node outlives the server, which FollowsAsync disposes before it returns.
        await using var redis = await RedisNode.StartAsync();
        await FollowsAsync(redis.Endpoint);
    }

    private static async Task FollowsAsync(string? redis)
    {
        // With null the ranks stay in memory, which the log check at the end confirms.
        var settings = new Dictionary<string, string?> { ["Marlowen:Ranking:Redis"] = redis };
        await using var server = await TestServer.StartAsync(settings);
        await server.DefineBestAsync();
        var (first, firstToken) = await server.LoginAsync("install-top-first");
        var (second, secondToken) = await server.LoginAsync("install-top-second");
        // Entries keep the order of the response, so comparing lists checks the ranking too. A
        // player without a display name must come back with a JSON null, not a missing property.
        async Task<List<(string? Id, string? Name, long Value)>> TopAsync()
        {
            var r = await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/Best?max=10", firstToken);
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
            return [.. (await TestServer.Json(r)).GetProperty("leaderboard").EnumerateArray()
                .Select(e => (e.GetProperty("playerId").GetString(), e.GetProperty("displayName").GetString(), e.GetProperty("statValue").GetInt64()))];
        }
        async Task PostAsync(string token, string json) =>
            Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "/v1/player/statistics", token, json)).StatusCode);

        await PostAsync(firstToken, """{"statistics":[{"statisticName":"Best","value":10}]}""");
        // Until the board is loaded (or built in Redis) reads come from the database and nothing is kept.
        var backend = server.Services.GetRequiredService<GameBackend>();
        // Each poll also checks the answer, so reads have to be right while the board is still
        // loading.
        await RedisNode.Until(async () =>
        {
            Assert.Equal([(first, null, 10L)], await TopAsync());
            return backend.Console.HeldRanks()!.Any(h => h.Name == "Best");
        }, TimeSpan.FromSeconds(60), "the board was never ready");
        // Read twice so that a page kept by one read is also checked when it is served again.
        Assert.Equal([(first, null, 10L)], await TopAsync());
        Assert.Equal([(first, null, 10L)], await TopAsync());

        // 20 beats 10, so the second player must lead at once, with no polling.
        await PostAsync(secondToken, """{"statistics":[{"statisticName":"Best","value":20}]}""");
        Assert.Equal([(second, null, 20L), (first, null, 10L)], await TopAsync());

        // A rename changes no value, so a page renewed only on posts would still show the null
        // name here.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "/v1/player/display-name", secondToken, """{"displayName":"Renamed Top"}""")).StatusCode);
        Assert.Equal([(second, "Renamed Top", 20L), (first, null, 10L)], await TopAsync());

        // Best keeps the maximum, so 30 replaces the first player's 10 and passes 20, while the
        // new name has to stay on the entry that moves down.
        await PostAsync(firstToken, """{"statistics":[{"statisticName":"Best","value":30}]}""");
        Assert.Equal([(first, null, 30L), (second, "Renamed Top", 20L)], await TopAsync());
        // Proves the run used the intended kind of ranks; otherwise the Redis test could pass on
        // ranks in memory.
        Assert.Contains(server.Log.Lines, l => l.Contains(redis is null ? "Leaderboard ranks in memory" : "Leaderboard ranks in Redis", StringComparison.Ordinal));
    }
}
