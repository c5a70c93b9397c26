/*
 * Runs game backends over a SQLite record and a real Redis server, and compares the boards in
 * Redis with the rows in the database. A test starts its Redis, opens one or two backends on the
 * same record file, posts scores through the service, disturbs something, and then polls
 * AgreesAsync until index and record match. Nodes and backends go into a shared list that
 * DisposeAsync unwinds in reverse, while the cluster belongs to its own test. The attached log is
 * evidence too: tests count its lines to see that outages, lost boards and failed size checks were
 * noticed.
 */
using System.Buffers.Binary;
using System.Collections.Concurrent;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Ranking;
using Marlowen.Backend.Storage;
using Microsoft.Extensions.Logging;
using StackExchange.Redis;

namespace Marlowen.Backend.Tests;

/// <summary>
/// The Redis rank index against the database it mirrors, each test with a redis-server of its own (SQLite as
/// the record): after posts, a weekly reset, a deleted or revoked player, a Redis restart or flush, a board
/// spoilt behind the index's back, and on a three-shard cluster.
/// </summary>
public sealed class RedisRankIndexTests : IAsyncLifetime
{
    private static readonly DateTimeOffset Start = new(2026, 3, 4, 10, 30, 0, TimeSpan.Zero); // a Wednesday
    private const string League = "League";
    /// <summary>
    /// An upper bound for polling, not a delay: a wait ends as soon as its condition holds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly string folder = Directory.CreateTempSubdirectory("marlowen-redis-ranks-").FullName;
    /// <summary>
    /// Filled in order of creation and disposed in reverse, so a backend closes before the node it
    /// talks to.
    /// </summary>
    private readonly List<IAsyncDisposable> owned = [];
    private readonly ManualTimeProvider clock = new(Start);
    private readonly LinesLog log = new();
    /// <summary>
    /// Numbers the default custom ids (device-1, device-2 and so on), so a post without an id comes
    /// from a new player.
    /// </summary>
    private int logins;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // Counted before the backends close, but asserted after the clean-up, so a failure here
        // still leaves no folder or process behind.
        var spoilt = log.Count("disagrees with the database");
        foreach (var o in Enumerable.Reverse(owned))
        {
            await o.DisposeAsync();
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(folder, recursive: true);
        // Only the test that spoils a board behind the index's back may have it found disagreeing.
        Assert.True(spoilt == 0 || spoiling, "the size check found a board that the index itself got wrong");
    }

    /// <summary>
    /// Set by the one test that damages a board itself; elsewhere a logged disagreement fails the
    /// test during disposal.
    /// </summary>
    private bool spoiling;

    /// <summary>
    /// Backends opened in one test share record.db, so a second call acts as a second server over
    /// the same record. The log is attached after opening, so lines written while opening are not
    /// counted.
    /// </summary>
    private async Task<GameBackend> OpenAsync(string redis, TimeSpan? check = null)
    {
        var backend = await GameBackend.OpenAsync(new SqliteBackendStore(Path.Combine(folder, "record.db")), new BackendOptions
        {
            RedisRanks = new RedisRankOptions
            {
                Configuration = redis,
                KeyPrefix = "t:",
                ProbeInterval = TimeSpan.FromMilliseconds(100),
                CheckInterval = check ?? TimeSpan.FromMinutes(10),
            },
            RunChecker = new FakeRunChecker(),
        }, clock);
        backend.Log.Attach(log);
        owned.Add(backend);
        return backend;
    }

    private async Task<RedisNode> NodeAsync()
    {
        var node = await RedisNode.StartAsync();
        owned.Add(node);
        return node;
    }

    /// <summary>
    /// Passing the same customId again logs in to the same account, so one player can post several
    /// times; leaving it null creates a player. The login is returned so the caller can read as
    /// that player.
    /// </summary>
    private async Task<LoginResult> PostAsync(GameBackend b, long value, string? customId = null, string statistic = League)
    {
        var login = (await b.Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest(customId ?? $"device-{Interlocked.Increment(ref logins)}"))).Value!;
        Ok(await FakeRunChecker.PostLeagueAsync(b.Service, login, (int)value, statistic));
        return login;
    }

    /// <summary>
    /// Unwraps a successful result, or fails the test with the backend's error as the message.
    /// </summary>
    private static T Ok<T>(BackendResult<T> r)
    {
        Assert.True(r.IsSuccess, r.Error?.ToString());
        return r.Value!;
    }

    /// <summary>A league with ties (values repeat) and players posting more than once.</summary>
    private async Task<List<LoginResult>> LeagueAsync(GameBackend b, int players = 40)
    {
        var logins = new List<LoginResult>();
        for (var i = 0; i < players; i++)
        {
            // The values run from 0 to 60 and repeat every seven players: players 1 and 8 both
            // post 10.
            logins.Add(await PostAsync(b, i % 7 * 10));
            // The step gives tied players different times of reaching their value, so time decides
            // their order.
            clock.Advance(TimeSpan.FromMilliseconds(3));
        }
        // Every fifth player improves to 65, above the earlier maximum of 60. The clock stands
        // still in this loop, so these keys share value and time and differ only by player id.
        foreach (var p in logins.Where((_, i) => i % 5 == 0))
        {
            Ok(await FakeRunChecker.PostLeagueAsync(b.Service, p, 65));
        }
        return logins;
    }

    /// <summary>
    /// Reads the whole board from the database, in the database's order, as the same RankKey values
    /// the index returns, so the two lists can be compared item by item.
    /// </summary>
    private static async Task<List<RankKey>> RecordAsync(GameBackend b, string name, int version)
    {
        var keys = new List<RankKey>();
        await foreach (var row in b.Store.ReadRankOrderAsync(name, version, CancellationToken.None))
        {
            keys.Add(RankKey.Of(row.Value, row.ReachedAt, row.PlayerId));
        }
        return keys;
    }

    /// <summary>Waits until the board in Redis is built and holds exactly what the database holds, in the same order.</summary>
    private static async Task AgreesAsync(GameBackend b, string name = League, int version = 0)
    {
        // Stays null while the index has no board to answer from, which the failure message
        // reports as "not built".
        List<RankKey>? seen = null;
        List<RankKey> record = [];
        try
        {
            await RedisNode.Until(async () =>
            {
                // Asks the index directly, since the service can answer from the database when
                // Redis has no board and would then hide a missing one. The page size is far above
                // any board built here, so one page holds everything.
                seen = await b.Service.Ranks!.PageAsync(name, version, 0, 1_000_000, CancellationToken.None);
                // The record is read again in each round, so both sides are compared as they stand
                // at that moment.
                record = await RecordAsync(b, name, version);
                return seen is not null && seen.SequenceEqual(record);
            }, Patience, "no agreement");
        }
        catch (TimeoutException)
        {
            Assert.Fail($"{name}:{version} in Redis ({seen?.Count.ToString() ?? "not built"}) never matched the database ({record.Count})");
        }
        // And the answers players get are the database's.
        var token = (await b.Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("agreement-reader"))).Value!.SessionToken;
        // The reading account logs in but never posts, so it adds no row to the board being
        // compared.
        var top = Ok(await b.Service.GetLeaderboardAsync(token, new GetLeaderboardRequest(name, 0, 100, version)));
        Assert.Equal((await b.Store.GetLeaderboardAsync(name, version, 0, 100, CancellationToken.None)).Select(r => (r.PlayerId, r.Value)),
            top.Leaderboard.Select(e => (e.PlayerId, e.StatValue)));
    }

    /// <summary>
    /// A window of one entry holds just the player, so Single also fails if the service returns
    /// more or nothing.
    /// </summary>
    private static async Task<(string PlayerId, long Value, int Position)> AroundAsync(GameBackend b, LoginResult who) =>
        Ok(await b.Service.GetLeaderboardAroundPlayerAsync(who.SessionToken, new GetLeaderboardAroundPlayerRequest(League, 1))).Leaderboard
            .Select(e => (e.PlayerId, e.StatValue, e.Position)).Single();

    /// <summary>
    /// Agreement alone could hide a mistake made on both sides, so the deleted and the revoked
    /// player are also looked up in the record itself.
    /// </summary>
    [RedisFact]
    public async Task Posts_a_weekly_reset_and_deleted_or_revoked_players_leave_the_index_as_the_database_is()
    {
        var node = await NodeAsync();
        var b = await OpenAsync(node.Endpoint);
        var players = await LeagueAsync(b);
        await AgreesAsync(b);

        // Deleted: gone from the board. Revoked: signed out, still ranked.
        Ok(await b.Console.DeletePlayerAsync(players[3].PlayerId));
        Ok(await b.Admin.RevokeSessionsAsync(players[4].PlayerId));
        await AgreesAsync(b);
        Assert.DoesNotContain(await RecordAsync(b, League, 0), k => RankCache.PlayerId(k.Player) == players[3].PlayerId);
        Assert.Contains(await RecordAsync(b, League, 0), k => RankCache.PlayerId(k.Player) == players[4].PlayerId);

        // The weekly reset: a new board, built on first use, and the past week still readable.
        clock.Advance(TimeSpan.FromDays(7));
        var fresh = await PostAsync(b, 5);
        await PostAsync(b, 7);
        // The past week's scores do not count in the new version: 5 ranks second, at position 1,
        // behind the 7 alone.
        Assert.Equal((fresh.PlayerId, 5L, 1), await AroundAsync(b, fresh));
        await AgreesAsync(b, League, 1);
        await AgreesAsync(b, League, 0);
    }

    /// <summary>
    /// Takes Redis away twice, first by stopping the process and then with flushall while it runs.
    /// In between, posts and reads must go on working, and afterwards the rebuilt board must
    /// include what was posted during the outage.
    /// </summary>
    [RedisFact]
    public async Task A_restart_loses_the_boards_and_a_flush_too_then_reads_go_to_the_database_and_the_boards_are_rebuilt_with_every_post()
    {
        var node = await NodeAsync();
        var b = await OpenAsync(node.Endpoint);
        var players = await LeagueAsync(b);
        await AgreesAsync(b);
        // Taken before the outage, to be compared with the same player's place after five higher
        // scores.
        var before = await AroundAsync(b, players[10]);

        await node.StopAsync();
        // Every post is acknowledged and every read answered, from the database.
        var during = new List<LoginResult>();
        for (var i = 0; i < 5; i++)
        {
            // Values 1000 to 1004 all beat the league's best of 65, so these five take positions 0
            // to 4.
            during.Add(await PostAsync(b, 1000 + i));
        }
        Assert.Equal((during[4].PlayerId, 1004L, 0), await AroundAsync(b, during[4]));
        // Five new leaders push an earlier player down by exactly five places while the value
        // stays the same.
        Assert.Equal((before.PlayerId, before.Value, before.Position + 5), await AroundAsync(b, players[10]));
        // Exactly one line is expected although several calls met the dead server, and the count
        // is checked again after the restart.
        await RedisNode.Until(() => Task.FromResult(log.Count("unreachable") == 1), Patience, "the outage was not logged");

        await node.StartAgainAsync();
        await AgreesAsync(b);
        Assert.Equal(1, log.Count("unreachable"));
        Assert.Equal(1, log.Count("reachable again"));

        await node.CliAsync("flushall");
        var afterFlush = await PostAsync(b, 2000);
        await AgreesAsync(b);
        Assert.Equal((afterFlush.PlayerId, 2000L, 0), await AroundAsync(b, afterFlush));
        // Redis lost its boards twice, by the restart and by the flush, hence at least two such
        // lines.
        Assert.True(log.Count("is missing from Redis") >= 2, string.Join('\n', log.Lines));
    }

    [RedisFact]
    public async Task A_board_spoilt_behind_the_index_is_found_by_the_size_check_and_rebuilt()
    {
        var node = await NodeAsync();
        // Set before the backend opens, so DisposeAsync accepts the disagreement this test
        // provokes.
        spoiling = true;
        var b = await OpenAsync(node.Endpoint, check: TimeSpan.FromMilliseconds(300));
        await LeagueAsync(b);
        await AgreesAsync(b);

        await using (var direct = await ConnectionMultiplexer.ConnectAsync(node.Endpoint))
        {
            var db = direct.GetDatabase();
            // Removes the top entry from the board's sorted set over a separate connection, so the
            // index is not told. The braces are a Redis hash tag, which keeps the keys of one
            // board in the same cluster slot.
            var popped = await db.SortedSetPopAsync("t:{League:0}:z", Order.Descending);
            var member = (byte[])popped!.Value.Element!;
            var field = new byte[8];
            // The hash field is the bitwise complement of the eight bytes at offset 16 of the
            // sorted-set member: bytes ending in 01 give a field ending in FE.
            BinaryPrimitives.WriteUInt64BigEndian(field, ~BinaryPrimitives.ReadUInt64BigEndian(member.AsSpan(16)));
            // With the same player gone from the hash too, the two structures do not contradict
            // each other, and the loss shows only against the database. The assertion also proves
            // that the field was derived correctly.
            Assert.True(await db.HashDeleteAsync("t:{League:0}:p", field));
        }
        await RedisNode.Until(() => Task.FromResult(log.Count("disagrees with the database") > 0), Patience, "the check did not notice");
        await AgreesAsync(b);
    }

    [RedisFact]
    public async Task On_a_three_shard_cluster_boards_spread_over_the_shards_and_two_servers_agree_with_the_database()
    {
        await using var cluster = await RedisCluster.StartAsync(3);
        var a = await OpenAsync(cluster.Configuration);
        var b = await OpenAsync(cluster.Configuration);
        var boards = Enumerable.Range(0, 6).Select(i => $"Board{i}").ToList();
        foreach (var name in boards)
        {
            Ok(await a.Admin.DefineStatisticAsync(new DefineStatisticRequest(name, StatisticAggregation.Max, true, StatisticResetInterval.Never)));
        }
        // The fixed seed makes the posted values the same on each run.
        var random = new Random(11);
        for (var i = 0; i < 60; i++)
        {
            var server = i % 2 == 0 ? a : b;
            // Server and board both follow i, and six is even, so even boards get their posts
            // through a and odd ones through b. The checks below therefore ask each server about
            // boards that the other one wrote.
            await PostAsync(server, random.Next(0, 20), $"cluster-{i % 25}", boards[i % boards.Count]);
        }
        foreach (var name in boards)
        {
            await AgreesAsync(a, name);
            await AgreesAsync(b, name);
        }
        var holding = 0;
        foreach (var n in cluster.Nodes)
        {
            // A node counts as holding boards when its key count is above zero.
            holding += int.Parse(await n.CliAsync("dbsize"), System.Globalization.CultureInfo.InvariantCulture) > 0 ? 1 : 0;
        }
        // Slots come from hashing the keys, which need not reach all three shards, so two are
        // enough to show a spread.
        Assert.True(holding >= 2, $"the boards sit on {holding} shard(s)");

        // A post through one server tops the other's page as soon as the change message arrives.
        var top = await PostAsync(a, 1000, "cluster-top", boards[0]);
        // The news travels between servers asynchronously, so the page is polled rather than read
        // once.
        await RedisNode.Until(async () =>
        {
            var page = await b.Service.GetLeaderboardAsync(top.SessionToken, new GetLeaderboardRequest(boards[0], 0, 10));
            return page.Value!.Leaderboard[0].PlayerId == top.PlayerId;
        }, Patience, "the other server kept its old page");
    }

    /// <summary>The backend's log lines, as text.</summary>
    private sealed class LinesLog : ILogger
    {
        /// <summary>
        /// A concurrent queue, because the backend may log from its own threads while a test
        /// counts.
        /// </summary>
        public ConcurrentQueue<string> Lines { get; } = new();

        public int Count(string part) => Lines.Count(l => l.Contains(part, StringComparison.Ordinal));

        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// No level is filtered out, so the counts do not depend on how severe a message is.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            Lines.Enqueue(formatter(state, exception));
    }
}
