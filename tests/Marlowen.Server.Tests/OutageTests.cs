/*
 * Simulates a database outage inside a running server and checks what clients and the log see.
 * SwitchableStore refuses to open connections while its flag is set; the test logs in first, sets
 * the flag, sends requests that must get 503, clears the flag and waits for /healthz to recover.
 * The helpers Unavailable and WaitHealthyAsync are also used by the PostgreSQL restart test.
 */
using System.Data.Common;
using System.Net;
using Marlowen.Backend.Storage;
using Microsoft.Data.Sqlite;

namespace Marlowen.Server.Tests;

/// <summary>A SQLite store whose database can be made unreachable on purpose: every connection then fails to open.</summary>
public sealed class SwitchableStore(string path) : SqliteBackendStore(path)
{
    /// <summary>
    /// Set by the test while the server's request threads read it; volatile makes the change
    /// visible to them without a lock.
    /// </summary>
    public volatile bool Down;

    protected override Task<DbConnection> OpenConnectionAsync(CancellationToken ct) =>
        Down ? throw new SqliteException("unable to open database file", 14) : base.OpenConnectionAsync(ct);
}

/// <summary>What clients and the log see while the database is down and once it is back.</summary>
public sealed class OutageTests
{
    /// <summary>Checks a 503 answer of the gate.</summary>
    internal static async Task Unavailable(HttpResponseMessage r)
    {
        // Delta is null when the header is missing or holds a date, so the comparison below fails
        // in those cases as well as on another delay.
        await TestServer.Refused(r, 503, "DatabaseUnavailable");
        Assert.Equal(TimeSpan.FromSeconds(1), r.Headers.RetryAfter?.Delta);
    }

    /// <summary>Polls /healthz until it answers 200 (true) or the time is up.</summary>
    internal static async Task<bool> WaitHealthyAsync(TestServer server, TimeSpan within)
    {
        // The deadline is checked only before an attempt, so the wait can overrun by one request
        // and one 200 ms pause.
        var until = DateTime.UtcNow + within;
        while (DateTime.UtcNow < until)
        {
            // A failed connection counts as not healthy yet and is retried. Other exceptions, such
            // as a client timeout, go to the caller.
            try
            {
                if ((await server.Client.GetAsync("/healthz")).StatusCode == HttpStatusCode.OK)
                {
                    return true;
                }
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(200);
        }
        return false;
    }

    [Fact]
    public async Task Requests_get_503_with_retry_after_and_the_log_says_down_once_and_back_once()
    {
        SwitchableStore? store = null;
        // The factory keeps a reference to the store the server uses, so the test can switch it.
        // Login must come before the outage because it needs the database.
        await using var server = await TestServer.StartAsync(openStore: o => store = new SwitchableStore(o.SqlitePath!));
        var (_, token) = await server.LoginAsync("install-outage");

        store!.Down = true;
        // Counts the refused requests to match against the log: 20 rounds of a read and a write
        // give 40. The health request that follows is not added.
        var refused = 0;
        for (var i = 0; i < 20; i++)
        {
            await Unavailable(await server.SendAsync(HttpMethod.Get, "/v1/player/statistics", token));
            await Unavailable(await server.SendAsync(HttpMethod.Post, "/v1/player/statistics", token, """{"statistics":[{"statisticName":"League","value":5}]}"""));
            refused += 2;
        }
        var health = await server.Client.GetAsync("/healthz");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        Assert.Contains("database unavailable", await health.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.NotNull(health.Headers.RetryAfter);

        store.Down = false;
        Assert.True(await WaitHealthyAsync(server, TimeSpan.FromSeconds(10)));
        Assert.Equal(HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "/v1/player/statistics", token)).StatusCode);

        // Forty refusals must leave a single "down" line, and that line must carry the cause
        // thrown by the store.
        var down = Assert.Single(server.Log.Lines, l => l.Contains("Database unavailable", StringComparison.Ordinal));
        Assert.Contains("unable to open database file", down, StringComparison.Ordinal);
        var back = Assert.Single(server.Log.Lines, l => l.Contains("Database back", StringComparison.Ordinal));
        Assert.Contains($"Refused={refused}", back, StringComparison.Ordinal);
        // "   at " is how a .NET stack trace line begins, so an outage must be logged without
        // traces or internal errors.
        Assert.DoesNotContain(server.Log.Lines, l => l.Contains("InternalError", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }
}
