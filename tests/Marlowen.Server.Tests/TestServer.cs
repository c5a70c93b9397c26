/*
 * Runs the server inside the test process on a loopback port and gives tests an HTTP client, a
 * searchable log and a clock they move by hand. StartAsync layers the test settings, replaces the
 * log providers with one CapturedLog, starts the app and only then learns its port, which becomes
 * the client's base address. Tests log in for a session token, then send requests with that token
 * or the admin key. DisposeAsync stops the host and deletes the data folder, even one the caller
 * passed in.
 */
using System.Collections.Concurrent;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using Marlowen.Backend;
using Marlowen.Backend.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Marlowen.Server.Tests;

/// <summary>The real server on Kestrel at a free local port, over a SQLite file in a temporary folder.</summary>
public sealed class TestServer : IAsyncDisposable
{
    /// <summary>
    /// StartAsync puts this in the settings and DefineBestAsync sends it back as X-Admin-Key, so a
    /// test that overrides Marlowen:AdminKey can't use that helper.
    /// </summary>
    public const string AdminKeyValue = "test-operators-key-7f3a";

    private readonly WebApplication app;
    private readonly string folder;

    private TestServer(WebApplication webApp, string dataFolder, Uri address, CapturedLog log)
    {
        app = webApp;
        folder = dataFolder;
        Log = log;
        Client = new HttpClient { BaseAddress = address };
    }

    public HttpClient Client { get; }

    public CapturedLog Log { get; }

    public Uri Address => Client.BaseAddress!;

    /// <summary>
    /// Lets a test reach the running server's own singletons, as when it asks GameBackend what it
    /// holds.
    /// </summary>
    public IServiceProvider Services => app.Services;

    /// <param name="folder">The data folder; a new temporary one when null. Two servers given the same one share the database.</param>
    /// <param name="openStore">Opens the store instead of the settings' database.</param>
    public static async Task<TestServer> StartAsync(IDictionary<string, string?>? settings = null, TimeProvider? time = null,
        string? folder = null, Func<BackendOptions, IBackendStore>? openStore = null)
    {
        folder ??= Directory.CreateTempSubdirectory("marlowen-server-").FullName;
        var config = new Dictionary<string, string?>
        {
            ["Marlowen:DataDirectory"] = folder,
            ["Marlowen:AdminKey"] = AdminKeyValue,
            ["Marlowen:SessionLifetime"] = "02:00:00",
            ["Logging:LogLevel:Default"] = "Debug",
        };
        // The caller's settings are copied last, so they replace a default under the same key.
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>())
        {
            config[k] = v;
        }
        var log = new CapturedLog();
        // Port 0 has the system pick a free port, so servers in parallel tests don't collide.
        var app = await ServerApp.BuildAsync(["--urls", "http://127.0.0.1:0"], b =>
        {
            // A configuration source added later wins over those before it, so the test values
            // override what the builder has already loaded.
            b.Configuration.AddInMemoryCollection(config);
            b.Logging.ClearProviders();
            b.Logging.AddProvider(log);
        }, time, openStore);
        await app.StartAsync();
        // The bound port is known only after StartAsync; before it the address would still end in
        // 0. Single fails the start unless there is exactly one address.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new TestServer(app, folder, new Uri(address), log);
    }

    public async Task<(string PlayerId, string Token)> LoginAsync(string customId)
    {
        var r = await Client.PostAsJsonAsync("/v1/auth/login-custom-id", new { customId, createAccount = true });
        Assert.Equal(200, (int)r.StatusCode);
        var body = await Json(r);
        return (body.GetProperty("playerId").GetString()!, body.GetProperty("sessionToken").GetString()!);
    }

    /// <summary>
    /// A client-writable statistic that keeps each player's best and needs no run's recording, for tests of the
    /// HTTP layer in which what is posted is beside the point (league posts are played again first).
    /// </summary>
    public const string Best = "Best";

    public async Task DefineBestAsync()
    {
        var r = await SendAsync(HttpMethod.Put, "/v1/admin/statistics", json: "{\"name\":\"Best\",\"aggregation\":\"Max\",\"clientCanWrite\":true,\"resetInterval\":\"Never\"}", adminKey: AdminKeyValue);
        Assert.Equal(200, (int)r.StatusCode);
    }

    /// <summary>
    /// Credentials go on the request and not on the shared Client, so one client can act as several
    /// players and the operator in turn. A null argument leaves its header or body out, which is
    /// how to send a request without a token.
    /// </summary>
    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? token = null, string? json = null, string? adminKey = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }
        if (adminKey is not null)
        {
            request.Headers.Add("X-Admin-Key", adminKey);
        }
        if (json is not null)
        {
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        }
        // Awaited here because the using would otherwise dispose the request while it is still
        // being sent.
        return await Client.SendAsync(request);
    }

    /// <summary>
    /// Clone detaches the element from its document, so callers can keep it. A body that is empty
    /// or not JSON throws and so fails the test.
    /// </summary>
    public static async Task<JsonElement> Json(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>Asserts the status and the error body's code.</summary>
    public static async Task Refused(HttpResponseMessage response, int status, string code)
    {
        // The status comes first, so a wrong one is reported before the body is parsed.
        Assert.Equal(status, (int)response.StatusCode);
        var body = await Json(response);
        Assert.Equal(code, body.GetProperty("code").GetString());
        Assert.False(string.IsNullOrEmpty(body.GetProperty("message").GetString()));
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        // Two servers may share the folder, and the one disposed first has already removed it.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

/// <summary>Every log line the server writes, formatted, with its state values.</summary>
public sealed class CapturedLog : ILoggerProvider
{
    /// <summary>
    /// Requests log from several threads at once. Enumerating the queue reads a snapshot, so tests
    /// can search it while the server still writes.
    /// </summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    private sealed class Logger(CapturedLog owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        /// <summary>
        /// The configured level filter still applies before a line gets here, Debug and up by
        /// default.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Structured state arrives as pairs, so "Player {Id}" with 7 adds
            // "Id=7;{OriginalFormat}=Player {Id}" after the formatted message. Other state adds
            // nothing.
            var values = state is IEnumerable<KeyValuePair<string, object?>> pairs ? string.Join(";", pairs.Select(p => $"{p.Key}={p.Value}")) : "";
            owner.Lines.Enqueue($"{category} {formatter(state, exception)} {values} {exception}");
        }
    }
}

/// <summary>A clock that moves only when told.</summary>
public sealed class ManualTimeProvider(DateTimeOffset start) : TimeProvider
{
    private DateTimeOffset now = start;

    public override DateTimeOffset GetUtcNow() => now;

    /// <summary>
    /// Moves only GetUtcNow: from 12:00, two hours gives 14:00. Timers and timestamps from the base
    /// class keep following the system clock.
    /// </summary>
    public void Advance(TimeSpan by) => now += by;
}
