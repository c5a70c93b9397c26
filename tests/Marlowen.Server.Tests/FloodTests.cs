using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Marlowen.Server.Tests;

/// <summary>
/// Clients that hold connections busy with bodies they never finish: the body limits of each route, the deadline
/// for a whole body, the cap per client address, and what the log says of them.
/// </summary>
public sealed class FloodTests
{
    /// <summary>A socket from 127.0.0.<paramref name="source"/> that has sent a request head announcing <paramref name="contentLength"/> bytes and <paramref name="start"/>.</summary>
    internal static async Task<Socket> StartBodyAsync(Uri address, byte source, string path, long contentLength, string start, string? token = null)
    {
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        socket.Bind(new IPEndPoint(new IPAddress([127, 0, 0, source]), 0));
        await socket.ConnectAsync(IPAddress.Loopback, address.Port);
        var auth = token is null ? "" : $"Authorization: Bearer {token}\r\n";
        await socket.SendAsync(Encoding.ASCII.GetBytes(
            $"POST {path} HTTP/1.1\r\nHost: {address.Host}:{address.Port}\r\nContent-Type: application/json\r\n{auth}Content-Length: {contentLength}\r\n\r\n{start}"));
        return socket;
    }

    /// <summary>Everything the server sends until it closes the socket, or what came before <paramref name="wait"/> passed.</summary>
    internal static async Task<(string Answer, bool Closed)> ReadAllAsync(Socket socket, TimeSpan wait)
    {
        using var cts = new CancellationTokenSource(wait);
        var answer = new StringBuilder();
        var buffer = new byte[4096];
        try
        {
            int n;
            while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, cts.Token)) > 0)
            {
                answer.Append(Encoding.ASCII.GetString(buffer, 0, n));
            }
            return (answer.ToString(), true);
        }
        catch (OperationCanceledException)
        {
            return (answer.ToString(), false);
        }
        catch (SocketException)
        {
            return (answer.ToString(), true);
        }
    }

    public static TheoryData<string, int, bool, int> BodySizes => new()
    {
        // A login is a few hundred bytes: a long body is refused before any of it is read.
        { "/v1/auth/login-custom-id", 1_000_000, false, 413 },
        { "/v1/auth/login-custom-id", 17_000, false, 413 },
        { "/v1/player/display-name", 20_000, true, 413 },
        { "/v1/player/events", 20_000, true, 413 },
        // A data write carries up to ten values of 10,000 bytes, so it may be larger; an upload to no route may not.
        { "/v1/player/data", 100_000, true, 200 },
        { "/v1/player/data", 200_000, true, 413 },
    };

    [Theory]
    [MemberData(nameof(BodySizes))]
    public async Task Each_route_takes_bodies_up_to_its_own_limit(string path, int size, bool asPlayer, int status)
    {
        await using var server = await TestServer.StartAsync();
        var token = asPlayer ? (await server.LoginAsync("install-body-sizes")).Token : null;
        // A body of the size that fits the route's shape: data values, or padding in an ignored member.
        var json = path == "/v1/player/data"
            ? "{\"permission\":\"Private\",\"data\":{" + string.Join(",", Enumerable.Range(0, 10).Select(i => $"\"k{i}\":\"{new string('v', (size / 10) - 12)}\"")) + "}}"
            : "{\"padding\":\"" + new string('p', size - 14) + "\"}";
        Assert.InRange(json.Length, size - 20, size);

        var r = await server.SendAsync(HttpMethod.Post, path, token, json);
        if (status == 413)
        {
            await TestServer.Refused(r, 413, "PayloadTooLarge");
        }
        else
        {
            Assert.Equal(status, (int)r.StatusCode);
        }
    }

    [Fact]
    public async Task A_login_announcing_a_megabyte_is_refused_at_once_and_its_connection_closed()
    {
        await using var server = await TestServer.StartAsync();
        using var socket = await StartBodyAsync(server.Address, 1, "/v1/auth/login-custom-id", 1_000_000, "{\"customId\":\"");
        // Nothing more is sent: only an answer that needs no more of the body can come before the wait is over.
        var (answer, closed) = await ReadAllAsync(socket, TimeSpan.FromSeconds(4));
        Assert.StartsWith("HTTP/1.1 413 ", answer, StringComparison.Ordinal);
        Assert.Contains("\"code\":\"PayloadTooLarge\"", answer, StringComparison.Ordinal);
        Assert.True(closed, "the connection stayed open after the 413");
    }

    [Fact]
    public async Task A_body_trickled_faster_than_the_minimum_rate_still_gets_408_at_its_deadline()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:RequestBodyTimeout"] = "00:00:02" });
        using var socket = await StartBodyAsync(server.Address, 1, "/v1/auth/login-custom-id", 15_000, "{\"customId\":\"");
        var chunk = Encoding.ASCII.GetBytes(new string('a', 300));
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        // 300 bytes a second, above the server's minimum rate: the whole body would take 50 s.
        var trickle = Task.Run(async () =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await socket.SendAsync(chunk, SocketFlags.None, stop.Token);
                    await Task.Delay(1000, stop.Token);
                }
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
            }
        });
        var (answer, closed) = await ReadAllAsync(socket, TimeSpan.FromSeconds(20));
        await stop.CancelAsync();
        await trickle;

        Assert.StartsWith("HTTP/1.1 408 ", answer, StringComparison.Ordinal);
        Assert.Contains("\"code\":\"RequestTimeout\"", answer, StringComparison.Ordinal);
        Assert.True(closed, "the connection stayed open after the 408");
        var line = Assert.Single(server.Log.Lines, l => l.Contains("refused with 408", StringComparison.Ordinal));
        Assert.Contains("/v1/auth/login-custom-id", line, StringComparison.Ordinal);
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Busy_connections_from_a_few_addresses_leave_room_for_everyone_else()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?>
        {
            ["Marlowen:MaxConnections"] = "40",
            ["Marlowen:MaxConnectionsPerAddress"] = "10",
        });
        var guard = (Http.ConnectionGuard)server.Services.GetService(typeof(Http.ConnectionGuard))!;
        var attackers = new List<Socket>();
        try
        {
            // 60 logins from three addresses, each body begun and never finished: every one keeps its connection busy.
            for (var i = 0; i < 60; i++)
            {
                attackers.Add(await StartBodyAsync(server.Address, (byte)(2 + (i % 3)), "/v1/auth/login-custom-id", 10_000, "{\"customId\":\""));
            }
            var until = DateTime.UtcNow.AddSeconds(10);
            // Those past each address's cap were refused, or took the place of one not yet busy (then closed at once).
            while (guard.RefusedAtAddressCap + guard.ShedAtAddressCap < 30 && DateTime.UtcNow < until)
            {
                await Task.Delay(20);
            }
            Assert.Equal(30, guard.RefusedAtAddressCap + guard.ShedAtAddressCap);
            Assert.True(guard.Open <= 30, $"{guard.Open} connections held");

            for (var i = 0; i < 10; i++)
            {
                // Each on a connection of its own, from an address that sent nothing before.
                using var fresh = new HttpClient { BaseAddress = server.Address };
                Assert.Equal(HttpStatusCode.OK, (await fresh.GetAsync("/healthz")).StatusCode);
            }
            Assert.Equal(0, guard.Refused);
            Assert.Contains(server.Log.Lines, l => l.Contains("At the cap of 10 connections from one address", StringComparison.Ordinal));
        }
        finally
        {
            attackers.ForEach(s => s.Dispose());
        }
    }

    [Fact]
    public async Task A_client_that_resets_its_connection_mid_body_is_one_debug_line_not_an_error()
    {
        await using var server = await TestServer.StartAsync();
        var guard = (Http.ConnectionGuard)server.Services.GetService(typeof(Http.ConnectionGuard))!;
        var socket = await StartBodyAsync(server.Address, 1, "/v1/auth/login-custom-id", 5_000, "{\"customId\":\"abc");
        // Once the request is being served, reset the connection (RST) instead of closing it.
        var serving = DateTime.UtcNow.AddSeconds(10);
        while (guard.Serving == 0 && DateTime.UtcNow < serving)
        {
            await Task.Delay(10);
        }
        Assert.Equal(1, guard.Serving);
        socket.LingerState = new LingerOption(true, 0);
        socket.Dispose();

        var until = DateTime.UtcNow.AddSeconds(10);
        while (!server.Log.Lines.Any(l => l.Contains("ended by the client", StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            await Task.Delay(20);
        }
        Assert.Single(server.Log.Lines, l => l.Contains("ended by the client", StringComparison.Ordinal));
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("failed with", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Headers_that_arrive_too_slowly_get_408_and_one_short_log_line()
    {
        await using var server = await TestServer.StartAsync(new Dictionary<string, string?> { ["Marlowen:RequestHeadersTimeout"] = "00:00:01" });
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Address.Host, server.Address.Port);
        await tcp.GetStream().WriteAsync(Encoding.ASCII.GetBytes("GET /healthz HTTP/1.1\r\nHost: x\r\n"));
        var (answer, closed) = await ReadAllAsync(tcp.Client, TimeSpan.FromSeconds(10));
        Assert.StartsWith("HTTP/1.1 408 ", answer, StringComparison.Ordinal);
        Assert.True(closed);

        var until = DateTime.UtcNow.AddSeconds(5);
        while (!server.Log.Lines.Any(l => l.Contains("refused with 408", StringComparison.Ordinal)) && DateTime.UtcNow < until)
        {
            await Task.Delay(20);
        }
        var line = Assert.Single(server.Log.Lines, l => l.Contains("refused with 408", StringComparison.Ordinal));
        Assert.StartsWith("Marlowen.Server ", line, StringComparison.Ordinal);
        Assert.Contains("headers", line, StringComparison.OrdinalIgnoreCase);
        Assert.True(line.Length < 500, line);
        Assert.DoesNotContain(server.Log.Lines, l => l.StartsWith("Marlowen.Server", StringComparison.Ordinal) && l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_flood_of_refusals_is_logged_at_a_bounded_rate_and_the_rest_counted()
    {
        await using var server = await TestServer.StartAsync();
        async Task<string> RefusedAsync(int i)
        {
            // The long body is announced, not sent: the 413 comes at once, with nothing unread to reset the connection.
            // Five addresses, each well under its cap of connections.
            using var socket = await StartBodyAsync(server.Address, (byte)(1 + (i % 5)), "/v1/auth/login-custom-id", 20_000, "");
            return (await ReadAllAsync(socket, TimeSpan.FromSeconds(10))).Answer;
        }
        var answers = await Task.WhenAll(Enumerable.Range(0, 200).Select(RefusedAsync));
        Assert.All(answers, a => Assert.StartsWith("HTTP/1.1 413 ", a, StringComparison.Ordinal));
        // One more a second later has the count of those not logged one by one told first.
        await Task.Delay(1100);
        Assert.StartsWith("HTTP/1.1 413 ", await RefusedAsync(0), StringComparison.Ordinal);

        var logged = server.Log.Lines.Count(l => l.Contains("refused with 413", StringComparison.Ordinal));
        var counted = server.Log.Lines.Where(l => l.Contains("more requests were refused", StringComparison.Ordinal))
            .Sum(l => int.Parse(l.Split("Count=")[1].Split(';')[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(201, logged + counted);
        Assert.True(logged < 100, $"{logged} lines for 201 refusals");
    }
}
