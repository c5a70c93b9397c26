/*
 * Runs the server inside this process on a loopback port over a freshly seeded database, drives
 * its leaderboard route from external load tools, and divides the growth of process-wide counters
 * by the requests finished. The order matters: settings are fixed before the server is built, the
 * login yields the token the load requests carry, a polling loop waits until the ranks are held,
 * and an uncounted pass over both page sizes comes before the counted one. The closing ratio needs
 * the figures of both sizes. Ab and Wrk each run a tool and pick numbers out of its text report,
 * so they depend on that report's wording.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using Marlowen.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlowen.Bench;

/// <summary>
/// What one top-page read costs the server: the server runs inside this process and ApacheBench (ab, HTTP/1.0
/// with keep-alive) in its own, so the bytes allocated here during a run are the server's alone. A 50-row page
/// against a 1-row page, then the same 50-row run from wrk over HTTP/1.1 for the keep-alive comparison.
/// </summary>
public sealed class TopPageBenchmark : IBenchmark
{
    public string Name => "top-page";

    public string Description => "server allocation per top-50 vs top-1 read (ab -k, HTTP/1.0) and ab against wrk (HTTP/1.1) requests/s [--players N] [--requests N] [--clients N] [--redis SHARDS]";

    public void Run(string[] args, TextWriter output) => RunAsync(args, output).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args, TextWriter output)
    {
        var players = BackendBenchDatabase.Option(args, "--players", 100_000);
        var requests = BackendBenchDatabase.Option(args, "--requests", 50_000);
        var clients = BackendBenchDatabase.Option(args, "--clients", 16);
        var shards = BackendBenchDatabase.Option(args, "--redis", 0);
        // Looked up before the database is created, so a machine without ab leaves after one line
        // with nothing to tear down.
        if (RedisSortedSet.Find("ab") is not { } ab)
        {
            output.WriteLine("top-page: skipped (install apache2-utils for ab)");
            return;
        }
        await using var db = await BackendBenchDatabase.CreateAsync();
        // With zero shards redis is null, which a using declaration accepts; the Redis setting
        // below is then null too, and the ranks are reported as in memory.
        using var redis = shards > 0 ? BenchRedis.Start(shards, null) : null;
        output.WriteLine($"top-page: {db.Description}, ranks {redis?.Description ?? "in memory"}, {clients} ab clients");
        await db.SeedAsync(players, 41, output);

        // ToDictionary throws on a repeated key, so a setting added here must not also be among
        // the database's own settings.
        var config = db.ServerSettings.Concat([
            new KeyValuePair<string, string?>("Marlowen:PerAddress:PermitLimit", "0"), new("Marlowen:PerPlayer:PermitLimit", "0"),
            // ab's clients all come from 127.0.0.1; --clients past the per-address cap would be refused.
            new("Marlowen:MaxConnectionsPerAddress", "0"),
            new("Marlowen:Ranking:Redis", redis?.Configuration)]).ToDictionary(kv => kv.Key, kv => kv.Value);
        // Port 0 lets the system choose a free port. Log providers are cleared because their work
        // would count towards the allocation and processor time measured in this process.
        var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0"], b =>
        {
            b.Configuration.AddInMemoryCollection(config);
            b.Logging.ClearProviders();
        });
        await app.StartAsync();
        try
        {
            // The chosen port is known only once the server has started. Single holds the setup to
            // one listening address.
            var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
            using var http = new HttpClient { BaseAddress = address };
            using var login = await http.PostAsJsonAsync("v1/auth/login-custom-id", new { customId = "bench-top-page", createAccount = true });
            var token = JsonDocument.Parse(await login.Content.ReadAsStringAsync()).RootElement.GetProperty("sessionToken").GetString()!;
            http.DefaultRequestHeaders.Authorization = new("Bearer", token);
            // Until the board is held (loaded here, or built in Redis), reads go to the database.
            var backend = app.Services.GetRequiredService<Marlowen.Backend.GameBackend>();
            // A null list of held ranks also compares as not true, so polling goes on. The loop
            // ends when the board is held, or with an exception when a read fails.
            while (backend.Console.HeldRanks()?.Any(h => h.Name == BackendBenchDatabase.Statistic) != true)
            {
                (await http.GetAsync($"v1/leaderboards/{BackendBenchDatabase.Statistic}?max=50")).EnsureSuccessStatusCode();
                await Task.Delay(50);
            }

            var figures = new Dictionary<int, double>();
            string Url(int max) => new Uri(address, $"v1/leaderboards/{BackendBenchDatabase.Statistic}?start=0&max={max}").ToString();
            foreach (var max in new[] { 50, 1 })
            {
                // Both sizes are warmed before either is counted, so the first one measured does
                // not pay for compilation. By default that is 25,000 requests each, and the
                // results are dropped.
                Ab(ab, Url(max), token, requests / 2, clients); // the server's code compiled and tuned before anything counts
            }
            foreach (var max in new[] { 50, 1 })
            {
                var url = Url(max);
                // Collected before the baselines are read, so this forced collection and its pause
                // stay out of the differences and earlier garbage does not burden the run.
                GC.Collect();
                var allocated = GC.GetTotalAllocatedBytes(precise: true);
                var collections = GC.CollectionCount(0);
                var pause = GC.GetTotalPauseDuration();
                var cpu = Environment.CpuUsage.TotalTime;
                var (rps, keepAlive, done) = Ab(ab, url, token, requests, clients);
                // Divided by the requests ab completed, as a double so the fraction is kept:
                // 250,000,000 bytes over 50,000 reads is 5,000 a read.
                var perRead = (GC.GetTotalAllocatedBytes(precise: true) - allocated) / (double)done;
                figures[max] = perRead;
                // This process is the server alone: its processor time per request tells the server's cost, whatever the client's.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"top-page ab -k top-{max}: {rps:F0} requests/s, keep-alive {keepAlive} of {done}; server allocated {perRead:F0} bytes per read, {GC.CollectionCount(0) - collections} gen0 collections, {(GC.GetTotalPauseDuration() - pause).TotalMilliseconds:F0} ms paused, processor {(Environment.CpuUsage.TotalTime - cpu).TotalMicroseconds / done:F0} µs per read; load average {Load()}"));
                // The wrk comparison belongs to the 50-row page alone, and without wrk it is left
                // out while the rest still runs.
                if (max == 50 && RedisSortedSet.Find("wrk") is { } wrk)
                {
                    // A fresh baseline, so the processor time of the ab run is not charged to wrk.
                    // In the printed ratio, 20,000 requests/s from ab against 16,000 from wrk
                    // gives 1.25.
                    cpu = Environment.CpuUsage.TotalTime;
                    var (wrkRps, wrkDone) = Wrk(wrk, url, token, clients);
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"top-page wrk (HTTP/1.1, one thread like ab) top-{max}: {wrkRps:F0} requests/s, server processor {(Environment.CpuUsage.TotalTime - cpu).TotalMicroseconds / wrkDone:F0} µs per read; ab over wrk {rps / wrkRps:F2} (goal: within 1.5x); load average {Load()}"));
                }
            }
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"top-page allocation: top-50 {figures[50]:F0} / top-1 {figures[1]:F0} bytes per read = {figures[50] / figures[1]:F2} (goal: at most 1.5)"));
        }
        finally
        {
            // Runs on failure as well. The database and Redis are declared outside this block, so
            // they are disposed only after the server that uses them has stopped.
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// The first field is the one-minute load average: "0.52 0.40 0.31 1/200 999" gives 0.52. The
    /// path exists on Linux.
    /// </summary>
    private static string Load() => File.ReadAllText("/proc/loadavg").Split(' ')[0];

    private static (double Rps, int KeepAlive, int Done) Ab(string ab, string url, string token, int requests, int clients)
    {
        var text = RedisSortedSet.Run(ab, ["-k", "-q", "-n", RedisSortedSet.Text(requests), "-c", RedisSortedSet.Text(clients), "-H", "Authorization: Bearer " + token, url], null);
        // Takes the first line starting with the label, cuts the label off and parses the first
        // word left: "Requests per second:    1234.56 [#/sec] (mean)" gives 1234.56. First throws
        // if the label is absent.
        double Field(string name) => double.Parse(text.Split('\n').First(l => l.StartsWith(name, StringComparison.Ordinal))[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        // ab prints this line only when some answers were not 2xx. Throwing keeps the cost of
        // refused requests from passing for the cost of a page.
        if (text.Contains("Non-2xx responses:", StringComparison.Ordinal))
        {
            throw new InvalidOperationException("ab saw failed answers:\n" + text);
        }
        return (Field("Requests per second:"), (int)Field("Keep-Alive requests:"), (int)Field("Complete requests:"));
    }

    private static (double Rps, long Done) Wrk(string wrk, string url, string token, int clients)
    {
        // wrk runs for a fixed five seconds instead of a fixed count, so the number of requests
        // has to come from its report.
        var text = RedisSortedSet.Run(wrk, ["-t", "1", "-c", RedisSortedSet.Text(clients), "-d", "5s", "-H", "Authorization: Bearer " + token, url], null);
        var line = text.Split('\n').First(l => l.StartsWith("Requests/sec:", StringComparison.Ordinal));
        // The count leads an indented line, hence the Trim: "  12345 requests in 5.00s, 1.20MB
        // read" gives 12345.
        var done = text.Split('\n').First(l => l.Contains("requests in", StringComparison.Ordinal)).Trim().Split(' ')[0];
        return (double.Parse(line["Requests/sec:".Length..].Trim(), CultureInfo.InvariantCulture), long.Parse(done, CultureInfo.InvariantCulture));
    }
}
