/*
 * Runs the HTTP client against a real server whose SQLite store can be switched off, and checks
 * that a call turned away with 503 is sent again after the wait and succeeds. The test logs in
 * while the store works, switches it off and posts a statistic; the log line about retrying
 * switches it on again. The embedded harness supplies the callback queue and the frame loop, while
 * the client under test talks to the separate server.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Diagnostics;
using Marlowen.Backend.Contracts;
using Marlowen.Backend.Storage;
using Marlowen.Server;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using LogLevel = Marlowen.Engine.Diagnostics.LogLevel;

namespace Marlowen.Game.Tests.Backend;

/// <summary>The game's HTTP client against a server whose database goes away for a moment.</summary>
public sealed class BackendOutageTests
{
    private sealed class SwitchableStore(string path) : SqliteBackendStore(path)
    {
        /// <summary>
        /// Volatile because the test's thread and the thread that logs the retry set it while the
        /// server's threads read it, with no lock between them.
        /// </summary>
        public volatile bool Down;

        protected override Task<DbConnection> OpenConnectionAsync(CancellationToken ct) =>
            Down ? throw new SqliteException("unable to open database file", 14) : base.OpenConnectionAsync(ct);

        // The batch writer keeps its connection open; it fails with the file all the same.
        protected override Task<T> WriteAsync<T>(Func<DbConnection, DbTransaction, CancellationToken, Task<T>> work, CancellationToken ct) =>
            Down ? throw new SqliteException("disk I/O error", 10) : base.WriteAsync(work, ct);
    }

    [Fact]
    public async Task A_call_that_meets_503_waits_for_retry_after_and_then_succeeds()
    {
        var folder = Directory.CreateTempSubdirectory("marlowen-client-outage-").FullName;
        SwitchableStore? store = null;
        var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0"], b =>
        {
            b.Configuration.AddInMemoryCollection(new Dictionary<string, string?> { ["Marlowen:DataDirectory"] = folder });
            b.Logging.ClearProviders();
        }, null, o => store = new SwitchableStore(o.SqlitePath!));
        await app.StartAsync();
        // Needs a working database, so it comes before the outage, as does the login below.
        await LoopbackServer.DefineBestAsync(app.Services.GetRequiredService<Marlowen.Backend.GameBackend>());
        var retries = new ConcurrentQueue<string>();
        // The queue is concurrent because the line may be logged on a thread other than the
        // test's.
        void Listen(LogLevel level, string line)
        {
            if (line.Contains("retrying", StringComparison.Ordinal))
            {
                retries.Enqueue(line);
                // The database is back once the client has been turned away, however long the request took to arrive.
                store!.Down = false;
            }
        }
        var log = new LogCapture(Listen);
        try
        {
            await using var h = await BackendHarness.StartAsync(BackendKind.Embedded);
            var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
            using var c = new HttpBackendClient(new Uri(address), h.Callbacks, new HttpBackendOptions { CallTimeout = TimeSpan.FromSeconds(20) });
            c.SetTitleId("MRLW1");
            h.Call<BackendLogin>((ok, err) => c.LoginWithCustomId(new LoginWithCustomIdRequest("install-outage"), ok, err));

            store!.Down = true;
            var clock = Stopwatch.StartNew();
            // A post, which the client repeats only when the server says it took nothing: 503 says so.
            h.Call<UpdatePlayerStatisticsResult>((ok, err) => c.UpdatePlayerStatistics(new UpdatePlayerStatisticsRequest([new StatisticUpdate("Best", 4)]), ok, err));

            // A repeat sent at once would end well under 0.9 s and fail here.
            Assert.True(clock.Elapsed >= TimeSpan.FromSeconds(0.9), $"retried after {clock.Elapsed}, before Retry-After");
            Assert.NotEmpty(retries);
            // Each retry must name the database as its cause, so one made for another reason, such
            // as a dropped connection, does not pass.
            Assert.All(retries, line => Assert.Contains("DatabaseUnavailable", line, StringComparison.Ordinal));
        }
        finally
        {
            // The client and the harness are already disposed when the try block is left. The
            // folder goes last, once the server has let go of the database file in it.
            log.Dispose();
            await app.StopAsync();
            await app.DisposeAsync();
            Directory.Delete(folder, recursive: true);
        }
    }
}
