/*
 * Plays a server that is always busy, to check what the client reports when the wait asked for, 30
 * s, exceeds the 2 s a call may take. A loop on a worker thread notes each request, accepts the
 * login and answers the rest with 503. The test expects both league calls to fail with the
 * server's code and wait, then compares the noted requests. The constructor starts the loop, and
 * Dispose ends it by stopping the listener.
 */
using System.Net;
using System.Text;
using Marlowen.Backend.Contracts;

namespace Marlowen.Game.Tests.Backend;

/// <summary>A server that takes the login and then answers every call busy, asking to be called again in 30 s.</summary>
public sealed class BusyServerTests : IDisposable
{
    private readonly HttpListener listener = new();
    /// <summary>
    /// Filled by the serving loop and read by the test, both under a lock on the list itself.
    /// </summary>
    private readonly List<string> asked = [];
    private readonly Task serving;

    public BusyServerTests()
    {
        var port = FreePort();
        Address = new Uri($"http://127.0.0.1:{port}/");
        listener.Prefixes.Add(Address.AbsoluteUri);
        listener.Start();
        serving = Task.Run(ServeAsync);
    }

    private Uri Address { get; }

    /// <summary>
    /// The listener's prefix needs a definite port, so the system picks one for a probe bound to
    /// port 0. The probe closes on return, which frees the port for the listener.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext ctx;
            try
            {
                ctx = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                // Stopping the listener makes the pending wait throw, so this is the loop's normal
                // way out.
                return;
            }
            // Noted before the answer is written, so a call that has been answered is already in
            // the list.
            lock (asked)
            {
                asked.Add($"{ctx.Request.HttpMethod} {ctx.Request.Url!.AbsolutePath}");
            }
            string body;
            if (ctx.Request.Url!.AbsolutePath.EndsWith("login-custom-id", StringComparison.Ordinal))
            {
                body = """{"playerId":"A1B2C3D4E5F60718","sessionToken":"token","sessionExpiresAt":"2030-01-01T00:00:00Z","newlyCreated":false}""";
            }
            else
            {
                ctx.Response.StatusCode = 503;
                ctx.Response.Headers["Retry-After"] = "30";
                body = """{"code":"Busy","message":"every run checker is busy"}""";
            }
            var bytes = Encoding.UTF8.GetBytes(body);
            ctx.Response.ContentType = "application/json";
            await ctx.Response.OutputStream.WriteAsync(bytes);
            ctx.Response.Close();
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        serving.Wait(TimeSpan.FromSeconds(5));
    }

    // Both league calls go where the server expects them, and a busy answer tells the caller how long to wait.
    [Fact]
    public async Task ABusyAnswerCarriesItsRetryAfterAndTheRunsRouteNamesTheBoardAndThePlayer()
    {
        await using var h = await BackendHarness.StartAsync(BackendKind.Embedded);
        using var c = new HttpBackendClient(Address, h.Callbacks, new HttpBackendOptions { CallTimeout = TimeSpan.FromSeconds(2) });
        c.SetTitleId("MRLW1");
        h.Call<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest("install-busy"), ok, err));

        var post = h.Fails<UpdatePlayerStatisticsResult>((ok, err) => c.UpdatePlayerStatistics(
            new UpdatePlayerStatisticsRequest([new StatisticUpdate("League", 90)], "AAAA"), ok, err));
        var run = h.Fails<LeagueRunResult>((ok, err) => c.GetLeagueRun(new GetLeagueRunRequest("League", "C0C0 C0C0"), ok, err));
        Assert.All(new[] { post, run }, e => Assert.Equal(("Busy", TimeSpan.FromSeconds(30)), (e.Code, e.RetryAfter)));
        lock (asked)
        {
            // The exact list also shows that neither call was repeated, and that the space in the
            // player id travels as %20.
            Assert.Equal(["POST /v1/auth/login-custom-id", "POST /v1/player/statistics", "GET /v1/leaderboards/League/runs/C0C0%20C0C0"], asked);
        }
    }
}
