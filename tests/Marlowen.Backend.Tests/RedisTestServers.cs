/*
 * Starts and stops real redis-server processes for the tests, alone or joined into a cluster.
 * RedisNode picks a free port, launches the server in a temporary folder, and waits until
 * redis-cli gets a PONG; if the server exits first, it tries again with another port. RedisCluster
 * starts several such nodes, joins them through redis-cli, and waits until each reports a working
 * cluster. RedisFactAttribute decides whether the tests run at all. Whoever starts a node or
 * cluster must dispose it, which kills the processes and deletes their folders.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Marlowen.Backend.Tests;

/// <summary>
/// Private redis-server processes on free loopback ports, started by the tests themselves: single nodes and a
/// three-shard cluster. Without redis-server on PATH the Redis tests are skipped, unless MARLOWEN_REQUIRE_REDIS=1
/// (as CI sets), in which case they fail.
/// </summary>
public sealed class RedisNode : IAsyncDisposable
{
    private readonly string folder;
    private readonly string[] extra;
    private Process? process;

    private RedisNode(int port, string folder, string[] extra)
    {
        Port = port;
        this.folder = folder;
        this.extra = extra;
    }

    public int Port { get; }

    public string Endpoint => string.Create(CultureInfo.InvariantCulture, $"127.0.0.1:{Port}");

    public static string? Server => Find("redis-server");

    /// <summary>
    /// Null means the tests run. With the variable set to 1 and no server found they run as well,
    /// and StartProcessAsync then throws.
    /// </summary>
    public static string? SkipReason => Server is null && Environment.GetEnvironmentVariable("MARLOWEN_REQUIRE_REDIS") != "1"
        ? "redis-server is not installed" : null;

    public static async Task<RedisNode> StartAsync(params string[] extra)
    {
        // Makes up to six attempts, numbered 0 to 5; an IOException on the last one reaches the
        // caller. A missing redis-server raises InvalidOperationException, which is not retried.
        for (var attempt = 0; ; attempt++)
        {
            // A new attempt takes a new port and folder, and the failed node is disposed first.
            var node = new RedisNode(FreePort(), Directory.CreateTempSubdirectory("marlowen-redis-").FullName, extra);
            try
            {
                await node.StartProcessAsync();
                return node;
            }
            catch (IOException) when (attempt < 5)
            {
                // Another process took the free port first: another one.
                await node.DisposeAsync();
            }
        }
    }

    private async Task StartProcessAsync()
    {
        var server = Server ?? throw new InvalidOperationException("MARLOWEN_REQUIRE_REDIS=1 but redis-server is not on PATH");
        var info = new ProcessStartInfo(server)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        // An empty save rule and appendonly off keep Redis from writing its data to disk, which is
        // why a restarted server comes back empty. Extra arguments follow the fixed ones.
        foreach (var a in new[] { "--port", Port.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder }.Concat(extra))
        {
            info.ArgumentList.Add(a);
        }
        process = Process.Start(info)!;
        // The output is read and dropped; without a reader, a full pipe would block the server.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // The lambda below watches this process through a local, so it does not depend on the
        // field, which StopAsync clears.
        var started = process;
        // A server that exits early, for instance because its port was taken, becomes an
        // IOException at once, the type StartAsync retries, instead of using up the 30 seconds.
        await Until(async () => started.HasExited ? throw new IOException($"redis-server on {Port} exited with {started.ExitCode}") : await CliAsync("ping") == "PONG",
            TimeSpan.FromSeconds(30), $"redis-server on {Port} did not answer");
    }

    /// <summary>Stops the server (its data goes with it) and starts it again on the same port.</summary>
    public async Task RestartAsync()
    {
        await StopAsync();
        await StartProcessAsync();
    }

    /// <summary>Starts a stopped server again on its port, empty.</summary>
    public Task StartAgainAsync() => StartProcessAsync();

    /// <summary>
    /// Can be called again, or before a start, without effect. Waiting for the exit matters because
    /// a restart uses the same port.
    /// </summary>
    public async Task StopAsync()
    {
        if (process is { HasExited: false })
        {
            process.Kill();
            await process.WaitForExitAsync();
        }
        process?.Dispose();
        process = null;
    }

    /// <summary>Runs redis-cli against this node and returns its output, trimmed.</summary>
    public Task<string> CliAsync(params string[] args) => RunAsync(Find("redis-cli") ?? "redis-cli", ["-p", Port.ToString(CultureInfo.InvariantCulture), .. args]);

    /// <summary>
    /// Returns standard output whatever the exit code is, so callers judge success by the text.
    /// </summary>
    public static async Task<string> RunAsync(string file, IEnumerable<string> args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info)!;
        // Reading errors starts before output is awaited, so the child cannot stall on a full
        // error pipe while this method waits for the other one.
        var errors = p.StandardError.ReadToEndAsync();
        var text = await p.StandardOutput.ReadToEndAsync();
        await errors;
        await p.WaitForExitAsync();
        return text.Trim();
    }

    /// <summary>Polls until <paramref name="done"/> holds, failing with <paramref name="what"/> past <paramref name="within"/>.</summary>
    public static async Task Until(Func<Task<bool>> done, TimeSpan within, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!await done())
        {
            // The limit is looked at between polls: the condition is tried at least once, and a
            // call that hangs inside it is not cut short.
            if (clock.Elapsed > within)
            {
                throw new TimeoutException(what);
            }
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// A folder that cannot be deleted is left behind rather than failing a test that has finished.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Splits PATH on colons, the Unix separator, and returns the first existing file, or null if
    /// there is none.
    /// </summary>
    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    /// <summary>A free port whose cluster-bus port (10000 above) is free too.</summary>
    private static int FreePort()
    {
        for (var attempt = 0; attempt < 200; attempt++)
        {
            // Port 0 lets the system choose a free port, which the listener holds while the second
            // port is tried.
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            // Ports above 55535 have no valid partner: 60000 would need 70000, past the limit of
            // 65535.
            if (port + 10000 > 65535)
            {
                continue;
            }
            try
            {
                using var bus = new TcpListener(IPAddress.Loopback, port + 10000);
                bus.Start();
                // Both listeners close on return, so another process can still take the port
                // before Redis binds it; StartAsync's retry covers that gap.
                return port;
            }
            catch (SocketException)
            {
            }
        }
        throw new InvalidOperationException("no free port pair for redis-server");
    }
}

/// <summary>Three primaries sharing the 16384 slots, no replicas, made with redis-cli --cluster create.</summary>
public sealed class RedisCluster : IAsyncDisposable
{
    private RedisCluster(IReadOnlyList<RedisNode> nodes) => Nodes = nodes;

    public IReadOnlyList<RedisNode> Nodes { get; }

    /// <summary>
    /// A comma-separated endpoint list, the form StackExchange.Redis accepts as a configuration
    /// string.
    /// </summary>
    public string Configuration => string.Join(',', Nodes.Select(n => n.Endpoint));

    public static async Task<RedisCluster> StartAsync(int shards = 3)
    {
        var nodes = new List<RedisNode>();
        try
        {
            for (var i = 0; i < shards; i++)
            {
                nodes.Add(await RedisNode.StartAsync("--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf", "--cluster-node-timeout", "5000"));
            }
            var create = await nodes[0].CliAsync(["--cluster", "create", .. nodes.Select(n => n.Endpoint), "--cluster-replicas", "0", "--cluster-yes"]);
            // Nodes learn the cluster's state separately, so each one is asked. The output of the
            // create command goes into the timeout message to show why joining failed.
            foreach (var n in nodes)
            {
                await RedisNode.Until(async () => (await n.CliAsync("cluster", "info")).Contains("cluster_state:ok", StringComparison.Ordinal),
                    TimeSpan.FromSeconds(60), "the cluster did not come up: " + create);
            }
            return new RedisCluster(nodes);
        }
        catch
        {
            // No cluster object exists yet for the caller to dispose, so the nodes already started
            // are stopped here.
            foreach (var n in nodes)
            {
                await n.DisposeAsync();
            }
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var n in Nodes)
        {
            await n.DisposeAsync();
        }
    }
}

/// <summary>A fact skipped when redis-server is missing (see <see cref="RedisNode.SkipReason"/>).</summary>
public sealed class RedisFactAttribute : FactAttribute
{
    public RedisFactAttribute()
    {
        // Runs when the attribute is constructed, so a missing server marks the test as skipped
        // before its body starts.
        if (RedisNode.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
