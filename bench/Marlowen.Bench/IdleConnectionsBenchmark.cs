using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Marlowen.Bench;

/// <summary>
/// N TCP connections that never send a request, held open against the shipped server (its own process, its
/// shipped settings) while health checks are timed, each on a new connection. Goal at 50,000: every health
/// check answered within 50 ms and the server under 300 MB. The sockets are held by client processes of
/// up to 15,000 each (under the usual open-file limit), from loopback source addresses of their own, 40 sockets an
/// address (so under the server's cap of connections per address, as from many clients), so that
/// no one address runs out of ports.
/// </summary>
public sealed class IdleConnectionsBenchmark : IBenchmark
{
    /// <summary>Sockets per holder process, under the usual open-file limit of 20,000.</summary>
    private const int PerHolder = 15_000;

    public string Name => "idle-connections";

    public string Description => "shipped server process, N idle sockets, /healthz latency and RSS [--connections 50000] [--port 5510] [--checks 200]";

    public void Run(string[] args, TextWriter output) => RunAsync(args, output).GetAwaiter().GetResult();

    private static async Task RunAsync(string[] args, TextWriter output)
    {
        var port = BackendBenchDatabase.Option(args, "--port", 5510);
        if (Array.IndexOf(args, "--hold") >= 0)
        {
            await HoldAsync(BackendBenchDatabase.Option(args, "--hold", 1), port, BackendBenchDatabase.Option(args, "--source", 0), output);
            return;
        }
        var count = BackendBenchDatabase.Option(args, "--connections", 50_000);
        var checks = BackendBenchDatabase.Option(args, "--checks", 200);
        var folder = Directory.CreateTempSubdirectory("marlowen-idle-").FullName;
        try
        {
            await using var server = await ServerProcess.StartAsync(port, [new("Marlowen:DataDirectory", folder)]);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle-connections: server pid {server.Id} on {server.Address}, {count} idle sockets wanted, log {server.LogPath}"));
            var before = await HealthChecksAsync(server.Address, checks);
            Report(output, "before", before, server);

            // One process may hold only so many files: the sockets are spread over holder processes.
            var holders = new List<Process>();
            var held = 0;
            var opening = Stopwatch.StartNew();
            try
            {
                for (var h = 0; h * PerHolder < count; h++)
                {
                    holders.Add(StartHolder(server.Address.Port, Math.Min(PerHolder, count - (h * PerHolder)), h));
                }
                foreach (var holder in holders)
                {
                    // Each prints "held N failed M" once its sockets are open (bounded: two minutes each).
                    var line = await holder.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
                    output.WriteLine($"idle-connections holder {holder.Id}: {line}");
                    held += int.Parse(line?.Split(' ')[1] ?? "0", CultureInfo.InvariantCulture);
                }
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"idle-connections: {held} sockets opened and held by {holders.Count} client processes in {opening.Elapsed.TotalSeconds:F1} s"));
                var during = await HealthChecksAsync(server.Address, checks);
                Report(output, "while held", during, server);
                await Task.Delay(TimeSpan.FromSeconds(3));
                var later = await HealthChecksAsync(server.Address, checks);
                Report(output, "3 s later", later, server);
                var ok = during.Failures == 0 && later.Failures == 0 && Math.Max(during.MaxMs, later.MaxMs) <= 50 && server.ResidentMegabytes().Peak < 300;
                output.WriteLine($"idle-connections goal (every check answered within 50 ms, peak RSS < 300 MB): {(ok ? "met" : "NOT met")}");
            }
            finally
            {
                foreach (var holder in holders)
                {
                    holder.StandardInput.Close(); // the holder closes its sockets and exits
                    if (!holder.WaitForExit(30_000))
                    {
                        holder.Kill();
                    }
                    holder.Dispose();
                }
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process StartHolder(int port, int count, int index)
    {
        var info = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardInput = true, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath) == "dotnet")
        {
            info.ArgumentList.Add(typeof(IdleConnectionsBenchmark).Assembly.Location);
        }
        foreach (var a in new[] { "idle-connections", "--hold", count.ToString(CultureInfo.InvariantCulture), "--port", port.ToString(CultureInfo.InvariantCulture), "--source", index.ToString(CultureInfo.InvariantCulture) })
        {
            info.ArgumentList.Add(a);
        }
        return Process.Start(info) ?? throw new InvalidOperationException("a holder process did not start");
    }

    /// <summary>Holder mode: opens the sockets from 127.(1 + source).x.y, 40 from each address, reports, and holds them until standard input closes.</summary>
    private static async Task HoldAsync(int count, int port, int source, TextWriter output)
    {
        var sockets = new List<Socket>(count);
        var failed = 0;
        var opening = Stopwatch.StartNew();
        for (var start = 0; start < count && opening.Elapsed < TimeSpan.FromMinutes(2); start += 500)
        {
            foreach (var s in await Task.WhenAll(Enumerable.Range(start, Math.Min(500, count - start)).Select(i => OpenAsync(port, source, i / 40))))
            {
                if (s is null)
                {
                    failed++;
                }
                else
                {
                    sockets.Add(s);
                }
            }
        }
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"held {sockets.Count} failed {failed}"));
        output.Flush();
        await Console.In.ReadToEndAsync();
        sockets.ForEach(s => s.Dispose());
    }

    private static async Task<Socket?> OpenAsync(int port, int source, int client)
    {
        Socket socket;
        try
        {
            socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        }
        catch (SocketException)
        {
            return null; // out of files
        }
        try
        {
            // Each holder addresses of its own, each with its own range of ports.
            socket.Bind(new IPEndPoint(new IPAddress([127, (byte)(1 + source), (byte)(client / 250), (byte)(1 + (client % 250))]), 0));
            using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
            await socket.ConnectAsync(new IPEndPoint(IPAddress.Loopback, port), cts.Token);
            return socket;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            socket.Dispose();
            return null;
        }
    }

    private sealed record Checks(List<double> Ms, int Failures)
    {
        public double MaxMs => Ms.Count == 0 ? double.NaN : Ms[^1];
    }

    /// <summary>Health checks one after another, each on a connection of its own, as a load balancer's probe makes them.</summary>
    private static async Task<Checks> HealthChecksAsync(Uri address, int count)
    {
        var ms = new List<double>(count);
        var failures = 0;
        for (var i = 0; i < count; i++)
        {
            using var http = new HttpClient(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { BaseAddress = address, Timeout = TimeSpan.FromSeconds(2) };
            var t0 = Stopwatch.GetTimestamp();
            try
            {
                using var r = await http.GetAsync("healthz");
                await r.Content.ReadAsByteArrayAsync();
                if (r.IsSuccessStatusCode)
                {
                    ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    continue;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            failures++;
        }
        ms.Sort();
        return new Checks(ms, failures);
    }

    private static void Report(TextWriter output, string phase, Checks checks, ServerProcess server)
    {
        var (rss, peak) = server.ResidentMegabytes();
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"idle-connections {phase,-10}: /healthz p50 {BackendBenchDatabase.Percentile(checks.Ms, 0.5):F2} ms, p99 {BackendBenchDatabase.Percentile(checks.Ms, 0.99):F2} ms, max {checks.MaxMs:F2} ms, {checks.Failures} failed; server RSS {rss:F0} MB (peak {peak:F0} MB), {server.OpenFiles()} open files"));
    }
}
