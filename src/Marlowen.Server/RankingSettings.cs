using Marlowen.Backend.Ranking;

namespace Marlowen.Server;

/// <summary>Section Marlowen:Ranking: where leaderboard ranks are kept.</summary>
public sealed class RankingSettings
{
    /// <summary>
    /// A StackExchange.Redis configuration ("redis:6379", or several nodes of a Redis Cluster, with options such
    /// as "password=..."): ranks are kept there, shared by every server. Empty keeps them in each server's memory.
    /// </summary>
    public string? Redis { get; set; }

    /// <summary>Put before every key, so that several leagues can share one Redis.</summary>
    public string RedisKeyPrefix { get; set; } = "marlowen:";

    /// <summary>How often one server compares each current board's size in Redis with the database.</summary>
    public TimeSpan RedisCheckInterval { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>While Redis is out of reach, how often it is tried again.</summary>
    public TimeSpan RedisProbeInterval { get; set; } = TimeSpan.FromSeconds(1);

    public RedisRankOptions? ToRedisOptions() => string.IsNullOrWhiteSpace(Redis) ? null : new RedisRankOptions
    {
        Configuration = Redis,
        KeyPrefix = RedisKeyPrefix,
        CheckInterval = RedisCheckInterval,
        ProbeInterval = RedisProbeInterval,
    };

    /// <summary>Where ranks live, without passwords, for the log.</summary>
    public string Describe(bool cacheRanks)
    {
        if (string.IsNullOrWhiteSpace(Redis))
        {
            return cacheRanks ? "in memory" : "counted in SQL";
        }
        var endpoints = StackExchange.Redis.ConfigurationOptions.Parse(Redis).EndPoints.Select(e => e.ToString());
        return "in Redis " + string.Join(',', endpoints);
    }
}
