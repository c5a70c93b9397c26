/*
 * Runs private Redis processes on loopback for the backend load benchmark, driving them through
 * the command-line tools found on PATH. RedisSortedSet makes a one-off measurement: it starts a
 * server, fills a sorted set, times writes and then reads with redis-benchmark, and kills the
 * server again. BenchRedis keeps one node or a cluster alive while the game servers hold their
 * ranks in it: Start brings it up, Configuration goes into the servers' settings, Built is polled
 * until the board is there, and Dispose ends it. Both use the same helpers for finding tools,
 * picking ports and running commands.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marlowen.Bench;

/// <summary>
/// Redis's sorted set as a yardstick: a private redis-server on a free port, a 100,000-member set loaded through
/// redis-cli --pipe, then redis-benchmark's ZADD and ZREVRANGE 0 49 with as many clients as ours.
/// </summary>
public static class RedisSortedSet
{
    public sealed record Figures(double AddRps, double RangeRps);

    /// <summary>
    /// Returns null when any of the three tools is missing, and the caller then leaves the
    /// comparison out. Blocks for the whole measurement.
    /// </summary>
    public static Figures? Measure(int members, int clients, TextWriter output)
    {
        if (Find("redis-server") is not { } server || Find("redis-benchmark") is not { } bench || Find("redis-cli") is not { } cli)
        {
            output.WriteLine("backend-load vs redis: skipped (install redis-server and redis-tools to compare)");
            return null;
        }
        var port = FreePort();
        // Snapshots and the append-only log are turned off so that no disk writes enter the
        // figures.
        using var redis = Process.Start(new ProcessStartInfo(server, ["--port", Text(port), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // Gives up waiting after 100 pings, about 5 s of sleep plus the time the pings take.
            for (var i = 0; i < 100 && Run(cli, ["-p", Text(port), "ping"], null) != "PONG"; i++)
            {
                Thread.Sleep(50);
            }
            var load = new StringBuilder();
            // The fixed seed gives the same scores in each run; the member names are distinct, so
            // the zcard printed below should equal members.
            var random = new Random(5);
            for (var i = 0; i < members; i++)
            {
                load.Append(CultureInfo.InvariantCulture, $"ZADD league {random.Next(0, 1_000_000)} player{i}\r\n");
            }
            Run(cli, ["-p", Text(port), "--pipe"], load.ToString());
            output.WriteLine($"backend-load redis: {Run(cli, ["-p", Text(port), "zcard", "league"], null)} members in the sorted set");
            // -r bounds the numbers put in place of __rand_int__, for score and member alike. The
            // writes run first, so the range reads below see the set as they left it.
            var add = Rps(Run(bench, ["-p", Text(port), "-c", Text(clients), "-n", "200000", "-r", Text(members), "--csv",
                "zadd", "league", "__rand_int__", "player__rand_int__"], null));
            // Both ends of the range count, so 0 to 49 is 50 members, as many as the top-50
            // request it is compared with.
            var range = Rps(Run(bench, ["-p", Text(port), "-c", Text(clients), "-n", "200000", "--csv", "zrevrange", "league", "0", "49"], null));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backend-load redis: ZADD {add:F0} requests/s, ZREVRANGE 0 49 {range:F0} requests/s"));
            return new Figures(add, range);
        }
        finally
        {
            redis.Kill();
            redis.WaitForExit();
        }
    }

    internal static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The requests per second of redis-benchmark's CSV line ("name","rps",...).</summary>
    private static double Rps(string csv)
    {
        // Takes the last quoted line that is not the header. From "zadd","98039.22","0.5" the
        // second field gives 98039.22; this relies on the command name holding no comma. Throws
        // when no such line exists.
        var line = csv.Split('\n').Last(l => l.StartsWith('"') && !l.StartsWith("\"test\"", StringComparison.Ordinal));
        return double.Parse(line.Split(',')[1].Trim('"'), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Returns the trimmed standard output. The exit code and error text are not reported, so
    /// callers judge success by the text, such as PONG.
    /// </summary>
    internal static string Run(string file, string[] args, string? input)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args)
        {
            RedirectStandardInput = input is not null,
            RedirectStandardOutput = true,
            // Refused pings while the server starts are expected; keep them off the report.
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        if (input is not null)
        {
            p.StandardInput.Write(input);
            // Closing the input marks its end, which redis-cli --pipe needs before it can finish.
            p.StandardInput.Close();
        }
        // Errors are read alongside the output; a child blocked on a full error pipe would never
        // end its output.
        var errors = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        _ = errors.GetAwaiter().GetResult();
        p.WaitForExit();
        return text.Trim();
    }

    internal static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    internal static int FreePort()
    {
        // Port 0 lets the system choose, and disposing the listener frees the port for the server
        // to take. Ports up to 55535 pass; higher ones are retried, until the 102nd try is taken
        // whatever it is.
        for (var attempt = 0; ; attempt++)
        {
            using var l = new TcpListener(IPAddress.Loopback, 0);
            l.Start();
            var port = ((IPEndPoint)l.LocalEndpoint).Port;
            // A cluster node also listens 10000 above its port.
            if (port + 10000 <= 65535 || attempt > 100)
            {
                return port;
            }
        }
    }
}

/// <summary>
/// A private Redis for the rank index under benchmark: one node, or a cluster of primaries made with
/// redis-cli --cluster create; each process pinned to the given cores when taskset is there.
/// </summary>
public sealed class BenchRedis : IDisposable
{
    /// <summary>
    /// The three lists grow together, one entry per node, and this object owns the processes and
    /// folders until Dispose.
    /// </summary>
    private readonly List<Process> processes = [];
    private readonly List<int> ports = [];
    private readonly List<string> folders = [];

    public string Configuration => string.Join(',', ports.Select(p => "127.0.0.1:" + RedisSortedSet.Text(p)));

    public string Description { get; private set; } = "";

    public static BenchRedis Start(int shards, string? cores)
    {
        var server = RedisSortedSet.Find("redis-server") ?? throw new InvalidOperationException("redis-server is not installed (apt-get install redis-server)");
        var cli = RedisSortedSet.Find("redis-cli") ?? throw new InvalidOperationException("redis-cli is not installed (apt-get install redis-tools)");
        var redis = new BenchRedis();
        try
        {
            for (var i = 0; i < shards; i++)
            {
                var port = RedisSortedSet.FreePort();
                var folder = Directory.CreateTempSubdirectory("marlowen-bench-redis-").FullName;
                // nodes.conf is resolved inside --dir, so each node needs a folder of its own to
                // keep its cluster state apart.
                string[] args = ["--port", RedisSortedSet.Text(port), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no", "--dir", folder,
                    .. shards > 1 ? new[] { "--cluster-enabled", "yes", "--cluster-config-file", "nodes.conf" } : []];
                // taskset replaces itself with the server, so the process id still names Redis for
                // CpuSeconds and Kill. Without taskset the node runs unpinned.
                var info = cores is not null && RedisSortedSet.Find("taskset") is { } taskset
                    ? new ProcessStartInfo(taskset, ["-c", cores, server, .. args])
                    : new ProcessStartInfo(server, args);
                info.RedirectStandardOutput = true;
                info.UseShellExecute = false;
                redis.processes.Add(Process.Start(info)!);
                redis.ports.Add(port);
                redis.folders.Add(folder);
                for (var t = 0; t < 200 && RedisSortedSet.Run(cli, ["-p", RedisSortedSet.Text(port), "ping"], null) != "PONG"; t++)
                {
                    Thread.Sleep(50);
                }
            }
            if (shards > 1)
            {
                // Needs all nodes answering, hence after the loop. Zero replicas makes each node a
                // primary, and --cluster-yes skips the confirmation prompt.
                RedisSortedSet.Run(cli, ["--cluster", "create", .. redis.ports.Select(p => "127.0.0.1:" + RedisSortedSet.Text(p)), "--cluster-replicas", "0", "--cluster-yes"], null);
                foreach (var p in redis.ports)
                {
                    // Nodes learn of the finished cluster separately, so each is asked for its own
                    // view, up to 400 times.
                    for (var t = 0; t < 400 && !RedisSortedSet.Run(cli, ["-p", RedisSortedSet.Text(p), "cluster", "info"], null).Contains("cluster_state:ok", StringComparison.Ordinal); t++)
                    {
                        Thread.Sleep(50);
                    }
                }
            }
            redis.Description = (shards > 1 ? $"Redis Cluster of {shards} primaries" : "one Redis node") + (cores is null ? "" : $" on cores {cores}");
            return redis;
        }
        catch
        {
            // The caller never receives a half-started object, so nodes already running are ended
            // here.
            redis.Dispose();
            throw;
        }
    }

    /// <summary>Memory Redis holds for data in all, over every node (INFO memory's used_memory).</summary>
    public long UsedMemoryBytes()
    {
        var cli = RedisSortedSet.Find("redis-cli")!;
        // The colon in the prefix keeps out used_memory_peak and the like; Trim drops the carriage
        // return. A node without the line counts as 0.
        return ports.Sum(p => RedisSortedSet.Run(cli, ["-p", RedisSortedSet.Text(p), "info", "memory"], null).Split('\n')
            .Where(l => l.StartsWith("used_memory:", StringComparison.Ordinal))
            .Select(l => long.Parse(l["used_memory:".Length..].Trim(), CultureInfo.InvariantCulture)).FirstOrDefault());
    }

    /// <summary>Processor time of every Redis process so far, in seconds.</summary>
    public double CpuSeconds() => processes.Sum(p => BenchProcesses.CpuSeconds(p.Id));

    /// <summary>Whether a board is built: its marker key exists (asked of every node, one of which holds it).</summary>
    public bool Built(string board)
    {
        var cli = RedisSortedSet.Find("redis-cli")!;
        // For board Bench:0 the key is marlowen:{Bench:0}:s, and in a cluster the part in braces
        // decides the node. The others answer with a redirection, not 1.
        return ports.Any(p => RedisSortedSet.Run(cli, ["-p", RedisSortedSet.Text(p), "exists", "marlowen:{" + board + "}:s"], null) == "1");
    }

    public void Dispose()
    {
        // Processes end before their folders are deleted, since a running node may still write
        // there.
        foreach (var p in processes)
        {
            if (!p.HasExited)
            {
                p.Kill();
                p.WaitForExit();
            }
            p.Dispose();
        }
        foreach (var f in folders)
        {
            Directory.Delete(f, recursive: true);
        }
    }
}
