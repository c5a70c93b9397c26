/*
 * Runs the server against a PostgreSQL cluster created for each test, and stops and starts that
 * cluster to check how the server behaves during an outage and after it. ScratchCluster drives the
 * Debian command-line tools through Run, which blocks until a tool ends and throws if it fails.
 * ScratchClusterFactAttribute turns the cluster's SkipReason into xUnit's skip message. Each test
 * declares the cluster before the server, so the server is disposed first and the cluster is
 * dropped last. The tests also count log lines: one outage must log its start and its end once
 * each, however many requests it refuses.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Marlowen.Server.Tests;

/// <summary>
/// A PostgreSQL cluster of the test's own, on a free loopback port, that the test may stop and start: the
/// machine's main cluster serves other tests at the same time. Needs root and the Debian cluster tools;
/// without them the test is skipped, unless MARLOWEN_REQUIRE_PG=1 asks for it to run (and fail).
/// </summary>
public sealed class ScratchCluster : IDisposable
{
    private ScratchCluster(string version, string name, int port)
    {
        Version = version;
        Name = name;
        Port = port;
    }

    public string Version { get; }

    public string Name { get; }

    public int Port { get; }

    /// <summary>
    /// No password is needed because Create sets up trust authentication. The timeouts, in seconds,
    /// bound how long a connection attempt or a command can hang while the cluster is down.
    /// </summary>
    public string ConnectionString => $"Host=127.0.0.1;Port={Port};Username=postgres;Database=postgres;Timeout=3;Command Timeout=10";

    /// <summary>
    /// Null means the tests can run. The environment variable is looked at first, so it overrides
    /// the checks for the tools and for root.
    /// </summary>
    public static string? SkipReason
    {
        get
        {
            if (Environment.GetEnvironmentVariable("MARLOWEN_REQUIRE_PG") == "1")
            {
                return null;
            }
            if (!OperatingSystem.IsLinux() || !File.Exists("/usr/bin/pg_createcluster") || !Directory.Exists("/usr/lib/postgresql"))
            {
                return "the PostgreSQL cluster tools are not installed";
            }
            // The line reads "Uid:", then the real, effective, saved and file system ids,
            // separated by tabs. Element 1 after the split is the real id, and "0" is root. If the
            // line is missing the result is null, which counts as not root.
            var uid = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
            return uid?.Split('\t', StringSplitOptions.RemoveEmptyEntries).ElementAtOrDefault(1) == "0" ? null : "making a PostgreSQL cluster needs root";
        }
    }

    public static ScratchCluster Create()
    {
        // Takes the highest installed version. Sorting as numbers puts 16 after 9, where sorting
        // as text would put 9 last. Each directory name must be an integer, or the parse throws.
        var version = Directory.GetDirectories("/usr/lib/postgresql").Select(Path.GetFileName).OrderBy(v => int.Parse(v!, System.Globalization.CultureInfo.InvariantCulture)).Last()!;
        int port;
        // Port 0 lets the system pick a free port. The listener has to be closed before PostgreSQL
        // can bind that port, so the block ends before the cluster is made.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        // The process id and the port keep the names of clusters made by different runs apart.
        var cluster = new ScratchCluster(version, $"marlowen_restart_{Environment.ProcessId}_{port}", port);
        // Returns with the cluster already running. Manual start keeps the system from starting it
        // by itself at boot, and the arguments after the bare "--" are passed on to initdb.
        Run("pg_createcluster", version, cluster.Name, "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--start", "--start-conf=manual", "--", "--auth-host=trust", "--auth-local=trust");
        return cluster;
    }

    /// <summary>
    /// Fast mode disconnects clients and rolls back their open transactions, so the stop does not
    /// wait for the server under test to let go of its pooled connections.
    /// </summary>
    public void Stop() => Run("pg_ctlcluster", Version, Name, "stop", "-m", "fast");

    public void Start() => Run("pg_ctlcluster", Version, Name, "start");

    /// <summary>
    /// The --stop option lets a running cluster be dropped, so a test need not stop it first, even
    /// when an assertion has failed midway.
    /// </summary>
    public void Dispose() => Run("pg_dropcluster", "--stop", Version, Name);

    private static void Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument separately, so none needs quoting.
        args.ToList().ForEach(info.ArgumentList.Add);
        using var p = Process.Start(info)!;
        // The error stream is read in the background while the output is read below. Reading one
        // to its end before the other could leave the tool blocked on a full pipe.
        var err = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEnd();
        // On a timeout the exit code is not looked at, since reading it from a process that is
        // still running throws.
        if (!p.WaitForExit(120_000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} {string.Join(' ', args)} failed: {err.Result}");
        }
    }
}

/// <summary>A fact skipped when no scratch cluster can be made.</summary>
public sealed class ScratchClusterFactAttribute : FactAttribute
{
    public ScratchClusterFactAttribute()
    {
        // xUnit runs the test when Skip is null and otherwise shows the text as the reason.
        Skip = ScratchCluster.SkipReason;
    }
}

/// <summary>The server over a real PostgreSQL that is stopped and started again.</summary>
public sealed class PostgresRestartTests
{
    [ScratchClusterFact]
    public async Task A_stopped_database_gives_503_and_after_its_restart_everything_acknowledged_is_there()
    {
        using var cluster = ScratchCluster.Create();
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Marlowen:Database"] = "postgres",
            ["Marlowen:ConnectionString"] = cluster.ConnectionString,
        });
        await server.DefineBestAsync();
        var (_, token) = await server.LoginAsync("install-restart");
        const string post = """{"statistics":[{"statisticName":"Best","value":7}]}""";
        // This 200 is the acknowledgement: the value 7 must still be there after the restart.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Post, "/v1/player/statistics", token, post)).StatusCode);

        cluster.Stop();
        // Several refusals in a row make the later check for a single "Database unavailable" line
        // meaningful, as logging once per request would give ten.
        for (var i = 0; i < 10; i++)
        {
            await OutageTests.Unavailable(await server.SendAsync(HttpMethod.Get, "/v1/player/statistics", token));
        }
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.GetAsync("/healthz")).StatusCode);

        // Started before the cluster, so the time in the failure message includes PostgreSQL's own
        // start.
        var started = Stopwatch.StartNew();
        cluster.Start();
        Assert.True(await OutageTests.WaitHealthyAsync(server, TimeSpan.FromSeconds(60)), $"not healthy {started.Elapsed} after the restart");
        var stats = await TestServer.Json(await server.SendAsync(HttpMethod.Get, "/v1/player/statistics", token));
        Assert.Equal(7, stats.GetProperty("statistics")[0].GetProperty("value").GetInt64());

        Assert.Single(server.Log.Lines, l => l.Contains("Database unavailable", StringComparison.Ordinal));
        var back = Assert.Single(server.Log.Lines, l => l.Contains("Database back", StringComparison.Ordinal));
        // The line reports how many requests were refused during the outage, and the loop above
        // made sure that there were some.
        Assert.DoesNotContain("Refused=0;", back, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("InternalError", StringComparison.Ordinal));
    }

    /// <summary>Whether a connection of our own to the cluster opens now.</summary>
    private static async Task<bool> AnswersAsync(ScratchCluster cluster)
    {
        try
        {
            // Without pooling each call opens a new physical connection, so a pooled one cannot
            // give a stale answer. A refused connection, or a PostgreSQL that is still starting,
            // throws an NpgsqlException and counts as not answering; other exceptions pass
            // through.
            await using var c = new Npgsql.NpgsqlConnection(cluster.ConnectionString + ";Pooling=false");
            await c.OpenAsync();
            return true;
        }
        catch (Npgsql.NpgsqlException)
        {
            return false;
        }
    }

    [ScratchClusterFact]
    public async Task A_database_that_is_back_is_served_at_once_not_at_the_next_probe()
    {
        using var cluster = ScratchCluster.Create();
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Marlowen:Database"] = "postgres",
            ["Marlowen:ConnectionString"] = cluster.ConnectionString,
            // The gate's own probe would not come for a minute.
            ["Marlowen:DatabaseProbeInterval"] = "00:01:00",
        });
        var (_, token) = await server.LoginAsync("install-back-at-once");
        cluster.Stop();
        // This request is how the server comes to notice the outage before the cluster is started
        // again.
        var r = await server.SendAsync(HttpMethod.Get, "/v1/player/statistics", token);
        await TestServer.Refused(r, 503, "DatabaseUnavailable");

        cluster.Start();
        var until = DateTime.UtcNow.AddSeconds(60);
        // The cluster is polled directly, not through the server, so that the request after the
        // loop is the first one the server gets since the restart. Past the deadline the loop
        // simply ends and the assertion after it fails.
        while (!await AnswersAsync(cluster) && DateTime.UtcNow < until)
        {
            await Task.Delay(100);
        }
        // The database answers: the very next request is served, after the gate's probe at most.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/player/statistics", token)).StatusCode);
        Assert.Single(server.Log.Lines, l => l.Contains("Database back", StringComparison.Ordinal));
    }

    [ScratchClusterFact]
    public async Task A_server_started_while_the_database_is_down_answers_503_and_serves_once_it_is_up()
    {
        using var cluster = ScratchCluster.Create();
        // Stopped before the server starts, so the server has to come up without having reached
        // its database.
        cluster.Stop();
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Marlowen:Database"] = "postgres",
            ["Marlowen:ConnectionString"] = cluster.ConnectionString,
            // The console too asks for the backend only once it is open.
            ["Marlowen:Console:Enabled"] = "true",
        });
        var health = await server.Client.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.NotNull(health.Headers.RetryAfter);
        await OutageTests.Unavailable(await server.SendAsync(HttpMethod.Post, "/v1/auth/login-custom-id", json: """{"customId":"install-early"}"""));

        cluster.Start();
        Assert.True(await OutageTests.WaitHealthyAsync(server, TimeSpan.FromSeconds(60)), "not healthy after the database started");
        var (_, token) = await server.LoginAsync("install-early");
        // This test does not define League, and an unknown statistic gives 404, so a 200 shows
        // that what the server needs in the database was set up after it came back.
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/leaderboards/League?max=10", token)).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/console/signin")).StatusCode);
        Assert.Single(server.Log.Lines, l => l.Contains("Database unavailable", StringComparison.Ordinal));
        Assert.Single(server.Log.Lines, l => l.Contains("Database back", StringComparison.Ordinal));
        // Lines of a .NET stack trace begin with "   at ", so the second condition checks that the
        // outage left no stack traces in the log.
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("InternalError", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }
}
