using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marlowen.Server.Tests;

/// <summary>Clients that send bodies slowly or not at all, and sockets that never send a request.</summary>
public sealed class HostileClientTests
{
    /// <summary>Sends raw bytes and reads the whole answer until the server closes or <paramref name="wait"/> passes.</summary>
    private static async Task<string> RawAsync(Uri address, string head, string bodyPart, bool closeSending, TimeSpan wait)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + bodyPart));
        if (closeSending)
        {
            tcp.Client.Shutdown(SocketShutdown.Send);
        }
        using var cts = new CancellationTokenSource(wait);
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = await stream.ReadAsync(buffer, cts.Token)) > 0)
            {
                answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        return answer.ToString();
    }

    private static string LoginHead(Uri address) =>
        $"POST /v1/auth/login-custom-id HTTP/1.1\r\nHost: {address.Host}:{address.Port}\r\nContent-Type: application/json\r\nContent-Length: 100\r\n\r\n";

    [Theory]
    [InlineData(false, 408, "RequestTimeout", "refused with 408")] // one byte, then nothing: too slow
    [InlineData(true, 400, "BadRequest", "ended by the client")] // one byte, then the client stops sending: cut short
    public async Task A_slow_or_cut_short_body_gets_4xx_and_one_short_log_line(bool closeSending, int status, string code, string logged)
    {
        await using var server = await TestServer.StartAsync();
        var answer = await RawAsync(server.Address, LoginHead(server.Address), "{", closeSending, TimeSpan.FromSeconds(20));

        // A client that stopped sending is taken to have gone: Kestrel closes without an answer. Either way, no 500.
        if (!closeSending || answer.Length > 0)
        {
            Assert.StartsWith($"HTTP/1.1 {status} ", answer, StringComparison.Ordinal);
            Assert.Contains($"\"code\":\"{code}\"", answer, StringComparison.Ordinal);
        }
        // The server may notice a client that went away only after the answer was read; wait for its line, not a fixed time.
        List<string> Lines() => server.Log.Lines.Where(l => l.Contains("/v1/auth/login-custom-id", StringComparison.Ordinal)).ToList();
        var until = DateTime.UtcNow.AddSeconds(15);
        while (Lines().Count == 0 && DateTime.UtcNow < until)
        {
            await Task.Delay(50);
        }
        await Task.Delay(200); // a second line, were one to come, has had time to be written
        var lines = Lines();
        var line = Assert.Single(lines);
        var faults = server.Log.Lines.Where(l => l.Contains("refused with", StringComparison.Ordinal) || l.Contains("ended by the client", StringComparison.Ordinal)).ToList();
        Assert.True(faults.Count == 1, string.Join("\n", faults));
        Assert.Contains(logged, line, StringComparison.Ordinal);
        Assert.True(line.Length < 500, line);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("InternalError", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Idle_sockets_are_shed_at_the_cap_and_real_clients_are_still_answered()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:MaxConnections"] = "20" });
        var idle = new List<TcpClient>();
        try
        {
            for (var i = 0; i < 60; i++)
            {
                var tcp = new TcpClient();
                await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
                idle.Add(tcp);
            }
            for (var i = 0; i < 5; i++)
            {
                // A new connection each time, so that each one has to find room among the idle sockets.
                using var fresh = new HttpClient { BaseAddress = server.Address };
                Assert.Equal(HttpStatusCode.OK, (await fresh.GetAsync("/healthz")).StatusCode);
            }
            var guard = server.Services.GetService(typeof(Http.ConnectionGuard)) as Http.ConnectionGuard;
            Assert.NotNull(guard);
            Assert.True(guard.Open <= 20, $"{guard.Open} connections open");
            Assert.True(guard.Shed >= 40, $"{guard.Shed} shed");
            // The first sockets were the ones idle longest: closed by the server.
            Assert.Equal(0, await ReadOrTimeoutAsync(idle[0], TimeSpan.FromSeconds(5)));
            Assert.Contains(server.Log.Lines, l => l.Contains("At the cap of 20 connections", StringComparison.Ordinal));
        }
        finally
        {
            idle.ForEach(t => t.Dispose());
        }
    }

    [Fact]
    public async Task A_socket_that_never_sends_a_request_is_closed_after_the_keep_alive_time()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:KeepAliveTimeout"] = "00:00:01" });
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
        Assert.Equal(0, await ReadOrTimeoutAsync(tcp, TimeSpan.FromSeconds(10)));
    }

    /// <summary>0 when the server closed the socket, -1 when nothing happened in time.</summary>
    private static async Task<int> ReadOrTimeoutAsync(TcpClient tcp, TimeSpan wait)
    {
        using var cts = new CancellationTokenSource(wait);
        try
        {
            return await tcp.GetStream().ReadAsync(new byte[16], cts.Token);
        }
        catch (OperationCanceledException)
        {
            return -1;
        }
        catch (IOException)
        {
            return 0; // reset
        }
    }
}
