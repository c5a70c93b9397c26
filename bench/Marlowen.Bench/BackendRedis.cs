/*
 * Starts a private redis-server, fills one sorted set and measures writes and reads on it with
 * redis-benchmark, giving the backend's load figures something to stand beside. Measure drives it
 * all: it finds the three programs, takes a free port, waits for the server, loads, measures and
 * kills the server. The tools are run one after another through Run, which blocks until the
 * program has ended and returns its output as text.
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

    public static Figures? Measure(int members, int clients, TextWriter output)
    {
        // All three programs must be on the PATH; if one is missing nothing is started and the
        // null result tells the caller to leave out the comparison.
        if (Find("redis-server") is not { } server || Find("redis-benchmark") is not { } bench || Find("redis-cli") is not { } cli)
        {
            output.WriteLine("backend-load vs redis: skipped (install redis-server and redis-tools to compare)");
            return null;
        }
        var port = FreePort();
        // Snapshots and the append-only file are turned off, so writing to disk does not enter the
        // figures.
        using var redis = Process.Start(new ProcessStartInfo(server, ["--port", Text(port), "--bind", "127.0.0.1", "--save", "", "--appendonly", "no"])
        {
            RedirectStandardOutput = true,
            UseShellExecute = false,
        })!;
        try
        {
            // The server needs a moment before it accepts connections. The pauses add up to at
            // most 5 seconds (100 times 50 ms), besides the pings' own time.
            for (var i = 0; i < 100 && Run(cli, ["-p", Text(port), "ping"], null) != "PONG"; i++)
            {
                Thread.Sleep(50);
            }
            var load = new StringBuilder();
            var random = new Random(5);
            for (var i = 0; i < members; i++)
            {
                // Names differ for each i, so the zcard printed below should equal members; the
                // fixed seed gives the same scores on every run.
                load.Append(CultureInfo.InvariantCulture, $"ZADD league {random.Next(0, 1_000_000)} player{i}\r\n");
            }
            Run(cli, ["-p", Text(port), "--pipe"], load.ToString());
            output.WriteLine($"backend-load redis: {Run(cli, ["-p", Text(port), "zcard", "league"], null)} members in the sorted set");
            // With -r, redis-benchmark replaces __rand_int__ by a random number below members for
            // each request.
            var add = Rps(Run(bench, ["-p", Text(port), "-c", Text(clients), "-n", "200000", "-r", Text(members), "--csv",
                "zadd", "league", "__rand_int__", "player__rand_int__"], null));
            var range = Rps(Run(bench, ["-p", Text(port), "-c", Text(clients), "-n", "200000", "--csv", "zrevrange", "league", "0", "49"], null));
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"backend-load redis: ZADD {add:F0} requests/s, ZREVRANGE 0 49 {range:F0} requests/s"));
            return new Figures(add, range);
        }
        finally
        {
            // Being in the finally block, this also stops the server when loading or measuring
            // throws.
            redis.Kill();
            redis.WaitForExit();
        }
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>The requests per second of redis-benchmark's CSV line ("name","rps",...).</summary>
    private static double Rps(string csv)
    {
        // The header line starts with "test" and is passed over. From "zadd","51020.41","0.5" the
        // second field, without its quotes, gives 51020.41. Output with no result line makes Last
        // throw.
        var line = csv.Split('\n').Last(l => l.StartsWith('"') && !l.StartsWith("\"test\"", StringComparison.Ordinal));
        return double.Parse(line.Split(',')[1].Trim('"'), CultureInfo.InvariantCulture);
    }

    private static string Run(string file, string[] args, string? input)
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
            // Closing the input marks its end, which redis-cli --pipe waits for before it
            // finishes.
            p.StandardInput.Close();
        }
        // Errors are drained while the output is read; otherwise a program that fills the error
        // pipe would block and the read below would never end.
        var errors = p.StandardError.ReadToEndAsync();
        var text = p.StandardOutput.ReadToEnd();
        _ = errors.GetAwaiter().GetResult();
        p.WaitForExit();
        return text.Trim();
    }

    private static string? Find(string name) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Select(d => Path.Combine(d, name)).FirstOrDefault(File.Exists);

    private static int FreePort()
    {
        // Port 0 lets the system choose a free port. The listener is disposed on return, which
        // leaves the port for redis-server to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }
}
