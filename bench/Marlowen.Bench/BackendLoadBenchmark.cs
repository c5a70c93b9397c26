using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Marlowen.Backend;

namespace Marlowen.Bench;

/// <summary>
/// The backend server under the league's load: 100,000 ranked players, 64 clients reading the top 50, reading
/// around themselves and posting scores over loopback HTTP; then the same reads and posts against Redis's
/// sorted set when Redis is installed, for a sense of scale. The server runs as the shipped executable in a
/// process of its own, with its shipped runtime settings (garbage collector and all); only the rate limits
/// and the cap on connections from one address are lifted, or the clients (all on 127.0.0.1) would measure them.
/// The clients rank a statistic of the bench's own with League's rules (<see cref="BackendBenchDatabase.Statistic"/>):
/// league posts are played again first, which <c>verify</c> measures. On PostgreSQL three servers share the database by default
/// and the clients are spread over them; figures are given in all and per server, with each one's memory.
/// With --redis N the servers keep their ranks in a private Redis (one node, or a cluster of N primaries), and
/// --server-cores / --redis-cores pin the servers (a taskset list per node, separated by '/') and Redis to
/// cores of their own, so that with the bench itself pinned elsewhere (run it under taskset) the clients do
/// not take the servers' processor time.
/// </summary>
public sealed class BackendLoadBenchmark : IBenchmark
{
    private const int Clients = 64;

    private const string TopPath = $"v1/leaderboards/{BackendBenchDatabase.Statistic}?start=0&max=50";

    private const string AroundPath = $"v1/leaderboards/{BackendBenchDatabase.Statistic}/around?max=1";

    public string Name => "backend-load";

    public string Description => "shipped server process(es) on loopback, 100k ranked players, 64 clients: top-50 / around / post mix [--seconds N] [--players N] [--nodes N] [--port 5520] [--console: an operator reloads the console meanwhile] [--redis SHARDS] [--server-cores 4-6/7-9] [--redis-cores 13-14]";

    public void Run(string[] args, TextWriter output) => RunAsync(args, output).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args, TextWriter output)
    {
        var seconds = BackendBenchDatabase.Option(args, "--seconds", 30);
        var players = BackendBenchDatabase.Option(args, "--players", 100_000);
        var port = BackendBenchDatabase.Option(args, "--port", 5520);
        await using var db = await BackendBenchDatabase.CreateAsync();
        var postgres = db.Options.Database == BackendDatabase.Postgres;
        // One process owns a SQLite file; PostgreSQL is where servers scale out.
        var nodes = postgres ? BackendBenchDatabase.Option(args, "--nodes", 3) : 1;
        output.WriteLine($"backend-load: {db.Description}, {Environment.ProcessorCount} cores, {nodes} server process(es), {Clients} clients, {seconds} s mix");
        var shards = BackendBenchDatabase.Option(args, "--redis", 0);
        using var index = shards > 0 ? BenchRedis.Start(shards, BackendBenchDatabase.TextOption(args, "--redis-cores")) : null;
        var serverCores = BackendBenchDatabase.TextOption(args, "--server-cores")?.Split('/');
        output.WriteLine($"backend-load ranks: {index?.Description ?? "in each server's memory"}; servers on cores {(serverCores is null ? "any" : string.Join(" / ", serverCores))}");

        var (loadSeconds, loaded) = await db.SeedAsync(players, 17, output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend-load bulk load: {loaded} players with {BackendBenchDatabase.Statistic} values in {loadSeconds:F1} s ({loaded / loadSeconds:F0} players/s, through the storage interface)"));

        var settings = db.ServerSettings.Select(kv => postgres && kv.Key == "Marlowen:ConnectionString"
                // The machine's PostgreSQL allows 100 connections in all, and other users share it.
                ? new KeyValuePair<string, string?>(kv.Key, kv.Value + ";Maximum Pool Size=" + (60 / nodes).ToString(CultureInfo.InvariantCulture) + ";Application Name=" + BenchProcesses.PostgresApplication)
                : kv)
            .Concat([new("Marlowen:PerAddress:PermitLimit", "0"), new("Marlowen:PerPlayer:PermitLimit", "0"), new("Marlowen:ServerTiming", "true"),
                new("Marlowen:AccountCreation:PermitLimit", "0"), new("Marlowen:MaxConnectionsPerAddress", "0")])
            .ToList();
        if (index is not null)
        {
            settings.Add(new("Marlowen:Ranking:Redis", index.Configuration));
        }
        var console = args.Contains("--console");
        if (console)
        {
            settings.Add(new("Marlowen:Console:Enabled", "true"));
            await ConsoleViewer.AddOperatorAsync(db.Options);
        }
        output.WriteLine($"backend-load console: {(console ? "on, an operator reloads the overview every 200 ms on each server during the mix" : "off")}");
        var servers = new List<ServerProcess>();
        var https = new List<HttpClient>();
        try
        {
            for (var n = 0; n < nodes; n++)
            {
                var server = await ServerProcess.StartAsync(port + n, settings, serverCores?[n % serverCores.Length]);
                servers.Add(server);
                https.Add(new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 }) { BaseAddress = server.Address });
                output.WriteLine($"backend-load node {n}: pid {server.Id} on {server.Address}, log {server.LogPath}");
            }
            if (index is not null)
            {
                // The first server to read the board builds it in Redis; until then reads go to the database.
                using var reader = new HttpClient { BaseAddress = servers[0].Address };
                reader.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", await LoginAsync(reader, "bench-board-builder"));
                var building = Stopwatch.StartNew();
                while (!index.Built($"{BackendBenchDatabase.Statistic}:0"))
                {
                    using var _ = await reader.GetAsync($"v1/leaderboards/{BackendBenchDatabase.Statistic}/around?max=1");
                    await Task.Delay(50);
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backend-load ranks: board built in Redis in {building.Elapsed.TotalSeconds:F1} s"));
            }
            // Client i talks to server i mod nodes.
            var clients = await Task.WhenAll(Enumerable.Range(0, Clients).Select(async i =>
                new Client(i % nodes, https[i % nodes], await LoginAsync(https[i % nodes], $"bench-client-{i:D3}"))));
            // Warm the servers (JIT, ranks, connection pools) before anything is counted.
            await MixAsync(clients, TimeSpan.FromSeconds(Math.Min(5, seconds)), 0.7, 0.2);

            async Task<List<Sample>> Phase(string phase, int length, double top, double around)
            {
                var cpu = servers.Sum(x => x.CpuSeconds());
                var databaseCpu = postgres ? await BenchProcesses.PostgresCpuSecondsAsync(db.Options.PostgresConnectionString!) : 0;
                var redisCpu = index?.CpuSeconds() ?? 0;
                var (clientPause, clientCollections) = (GC.GetTotalPauseDuration(), GC.CollectionCount(0));
                var samples = await MixAsync(clients, TimeSpan.FromSeconds(length), top, around);
                // The clients share the machine: their own collections stop every client at once and show in the figures.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"backend-load {phase}: client collections {GC.CollectionCount(0) - clientCollections}, client paused {(GC.GetTotalPauseDuration() - clientPause).TotalMilliseconds:F0} ms in {length} s"));
                Report(output, phase, samples, length, servers);
                // Processor time per request tells the server's own cost whatever else the machine is doing.
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"backend-load {phase}: server processor time {(servers.Sum(x => x.CpuSeconds()) - cpu) * 1e6 / Math.Max(1, samples.Count):F0} µs per request; machine load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]}"));
                if (postgres)
                {
                    var used = await BenchProcesses.PostgresCpuSecondsAsync(db.Options.PostgresConnectionString!) - databaseCpu;
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"backend-load {phase}: PostgreSQL processor time (the servers' connections) {used * 1e6 / Math.Max(1, samples.Count):F0} µs per request"));
                }
                if (index is not null)
                {
                    output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"backend-load {phase}: Redis processor time {(index.CpuSeconds() - redisCpu) * 1e6 / Math.Max(1, samples.Count):F0} µs per request"));
                }
                return samples;
            }
            var viewers = console ? await Task.WhenAll(servers.Select(x => ConsoleViewer.SignInAsync(x.Address))) : [];
            using var stopViewers = new CancellationTokenSource();
            var watching = viewers.Select(v => v.WatchAsync(TimeSpan.FromMilliseconds(200), stopViewers.Token)).ToList();
            await Phase("mix", seconds, 0.7, 0.2);
            await stopViewers.CancelAsync();
            if (console)
            {
                var seen = await Task.WhenAll(watching);
                output.WriteLine(ConsoleViewer.Describe("backend-load console overview", [.. seen.SelectMany(x => x.Overview)]));
                output.WriteLine(ConsoleViewer.Describe("backend-load console other pages", [.. seen.SelectMany(x => x.Others)]));
                foreach (var v in viewers)
                {
                    v.Dispose();
                }
            }
            var focused = Math.Max(2, Math.Min(10, seconds / 3));
            var reads = await Phase("top-50 only", focused, 1.0, 0.0);
            var posts = await Phase("posts only", focused, 0.0, 0.0);
            foreach (var (server, n) in servers.Select((s, n) => (s, n)))
            {
                var (rss, peak) = server.ResidentMegabytes();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backend-load node {n} memory: RSS {rss:F0} MB, peak {peak:F0} MB (goal: at most 200 MB)"));
            }

            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
            servers.Clear();
            var redis = RedisSortedSet.Measure(players, Clients, output);
            if (redis is { } r)
            {
                var ourReads = reads.Count(x => x.Kind == Kind.Top) / (double)focused;
                var ourPosts = posts.Count(x => x.Kind == Kind.Post) / (double)focused;
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"backend-load vs redis: top-50 {ourReads:F0} / ZREVRANGE 0 49 {r.RangeRps:F0} = {ourReads / r.RangeRps:F3}; post {ourPosts:F0} / ZADD {r.AddRps:F0} = {ourPosts / r.AddRps:F3}"));
            }
        }
        finally
        {
            https.ForEach(h => h.Dispose());
            foreach (var server in servers)
            {
                await server.DisposeAsync();
            }
        }
    }

    private sealed record Client(int Node, HttpClient Http, string Token);

    /// <param name="ServerMs">The server's own time for the answer (its Server-Timing header), the rest being the network's and the client's.</param>
    private readonly record struct Sample(int Node, Kind Kind, double Ms, double ServerMs);

    private enum Kind
    {
        Top,
        Around,
        Post,
    }

    private static void Report(TextWriter output, string phase, List<Sample> samples, int seconds, List<ServerProcess> servers)
    {
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backend-load {phase}: {samples.Count / (double)seconds:F0} requests/s in all"));
        void Kinds(string label, IEnumerable<Sample> of)
        {
            foreach (var group in of.GroupBy(x => x.Kind).OrderBy(g => g.Key))
            {
                var list = group.Select(x => x.Ms).Order().ToList();
                var inServer = group.Select(x => x.ServerMs).Order().ToList();
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"backend-load {phase}{label} {group.Key.ToString().ToLowerInvariant(),-6}: {list.Count / (double)seconds,8:F0} requests/s, p50 {BackendBenchDatabase.Percentile(list, 0.50):F2} ms, p99 {BackendBenchDatabase.Percentile(list, 0.99):F2} ms; in the server p50 {BackendBenchDatabase.Percentile(inServer, 0.50):F2} ms, p99 {BackendBenchDatabase.Percentile(inServer, 0.99):F2} ms"));
            }
        }
        Kinds("", samples);
        if (servers.Count > 1)
        {
            for (var n = 0; n < servers.Count; n++)
            {
                Kinds($" node {n}", samples.Where(x => x.Node == n));
            }
        }
    }

    private static async Task<string> LoginAsync(HttpClient http, string customId)
    {
        using var r = await http.PostAsJsonAsync("v1/auth/login-custom-id", new { customId, createAccount = true });
        r.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("sessionToken").GetString()!;
    }

    /// <summary>Every client sends one request after another until the time is up; latencies in ms.</summary>
    private static async Task<List<Sample>> MixAsync(Client[] clients, TimeSpan length, double top, double around)
    {
        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var perClient = await Task.WhenAll(clients.Select((client, i) => Task.Run(async () =>
        {
            var random = new Random(i);
            var mine = new List<Sample>();
            while (Stopwatch.GetTimestamp() < end)
            {
                var roll = random.NextDouble();
                var kind = roll < top ? Kind.Top : roll < top + around ? Kind.Around : Kind.Post;
                using var request = kind switch
                {
                    Kind.Top => new HttpRequestMessage(HttpMethod.Get, TopPath),
                    Kind.Around => new HttpRequestMessage(HttpMethod.Get, AroundPath),
                    _ => new HttpRequestMessage(HttpMethod.Post, "v1/player/statistics")
                    {
                        Content = new StringContent(
                            string.Create(CultureInfo.InvariantCulture, $"{{\"statistics\":[{{\"statisticName\":\"{BackendBenchDatabase.Statistic}\",\"value\":{random.Next(0, 1_000_000)}}}]}}"),
                            Encoding.UTF8, "application/json"),
                    },
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", client.Token);
                var t0 = Stopwatch.GetTimestamp();
                using var response = await client.Http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (!response.IsSuccessStatusCode)
                {
                    throw new InvalidOperationException($"{kind} answered {(int)response.StatusCode}");
                }
                var server = response.Headers.TryGetValues("Server-Timing", out var timing)
                    ? double.Parse(timing.First().AsSpan("app;dur=".Length), CultureInfo.InvariantCulture) : double.NaN;
                mine.Add(new Sample(client.Node, kind, ms, server));
            }
            return mine;
        })));
        return perClient.SelectMany(c => c).ToList();
    }
}
