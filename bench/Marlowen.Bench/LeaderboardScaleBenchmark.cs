using System.Diagnostics;
using System.Globalization;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Bench;

/// <summary>
/// The league at a million players: the time of one around-the-player read and of one score post through the
/// service (no HTTP), with ranks held in memory as the server and the embedded backend keep them, and the
/// memory that costs per player. With --redis N the ranks are in a private Redis (one node, or a cluster of N
/// primaries) and the shipped server runs as a process of its own: then the reads and posts go over loopback
/// HTTP, and the figures are the server's memory and its time from start to the first answered read, once with
/// the board still to be built and once, as a restarted server, with the board in Redis.
/// </summary>
public sealed class LeaderboardScaleBenchmark : IBenchmark
{
    /// <summary>The goal on the p99 of each kind.</summary>
    private const double GoalMs = 2;

    public string Name => "leaderboard-scale";

    public string Description => "around-the-player read and score post at 1,000,000 players (goal: p99 2 ms each) [--players N] [--redis SHARDS: ranks in Redis, server as a process]";

    /// <summary>
    /// Blocks until the async run ends; GetAwaiter().GetResult() rethrows a failure as itself, not
    /// wrapped in an AggregateException.
    /// </summary>
    public void Run(string[] args, TextWriter output) => RunAsync(args, output).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args, TextWriter output)
    {
        var players = BackendBenchDatabase.Option(args, "--players", 1_000_000);
        var samples = BackendBenchDatabase.Option(args, "--samples", 500);
        var shards = BackendBenchDatabase.Option(args, "--redis", 0);
        await using var db = await BackendBenchDatabase.CreateAsync();
        output.WriteLine($"leaderboard-scale: {db.Description}, {Environment.ProcessorCount} cores, ranks {(shards > 0 ? "in Redis" : "in memory")}");
        var (loadSeconds, _) = await db.SeedAsync(players, 29, output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"leaderboard-scale bulk load: {players} players in {loadSeconds:F1} s"));
        if (shards > 0)
        {
            await LeaderboardScaleRedis.RunAsync(db, shards, players, samples, args, output);
            return;
        }

        var heapBefore = GC.GetTotalMemory(forceFullCollection: true);
        await using var backend = await GameBackend.OpenAsync(db.Options);
        var s = backend.Service;
        var token = (await s.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("bench-scale-player"))).Value!.SessionToken;
        // The first read is answered while the board loads (from the database), not after.
        var warm = Stopwatch.GetTimestamp();
        var warming = backend.Service.WarmUpAsync();
        Check(await s.GetLeaderboardAroundPlayerAsync(token, new GetLeaderboardAroundPlayerRequest(BackendBenchDatabase.Statistic, 1)));
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"leaderboard-scale first around read during the rank load: after {Stopwatch.GetElapsedTime(warm).TotalMilliseconds:F0} ms"));
        await warming;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"leaderboard-scale rank load: {Stopwatch.GetElapsedTime(warm).TotalSeconds:F1} s"));
        var heapAfter = GC.GetTotalMemory(forceFullCollection: true);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard-scale ranks in memory: managed heap {(heapAfter - heapBefore) / 1048576.0:F0} MB more with the board loaded, {(heapAfter - heapBefore) / (double)players:F0} bytes per player"));
        var random = new Random(3);
        // Sum-free: the statistic keeps the best value, as League does, so posts climb; each post is a new best to move the player's rank.
        var value = 0;
        async Task<double> Time(Func<Task> call)
        {
            var t0 = Stopwatch.GetTimestamp();
            await call();
            return Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        var around = new List<double>();
        var posts = new List<double>();
        // The floor under a post: a one-row change committed alone, whose commit waits for the log to reach the disk as the post's does.
        await using var floor = await CommitFloor.OpenAsync(db);
        var commits = new List<double>();
        for (var i = 0; i < samples + 50; i++)
        {
            value += random.Next(1, 2_000_000 / (samples + 50));
            var post = await Time(async () => Check(await s.UpdatePlayerStatisticsAsync(token, new UpdatePlayerStatisticsRequest([new StatisticUpdate(BackendBenchDatabase.Statistic, value)]))));
            var read = await Time(async () => Check(await s.GetLeaderboardAroundPlayerAsync(token, new GetLeaderboardAroundPlayerRequest(BackendBenchDatabase.Statistic, 1))));
            var commit = floor is null ? 0 : await Time(floor.CommitOneAsync);
            if (i >= 50)
            {
                posts.Add(post);
                around.Add(read);
                commits.Add(commit);
            }
        }
        if (floor is not null)
        {
            commits.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-scale bare one-row commit on the same database, between the posts: p50 {BackendBenchDatabase.Percentile(commits, 0.5):F3} ms, p99 {BackendBenchDatabase.Percentile(commits, 0.99):F3} ms"));
        }
        var rank = (await s.GetLeaderboardAroundPlayerAsync(token, new GetLeaderboardAroundPlayerRequest(BackendBenchDatabase.Statistic, 1))).Value!.Leaderboard[0].Position;
        foreach (var (name, list) in new[] { ("around-the-player read", around), ("score post", posts) })
        {
            list.Sort();
            var p99 = BackendBenchDatabase.Percentile(list, 0.99);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-scale {name}: p50 {BackendBenchDatabase.Percentile(list, 0.5):F3} ms, p99 {p99:F3} ms ({(p99 <= GoalMs ? "within" : "over")} the p99 goal of {GoalMs} ms)"));
        }
        output.WriteLine($"leaderboard-scale final rank of the measured player: {rank} of {players + 1}");
    }

    private static void Check<T>(BackendResult<T> r)
    {
        if (!r.IsSuccess)
        {
            throw new InvalidOperationException($"{r.Error!.Code}: {r.Error.Message}");
        }
    }

    /// <summary>A table of one row in the bench's PostgreSQL schema, changed and committed alone.</summary>
    internal sealed class CommitFloor(Npgsql.NpgsqlConnection connection) : IAsyncDisposable
    {
        public static async Task<CommitFloor?> OpenAsync(BackendBenchDatabase db)
        {
            if (db.Options.Database != BackendDatabase.Postgres)
            {
                return null;
            }
            var c = new Npgsql.NpgsqlConnection(db.Options.PostgresConnectionString);
            await c.OpenAsync();
            await using var cmd = new Npgsql.NpgsqlCommand("CREATE TABLE bench_commit_floor (id INT PRIMARY KEY, n BIGINT NOT NULL); INSERT INTO bench_commit_floor VALUES (1, 0)", c);
            await cmd.ExecuteNonQueryAsync();
            return new CommitFloor(c);
        }

        public async Task CommitOneAsync()
        {
            await using var tx = await connection.BeginTransactionAsync();
            await using var cmd = new Npgsql.NpgsqlCommand("UPDATE bench_commit_floor SET n = n + 1 WHERE id = 1", connection, tx);
            await cmd.ExecuteNonQueryAsync();
            await tx.CommitAsync();
        }

        public ValueTask DisposeAsync() => connection.DisposeAsync();
    }
}
