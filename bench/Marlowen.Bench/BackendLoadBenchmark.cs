using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Marlowen.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlowen.Bench;

/// <summary>
/// The backend server under the league's load: 100,000 ranked players, 64 clients reading the top 50, reading
/// around themselves and posting scores over loopback HTTP; then the same reads and posts against Redis's
/// sorted set when Redis is installed, for a sense of scale.
/// </summary>
public sealed class BackendLoadBenchmark : IBenchmark
{
    private const int Clients = 64;

    public string Name => "backend-load";

    public string Description => "server on loopback, 100k ranked players, 64 clients: top-50 / around / post mix [--seconds N] [--players N]";

    public void Run(string[] args, TextWriter output) => RunAsync(args, output).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args, TextWriter output)
    {
        var seconds = BackendBenchDatabase.Option(args, "--seconds", 30);
        var players = BackendBenchDatabase.Option(args, "--players", 100_000);
        await using var db = await BackendBenchDatabase.CreateAsync();
        output.WriteLine($"backend-load: {db.Description}, {Environment.ProcessorCount} cores, {Clients} clients, {seconds} s mix");

        var (loadSeconds, loaded) = await db.BulkLoadAsync(players, 17, output);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"backend-load bulk load: {loaded} players with League values in {loadSeconds:F1} s ({loaded / loadSeconds:F0} players/s, through the storage interface)"));

        await using var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0"], b =>
        {
            b.Configuration.AddInMemoryCollection(db.ServerSettings.Concat(
            [
                new("Marlowen:PerAddress:PermitLimit", "0"),
                new("Marlowen:PerPlayer:PermitLimit", "0"),
            ]));
            b.Logging.ClearProviders();
        });
        await app.StartAsync();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Clients * 2 }) { BaseAddress = address };

        var tokens = await Task.WhenAll(Enumerable.Range(0, Clients).Select(i => LoginAsync(http, $"bench-client-{i:D3}")));
        // Warm the server (JIT, ranks, connection pool) before anything is counted.
        await MixAsync(http, tokens, TimeSpan.FromSeconds(Math.Min(3, seconds)), 0.7, 0.2);

        var mix = await MixAsync(http, tokens, TimeSpan.FromSeconds(seconds), 0.7, 0.2);
        Report(output, "mix", mix, seconds);

        var focused = Math.Max(2, Math.Min(10, seconds / 3));
        var reads = await MixAsync(http, tokens, TimeSpan.FromSeconds(focused), 1.0, 0.0);
        Report(output, "top-50 only", reads, focused);
        var posts = await MixAsync(http, tokens, TimeSpan.FromSeconds(focused), 0.0, 0.0);
        Report(output, "posts only", posts, focused);
        await app.StopAsync();

        var redis = RedisSortedSet.Measure(players, Clients, output);
        if (redis is { } r)
        {
            var ourReads = reads[Kind.Top].Count / (double)focused;
            var ourPosts = posts[Kind.Post].Count / (double)focused;
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"backend-load vs redis: top-50 {ourReads:F0} / ZREVRANGE 0 49 {r.RangeRps:F0} = {ourReads / r.RangeRps:F3}; post {ourPosts:F0} / ZADD {r.AddRps:F0} = {ourPosts / r.AddRps:F3}"));
        }
    }

    private enum Kind
    {
        Top,
        Around,
        Post,
    }

    private static void Report(TextWriter output, string phase, Dictionary<Kind, List<double>> samples, int seconds)
    {
        var total = samples.Values.Sum(s => s.Count);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backend-load {phase}: {total / (double)seconds:F0} requests/s in all"));
        foreach (var (kind, list) in samples.Where(p => p.Value.Count > 0))
        {
            list.Sort();
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"backend-load {phase} {kind.ToString().ToLowerInvariant(),-6}: {list.Count / (double)seconds,8:F0} requests/s, p50 {BackendBenchDatabase.Percentile(list, 0.50):F2} ms, p99 {BackendBenchDatabase.Percentile(list, 0.99):F2} ms"));
        }
    }

    private static async Task<string> LoginAsync(HttpClient http, string customId)
    {
        using var r = await http.PostAsJsonAsync("v1/auth/login-custom-id", new { customId, createAccount = true });
        r.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await r.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("sessionToken").GetString()!;
    }

    /// <summary>Every client sends one request after another until the time is up; latencies in ms per kind.</summary>
    private static async Task<Dictionary<Kind, List<double>>> MixAsync(HttpClient http, string[] tokens, TimeSpan length, double top, double around)
    {
        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        var perClient = await Task.WhenAll(tokens.Select((token, i) => Task.Run(async () =>
        {
            var random = new Random(i);
            var mine = new Dictionary<Kind, List<double>> { [Kind.Top] = [], [Kind.Around] = [], [Kind.Post] = [] };
            while (Stopwatch.GetTimestamp() < end)
            {
                var roll = random.NextDouble();
                var kind = roll < top ? Kind.Top : roll < top + around ? Kind.Around : Kind.Post;
                using var request = kind switch
                {
                    Kind.Top => new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/League?start=0&max=50"),
                    Kind.Around => new HttpRequestMessage(HttpMethod.Get, "v1/leaderboards/League/around?max=1"),
                    _ => new HttpRequestMessage(HttpMethod.Post, "v1/player/statistics")
                    {
                        Content = new StringContent(
                            string.Create(CultureInfo.InvariantCulture, $"{{\"statistics\":[{{\"statisticName\":\"League\",\"value\":{random.Next(0, 1_000_000)}}}]}}"),
                            Encoding.UTF8, "application/json"),
                    },
                };
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                var t0 = Stopwatch.GetTimestamp();
                using var response = await http.SendAsync(request);
                await response.Content.ReadAsByteArrayAsync();
                var ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                if (!response.IsSuccessStatusCode)
                {
                    throw new InvalidOperationException($"{kind} answered {(int)response.StatusCode}");
                }
                mine[kind].Add(ms);
            }
            return mine;
        })));
        return Enum.GetValues<Kind>().ToDictionary(k => k, k => perClient.SelectMany(c => c[k]).ToList());
    }
}
