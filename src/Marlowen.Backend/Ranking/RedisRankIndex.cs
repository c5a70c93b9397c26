using System.Collections.Concurrent;
using System.Globalization;
using Marlowen.Backend.Storage;
using StackExchange.Redis;

namespace Marlowen.Backend.Ranking;

/// <summary>How the server reaches the Redis that holds its ranks.</summary>
public sealed record RedisRankOptions
{
    /// <summary>A StackExchange.Redis configuration: "host:port" for one node, or several seeds of a cluster, with options.</summary>
    public required string Configuration { get; init; }

    /// <summary>Put before every key and the change channel, so that several leagues (or test runs) can share one Redis.</summary>
    public string KeyPrefix { get; init; } = "marlowen:";

    /// <summary>How often the current boards' sizes are compared with the database (by one server per interval).</summary>
    public TimeSpan CheckInterval { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>While Redis is out of reach, how often it is tried again.</summary>
    public TimeSpan ProbeInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long the board of a past version stays in Redis after it was built or superseded.</summary>
    public TimeSpan PastBoardLifetime { get; init; } = TimeSpan.FromHours(1);
}

/// <summary>
/// Ranks kept in Redis sorted sets, shared by every server, so that a server holds no board and is ready as
/// soon as it starts. One board per statistic version, its keys under one hash tag ("{League:3}") so that a
/// cluster spreads the boards over its shards and each board's scripts run on one of them.
/// <para>
/// The database is the record. A post is committed there first and then applied here; reads that find a board
/// missing (never built, flushed, lost in a restart) go to the database while one server rebuilds it in the
/// background, taking in the posts that land meanwhile. While Redis cannot be reached every read goes to the
/// database, which is said once; when it is back, each board takes in the values changed during the outage
/// (or is rebuilt when a player was deleted meanwhile), so nothing acknowledged is missing from it for long.
/// Every so often one server compares each current board's size with the database and rebuilds one that
/// disagrees.
/// </para>
/// <para>
/// Top pages are served from copies made once per <see cref="TopStampAsync"/> value. A post that changes the
/// first <see cref="IRankIndex.TopDepth"/> entries says so on a channel, and every server moves its stamp; a
/// lost connection moves every stamp, for messages may have been missed.
/// </para>
/// </summary>
internal sealed partial class RedisRankIndex : IRankIndex, IAsyncDisposable
{
    private readonly IBackendStore store;
    private readonly RedisRankOptions options;
    private readonly BackendLog log;
    private readonly ConnectionMultiplexer redis;
    private readonly IDatabase db;
    private readonly RedisChannel channel;
    private readonly ConcurrentDictionary<(string Name, int Version), Board> boards = new();
    private readonly CancellationTokenSource stopping = new();
    private readonly TimeSpan overlap;

    /// <summary>1 while Redis is out of reach.</summary>
    private int down;

    /// <summary>When the outage began (UTC ticks), for what to take in when it ends.</summary>
    private long downSince;

    /// <summary>A player was deleted while Redis was out of reach: boards are rebuilt when it is back.</summary>
    private int forgetMissed;

    /// <summary>Moves every board's stamp at once (a lost connection may have lost change messages).</summary>
    private long epoch;

    private Task? checking;

    private RedisRankIndex(IBackendStore store, RedisRankOptions options, BackendLog log, ConnectionMultiplexer redis, TimeSpan overlap)
    {
        this.store = store;
        this.options = options;
        this.log = log;
        this.redis = redis;
        this.overlap = overlap;
        db = redis.GetDatabase();
        channel = RedisChannel.Literal(options.KeyPrefix + "ranks");
    }

    /// <summary>Connects (in the background when Redis is not there yet: the server answers from the database meanwhile).</summary>
    public static async Task<RedisRankIndex> OpenAsync(IBackendStore store, RedisRankOptions options, BackendLog log, TimeSpan overlap)
    {
        if (options.KeyPrefix.Contains('{', StringComparison.Ordinal) || options.KeyPrefix.Contains('}', StringComparison.Ordinal))
        {
            throw new ArgumentException("The Redis key prefix may not hold braces: they would move the hash tag.", nameof(options));
        }
        var config = ConfigurationOptions.Parse(options.Configuration);
        config.AbortOnConnectFail = false;
        // A read waits for no reconnection: it goes to the database at once.
        config.BacklogPolicy = BacklogPolicy.FailFast;
        config.ClientName ??= "marlowen-server";
        if (!options.Configuration.Contains("connectTimeout", StringComparison.OrdinalIgnoreCase))
        {
            // A server waits at most this long for a Redis that does not answer at start; it then reads the database.
            config.ConnectTimeout = 1000;
        }
        var redis = await ConnectionMultiplexer.ConnectAsync(config).ConfigureAwait(false);
        var index = new RedisRankIndex(store, options, log, redis, overlap);
        redis.ConnectionFailed += (_, e) => index.OnConnectionLost(e.FailureType.ToString());
        redis.ConnectionRestored += (_, _) => index.Invalidate();
        try
        {
            await redis.GetSubscriber().SubscribeAsync(index.channel, (_, message) => index.OnChanged(message)).ConfigureAwait(false);
        }
        catch (Exception e) when (IsOutage(e))
        {
            // Resubscribed by the client when a connection comes up; meanwhile nothing is served from copies.
            index.Down(e);
        }
        if (!redis.IsConnected)
        {
            index.Down("no Redis endpoint answered at start");
        }
        index.checking = Task.Run(index.CheckLoopAsync);
        return index;
    }

    private Board BoardOf(string name, int version) => boards.GetOrAdd((name, version), k => new Board(options.KeyPrefix, k.Name, k.Version));

    private static bool IsOutage(Exception e) => e is RedisConnectionException or RedisTimeoutException or TimeoutException or ObjectDisposedException
        || (e is RedisServerException s && (s.Message.StartsWith("LOADING", StringComparison.Ordinal) || s.Message.StartsWith("CLUSTERDOWN", StringComparison.Ordinal)
            || s.Message.StartsWith("MASTERDOWN", StringComparison.Ordinal) || s.Message.StartsWith("TRYAGAIN", StringComparison.Ordinal)
            || s.Message.StartsWith("READONLY", StringComparison.Ordinal)));

    /// <summary>Runs a script; null while Redis is out of reach (and this call found out).</summary>
    private async Task<RedisResult?> EvalAsync(string script, RedisKey[] keys, RedisValue[] args)
    {
        if (Volatile.Read(ref down) == 1)
        {
            return null;
        }
        try
        {
            return await db.ScriptEvaluateAsync(script, keys, args).ConfigureAwait(false);
        }
        catch (Exception e) when (IsOutage(e))
        {
            Down(e);
            return null;
        }
    }

    public async Task<List<RankKey>?> PageAsync(string name, int version, int start, int count, CancellationToken ct)
    {
        if (count <= 0)
        {
            return await CountAsync(name, version).ConfigureAwait(false) is null ? null : [];
        }
        var b = BoardOf(name, version);
        var r = await EvalAsync(RedisRankScripts.Page, b.PageKeys, [start, (long)start + count - 1]).ConfigureAwait(false);
        if (r is null || Missing(b, r))
        {
            return null;
        }
        return Keys(r);
    }

    public async Task<RankWindow?> AroundAsync(string name, int version, ulong player, int max, CancellationToken ct)
    {
        var b = BoardOf(name, version);
        var r = await EvalAsync(RedisRankScripts.Around, b.AroundKeys, [RankMember.Player(player), max]).ConfigureAwait(false);
        if (r is null || Missing(b, r))
        {
            return null;
        }
        var count = (int)r[2];
        b.Count = count;
        return new RankWindow(Keys(r[3]), (int)r[1], (long)r[0] == 1, count);
    }

    public async Task<List<RankKey>?> OfPlayersAsync(string name, int version, IReadOnlyList<ulong> players, CancellationToken ct)
    {
        var b = BoardOf(name, version);
        var distinct = players.Distinct().Select(p => (RedisValue)RankMember.Player(p)).ToArray();
        if (distinct.Length == 0)
        {
            return [];
        }
        var r = await EvalAsync(RedisRankScripts.Members, b.MemberKeys, distinct).ConfigureAwait(false);
        if (r is null || Missing(b, r))
        {
            return null;
        }
        var keys = new List<RankKey>(distinct.Length);
        for (var i = 0; i < r.Length; i++)
        {
            if (!r[i].IsNull)
            {
                keys.Add(RankMember.Read((byte[])r[i]!));
            }
        }
        keys.Sort();
        return keys;
    }

    public async Task<long?> TopStampAsync(string name, int version, CancellationToken ct)
    {
        if (Volatile.Read(ref down) == 1)
        {
            return null;
        }
        var b = BoardOf(name, version);
        if (!b.Ready)
        {
            // A read confirms the board is built (or starts its build); copies are kept from the next read on.
            await CountAsync(name, version).ConfigureAwait(false);
            return null;
        }
        return (Interlocked.Read(ref epoch) << 40) + Interlocked.Read(ref b.Stamp);
    }

    /// <summary>How many values a board holds; null when it cannot be told from Redis now.</summary>
    public async Task<int?> CountAsync(string name, int version)
    {
        var b = BoardOf(name, version);
        var r = await EvalAsync(RedisRankScripts.Count, b.PageKeys, []).ConfigureAwait(false);
        if (r is null || Missing(b, r))
        {
            return null;
        }
        return b.Count = (int)r;
    }

    /// <summary>Whether a read found the board unbuilt; then it is built in the background.</summary>
    private bool Missing(Board b, RedisResult r)
    {
        if (!r.IsNull)
        {
            b.Ready = true;
            return false;
        }
        NotBuilt(b);
        return true;
    }

    private void NotBuilt(Board b)
    {
        if (b.Ready)
        {
            b.Ready = false;
            Interlocked.Increment(ref b.Stamp);
        }
        StartBuild(b, "is missing from Redis");
    }

    private static List<RankKey> Keys(RedisResult members)
    {
        var keys = new List<RankKey>(members.Length);
        for (var i = 0; i < members.Length; i++)
        {
            keys.Add(RankMember.Read((byte[])members[i]!));
        }
        return keys;
    }

    public async Task ApplyAsync(string name, int version, RankKey current)
    {
        var b = BoardOf(name, version);
        var r = await EvalAsync(RedisRankScripts.Put, b.PutKeys, PutArgs(current)).ConfigureAwait(false);
        if (r is null)
        {
            return; // taken in from the database when Redis is back
        }
        switch ((long)r)
        {
            case 1:
                Touched(b);
                break;
            case 2:
                // While the board is rebuilt, other servers' kept pages may be older than this post: they read the database instead.
                Touched(b);
                break;
            case 3:
                NotBuilt(b);
                Touched(b);
                break;
        }
    }

    private static RedisValue[] PutArgs(RankKey key) =>
        [RankMember.Score(key), RankMember.Of(key), RankMember.Player(key.Player), IRankIndex.TopDepth];

    public void Forget(string playerId) => _ = ForgetAsync(playerId);

    public async Task ForgetAsync(string playerId)
    {
        if (!GameBackendService.IsPlayerId(playerId))
        {
            return;
        }
        var player = RankMember.Player(ulong.Parse(playerId, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
        try
        {
            var targets = new List<Board>(boards.Values);
            foreach (var s in await store.ListStatisticsAsync(stopping.Token).ConfigureAwait(false))
            {
                for (var v = 0; v <= s.Version; v++)
                {
                    targets.Add(BoardOf(s.Name, v));
                }
            }
            foreach (var b in targets.Distinct())
            {
                var r = await EvalAsync(RedisRankScripts.Forget, b.ForgetKeys, [player, IRankIndex.TopDepth]).ConfigureAwait(false);
                if (r is null)
                {
                    Interlocked.Exchange(ref forgetMissed, 1);
                    return;
                }
                if ((long)r == 1)
                {
                    Touched(b);
                }
            }
        }
#pragma warning disable CA1031 // The database could not list the boards: rebuild them when Redis is next back.
        catch (Exception)
#pragma warning restore CA1031
        {
            Interlocked.Exchange(ref forgetMissed, 1);
        }
    }

    /// <summary>Starts building a board that Redis lacks; it does not wait for the build.</summary>
    public async Task WarmAsync(string name, int version, CancellationToken ct) => await CountAsync(name, version).ConfigureAwait(false);

    public IReadOnlyList<(string Name, int Version, int Count)> Describe() =>
        boards.Values.Where(b => b.Ready).Select(b => (b.Name, b.Version, b.Count))
            .OrderBy(d => d.Name, StringComparer.Ordinal).ThenBy(d => d.Version).ToList();

    public async ValueTask DisposeAsync()
    {
        await stopping.CancelAsync().ConfigureAwait(false);
        if (checking is not null)
        {
            try
            {
                await checking.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
        }
        await redis.DisposeAsync().ConfigureAwait(false);
        stopping.Dispose();
    }
}
