using System.Diagnostics;
using System.Globalization;

namespace Marlowen.Bench;

/// <summary>
/// The shipped server (its own build output, with its own runtime settings) started as a process of its own
/// on a loopback port, so that its memory and threads are its own and measured as an operator would see them.
/// </summary>
public sealed class ServerProcess : IAsyncDisposable
{
    private readonly Process process;

    private ServerProcess(Process process, Uri address, string logPath)
    {
        this.process = process;
        Address = address;
        LogPath = logPath;
    }

    public Uri Address { get; }

    /// <summary>Where its standard output and error go.</summary>
    public string LogPath { get; }

    public int Id => process.Id;

    /// <summary>
    /// The server's build output beside this repository's bench (src/Marlowen.Server/bin/Release/net10.0), or the
    /// published server that MARLOWEN_BENCH_SERVER names (dotnet publish -r linux-x64: precompiled, as shipped).
    /// </summary>
    public static string ExecutablePath()
    {
        if (Environment.GetEnvironmentVariable("MARLOWEN_BENCH_SERVER") is { Length: > 0 } published)
        {
            return File.Exists(published) ? published : throw new InvalidOperationException($"MARLOWEN_BENCH_SERVER names {published}, which is missing");
        }
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Marlowen.sln")))
        {
            dir = dir.Parent;
        }
        var root = dir?.FullName ?? throw new InvalidOperationException("cannot find the repository above " + AppContext.BaseDirectory);
        var exe = Path.Combine(root, "src", "Marlowen.Server", "bin", "Release", "net10.0", "marlowen-server");
        return File.Exists(exe) ? exe : throw new InvalidOperationException($"{exe} is missing: build with -c Release first");
    }

    /// <param name="settings">Settings as configuration keys ("Marlowen:Database"), passed as environment variables.</param>
    /// <param name="cores">A taskset core list ("4-7") to pin the server to, so that it does not share cores with its clients.</param>
    public static async Task<ServerProcess> StartAsync(int port, IEnumerable<KeyValuePair<string, string?>> settings, string? cores = null)
    {
        var exe = ExecutablePath();
        var logPath = Path.Combine(Path.GetTempPath(), $"marlowen-bench-server-{port}.log");
        // taskset execs the server, so the process (and its id) is the server's own.
        var pinned = cores is not null && File.Exists("/usr/bin/taskset");
        var info = new ProcessStartInfo(pinned ? "/usr/bin/taskset" : exe)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetDirectoryName(exe)!,
        };
        if (pinned)
        {
            info.ArgumentList.Add("-c");
            info.ArgumentList.Add(cores!);
            info.ArgumentList.Add(exe);
        }
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}"));
        foreach (var (key, value) in settings)
        {
            info.Environment[key.Replace(":", "__", StringComparison.Ordinal)] = value ?? "";
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("the server did not start");
        var log = new StreamWriter(logPath) { AutoFlush = true };
        process.OutputDataReceived += (_, e) => Write(log, e.Data);
        process.ErrorDataReceived += (_, e) => Write(log, e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/")), logPath);
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        var until = Stopwatch.GetTimestamp() + (120 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < until)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"the server exited with {process.ExitCode}; see {logPath}");
            }
            try
            {
                if ((await http.GetAsync("healthz")).IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException)
            {
            }
            await Task.Delay(20);
        }
        await server.DisposeAsync();
        throw new InvalidOperationException($"the server did not become healthy; see {logPath}");
    }

    private static void Write(StreamWriter log, string? line)
    {
        if (line is not null)
        {
            lock (log)
            {
                log.WriteLine(line);
            }
        }
    }

    /// <summary>Resident memory now and at its peak, in MB, from /proc.</summary>
    public (double Now, double Peak) ResidentMegabytes()
    {
        double Field(string name)
        {
            var line = File.ReadLines($"/proc/{process.Id}/status").FirstOrDefault(l => l.StartsWith(name, StringComparison.Ordinal));
            return line is null ? double.NaN
                : double.Parse(line[name.Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024.0;
        }
        return (Field("VmRSS:"), Field("VmHWM:"));
    }

    /// <summary>Processor time the server has used so far (user and system), in seconds.</summary>
    public double CpuSeconds() => BenchProcesses.CpuSeconds(process.Id);

    /// <summary>How many files (sockets included) the server holds open.</summary>
    public int OpenFiles() => Directory.GetFiles($"/proc/{process.Id}/fd").Length;

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
    }
}
