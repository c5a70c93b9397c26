/*
 * Starts the server as a separate process and hands it out only once its health check answers.
 * StartAsync is the sole way to get an instance, and the caller owns it from then on. DisposeAsync
 * stops the process and removes its data folder, in that order.
 */
using System.Diagnostics;
using System.Globalization;

namespace Marlowen.Game.Tests.Startup;

/// <summary>The shipped marlowen-server executable (from this test's output) running on a loopback port over SQLite in a temporary folder.</summary>
public sealed class ServerExecutable : IAsyncDisposable
{
    private readonly Process process;
    private readonly string folder;

    private ServerExecutable(Process process, string folder, Uri address)
    {
        this.process = process;
        this.folder = folder;
        Address = address;
    }

    public Uri Address { get; }

    public static async Task<ServerExecutable> StartAsync(int port)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "marlowen-server.exe" : "marlowen-server");
        var folder = Directory.CreateTempSubdirectory("marlowen-server-exe-").FullName;
        var info = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = AppContext.BaseDirectory };
        info.ArgumentList.Add("--urls");
        info.ArgumentList.Add(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}"));
        // .NET configuration reads the double underscore as a section separator, so this sets
        // Marlowen:DataDirectory for the child alone.
        info.Environment["Marlowen__DataDirectory"] = folder;
        var process = Process.Start(info) ?? throw new InvalidOperationException("marlowen-server did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        // Both redirected pipes must be read, or the child would block once one filled up; the
        // lines themselves are dropped.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerExecutable(process, folder, new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/")));
        using var http = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(2) };
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < until)
        {
            // The message is built even while the process runs, and ExitCode throws before exit,
            // hence the inner check.
            Assert.False(process.HasExited, $"marlowen-server exited with {(process.HasExited ? process.ExitCode : 0)}");
            try
            {
                if ((await http.GetAsync("healthz")).IsSuccessStatusCode)
                {
                    return server;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
            }
            // A refused or timed-out request only means not ready yet, so polling goes on until
            // the 60 s are over.
            await Task.Delay(100);
        }
        // The caller never receives this instance, so it has to be cleaned up here.
        await server.DisposeAsync();
        throw new TimeoutException("marlowen-server did not answer its health check within 60 s");
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            // Waiting for the exit lets the process release its files before the folder is
            // deleted.
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
        process.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
