/*
 * Measures the shipped server with its rank board in Redis, by starting it twice as a separate
 * process over one database and one Redis. RunAsync first logs a player in through an in-process
 * backend, and the session token from that login authorises the later HTTP calls. The first server
 * fills the board and is stopped only when Redis reports it built, so the second start shows what
 * a restart costs. The second server then takes a loop of posts and reads, timed both from the
 * client and from the server's own timing header, and its memory is read while it still runs.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using Marlowen.Backend;
using Marlowen.Backend.Contracts;

namespace Marlowen.Bench;

/// <summary>leaderboard-scale with ranks in Redis: the shipped server as a process, read and posted to over loopback HTTP.</summary>
internal static class LeaderboardScaleRedis
{
    /// <summary>
    /// Decides only the word "within" or "over" in the printed line: a p99 of exactly 2 ms is
    /// within, and a miss does not fail the run.
    /// </summary>
    private const double GoalMs = 2;

    /// <summary>
    /// With max=1 the answer is used as the player's own row: the final rank is taken from its
    /// first entry.
    /// </summary>
    private const string Around = $"v1/leaderboards/{BackendBenchDatabase.Statistic}/around?max=1";

    public static async Task RunAsync(BackendBenchDatabase db, int shards, int players, int samples, string[] args, TextWriter output)
    {
        var cores = BackendBenchDatabase.TextOption(args, "--server-cores");
        // Declared before the second server, so it is disposed after it, and that server has its
        // Redis until it stops.
        using var redis = BenchRedis.Start(shards, BackendBenchDatabase.TextOption(args, "--redis-cores"));
        output.WriteLine($"leaderboard-scale redis: {redis.Description}; server {ServerProcess.ExecutablePath()} on cores {cores ?? "any"}");
        string token;
        await using (var backend = await GameBackend.OpenAsync(db.Options with { CacheRanks = false }))
        {
            var login = (await backend.Service.LoginWithCustomIdAsync(new LoginWithCustomIdRequest("bench-scale-player"))).Value!;
            token = login.SessionToken;
            // In the middle of the board, so that its rank is half the league away from either end.
            await backend.Service.UpdatePlayerStatisticsAsync(token, new UpdatePlayerStatisticsRequest([new StatisticUpdate(BackendBenchDatabase.Statistic, 500_000)]));
        }
        // One client sends every request as one player, 1,100 in the loop at 500 samples, hence
        // the two limits set here. ServerTiming supplies the header that InServer parses.
        var settings = db.ServerSettings.Concat([
            new KeyValuePair<string, string?>("Marlowen:Ranking:Redis", redis.Configuration),
            new("Marlowen:PerAddress:PermitLimit", "0"), new("Marlowen:PerPlayer:PermitLimit", "0"), new("Marlowen:ServerTiming", "true")]).ToList();
        var port = BackendBenchDatabase.Option(args, "--port", 5540);
        using var http = new HttpClient { BaseAddress = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/")) };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);

        // Retries without a pause until a read succeeds, so the time includes the process start,
        // as the caller stamps it before StartAsync. Only an unsuccessful status is retried; a
        // refused connection throws out of GetAsync.
        async Task<double> FirstReadAsync(ServerProcess server, long started)
        {
            while (!(await http.GetAsync(Around)).IsSuccessStatusCode)
            {
            }
            return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        }

        // A league whose board Redis does not hold yet: the first server answers from the database and builds it.
        var started = Stopwatch.GetTimestamp();
        var first = await ServerProcess.StartAsync(port, settings, cores);
        var coldRead = await FirstReadAsync(first, started);
        // Polled every 50 ms, so the build time can read about that much too long.
        while (!redis.Built($"{BackendBenchDatabase.Statistic}:0"))
        {
            await Task.Delay(50);
        }
        var built = Stopwatch.GetElapsedTime(started).TotalSeconds;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard-scale first server, board not in Redis: first around read answered {coldRead:F0} ms after start (from the database); board built in Redis {built:F1} s after start"));
        // Has to stop before the next start, because both servers use the same port.
        await first.DisposeAsync();

        // A server that starts (or restarts) over a league Redis holds: nothing to load.
        started = Stopwatch.GetTimestamp();
        await using var server = await ServerProcess.StartAsync(port, settings, cores);
        var warmRead = await FirstReadAsync(server, started);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard-scale restarted server: first around read answered {warmRead:F0} ms after the process started (goal: at most 1000 ms)"));

        var around = new List<double>();
        var posts = new List<double>();
        var aroundInServer = new List<double>();
        var postsInServer = new List<double>();
        await using var floor = await LeaderboardScaleBenchmark.CommitFloor.OpenAsync(db);
        var commits = new List<double>();
        // Cuts the 8 characters of "app;dur=" off the header, so "app;dur=1.25" gives 1.25.
        // Without the header the result is NaN, which Sort places before all numbers.
        static double InServer(HttpResponseMessage r) => r.Headers.TryGetValues("Server-Timing", out var timing)
            ? double.Parse(timing.First().AsSpan("app;dur=".Length), CultureInfo.InvariantCulture) : double.NaN;
        // Starts from the score posted above. At 500 samples each step is 1 to 453, so every post
        // is a new best and 550 of them add at most 249,150.
        var value = 500_000;
        var random = new Random(3);
        for (var i = 0; i < samples + 50; i++)
        {
            // Climbs a quarter of the value range in all: the player stays in the middle of the board.
            value += random.Next(1, 250_000 / (samples + 50));
            // Starts before the JSON is built, so the post's time includes making the body as well
            // as reading the whole answer.
            var t0 = Stopwatch.GetTimestamp();
            double postInServer, readInServer;
            using (var body = new StringContent(string.Create(CultureInfo.InvariantCulture, $"{{\"statistics\":[{{\"statisticName\":\"{BackendBenchDatabase.Statistic}\",\"value\":{value}}}]}}"), Encoding.UTF8, "application/json"))
            using (var r = await http.PostAsync("v1/player/statistics", body))
            {
                await r.Content.ReadAsByteArrayAsync();
                // A failed request ends the run here, so no error answer is counted as a sample.
                r.EnsureSuccessStatusCode();
                postInServer = InServer(r);
            }
            var post = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            using (var r = await http.GetAsync(Around))
            {
                await r.Content.ReadAsByteArrayAsync();
                r.EnsureSuccessStatusCode();
                readInServer = InServer(r);
            }
            var read = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            t0 = Stopwatch.GetTimestamp();
            // Null unless the database is PostgreSQL; the near-zero times then collected are not
            // printed.
            if (floor is not null)
            {
                await floor.CommitOneAsync();
            }
            var commit = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // The first 50 rounds are warm-up and are dropped from all five lists.
            if (i >= 50)
            {
                posts.Add(post);
                around.Add(read);
                postsInServer.Add(postInServer);
                aroundInServer.Add(readInServer);
                commits.Add(commit);
            }
        }
        // Each list is sorted by itself, so the client's p99 and the server's p99 may come from
        // different requests.
        foreach (var (name, list, inServer) in new[] { ("around-the-player read", around, aroundInServer), ("score post", posts, postsInServer) })
        {
            list.Sort();
            inServer.Sort();
            var p99 = BackendBenchDatabase.Percentile(list, 0.99);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-scale {name} over HTTP: p50 {BackendBenchDatabase.Percentile(list, 0.5):F3} ms, p99 {p99:F3} ms ({(p99 <= GoalMs ? "within" : "over")} the p99 goal of {GoalMs} ms); in the server p50 {BackendBenchDatabase.Percentile(inServer, 0.5):F3} ms, p99 {BackendBenchDatabase.Percentile(inServer, 0.99):F3} ms"));
        }
        if (floor is not null)
        {
            commits.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"leaderboard-scale bare one-row commit on the same database, between the posts: p50 {BackendBenchDatabase.Percentile(commits, 0.5):F3} ms, p99 {BackendBenchDatabase.Percentile(commits, 0.99):F3} ms"));
        }
        var mine = await (await http.GetAsync(Around)).Content.ReadFromJsonAsync<LeaderboardResult>(BackendJson.Options);
        // The one added is the measured player, who logged in on top of the seeded ones.
        output.WriteLine($"leaderboard-scale final rank of the measured player: {mine!.Leaderboard[0].Position} of {players + 1}");
        var (rss, peak) = server.ResidentMegabytes();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"leaderboard-scale server memory: RSS {rss:F0} MB, peak {peak:F0} MB (goal: at most 200 MB)"));
        var used = redis.UsedMemoryBytes();
        // Divides all the memory Redis reports, not just the board's: 104,857,600 bytes over
        // 1,000,001 players prints 100 MB and 105 bytes each. The load figure is the one-minute
        // average, from a file that Linux provides.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"leaderboard-scale Redis memory: {used / 1048576.0:F0} MB in all, {used / (double)(players + 1):F0} bytes per player; machine load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
    }
}
